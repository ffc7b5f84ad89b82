using RL = Raylib_cs;

namespace Lagoon.Engine.Raylib;

/// <summary>Raylib key codes for the engine's keys.</summary>
static class KeyMap
{
    public static readonly (Key Key, RL.KeyboardKey Code)[] Pairs = Build();

    /// <summary>Keys whose system auto-repeat reaches the game: the ones text editing moves with.</summary>
    // Picked from Pairs (initialised above it) so a key's code is written once.
    public static readonly (Key Key, RL.KeyboardKey Code)[] Repeating = Array.FindAll(Pairs, p =>
        p.Key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down or Key.Home or Key.End);

    static (Key, RL.KeyboardKey)[] Build()
    {
        var list = new List<(Key, RL.KeyboardKey)>
        {
            (Key.Escape, RL.KeyboardKey.Escape),
            (Key.Enter, RL.KeyboardKey.Enter),
            (Key.Enter, RL.KeyboardKey.KpEnter),
            (Key.Backspace, RL.KeyboardKey.Backspace),
            (Key.Delete, RL.KeyboardKey.Delete),
            (Key.Tab, RL.KeyboardKey.Tab),
            (Key.Space, RL.KeyboardKey.Space),
            (Key.Left, RL.KeyboardKey.Left),
            (Key.Right, RL.KeyboardKey.Right),
            (Key.Up, RL.KeyboardKey.Up),
            (Key.Down, RL.KeyboardKey.Down),
            (Key.Home, RL.KeyboardKey.Home),
            (Key.End, RL.KeyboardKey.End),
            (Key.LeftControl, RL.KeyboardKey.LeftControl),
            (Key.RightControl, RL.KeyboardKey.RightControl),
            (Key.LeftShift, RL.KeyboardKey.LeftShift),
            (Key.RightShift, RL.KeyboardKey.RightShift),
        };
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, RL.KeyboardKey.F1 + i));
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, RL.KeyboardKey.A + i));
        return list.ToArray();
    }
}
