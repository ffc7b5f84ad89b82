using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Extensions;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Menu;

/// <summary>
/// The live events' buttons on the map, added from their start hooks with an order: each time the map is built the
/// builders are asked in ascending order, and the buttons they make stand in one column down the map's left edge,
/// below the top bar. A builder answers none while its event has nothing to show; one that throws is logged and
/// its button left out.
/// </summary>
public static class MapEventButtons
{
    public const string ColumnName = "EventButtons";
    public const float TopOffset = 330f;
    public const float Spacing = 250f;
    public const float EdgeOffset = 140f;

    sealed class State
    {
        public readonly OrderedRegistry<Func<GameObject, GameObject?>> Builders = new("Map event buttons");
    }

    static OrderedRegistry<Func<GameObject, GameObject?>> Registry => World.Current.GetState<State>().Builders;

    public static IReadOnlyList<string> Names => Registry.Items.Select(c => c.Name).ToList();

    /// <summary>Adds a button builder; it is given the column to build under and answers the button, or none.</summary>
    public static void Add(string name, int order, Func<GameObject, GameObject?> build) => Registry.Add(name, order, build);

    public static bool Remove(string name) => Registry.Remove(name);

    /// <summary>The column under <paramref name="canvas"/> with every button that wants to show, top down.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var column = EngineUI.CreateObject(ColumnName, canvas);
        var rt = (RectTransform)column.Transform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(2 * EdgeOffset, -TopOffset);
        rt.AnchoredPosition = new Vector2(0, -TopOffset);
        var registry = Registry;
        var placed = 0;
        foreach (var entry in registry.Snapshot())
        {
            if (registry.Ask(entry, build => build(column), null) is not { } button) continue;
            if (button.Transform is RectTransform brt)
            {
                brt.AnchorMin = brt.AnchorMax = new Vector2(0, 1);
                brt.AnchoredPosition = new Vector2(EdgeOffset, -Spacing * (placed + 0.5f));
            }
            placed++;
        }
        return column;
    }
}
