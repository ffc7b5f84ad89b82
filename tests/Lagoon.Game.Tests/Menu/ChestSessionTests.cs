/*
 * Wins level 8 by tapping through the real screens, then follows the chest's rewards from the
 * chest screen to the counters on the map. PlayAndClaim takes the player from the resting map to
 * the moment the map is loaded again, and each test picks up there while the menu flow is still
 * running. Three figures are compared throughout: the stored amount, the shown amount, and what is
 * still owed to rewards in the air. One test lets the flights finish, the other leaves the map
 * midway.
 */
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.Collect;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Menu;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Tests.Puzzle.Play;

namespace Lagoon.Game.Tests.Menu;

/// <summary>A won level that carries a milestone chest, headless, through the taps a player makes.</summary>
public sealed class ChestSessionTests
{
    /// <summary>
    /// Returns as soon as the map scene has loaded, without waiting for its flow, because the chest
    /// opens within that flow and the callers need to watch it.
    /// </summary>
    static void PlayAndClaim(PlayHarness h)
    {
        MenuFixtures.WaitForFlow(h.Host);
        h.TapButton(MenuFixtures.PlayButton(h.Host).GetComponent<MenuPlayButton>()!);
        h.WaitForScene();
        PlayTests.PlaySolution(h, MenuFixtures.Board);
        h.TapButton(h.WaitForScreen<SuccessScreen>().ClaimButton);
        Assert.True(h.Host.StepUntil(() => SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress, 900), "the map never came back");
    }

    [Fact]
    public void The_chest_of_the_won_level_opens_on_the_map_and_its_rewards_fly_to_their_counters_until_the_bar_shows_the_stored_count()
    {
        // The shipped table: level 8 holds 50 coins and one Booster3.
        using var h = MenuFixtures.Start(8);
        var coinsBefore = InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false);
        PlayAndClaim(h);

        Assert.True(h.Host.StepUntil(() => ScreenManager.IsScreenOpen(ScreenType.SagaChestScreen), 600), "no chest screen after the win");
        var chest = (SagaChestScreen)ScreenManager.GetPooledScreen(ScreenType.SagaChestScreen)!;
        Assert.Equal([50, 1], chest.freeRewards.Select(r => r.Amount));
        var bar = MenuSceneBuilder.CurrentCoinBar!;
        var coinTarget = bar.GetComponent<CoinBarRewardTarget>()!;
        var playTarget = MenuFixtures.PlayButton(h.Host).GetComponent<PlayButtonRewardTarget>()!;

        // Starts from the number shown before any chest coin lands. The condition below runs on
        // every step, so it also serves as the sampler, adding an entry only when the text
        // changes.
        var seen = new List<int> { int.Parse(bar.ShownText) };
        var flying = 0;
        Assert.True(h.Host.StepUntil(() =>
        {
            if (int.Parse(bar.ShownText) != seen[^1]) seen.Add(int.Parse(bar.ShownText));
            // The runner may be absent between flights, which counts as zero. Only the peak number
            // of its children is kept.
            flying = Math.Max(flying, CurvedCollectRunnerHelper.Current?.GameObject.ChildCount ?? 0);
            return !MenuFlowManagerBase.FlowInProgress;
        }, 1800), "the menu flow never ended");

        var stored = InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false);
        // A lower bound, since coinsBefore was read before the level was played and the win itself
        // may pay coins too.
        Assert.True(stored >= coinsBefore + 50);
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.ShownText);
        Assert.Equal(stored, InventoryHelper.GetShownCount(InventoryItemType.Currency1));
        Assert.Equal(1, InventoryHelper.GetShownCount(InventoryItemType.Booster3));
        Assert.Equal(0, RewardReleases.Owed(InventoryItemType.Currency1));
        // Equal to its own sorted copy, so the bar never counted backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.True(seen.Count > 4, "the count jumped instead of climbing: " + string.Join(", ", seen));
        Assert.True(flying > 5, "no shower of coins was seen in the air");
        Assert.True(coinTarget.SingleCount >= 4);
        Assert.Equal(1, coinTarget.SequenceCount);
        Assert.Equal(1, playTarget.SequenceCount);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.SagaChestScreen));
        // Level 9 is the current level once 8 is won, and the claim is recorded under its real
        // index.
        Assert.Equal(Lagoon.Game.Levels.LevelHelper.GetRealLevelIndex(9), Lagoon.Game.App.Persistence.PersistenceManager.Get(SagaChestScreen.PersistedTypes.LastClaimedJourneyGift));
    }

    [Fact]
    public void Leaving_the_map_while_the_chest_rewards_fly_releases_every_amount_still_in_the_air()
    {
        using var h = MenuFixtures.Start(8);
        PlayAndClaim(h);
        var bar = MenuSceneBuilder.CurrentCoinBar!;
        // Stops at the first coin to land, so that the rest are still flying when the scene
        // changes. The next check proves it, as otherwise the test would pass without testing
        // anything.
        Assert.True(h.Host.StepUntil(() => bar.GetComponent<CoinBarRewardTarget>()!.SingleCount > 0, 1200), "no coin landed");
        Assert.True(RewardReleases.Owed(InventoryItemType.Currency1) > 0, "nothing was left in the air");

        SceneHandler.LoadScene(SceneType.Game, "test", false);
        h.WaitForScene();
        var stored = InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false);
        // Stored and shown agree again although most flights never landed: leaving settles the
        // amounts and removes the flights and their runner.
        Assert.Equal(stored, InventoryHelper.GetShownCount(InventoryItemType.Currency1));
        Assert.Equal(InventoryHelper.GetInventoryItem(InventoryItemType.Booster3, false), InventoryHelper.GetShownCount(InventoryItemType.Booster3));
        Assert.Equal(0, RewardReleases.Owed(InventoryItemType.Currency1));
        Assert.Empty(CurvedCollect2Manager.ActiveCollections);
        Assert.Null(CurvedCollectRunnerHelper.Current);
    }
}
