namespace Lagoon.Engine;

/// <summary>An engine service that runs at fixed phases of every frame.</summary>
public interface IFrameSystem
{
    void Run(FramePhase phase);
}
