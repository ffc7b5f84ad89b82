namespace Lagoon.Engine;

/// <summary>Where in the frame a system runs.</summary>
public enum FramePhase
{
    /// <summary>After input is polled and queued work has run, before Start and Update: input routing.</summary>
    Input = 0,
    /// <summary>After LateUpdate, destruction and scene swaps: layout and other work the draw list depends on.</summary>
    PreRender = 1,
}
