using Lagoon.Engine;

namespace Lagoon.Game.Modules.UI;

/// <summary>
/// The game's button. For now only its global input blockers, which the scene handler and the ad
/// flow hold; the press, click, sound and animation behaviour joins this class later.
/// </summary>
public partial class ZuvoButton : Behaviour
{
    sealed class BlockerState
    {
        public readonly List<string> InputBlockers = new();
    }

    public static IReadOnlyList<string> InputBlockers => World.Current.GetState<BlockerState>().InputBlockers;

    public static bool AnyBlocker => World.Current.GetState<BlockerState>().InputBlockers.Count > 0;

    /// <summary>Duplicates stay: every add needs its own remove.</summary>
    public static void AddBlocker(string source) => World.Current.GetState<BlockerState>().InputBlockers.Add(source);

    /// <summary>Removes the last entry equal to the source; nothing when there is none.</summary>
    public static void RemoveBlocker(string source)
    {
        var list = World.Current.GetState<BlockerState>().InputBlockers;
        var i = list.LastIndexOf(source);
        if (i >= 0) list.RemoveAt(i);
    }

    public static void DebugInputBlockers()
    {
        foreach (var b in InputBlockers) Log.Info("Input blocker: " + b);
    }
}
