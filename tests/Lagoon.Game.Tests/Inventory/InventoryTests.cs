/*
 * Checks the stored count, the shown count and the analytics of InventoryHelper when rewards are
 * granted. A delayed grant raises the stored count at once, and the shown count follows when the
 * delayed amount is released.
 */
using Lagoon.Engine;
using Lagoon.Game.Modules.Utility.Inventory;
using Lagoon.Game.Tests.Utility;

namespace Lagoon.Game.Tests.Inventory;

public sealed class InventoryTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Zero_and_negative_grants_change_nothing_send_nothing_and_are_reported(int amount)
    {
        using var host = Fixtures.Host();
        var analytics = Fixtures.Analytics();
        InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.Currency1, 10), "seed", "", false);
        Assert.False(InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.Currency1, amount), "bad", "", true));
        Assert.Equal(10, InventoryHelper.GetCount(InventoryItemType.Currency1));
        Assert.Equal(0, InventoryHelper.GetDelayedAmount(InventoryItemType.Currency1));
        // The seed grant sent the one gain event, so a second one would have come from the
        // rejected grant.
        Assert.Single(analytics.Events, e => e.Name == "inventory_gain");
        Assert.Contains(host.LogHandler.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Delayed_amounts_are_stored_at_once_and_shown_when_released_never_below_zero()
    {
        using var host = Fixtures.Host();
        var shown = new List<int>();
        InventoryHelper.AddTracker(InventoryItemType.Currency1, shown.Add);
        InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.Currency1, 25), "success", "", true);
        Assert.Equal(25, InventoryHelper.GetCount(InventoryItemType.Currency1));
        Assert.Equal(0, InventoryHelper.GetShownCount(InventoryItemType.Currency1));
        // Releasing 40 when only 25 is held back releases 25, so the shown count stops at the
        // stored count.
        InventoryHelper.ReleaseDelayedAmount(InventoryItemType.Currency1, 40);
        Assert.Equal(25, InventoryHelper.GetShownCount(InventoryItemType.Currency1));
        // The tracker is given shown amounts: 0 while the grant is held back, then 25.
        Assert.Equal([0, 25], shown);
    }
}
