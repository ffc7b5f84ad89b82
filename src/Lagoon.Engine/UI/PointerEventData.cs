using System.Numerics;

namespace Lagoon.Engine;

/// <summary>One pointer's state as handlers see it. Positions are window pixels (y down).</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The handler object that took the press (down or click), null when none did.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object whose graphic was hit by the press, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object receiving drag events, once a drag began.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The graphic under the pointer for this event.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Still eligible for a click: cleared when a drag moved the press to another handler.</summary>
    public bool EligibleForClick { get; internal set; }

    public float PressTime { get; internal set; }

    public int ClickCount { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Window height when the event was routed, for the y-up views below.</summary>
    public float ScreenHeight { get; internal set; }

    /// <summary><see cref="Position"/> in screen pixels with y growing upward (origin bottom-left).</summary>
    public Vector2 ScreenPosition => new(Position.X, ScreenHeight - Position.Y);

    public Vector2 ScreenPressPosition => new(PressPosition.X, ScreenHeight - PressPosition.Y);

    /// <summary><see cref="Delta"/> with y growing upward.</summary>
    public Vector2 ScreenDelta => new(Delta.X, -Delta.Y);

    /// <summary>Where a press the interface did not take met the 3D scene (set by <see cref="PhysicsPointerHandler"/>).</summary>
    public Vector3 WorldPoint { get; internal set; }

    public Vector3 WorldNormal { get; internal set; }

    /// <summary>Marks the event as handled, for handlers that share one.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}
