/*
 * Covers the tooltip bubble from its placement arithmetic up to real taps on a chest in the level
 * map. The first two theories call static functions and need no host, and the reward test fills a
 * bubble built from its template. The last two open the map at level 25, scroll to the chest of
 * level 27, tap it and let the opening finish before measuring. Window positions grow downwards,
 * so "above" there means a smaller Y, whereas the y passed to IsAbove grows upwards.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Tooltips;
using Lagoon.Game.Economy;
using Lagoon.Game.Menu;
using Lagoon.Game.Tests.Menu;

namespace Lagoon.Game.Tests.App;

public sealed class TooltipTests
{
    /// <summary>
    /// The pivot moves from 0.5 by the overreach as a share of the bubble's width: 155.95 / 400 =
    /// 0.38988, added at the right edge and subtracted at the left. A bubble that fits keeps 0.5.
    /// </summary>
    [Theory]
    // A 1080 x 2400 screen is 1209 units wide at 2688 high; 500 + 200 reaches past 0.95 of it by 155.95.
    [InlineData(1080, 2400, 500f, 400f, 0.88988f)]
    [InlineData(1080, 2400, -500f, 400f, 0.11012f)]
    [InlineData(1080, 2400, 0f, 400f, 0.5f)]
    [InlineData(1242, 2688, 200f, 300f, 0.5f)]
    public void A_dynamic_bubble_moves_its_pivot_to_stay_on_screen(int w, int h, float x, float width, float pivot) =>
        Assert.Equal(pivot, TooltipView.KeepInsidePivotX(x, width, w, h), 4);

    /// <summary>
    /// Only the Dynamic type looks at the position: 1800 is over the centre of 1344 and opens
    /// below, 900 opens above. The two fixed types are given positions where Dynamic would choose
    /// the opposite side.
    /// </summary>
    [Theory]
    [InlineData(VerticalViewType.Dynamic, 1800f, 1344f, false)]
    [InlineData(VerticalViewType.Dynamic, 900f, 1344f, true)]
    [InlineData(VerticalViewType.AlwaysOnTop, 1800f, 1344f, true)]
    [InlineData(VerticalViewType.AlwaysOnBottom, 900f, 1344f, false)]
    public void A_caller_in_the_upper_half_gets_its_dynamic_bubble_below_and_one_in_the_lower_half_above(VerticalViewType type, float y, float centre, bool above) =>
        Assert.Equal(above, TooltipView.IsAbove(type, y, centre));

    [Fact]
    public void A_reward_bubble_shows_a_plus_after_all_but_the_last_reward_and_hides_the_slots_it_does_not_need()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        var view = TooltipTemplates.BuildDefault(null).GetComponent<TooltipView>()!;
        var reward = (RewardTooltip)view.GetTooltipObject(TooltipType.Reward)!;
        reward.Prepare([new List<RewardData> { new(InventoryItemType.Currency1, 100), new(InventoryItemType.Booster1, 2), new(InventoryItemType.Booster3, 1) }]);
        Assert.Equal([true, true, true, false], reward.Items.Select(i => i.GameObject.ActiveSelf));
        Assert.Equal([true, true, false], reward.Items.Take(3).Select(i => i._sumImage.GameObject.ActiveSelf));
        // Currency shows its bare amount, while boosters show a count with an x in front.
        Assert.Equal(["100", "x2", "x1"], reward.Items.Take(3).Select(i => i.text.Content));
        var wide = reward.Container.SizeDelta.X;
        // The same tooltip is filled again with fewer rewards, so Prepare must also switch off
        // slots left on by the previous call and shrink the container.
        reward.Prepare([new List<RewardData> { new(InventoryItemType.Currency1, 5) }]);
        Assert.Equal([true, false, false, false], reward.Items.Select(i => i.GameObject.ActiveSelf));
        Assert.True(reward.Container.SizeDelta.X < wide);
    }

    [Fact]
    public void Tapping_a_chest_marker_opens_its_tooltip_above_it_a_second_tap_closes_it_and_a_third_opens_it_again()
    {
        using var h = MenuFixtures.Map(25);
        var map = MenuFixtures.Saga;
        // The scroller addresses cells by position in its data, which is not the level number, so
        // the index is looked up first.
        var index = map.Data.ToList().FindIndex(d => d.levelId == 27);
        map.scroller.JumpToDataIndex(index, 0.5f, 0.5f);
        // Gives the scroller frames to settle after the jump, since the cell view is then used
        // without a null check.
        h.Host.Step(3);
        var track = (Track)map.scroller.GetCellViewAtDataIndex(index)!;
        Assert.True(track.sagaChest.ActiveSelf);

        h.Host.Tap(track.sagaChest);
        // Past the bubble's few frames of delay and its opening pop.
        h.Host.Step(25);
        var view = TooltipHelper.GetView(TooltipViewType.Default)!;
        Assert.True(view.VisualsActive);
        // The arrow named down belongs to a bubble above its caller and up to one below, so
        // exactly one of their parents is active.
        Assert.True(view.down.GameObject.Parent!.ActiveSelf);
        Assert.False(view.up.GameObject.Parent!.ActiveSelf);
        Assert.Equal(1f, view.GetComponent<CanvasGroup>()!.Alpha);
        var free = SagaChestHelper.GetDataForLevel(27)!.free_rewards!;
        Assert.Equal(free.Select(r => r.GetText()), ((RewardTooltip)view.GetTooltipObject(TooltipType.Reward)!).Items.Take(free.Length).Select(i => i.text.Content));
        // Above the chest, with its arrow pointing at it.
        Lagoon.Engine.UI.UpdateLayout();
        // Read only after the layout update, as window positions taken earlier could be stale.
        var chestWindow = ((RectTransform)track.sagaChest.Transform).WindowCenter;
        Assert.True(view.down.WindowCenter.Y < chestWindow.Y);
        Assert.Equal(chestWindow.X, view.down.WindowCenter.X, 1f);

        h.Host.Tap(track.sagaChest);
        h.Host.Step(5);
        Assert.False(view.VisualsActive);
        h.Host.Tap(track.sagaChest);
        h.Host.Step(5);
        Assert.True(view.VisualsActive);
        // A tap anywhere else closes it too.
        h.Host.Tap(MenuFixtures.PlayButton(h.Host).RectTransform().WindowCenter + new System.Numerics.Vector2(0, -400));
        // No frame is stepped after the tap, so the bubble has to close while the tap is being
        // handled.
        Assert.False(view.VisualsActive);
    }

    // Wherever the chest stands, its bubble stays inside the screen's safe area and its arrow on the bubble's edge.
    [Theory]
    [InlineData(0.12f, true)]
    [InlineData(0.5f, false)]
    public void A_chest_tooltip_stays_on_screen_opening_below_a_chest_near_the_top_with_its_arrow_on_the_bubble(float at, bool below)
    {
        using var h = MenuFixtures.Map(25);
        var map = MenuFixtures.Saga;
        var index = map.Data.ToList().FindIndex(d => d.levelId == 27);
        // The first offset sets where on the screen the chest lands: 0.12 is near the top, where
        // there is no room above it, and 0.5 is the middle.
        map.scroller.JumpToDataIndex(index, at, 0.5f);
        h.Host.Step(3);
        var track = (Track)map.scroller.GetCellViewAtDataIndex(index)!;
        h.Host.Tap(track.sagaChest);
        h.Host.Step(25);
        var view = TooltipHelper.GetView(TooltipViewType.Default)!;
        Assert.True(view.VisualsActive);
        Assert.Equal(below, view.OpensBelow);
        Lagoon.Engine.UI.UpdateLayout();
        var screen = h.Host.World.Platform.ScreenSize;
        // The strip kept free at the top and at the bottom, in pixels. The checks below allow one
        // pixel more for rounding.
        var margin = (1 - TooltipView.ScreenSafeSpaceOffset) * screen.Y;
        var bubble = ((RectTransform)view.Transform).WindowBounds();
        Assert.InRange(bubble.YMin, margin - 1, screen.Y - margin + 1);
        Assert.InRange(bubble.YMax, margin - 1, screen.Y - margin + 1);
        // Picks the arrow on the side facing the chest. It must lie within the bubble's width and
        // no further than its own height from the edge nearest the chest.
        var arrow = (below ? view.up : view.down).WindowBounds();
        Assert.InRange(arrow.XMin, bubble.XMin, bubble.XMax);
        Assert.InRange(arrow.XMax, bubble.XMin, bubble.XMax);
        // Touching the bubble's edge on the side of the chest.
        if (below) Assert.InRange(arrow.YMax, bubble.YMin, bubble.YMin + arrow.Height);
        else Assert.InRange(arrow.YMin, bubble.YMax - arrow.Height, bubble.YMax);
    }
}
