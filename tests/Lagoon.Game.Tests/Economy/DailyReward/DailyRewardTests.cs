/*
 * Checks the daily reward's calendar, its limit of one claim per UTC day, its level gate and its
 * popup. Boot starts a host, replaces the game's clock with one the test controls, switches the
 * feature on and sets the level. Tests then move the clock by assigning Now and claim through
 * DailyRewardHelper or the popup's buttons. Claims are stored, so each one affects what later
 * calls in the same test see.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.DailyReward;
using Lagoon.Game.Levels;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Time;

namespace Lagoon.Game.Tests.Economy.DailyReward;

public sealed class DailyRewardTests
{
    /// <summary>
    /// Noon UTC, so adding whole days stays twelve hours away from the change of day.
    /// </summary>
    static readonly DateTime Day0 = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A class, so the test and the clock callback share one instance and a new Now is seen at
    /// once. A struct would be copied into the returned tuple.
    /// </summary>
    sealed class Clock
    {
        public DateTime Now = Day0;
    }

    /// <summary>
    /// The default level is the lowest at which the reward is offered. The caller owns the returned
    /// host and must dispose it.
    /// </summary>
    static (TestHost Host, Clock Clock) Boot(int level = 7)
    {
        var host = new TestHost(resources: Fixtures.ShippedResources());
        var clock = new Clock();
        DateTimeUtils.SetClock(() => clock.Now);
        LevelFixtures.Configure(("DailyRewardEnabled", "true"), ("DailyRewardJson", "1"));
        LevelHelper.SetLevelIndex(level);
        return (host, clock);
    }

    static int Coins => InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false);

    [Fact]
    public void The_calendar_moves_one_card_per_claimed_day_skips_nothing_for_missed_days_and_wraps_after_the_seventh()
    {
        var (host, clock) = Boot();
        using var _ = host;
        var table = DailyRewardHelper.GetDailyRewardItems();
        Assert.Equal(7, table.Count);
        var claimed = new List<int>();
        // Days claimed with gaps between: the cycle moves by claims, not by days.
        foreach (var day in new[] { 0, 2, 9, 10, 11, 30, 31, 32, 40 })
        {
            clock.Now = Day0.AddDays(day);
            Assert.True(DailyRewardHelper.ShouldGetDailyReward());
            // Read before the claim, because claiming moves the calendar on. Day 9 is the third
            // claim and gives card 2; day 32 is the eighth and wraps to card 0.
            claimed.Add(DailyRewardHelper.GetDailyRewardDayToClaim());
            Assert.NotNull(DailyRewardHelper.Claim(DailyRewardHelper.Today()));
            Assert.False(DailyRewardHelper.ShouldGetDailyReward());
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 0, 1], claimed);
    }

    [Fact]
    public void One_claim_per_utc_day_around_midnight_and_nothing_twice_when_the_clock_goes_back()
    {
        var (host, clock) = Boot();
        using var _ = host;
        // Two minutes separate this moment from the next one used, but they fall on different UTC
        // days, so both can be claimed.
        clock.Now = new DateTime(2026, 3, 2, 23, 59, 0, DateTimeKind.Utc);
        var before = Coins;
        Assert.NotNull(DailyRewardHelper.Claim(DailyRewardHelper.Today()));
        Assert.Null(DailyRewardHelper.Claim(DailyRewardHelper.Today()));
        // The refused second claim pays nothing: one reward of 50 in total.
        Assert.Equal(before + 50, Coins);

        clock.Now = new DateTime(2026, 3, 3, 0, 1, 0, DateTimeKind.Utc);
        Assert.True(DailyRewardHelper.ShouldGetDailyReward());
        Assert.NotNull(DailyRewardHelper.Claim(DailyRewardHelper.Today()));

        // Set back two days: nothing is due until the day number passes the stored claim.
        clock.Now = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        Assert.False(DailyRewardHelper.ShouldGetDailyReward());
        Assert.Null(DailyRewardHelper.Claim(DailyRewardHelper.Today()));
        // The index counts from 0, so 1 means two successful claims; the refused one left it
        // alone.
        Assert.Equal(1, PersistenceManager.Get(DailyRewardHelper.PersistedTypes.LastClaimedDailyRewardIndex));
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(40, true)]
    public void Offered_from_level_seven_on(int level, bool offered)
    {
        var (host, _) = Boot(level);
        using var __ = host;
        Assert.Equal(offered, DailyRewardHelper.ShouldGetDailyReward());
    }

    [Fact]
    public void The_popup_claims_once_per_opening_however_often_it_is_opened()
    {
        var (host, clock) = Boot();
        using var _ = host;
        var go = DailyRewardScreen.Build(null);
        var screen = go.GetComponent<DailyRewardScreen>()!;
        // One-time setup, done before the loop; Prepare then runs for each opening.
        screen.PrepareOnce();
        var before = Coins;
        for (var opening = 0; opening < 3; opening++)
        {
            screen.Prepare(new Lagoon.Game.UI.Screens.OnCompleteScreenParameters(null));
            // Claimed today: a second opening offers nothing to claim.
            Assert.Equal(opening == 0, screen.claimButton.Interactable);
            // Both the main button and the first card's own button are clicked on every opening.
            // Of these six clicks only one may pay, including those on a button that is not
            // interactable.
            screen.claimButton.OnPointerClick(new Lagoon.Engine.PointerEventData());
            screen.items[0].ClaimButton.OnPointerClick(new Lagoon.Engine.PointerEventData());
        }
        Assert.Equal(before + 50, Coins);
        Assert.Equal("Day 1", screen.items[0].dayText.Content);
    }
}
