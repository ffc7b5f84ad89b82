using Lagoon.Engine;
using Lagoon.Game.App.Scenes;

namespace Lagoon.Game.Economy;

/// <summary>
/// Delayed amounts a presentation has taken on to release as its icons land. A scene change ends every flight, so
/// whatever is still owed then is released at once: no grant stays hidden from the counters.
/// </summary>
public static class RewardReleases
{
    sealed class State
    {
        public readonly Dictionary<InventoryItemType, int> Owed = new();
    }

    static State S => World.Current.GetState<State>();

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => SceneHandler.OnSceneUnload += _ => ReleaseAll();

    public static int Owed(InventoryItemType type) => S.Owed.GetValueOrDefault(type);

    /// <summary>Takes on <paramref name="amount"/> of a delayed grant to release later.</summary>
    public static void Hold(InventoryItemType type, int amount)
    {
        if (amount <= 0) return;
        var owed = S.Owed;
        owed[type] = owed.GetValueOrDefault(type) + amount;
    }

    /// <summary>Releases up to <paramref name="amount"/> of what is owed for the type; never more than was taken on.</summary>
    public static void Release(InventoryItemType type, int amount)
    {
        var owed = S.Owed;
        var have = owed.GetValueOrDefault(type);
        var n = Math.Min(Math.Max(0, amount), have);
        if (n == 0) return;
        owed[type] = have - n;
        InventoryHelper.ReduceDelayed(type, n);
    }

    public static void ReleaseAll()
    {
        var owed = S.Owed;
        if (owed.Count == 0) return;
        foreach (var (type, amount) in owed.ToArray())
            if (amount > 0) InventoryHelper.ReduceDelayed(type, amount);
        owed.Clear();
    }
}
