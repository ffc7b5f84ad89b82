using Lagoon.Engine;

namespace Lagoon.Game.Modules.App.Input;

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

    public static void DebugInputBlockers()
    {
        foreach (var b in Sources) Log.Info("Input blocker: " + b);
    }
}
