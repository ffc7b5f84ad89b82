using Lagoon.Engine;
using Lagoon.Game.App.Logging;

namespace Lagoon.Game.App.Input;

/// <summary>
/// Named reasons that switch every game button off at once (a scene load, a popup's fade). The frame adds and
/// removes them; the buttons only read them, so the frame needs nothing from the interface.
/// </summary>
public static class InputBlockers
{
    sealed class State
    {
        public readonly List<string> Sources = new();
    }

    public static IReadOnlyList<string> Sources => World.Current.GetState<State>().Sources;

    public static bool Any => World.Current.GetState<State>().Sources.Count > 0;

    /// <summary>Duplicates stay: every add needs its own remove.</summary>
    public static void Add(string source) => World.Current.GetState<State>().Sources.Add(source);

    /// <summary>Removes the last entry equal to the source; nothing when there is none.</summary>
    public static void Remove(string source)
    {
        var list = World.Current.GetState<State>().Sources;
        var i = list.LastIndexOf(source);
        if (i >= 0) list.RemoveAt(i);
    }

    // A listing somebody asked for: it must pass the error-only filter of the installed log handler.
    public static void DebugInputBlockers()
    {
        foreach (var b in Sources) ZuvoLogHandler.LogForDeveloper("Input blocker: " + b);
    }
}
