/*
 * Checks the on-screen counter that writes an item's count into the Text beside it. The Tracker
 * helper builds such a counter, and the tests then change the inventory and read the text back. A
 * counter listens only while enabled and catches up when it is enabled again.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Economy;
using Lagoon.Game.Tests.App;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.Economy;

public sealed class InventoryTrackerTests
{
    /// <summary>
    /// The text goes on before the tracker so that it is there when the tracker starts. The type
    /// can only be set after AddComponent, so switching the tracker off and on makes it start again
    /// with the right type.
    /// </summary>
    static InventoryTracker Tracker(InventoryItemType type, bool withText = true)
    {
        var go = EngineUI.CreateObject("Counter");
        if (withText) go.AddComponent<Text>();
        var tracker = go.AddComponent<InventoryTracker>();
        tracker.type = type;
        tracker.Enabled = false;
        tracker.Enabled = true;
        return tracker;
    }

    [Fact]
    public void A_tracker_shows_the_count_less_what_is_still_flying_in_and_follows_every_change_while_enabled()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        InventoryHelper.SetInventoryItem(InventoryItemType.Currency1, 50);
        var tracker = Tracker(InventoryItemType.Currency1);
        var text = tracker.GetComponent<Text>()!;
        Assert.Equal("50", text.Content);
        InventoryHelper.AddInventoryItem(InventoryItemType.Currency1, 100, "test", "", delayed: true);
        // The stored count is already 150, but the 100 still flying in are held back until they
        // are released.
        Assert.Equal("50", text.Content);
        InventoryHelper.ReduceDelayed(InventoryItemType.Currency1, 100);
        Assert.Equal("150", text.Content);
        InventoryHelper.TrySpendItem(InventoryItemType.Currency1, 30, "test", "");
        Assert.Equal("120", text.Content);

        tracker.Enabled = false;
        InventoryHelper.SetInventoryItem(InventoryItemType.Currency1, 7);
        // A disabled tracker keeps its last text, even though the count is now 7.
        Assert.Equal("120", text.Content);
        tracker.Enabled = true;
        Assert.Equal("7", text.Content);
    }

    [Fact]
    public void A_timed_item_shows_its_time_and_a_tracker_without_a_text_reports_itself()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        // Taken from the definitions rather than named, so the check holds for whichever timed
        // item comes first.
        var timed = InventoryHelper.TimedItems[0];
        InventoryHelper.SetInventoryItem(timed, 3600);
        var tracker = Tracker(timed);
        Assert.Equal(Lagoon.Game.Time.DateTimeUtils.GetSecondsString(3600), tracker.GetComponent<Text>()!.Content);

        // Without a text the tracker must log an error instead of throwing while it is being
        // enabled.
        Tracker(InventoryItemType.Currency1, withText: false);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("no text", StringComparison.Ordinal));
    }
}
