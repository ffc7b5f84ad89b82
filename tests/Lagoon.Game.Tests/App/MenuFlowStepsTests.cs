/*
 * Checks the registry of steps that run when the menu map opens: which are listed and in what
 * order, how BuildFlow turns the listed ones into flow items, and how the debug console runs a
 * step by name. Each test opens the map through MenuFixtures, which leaves the registry filled,
 * and then reads or changes that registry. A step that is registered but not listed stays out of
 * the built flow and can still be run by name.
 */
using Lagoon.Game.LiveEvents.Tournament;
using Lagoon.Engine;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.Menu;
using Lagoon.Game.Tests.Menu;

namespace Lagoon.Game.Tests.App;

public sealed class MenuFlowStepsTests
{
    [Fact]
    public void The_booted_game_lists_the_maps_progress_then_the_tournament_then_the_chest_then_input_and_keeps_the_race_step_unlisted()
    {
        using var h = MenuFixtures.Map(6);
        // The order of this list is part of the check. The four steps marked true are the ones
        // that make up the flow below.
        Assert.Equal(
            [(FlowItemInventory.MapProgressStep, true), (TournamentFlowItem.FlowStep, true), (SagaChestScreen.FlowStep, true), (MenuFlowManagerBase.EnableInputStep, true), (LevelRaceFlowItem.FlowStep, false),
             (Lagoon.Game.Economy.DailyReward.DailyRewardFlowItem.FlowStep, false),
             (Game.Monetization.Offers.SpecialOfferFlowItem.FlowStep, false), (Game.Monetization.Offers.SubscriptionFlowItem.FlowStep, false),
             (Lagoon.Game.Services.RateUs.RateUsFlowItem.FlowStep, false)],
            MenuFlowSteps.Steps.Select(s => (s.Name, s.Value.Listed)));
        var flow = MenuFlowSteps.BuildFlow(true);
        // Asks for exactly four items in this order. The progress item sits two levels deep, in a
        // delay inside a group, and the value true given to BuildFlow has to arrive as AfterWin in
        // the tournament item.
        Assert.Collection(flow,
            group => Assert.IsType<SagaProgressFlowItem>(Assert.IsType<DelayedFlowItem>(Assert.IsType<MultipleFlowItem>(group).FlowItems[0]).FlowItem),
            tournament => Assert.True(Assert.IsType<TournamentFlowItem>(tournament).AfterWin),
            chest => Assert.IsType<SagaChestFlowItem>(chest),
            input => Assert.IsType<EnableInputFlowItem>(input));
    }

    [Fact]
    public void The_debug_console_runs_any_registered_step_by_name_listed_or_not()
    {
        using var h = MenuFixtures.Map(6);
        // Both sides are sorted because only the set of names has to agree, not the order in which
        // the console shows them.
        Assert.Equal(MenuFlowSteps.Steps.Select(s => s.Name).Order(StringComparer.Ordinal),
            DebugConsole.GetOptions(MenuFlowSteps.DebugCategory).Select(o => o.Name).Order(StringComparer.Ordinal));

        ((ButtonOption)DebugConsole.Find(MenuFlowSteps.DebugCategory, LevelRaceFlowItem.FlowStep)!).Invoke();
        Assert.Contains(h.Host.LogHandler.Entries, e => e.Message == "MenuFlowSteps: \"LevelRace\" completed.");

        var completed = false;
        // This step completes before Run returns, so the flag can be checked without stepping a
        // frame.
        Assert.True(MenuFlowSteps.Run(MenuFlowManagerBase.EnableInputStep, false, () => completed = true));
        Assert.True(completed);
        // An unknown name answers false and logs an error instead of throwing.
        Assert.False(MenuFlowSteps.Run("NoSuchStep", false));
        Assert.Contains(h.Host.LogHandler.Errors, e => e.Contains("NoSuchStep", StringComparison.Ordinal));
    }

    [Fact]
    public void A_step_that_cannot_be_made_is_logged_and_left_out_and_the_flow_still_frees_the_map()
    {
        using var h = MenuFixtures.Map(6);
        // Registering works because the maker is only called when a flow is built. Its order puts
        // it right behind the map's progress, so the steps after it have to survive the failure.
        MenuFlowSteps.Register("Broken", MenuFlowOrder.MapProgress + 1, _ => throw new InvalidOperationException("no record"));
        Assert.Equal(4, MenuFlowSteps.BuildFlow(false).Count);
        Assert.Contains(h.Host.LogHandler.Errors, e => e.Contains("\"Broken\" failed", StringComparison.Ordinal));

        // The broken step is still registered here, so this visit to the map builds its flow
        // around the same failure.
        MenuFixtures.Reload(h, afterWin: false);
        MenuFixtures.WaitForFlow(h.Host);
        Assert.Null(MenuFlowManagerBase.InputBlocker);
    }
}
