/*
 * Gives a screen a sorting order one step above the highest one recorded, then writes it to the
 * screen's canvas and to the children its ScreenSortingHandler lists. The orders are kept in state
 * fetched from the current world, so calls need the screen's own world to be current. A screen
 * counts towards later orders until Remove or Clear drops its entry.
 */
using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

/// <summary>Stacks screens above each other on the "Screens" layer.</summary>
public static class ScreenSortingHelper
{
    public const int BaseSorting = 10;
    public const int SortingOffset = 10;
    public const string SortingLayerName = SortingLayers.Screens;

    sealed class State
    {
        public readonly Dictionary<BaseScreen, int> SortingOrders = new();
    }

    static Dictionary<BaseScreen, int> Orders => World.Current.GetState<State>().SortingOrders;

    /// <summary>The id of the "Screens" sorting layer.</summary>
    public static int sortingLayerId => SortingLayers.IndexOf(SortingLayers.Screens);

    /// <summary>Sorts a screen above every shown one and records its order.</summary>
    public static int HandleSorting(BaseScreen screen)
    {
        var orders = Orders;
        // With no other screen recorded the order is 10 + 10 = 20.
        var order = BaseSorting + SortingOffset;
        if (orders.Count > 0)
        {
            // The screen's own entry is skipped, so sorting the top screen again doesn't push it
            // higher. With A at 20 and B at 30, sorting B gives 30 again, while sorting A gives
            // 40.
            var highest = int.MinValue;
            foreach (var (s, o) in orders)
                if (!ReferenceEquals(s, screen) && o > highest) highest = o;
            if (highest != int.MinValue) order = highest + SortingOffset;
        }
        var go = screen.GameObject;
        if (go.GetComponent<ScreenSortingHandler>() is { } handler)
        {
            foreach (var fixer in handler.SortingFixers)
            {
                if (fixer is null || fixer.IsDestroyed) continue;
                // Offsets must stay below the step of 10: at order 20 an offset of 3 gives 23, but
                // 10 would reach the next screen's 30.
                var fixedOrder = order + fixer.SortingOffset;
                // Particles and trails sort on their own, not with the canvas they sit in.
                if (fixer.GetComponent<ParticleSystem>() is { } particles)
                {
                    particles.SortingLayerName = SortingLayerName;
                    particles.SortingOrder = fixedOrder;
                }
                if (fixer.GetComponent<Renderer>() is { } renderer) renderer.SortingOrder = fixedOrder;
                if (fixer.GetComponent<Canvas>() is { } c)
                {
                    c.OverrideSorting = true;
                    c.SortingLayerName = SortingLayerName;
                    c.SortingOrder = fixedOrder;
                }
            }
        }
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = SortingLayerName;
        canvas.SortingOrder = order;
        orders[screen] = order;
        return order;
    }

    public static void Remove(BaseScreen screen) => Orders.Remove(screen);

    public static void Clear() => Orders.Clear();

    internal static int Count => Orders.Count;
}
