/*
 * Registers builders for the map's button column and checks which buttons stand there after the
 * map is rebuilt. The builders cover the three outcomes: a button, null for one that does not want
 * to show, and an exception, which is logged and must not stop the others.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Menu;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.Menu;

public sealed class MapEventButtonsTests
{
    [Fact]
    public void The_map_stands_the_buttons_that_want_to_show_in_order_down_its_left_edge_leaving_out_a_builder_that_throws()
    {
        using var h = MenuFixtures.Map(6);
        var column = MenuSceneBuilder.CanvasName + "/" + MapEventButtons.ColumnName;
        // The player's avatar, which opens the profile, heads the column.
        Assert.Equal(["ProfileButton"], h.Host.Get(column).Children.Select(b => b.Name));

        GameObject Button(GameObject parent, string name) => EngineUI.CreateObject(name, parent);
        // Added out of order on purpose: the number decides the place, so 10 stands above 20.
        MapEventButtons.Add("Race", 20, p => Button(p, "RaceButton"));
        MapEventButtons.Add("Broken", 5, _ => throw new InvalidOperationException("no record"));
        MapEventButtons.Add("Pass", 30, _ => null);
        MapEventButtons.Add("Tournament", 10, p => Button(p, "TournamentButton"));
        // The column is filled when the map is built, so new builders need a reload.
        MenuFixtures.Reload(h);
        MenuFixtures.WaitForFlow(h.Host);

        var buttons = h.Host.Get(column).Children;
        Assert.Equal(["ProfileButton", "TournamentButton", "RaceButton"], buttons.Select(b => b.Name));
        // The third button's centre lies 2.5 spacings down, so the failed and the null builder
        // left no gap.
        Assert.Equal(new Vector2(MapEventButtons.EdgeOffset, -MapEventButtons.Spacing * 2.5f), ((RectTransform)buttons[2].Transform).AnchoredPosition);
        Assert.Contains(h.Host.LogHandler.Errors, e => e.Contains("Map event buttons: \"Broken\" failed", StringComparison.Ordinal));
    }
}
