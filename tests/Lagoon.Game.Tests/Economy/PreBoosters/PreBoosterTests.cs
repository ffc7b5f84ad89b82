/*
 * Follows a pre-booster from its card on the selection screen, through purchase and tutorial, to
 * its effect in a level. Most tests open the menu map at a chosen level with the feature switched
 * on, set the stock directly and press the screens' buttons. Picks live in the static
 * PreBoosterHelper, which hands them from the menu to the game scene. Loading a scene takes time,
 * so a test has to call WaitForScene before it checks what the new scene did. One test applies the
 * effects straight to a simulated board, without screens.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.PreBoosters;
using Lagoon.Game.Levels;
using Lagoon.Game.Menu;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Tests.Menu;
using Lagoon.Game.Tests.Puzzle;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Tests.Economy.PreBoosters;

public sealed class PreBoosterTests
{
    /// <summary>
    /// Settings that enable the feature from level 7 and force its tutorials; the tests here that
    /// open the map pass them in.
    /// </summary>
    static readonly (string, string)[] On = [("PreBoosterEnabled", "true"), ("PreBoosterOpenLevel", "7"), ("IsPreBoosterTutorialForced", "true")];

    /// <summary>
    /// Pre-boosters have no count of their own: the type is mapped to an inventory item and its
    /// stored count is read.
    /// </summary>
    static int Owned(PreBoosterType t) => InventoryHelper.GetInventoryItem(PreBoosterHelper.PreBoosterTypeToInventoryType(t), false);

    static void Give(PreBoosterType t, int n) => InventoryHelper.SetInventoryItem(PreBoosterHelper.PreBoosterTypeToInventoryType(t), n);

    static PreBoosterScreen OpenScreen() => (PreBoosterScreen)ScreenManager.ShowScreen(ScreenType.PreBoosterScreen)!;

    /// <summary>
    /// The cards open at levels 7, 10 and 14; level 6 lies just below the first, where all three
    /// are still locked.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { true, true, true })]
    [InlineData(7, new[] { false, true, true })]
    [InlineData(10, new[] { false, false, true })]
    [InlineData(14, new[] { false, false, false })]
    public void Cards_open_at_their_level_and_a_locked_card_ignores_taps(int level, bool[] locked)
    {
        using var h = MenuFixtures.Map(level, On);
        // Stock for all three, so that the lock alone decides whether a tap selects; an empty card
        // would open the purchase screen instead.
        foreach (var t in Enum.GetValues<PreBoosterType>()) Give(t, 2);
        var screen = OpenScreen();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(locked[i], screen.preBoosterButtons[i].locked.ActiveSelf);
            screen.preBoosterButtons[i].OnButtonClick();
            // The index doubles as the pre-booster type, so the cards must stand in the order of
            // the enum.
            Assert.Equal(!locked[i], PreBoosterHelper.IsPreBoosterSelected((PreBoosterType)i));
        }
    }

    [Fact]
    public void Toggling_closing_and_a_card_without_stock_opening_the_purchase_screen()
    {
        using var h = MenuFixtures.Map(14, On);
        Give(PreBoosterType.PreBooster1, 1);
        var screen = OpenScreen();
        var card = screen.preBoosterButtons[0];
        card.OnButtonClick();
        Assert.Equal([PreBoosterType.PreBooster1], PreBoosterHelper.GetSelectedPreBoosters());
        card.OnButtonClick();
        Assert.Empty(PreBoosterHelper.GetSelectedPreBoosters());
        card.OnButtonClick();
        // Closing without playing discards the pick, which the reopened screen below confirms.
        screen.OnCloseButtonClicked();
        Assert.Empty(PreBoosterHelper.GetSelectedPreBoosters());
        Assert.False(screen.isScreenActive);

        screen = OpenScreen();
        Assert.False(screen.preBoosterButtons[0].selected.ActiveSelf);
        // Only the first pre-booster was stocked, so the second card offers to add one, and
        // tapping it swaps this screen for the purchase screen.
        Assert.True(screen.preBoosterButtons[1].addIcon.ActiveSelf);
        screen.preBoosterButtons[1].OnButtonClick();
        Assert.False(screen.isScreenActive);
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.PreBoosterPurchaseScreen));
    }

    /// <summary>
    /// One coin short, exactly the price, and well above it: the price of 300 itself must be
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    [InlineData(1000, true)]
    public void The_purchase_screen_buys_with_enough_coins_and_sends_a_short_player_to_the_shop(int coins, bool bought)
    {
        using var h = MenuFixtures.Map(14, On);
        InventoryHelper.SetInventoryItem(InventoryItemType.Currency1, coins);
        var data = PreBoosterHelper.GetPreBoosterData(PreBoosterType.PreBooster2)!;
        Assert.Equal(300, data.Price);
        var screen = (PreBoosterPurchaseScreen)ScreenManager.ShowScreen(ScreenType.PreBoosterPurchaseScreen, new PreBoosterPurchaseScreenParameters { Data = data })!;
        screen.OnPurchaseButtonClicked();
        Assert.Equal(bought ? coins - 300 : coins, InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false));
        Assert.Equal(bought ? data.PurchaseRewardAmount : 0, Owned(PreBoosterType.PreBooster2));
        // A short player causes one shop request, and the purchase screen stays open to try again
        // after the shop.
        Assert.Equal(bought ? 0 : 1, screen.ShopRequests);
        Assert.Equal(!bought, screen.isScreenActive);
        // A purchase also selects the item and goes back to the selection screen, so the player
        // need not tap the card.
        Assert.Equal(bought, PreBoosterHelper.IsPreBoosterSelected(PreBoosterType.PreBooster2));
        Assert.Equal(bought, ScreenManager.IsScreenOpen(ScreenType.PreBoosterScreen));
    }

    [Fact]
    public void A_shop_completion_without_a_recorded_purchase_counts_as_a_pack_without_the_pre_booster()
    {
        using var h = MenuFixtures.Map(14, On);
        InventoryHelper.SetInventoryItem(InventoryItemType.Currency1, 10);
        var data = PreBoosterHelper.GetPreBoosterData(PreBoosterType.PreBooster3)!;
        var screen = (PreBoosterPurchaseScreen)ScreenManager.ShowScreen(ScreenType.PreBoosterPurchaseScreen, new PreBoosterPurchaseScreenParameters { Data = data })!;
        Assert.Null(screen._lastPurchasedIapTrack);
        // Nothing is known about what was bought and 10 coins do not cover the price, so the
        // screen stays open and grants nothing.
        screen.OnPurchaseComplete();
        Assert.True(screen.isScreenActive);
        Assert.Equal(0, Owned(PreBoosterType.PreBooster3));
        // Coins arrived from the shop: the second try buys.
        InventoryHelper.SetInventoryItem(InventoryItemType.Currency1, data.Price);
        // The same call tries the purchase again, and now the coins exactly cover the price.
        screen.OnPurchaseComplete();
        Assert.Equal(data.PurchaseRewardAmount, Owned(PreBoosterType.PreBooster3));
        Assert.True(PreBoosterHelper.IsPreBoosterSelected(PreBoosterType.PreBooster3));
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(10, 1)]
    [InlineData(14, 2)]
    public void Each_tutorial_shows_at_its_level_points_at_its_own_card_and_returns_until_play_is_pressed(int level, int row)
    {
        using var h = MenuFixtures.Map(level, On);
        // Opened twice because merely seeing and closing the tutorial must not mark it as done.
        for (var opening = 0; opening < 2; opening++)
        {
            var screen = OpenScreen();
            Assert.True(screen.tutorialPanel.ActiveSelf);
            Assert.Same(screen.preBoosterButtons[row], screen.TutorialTarget);
            screen.HideScreen();
        }
        // Pressing play is what stores the tutorial as done. The reload below then shows that the
        // flag is read back from storage.
        OpenScreen().OnPlayButtonClicked();
        Assert.True(PersistenceManager.Get(PreBoosterScreen.PersistedTypes.Tutorials[row]));
        h.WaitForScene();
        MenuFixtures.Reload(h);
        Assert.False(OpenScreen().tutorialPanel.ActiveSelf);
    }

    [Fact]
    public void Play_hands_the_owned_picks_to_the_level_which_takes_one_of_each_and_gives_their_effects()
    {
        using var h = MenuFixtures.Map(14, On);
        Give(PreBoosterType.PreBooster1, 1);
        Give(PreBoosterType.PreBooster2, 2);
        var screen = OpenScreen();
        screen.preBoosterButtons[1].OnButtonClick();
        screen.preBoosterButtons[0].OnButtonClick();
        // The stock vanishes after the card was picked, so play has to check ownership again and
        // pass on only the second pre-booster.
        Give(PreBoosterType.PreBooster1, 0);
        screen.OnPlayButtonClicked();
        // Nothing is taken before the level's board exists.
        Assert.Equal(2, Owned(PreBoosterType.PreBooster2));
        h.WaitForScene();
        // The fallback differs from the expected value on purpose, so a parameter that was never
        // set fails the check instead of passing by default.
        Assert.Equal(GameType.Normal, SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, GameType.SurvivorMode));
        Assert.Equal(SceneType.Game, SceneHandler.GetCurrentScene());
        Assert.Equal([PreBoosterType.PreBooster2], PreBoosterHelper.GetSelectedPreBoostersInGameScene());
        // One of the two is used up, and only now that the level's board is there.
        Assert.Equal(1, Owned(PreBoosterType.PreBooster2));
        var game = h.Board.Game;
        // A second copy of the same board gives the plain time limit, so the difference is exactly
        // the bonus; the last argument compares to three decimals.
        Assert.Equal(PuzzleGame.Load(MenuFixtures.Board, new InstantPuzzleScheduler()).RemainingTime + PreBoosterHelper.ExtraTimeSeconds, game.RemainingTime, 3);
        Assert.NotNull(h.Controller.Timer.GameObject.Find("PreBooster2")?.GetComponent<PreBoosterBadgeVisual>());
    }

    [Fact]
    public void Closing_the_screen_in_a_level_returns_to_the_map()
    {
        using var h = MenuFixtures.Map(14, On);
        Give(PreBoosterType.PreBooster2, 1);
        var screen = OpenScreen();
        screen.preBoosterButtons[1].OnButtonClick();
        screen.OnPlayButtonClicked();
        h.WaitForScene();
        // Opened inside the level this time, where closing has to load the menu as well as clear
        // the picks.
        screen = OpenScreen();
        screen.OnCloseButtonClicked();
        Assert.Empty(PreBoosterHelper.GetSelectedPreBoosters());
        h.WaitForScene();
        Assert.Equal(SceneType.Menu, SceneHandler.GetCurrentScene());
    }

    /// <summary>
    /// The fixture board starts with 60 seconds. PreBooster1 holds the countdown for 20,
    /// PreBooster2 adds 30, and a type listed twice counts once: the last row gives 90, not 120.
    /// </summary>
    [Theory]
    [InlineData(new PreBoosterType[0], 60f, 0f)]
    [InlineData(new[] { PreBoosterType.PreBooster1 }, 60f, 20f)]
    [InlineData(new[] { PreBoosterType.PreBooster2 }, 90f, 0f)]
    [InlineData(new[] { PreBoosterType.PreBooster1, PreBoosterType.PreBooster2, PreBoosterType.PreBooster2 }, 90f, 20f)]
    public void Effects_on_a_fixture_board_and_the_held_countdown_runs_out_after_its_hold(PreBoosterType[] picks, float remaining, float frozen)
    {
        var sim = PuzzleFixtures.Simulate("exit-straight.json");
        PreBoosterHelper.ApplyEffects(sim.Game, picks);
        Assert.Equal(remaining, sim.Game.RemainingTime);
        Assert.Equal(frozen, sim.Game.TimeLimitController.FrozenTime);
        // The countdown does not run until the game is activated.
        sim.Game.TryActivateGame();
        // Stops one second before the end, then goes one past it. With both effects that is 90 +
        // 20 - 1 = 109 seconds, still running, and 111, failed on time.
        sim.Advance(remaining + frozen - 1);
        Assert.False(sim.Game.IsEnded);
        sim.Advance(2);
        Assert.Equal(LevelFailReason.Time, sim.Game.FailReason);
        // An ended level takes no more time.
        Assert.False(sim.Game.TimeLimitController.AddTime(30));
    }

    [Fact]
    public void A_level_that_fails_to_load_takes_nothing()
    {
        using var h = MenuFixtures.Map(14, On);
        Give(PreBoosterType.PreBooster2, 1);
        // Text that cannot be parsed as a level, so no board comes into being after play is
        // pressed.
        h.Levels = _ => "{ broken";
        var screen = OpenScreen();
        screen.preBoosterButtons[1].OnButtonClick();
        screen.OnPlayButtonClicked();
        h.WaitForScene();
        // The stock is taken only once a board exists, so a failed load costs the player nothing.
        Assert.Equal(1, Owned(PreBoosterType.PreBooster2));
    }
}
