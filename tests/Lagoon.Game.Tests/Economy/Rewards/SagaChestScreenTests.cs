/*
 * Plays the chest step that follows a won level on the map, from opening through grants, flights
 * and the optional ad step to the completion callback, which must run once per opening. OpenChest
 * starts the flow item and hands back the pooled screen; tests then step the host or press the
 * screen's buttons. Owned and shown counts are read separately, because the chest grants rewards
 * before their icons land.
 */
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Tests.Menu;
using Lagoon.Game.Tests.Puzzle.Play;
using static Lagoon.Game.Economy.InventoryItemType;

namespace Lagoon.Game.Tests.Economy.Rewards;

public sealed class SagaChestScreenTests
{
    /// <summary>The map just after level 8 was won: its chest (50 coins and a Booster3; 100 coins for the ad) is due.</summary>
    static PlayHarness AfterChestLevel(bool adStep)
    {
        // The map stands at level 9, so level 8 is the one just won. The ad step setting is passed
        // as text.
        var h = MenuFixtures.Map(9, ("SagaChestAdStepEnabled", adStep ? "true" : "false"));
        return h;
    }

    /// <summary>
    /// Process opens the screen before it returns, so no frame is stepped before the check. It
    /// needs a map with a chest due; otherwise the step completes without a screen and the
    /// assertion fails.
    /// </summary>
    static SagaChestScreen OpenChest(PlayHarness h, Action onComplete)
    {
        new SagaChestFlowItem(true).Process(onComplete);
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.SagaChestScreen), "the chest did not open");
        return (SagaChestScreen)ScreenManager.GetPooledScreen(ScreenType.SagaChestScreen)!;
    }

    /// <summary>
    /// Notes when each stage of the chest is first seen, in seconds since this object was made.
    /// Create it right after opening the chest, and call Watch once a frame, since a stage is only
    /// noticed when polled.
    /// </summary>
    sealed class Timeline(PlayHarness h)
    {
        public readonly List<(string What, double At)> Events = new();
        readonly double _start = h.Host.World.Time.UnscaledTime;
        readonly HashSet<string> _seen = new();

        /// <summary>
        /// Stages that turn true in the same frame are listed in the order of these calls, so
        /// moving a line can change Order. Released needs both the booster shown and no coins owed,
        /// since either may land first.
        /// </summary>
        public void Watch(SagaChestScreen chest, ref bool done)
        {
            var t = h.Host.World.Time.UnscaledTime - _start;
            Once("granted", InventoryHelper.GetInventoryItem(Booster3, false) > 0, t);
            Once("ad step", chest.adStep.ActiveSelf, t);
            Once("first landing", InventoryHelper.GetShownCount(Currency1) > 0, t);
            Once("released", InventoryHelper.GetShownCount(Booster3) > 0 && RewardReleases.Owed(Currency1) == 0, t);
            Once("hidden", !ScreenManager.IsScreenOpen(ScreenType.SagaChestScreen), t);
            Once("complete", done, t);
        }

        void Once(string what, bool now, double t)
        {
            // The condition is tested first, so a name is marked as seen only when its stage is
            // reached; after that Add returns false and the first time stands.
            if (now && _seen.Add(what)) Events.Add((what, t));
        }

        public string Order => string.Join(", ", Events.Select(e => e.What));

        /// <summary>
        /// Throws if the stage was never seen, so check Order before asking for times.
        /// </summary>
        public double At(string what) => Events.First(e => e.What == what).At;
    }

    [Fact]
    public void Without_the_ad_step_the_chest_grants_at_its_open_flies_its_rewards_out_and_completes_once_after_the_last_landing()
    {
        using var h = AfterChestLevel(adStep: false);
        var completed = 0;
        var chest = OpenChest(h, () => completed++);
        var line = new Timeline(h);
        var done = false;
        Assert.True(h.Host.StepUntil(() =>
        {
            // Updated before Watch, so that the completion is recorded in the frame in which it is
            // first seen.
            done = completed > 0;
            line.Watch(chest, ref done);
            return done && !ScreenManager.IsScreenOpen(ScreenType.SagaChestScreen);
        }, 900), "the chest never completed: " + line.Order);
        // Extra frames in which a second completion would show.
        h.Host.Step(60);
        Assert.Equal(1, completed);
        Assert.Equal("granted, first landing, released, hidden, complete", line.Order);
        // Granted when it bursts open (appear wait), flying a claim wait later.
        Assert.InRange(line.At("granted"), chest.appearWaitDuration - 0.02, chest.appearWaitDuration + 0.05);
        // The earliest possible landing is both waits added together; the further 1.5 seconds
        // leave room for the flight.
        Assert.InRange(line.At("first landing"), chest.appearWaitDuration + chest.collectWaitDuration, chest.appearWaitDuration + chest.collectWaitDuration + 1.5);
        Assert.Equal(50, InventoryHelper.GetShownCount(Currency1));
        Assert.Equal(1, InventoryHelper.GetShownCount(Booster3));
    }

    [Fact]
    public void With_the_ad_step_and_no_rewarded_handler_the_ad_claim_grants_at_once_and_the_step_completes_after_its_flights()
    {
        using var h = AfterChestLevel(adStep: true);
        var completed = 0;
        var chest = OpenChest(h, () => completed++);
        Assert.True(h.Host.StepUntil(() => chest.adStep.ActiveSelf, 600), "no ad step");
        Assert.True(h.Host.StepUntil(() => InventoryHelper.GetShownCount(Booster3) == 1, 600), "the free rewards never landed");
        // The free rewards have landed, but the step stays open while the ad offer is pending.
        Assert.Equal(0, completed);
        Assert.Equal("100", chest.rewardTexts2[0].Content);
        var before = InventoryHelper.GetInventoryItem(Currency1, false);
        h.TapButton(chest.adClaimButton);
        // No rewarded handler: the ad counts as watched before the tap returns.
        Assert.Equal(before + 100, InventoryHelper.GetInventoryItem(Currency1, false));
        // A second press must not pay again: the totals below stay at 50 free + 100 for the ad =
        // 150.
        h.TapButton(chest.adClaimButton);
        Assert.True(h.Host.StepUntil(() => completed > 0, 900), "the ad step never completed");
        h.Host.Step(60);
        Assert.Equal(1, completed);
        Assert.Equal(150, InventoryHelper.GetShownCount(Currency1));
        Assert.Equal(150, InventoryHelper.GetInventoryItem(Currency1, false));
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.SagaChestScreen));
    }

    [Fact]
    public void A_failed_ad_keeps_the_step_open_with_no_thanks_which_completes_without_the_ad_rewards()
    {
        using var h = AfterChestLevel(adStep: true);
        // Answers within the call, so the failure has been handled by the time the tap returns.
        AdManagerAdapter.Register(ShowAdRequestType.Rewarded, (_, done) => done?.Invoke(AdShowResult.Failed));
        var completed = 0;
        var chest = OpenChest(h, () => completed++);
        // Also waits for the free rewards, so that the final 50 coins can be told apart from a
        // grant still to come.
        Assert.True(h.Host.StepUntil(() => chest.adStep.ActiveSelf && InventoryHelper.GetShownCount(Booster3) == 1, 900));
        h.TapButton(chest.adClaimButton);
        Assert.True(chest.noThanksText.GameObject.ActiveSelf);
        Assert.Equal(0, completed);
        h.TapButton(chest.noThanksButton);
        // Pressed twice to prove that the completion still runs once.
        h.TapButton(chest.noThanksButton);
        h.Host.Step(30);
        Assert.Equal(1, completed);
        // Just the free coins; the 100 for the ad were not granted.
        Assert.Equal(50, InventoryHelper.GetInventoryItem(Currency1, false));
    }

    [Fact]
    public void A_second_claim_press_or_claim_end_grants_and_releases_nothing_more()
    {
        using var h = AfterChestLevel(adStep: false);
        // Coins some other presentation still holds back: a second release would show them early.
        InventoryHelper.AddInventoryItem(Currency1, 500, "test", "", true);
        var completed = 0;
        var chest = OpenChest(h, () => completed++);
        // Called directly on the screen right after opening, ahead of its own timing, and again
        // after completion. Of the 550 coins owned, only the chest's 50 may be shown; a repeated
        // release would eat into the other 500.
        chest.FreeClaimClicked();
        chest.FreeClaimClicked();
        chest.OnClaimEnd();
        chest.OnClaimEnd();
        Assert.True(h.Host.StepUntil(() => completed > 0, 900), "the chest never completed");
        chest.OnClaimEnd();
        chest.FreeClaimClicked();
        h.Host.Step(120);
        Assert.Equal(1, completed);
        Assert.Equal(550, InventoryHelper.GetInventoryItem(Currency1, false));
        Assert.Equal(50, InventoryHelper.GetShownCount(Currency1));
        Assert.Equal(1, InventoryHelper.GetInventoryItem(Booster3, false));
    }

    [Fact]
    public void The_ad_claim_listens_once_however_often_the_pooled_chest_screen_opens()
    {
        using var h = AfterChestLevel(adStep: true);
        var completions = 0;
        for (var opening = 0; opening < 3; opening++)
        {
            var chest = OpenChest(h, () => completions++);
            Assert.True(h.Host.StepUntil(() => chest.adStep.ActiveSelf, 600), "no ad step");
            // Openings reuse a pooled screen, so a listener added each time without removing the
            // last would reach three by the final round.
            Assert.Equal(1, chest.adClaimButton.ListenerCount);
            // The first two rounds leave through no thanks, so that the screen returns to the
            // pool; the last one takes the ad.
            if (opening < 2)
            {
                h.TapButton(chest.noThanksButton);
                h.Host.Step(60);
                continue;
            }
            // Read afresh because earlier openings granted coins too. One listener adds 100, while
            // three would add 300.
            var before = InventoryHelper.GetInventoryItem(Currency1, false);
            h.TapButton(chest.adClaimButton);
            Assert.Equal(before + 100, InventoryHelper.GetInventoryItem(Currency1, false));
        }
        Assert.True(h.Host.StepUntil(() => completions == 3, 900));
    }

    // The chest is the map's, but its grants tell analytics which list entry was won.
    [Fact]
    public void The_chest_comes_from_the_won_levels_place_on_the_map_and_its_grants_name_the_won_list_entry()
    {
        using var h = AfterChestLevel(adStep: false);
        var analytics = h.Analytics;
        // Playing a forced part of the list: the won main level 8 plays list entry 30, which holds no chest.
        PersistenceManager.Set(LevelHelper.PersistedTypes.ForcedRealLevelIndex, 30);
        // These two checks prove the setup: the list index differs from the map level, and the
        // entry before it has no chest. The 50 and 1 found below can then only come from the map
        // level.
        Assert.NotEqual(9, LevelHelper.GetRealLevelIndex(9));
        Assert.Null(SagaChestHelper.GetDataForLevel(LevelHelper.GetRealLevelIndex(9) - 1));
        var chest = OpenChest(h, () => { });
        Assert.Equal([50, 1], chest.freeRewards.Select(r => r.Amount));
        // Events logged before the grant are skipped, so the two gains counted below are the
        // chest's own, one for each free reward.
        var before = analytics.Events.Count;
        Assert.True(h.Host.StepUntil(() => analytics.Events.Skip(before).Any(e => e.Name == "inventory_gain"), 600), "the chest granted nothing");
        var gains = analytics.Events.Skip(before).Where(e => e.Name == "inventory_gain").ToList();
        Assert.Equal(2, gains.Count);
        // The custom value is 29, one below the forced index of 30, and not the map level 8.
        Assert.All(gains, g => Assert.Equal(("saga_chest", "29"), ((string)g.Parameters["source"], (string)g.Parameters["custom"])));
    }

    [Fact]
    public void No_chest_for_the_won_level_or_no_win_completes_the_step_at_once()
    {
        // At level 7 the level just won is 6, which has no chest.
        using var h = MenuFixtures.Map(7);
        var completed = 0;
        new SagaChestFlowItem(true).Process(() => completed++);
        new SagaChestFlowItem(false).Process(() => completed++);
        // No frame has been stepped, so both callbacks ran inside Process; a step that waited here
        // would stall the map's flow.
        Assert.Equal(2, completed);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.SagaChestScreen));
        Assert.False(MenuFlowManagerBase.FlowInProgress);
    }
}
