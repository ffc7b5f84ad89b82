/*
 * Drives the win streak through the calls and events the game itself sends, and reads back the
 * count, the multiplier text and the warnings. Map boots the menu with the feature configured, Win
 * reports level ends straight to the manager, and SetWinStreakSR plants a streak where earning one
 * is beside the point. The streak outlives a single call, so each test boots its own harness
 * before touching it.
 */
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.LiveEvents.WinStreakMultiplier;
using Lagoon.Game.Monetization.FailWarnings;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Tests.Menu;
using Lagoon.Game.Tests.Puzzle.Play;
using M = Lagoon.Game.LiveEvents.WinStreakMultiplier.WinStreakMultiplierManager;

namespace Lagoon.Game.Tests.LiveEvents.WinStreakMultiplier;

public sealed class WinStreakMultiplierTests
{
    static PlayHarness Map(int level, int openLevel = 5, bool enabled = true) => MenuFixtures.Map(level,
        ("WinStreakMultiplierEnabled", enabled ? "true" : "false"), ("WinStreakMultiplierOpenLevel", openLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    static void Win(int level, string end = GameEndType.Success) => M.OnLevelSuccess(new()
    {
        [LevelHelper.AnalyticsKeys.LEVEL_INDEX] = level, [GameParameters.CompleteType] = end,
    });

    /// <summary>
    /// Up to five wins each adds 0.1 (3 gives x1.3), then the steps widen: 6 gives x2 and 7 gives
    /// x3. A streak of 12 reads like 7, and -3 reads like 0.
    /// </summary>
    [Theory]
    [InlineData(-3, "x1")]
    [InlineData(0, "x1")]
    [InlineData(1, "x1.1")]
    [InlineData(3, "x1.3")]
    [InlineData(5, "x1.5")]
    [InlineData(6, "x2")]
    [InlineData(7, "x3")]
    [InlineData(12, "x3")]
    public void The_streak_reads_its_multiplier_capped_at_seven_wins_and_never_below_x1(int streak, string text) =>
        Assert.Equal(text, M.MultiplierText(M.GetMultiplierAmount(streak)));

    [Fact]
    public void Wins_count_from_the_open_level_on_and_a_skip_neither_counts_nor_ends_the_streak()
    {
        using var h = Map(6);
        // Level 4 lies under the open level of 5, so this win leaves the streak at zero.
        Win(4);
        Assert.Equal(0, M.GetWinStreak());
        foreach (var level in new[] { 5, 6, 7 }) Win(level);
        // The skip of level 8 leaves the three wins of 5, 6 and 7 standing, hence x1.3 in the
        // message.
        Win(8, GameEndType.Skip);
        Assert.Equal(3, M.GetWinStreak());
        Assert.True(M.IsWarningExist());
        Assert.Equal("Your x1.3 coin multiplier will be lost if you give up now.", WinStreakMultiplierWarnings.FailMessage());
        Assert.Equal("You will lose your progress in Win Streak Multiplier!", FailWarningHelper.GetQuitWarningString());
    }

    [Theory]
    [InlineData(GameEventType.Quit)]
    [InlineData(GameEventType.LevelRetry)]
    [InlineData(GameEventType.EndGameOfferRejected)]
    public void Giving_up_at_or_above_the_open_level_ends_the_streak_and_below_it_leaves_it(GameEventType giveUp)
    {
        using var h = Map(6);
        M.SetWinStreakSR(4);
        // The same event is sent twice with only the level changed: at 4 the streak survives, at 6
        // it drops to zero.
        LevelHelper.SetLevelIndex(4);
        GameEventHubHelper.TriggerEvent(giveUp, null, null, null, false);
        Assert.Equal(4, M.GetWinStreak());
        LevelHelper.SetLevelIndex(6);
        GameEventHubHelper.TriggerEvent(giveUp, null, null, null, false);
        Assert.Equal(0, M.GetWinStreak());
        Assert.False(M.IsWarningExist());
    }

    /// <summary>
    /// The last column is what remains of a streak of 2 after the reload.
    /// </summary>
    [Theory]
    [InlineData(true, 6, 2)]
    [InlineData(true, 4, 0)]
    [InlineData(false, 6, 0)]
    public void A_scene_change_clears_a_streak_kept_below_the_open_level_or_with_the_feature_off(bool enabled, int level, int left)
    {
        using var h = Map(6, enabled: enabled);
        M.SetWinStreakSR(2);
        LevelHelper.SetLevelIndex(level);
        MenuFixtures.Reload(h);
        Assert.Equal(left, M.GetWinStreak());
    }

    [Fact]
    public void Quitting_through_the_quit_screen_ends_the_streak()
    {
        using var h = PlayHarness.Start(MenuFixtures.Board, 6, ("SagaStartLevel", "4"), ("WinStreakMultiplierEnabled", "true"), ("WinStreakMultiplierOpenLevel", "5"));
        // Level 6 is past the map's start level, so the boot stops at the map and the level has to
        // be loaded before it can be quit.
        h.LoadGame();
        M.SetWinStreakSR(3);
        Assert.True(FailWarningHelper.ShouldShowQuitWarning());
        ScreenManagerOpenQuit(h).Quit();
        h.Host.Step(2);
        Assert.Equal(0, M.GetWinStreak());
    }

    /// <summary>
    /// Checks the warning on the way, so a quit screen without it fails here, before the streak is
    /// read.
    /// </summary>
    static QuitScreen ScreenManagerOpenQuit(PlayHarness h)
    {
        var screen = (QuitScreen)Lagoon.Game.UI.Screens.ScreenManager.ShowScreen(Lagoon.Game.UI.Screens.ScreenType.QuitScreen)!;
        h.Host.Step(2);
        Assert.Equal("You will lose your progress in Win Streak Multiplier!", screen.Message.Content);
        return screen;
    }
}
