using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// Input of one frame, as data: filled by the platform before the frame and read by everything during it.
/// Positions are window pixels with the origin top-left.
/// </summary>
public sealed class InputFrame
{
    readonly bool[] held = new bool[3];
    readonly bool[] pressed = new bool[3];
    readonly bool[] released = new bool[3];
    readonly HashSet<Key> keysHeld = new();
    readonly List<Key> keysPressed = new();
    readonly List<Key> keysReleased = new();
    readonly List<char> typed = new();

    public Vector2 PointerPosition { get; set; }

    public Vector2 PointerDelta { get; set; }

    public Vector2 Scroll { get; set; }

    /// <summary>The window has keyboard focus (false while another window is in front).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The window is minimised or hidden: the application counts as paused.</summary>
    public bool Paused { get; set; }

    public bool QuitRequested { get; set; }

    public bool IsHeld(PointerButton button = PointerButton.Left) => held[(int)button];

    public bool WasPressed(PointerButton button = PointerButton.Left) => pressed[(int)button];

    public bool WasReleased(PointerButton button = PointerButton.Left) => released[(int)button];

    public bool IsKeyHeld(Key key) => keysHeld.Contains(key);

    public bool WasKeyPressed(Key key) => keysPressed.Contains(key);

    public bool WasKeyReleased(Key key) => keysReleased.Contains(key);

    public IReadOnlyList<Key> KeysPressed => keysPressed;

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    /// <summary>Clears the edges (pressed, released, typed, deltas) before the platform fills the next frame; held state stays.</summary>
    public void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        keysPressed.Clear();
        keysReleased.Clear();
        typed.Clear();
        PointerDelta = Vector2.Zero;
        Scroll = Vector2.Zero;
    }

    public void SetPointer(PointerButton button, bool down)
    {
        var i = (int)button;
        if (held[i] == down) return;
        held[i] = down;
        if (down) pressed[i] = true;
        else released[i] = true;
    }

    /// <summary>
    /// Keeps a button down through this frame whatever the device said: a driver's finger that drags across
    /// frames while the real pointer rests.
    /// </summary>
    public void KeepHeld(PointerButton button)
    {
        var i = (int)button;
        // Released earlier this frame means it was down before it: that release is taken back, no new press.
        if (!held[i] && !released[i]) pressed[i] = true;
        held[i] = true;
        released[i] = false;
    }

    public void MovePointer(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (keysHeld.Add(key)) keysPressed.Add(key);
        }
        else if (keysHeld.Remove(key))
        {
            keysReleased.Add(key);
        }
    }

    public void Type(char c) => typed.Add(c);
}
