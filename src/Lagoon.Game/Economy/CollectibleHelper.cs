using Lagoon.Engine;

namespace Lagoon.Game.Economy;

/// <summary>The collectibles waiting to fly on the map, and the step to run once they have all gone.</summary>
public static class CollectibleHelper
{
    sealed class State
    {
        public List<CollectibleBase> Collectibles = new();
        public Action? FlowAction;
    }

    static State S => World.Current.GetState<State>();

    public static IReadOnlyList<CollectibleBase> Collectibles => S.Collectibles;

    public static void RegisterCollectible(CollectibleBase collectible) => S.Collectibles.Add(collectible);

    public static void UnregisterCollectible(CollectibleBase obj)
    {
        var s = S;
        s.Collectibles.Remove(obj);
        if (s.Collectibles.Count == 0) s.FlowAction?.Invoke();
    }

    /// <summary>Sends every registered collectible on its way after its delay; false (and nothing kept) when there are none.</summary>
    public static bool CollectibleExists(Action onComplete)
    {
        var s = S;
        if (s.Collectibles.Count == 0) return false;
        s.FlowAction = onComplete;
        foreach (var c in s.Collectibles)
        {
            var collectible = c;
            Tween.DelayedCall(Math.Max(0, c._startDelay), collectible.GoToTarget).SetUnscaled().SetLink(collectible.GameObject);
        }
        s.Collectibles = new List<CollectibleBase>();
        return true;
    }
}
