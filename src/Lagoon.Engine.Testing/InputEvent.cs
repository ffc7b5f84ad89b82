using System.Numerics;

namespace Lagoon.Engine.Testing;

/// <summary>An input event to apply at the start of a frame.</summary>
public abstract record InputEvent
{
    public sealed record PointerMove(Vector2 Position) : InputEvent;
    public sealed record PointerButtonChange(PointerButton Button, bool Down) : InputEvent;
    public sealed record KeyChange(Key Key, bool Down) : InputEvent;
    public sealed record TypeText(string Text) : InputEvent;
    public sealed record FocusChange(bool HasFocus) : InputEvent;
    public sealed record PauseChange(bool Paused) : InputEvent;
}
