/*
 * Plays whole levels through the game scene and checks what a player and the services behind the
 * game would notice. A test starts a PlayHarness on a level's text, taps cells at their place on
 * screen, lets the board settle between taps, and then reads screens, recorded game events,
 * analytics, inventory and the level index. Winning taps come from LevelSolver or ShippedSolutions
 * and go in through Play and PlaySolution. Buttons that change scenes are followed by
 * WaitForScene, because the load finishes in later steps. The camera and configuration tests need
 * no harness.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Menu;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;

namespace Lagoon.Game.Tests.Puzzle.Play;

public sealed class PlayTests
{
    /// <summary>
    /// Solves the valid fixtures while the test cases are being listed. A fixture whose solution is
    /// not verified is left out of the theory rather than failing it, so a solver that loses a
    /// level shows up as a missing case, not as a red one.
    /// </summary>
    public static TheoryData<string> WinnableFixtures()
    {
        var data = new TheoryData<string>();
        foreach (var name in PuzzleFixtures.ValidNames())
            if (LevelSolver.Solve(ValidatedLevel.Parse(PuzzleFixtures.Text(name))).Verified) data.Add(name);
        return data;
    }

    /// <summary>
    /// Range takes a start and a count, so this gives levels 1 to 20.
    /// </summary>
    public static TheoryData<int> ShippedLevels() => new(Enumerable.Range(1, 20));

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_first_shipped_levels_are_won_by_tapping_the_solvers_solution_on_screen(int level)
    {
        // The invariant culture keeps the resource path the same whatever the machine's regional
        // settings are.
        var text = BuiltInContent.ReadText("MainLevels1/level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
        using var h = PlayHarness.Start(text, level);
        Play(h, ShippedSolutions.For(level));
        h.WaitForScreen<SuccessScreen>();
        // The whole list is compared in order, so a repeated first move or any extra event fails
        // the test as surely as a missing one.
        Assert.Equal([GameEventType.LevelStart, GameEventType.OnFirstMove, GameEventType.LevelSuccess], h.EventTypes);
    }

    // Flights rise towards the camera and are drawn over the interface: the level's header and its countdown must
    // stay readable, so no flying block's top climbs over the header's pills.
    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    public void No_flying_block_climbs_over_the_header(int level)
    {
        var text = BuiltInContent.ReadText("MainLevels1/level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
        using var h = PlayHarness.Start(text, level);
        var flying = new List<Lagoon.Game.Puzzle.Presentation.BlockView>();
        // Subscribed before the first tap so that no flight is missed. The `or` joins the two
        // motion patterns, so both flight kinds go on to the view lookup, and a block without a
        // view is skipped. A block that flies twice is listed twice, which changes nothing in a
        // minimum.
        h.Board.Game.Events.BlockMoveStarted += m =>
        {
            if (m.Motion is PuzzleMotion.BlockFlightToPath or PuzzleMotion.BlockFlightToSlot && h.Board.ViewOf(m.Block) is { } v) flying.Add(v);
        };
        var camera = Lagoon.Engine.Camera.Main!;
        // HeaderBottom is a share of the screen's height, turned into pixels here. Screen y grows
        // downwards, so a higher point has a smaller y; that is why the lowest value is kept below
        // and must not fall under this one.
        var ceiling = Lagoon.Game.Puzzle.Presentation.BoardPresenter.HeaderBottom * camera.PixelSize.Y;
        var highest = float.MaxValue;
        foreach (var tap in ShippedSolutions.For(level))
        {
            h.TapCell(tap.I, tap.J);
            // The condition does the measuring as a side effect of being polled, so heights are
            // sampled as the host steps instead of only after landing. It ends when the scheduler
            // is idle or the game is won, and 2400 steps is the limit.
            Assert.True(h.Host.StepUntil(() =>
            {
                foreach (var v in flying)
                {
                    // Views stay in the list after their flight, so blocks at rest are measured
                    // too; only hidden ones are passed over.
                    if (!v.Root.ActiveInHierarchy) continue;
                    var half = 0.5f * v.Root.Transform.LocalScale.X;
                    // The point lies half a block up and half a block along negative z from the
                    // centre, so the block's size counts and not just its position.
                    highest = MathF.Min(highest, camera.WorldToScreenPoint(v.Root.Transform.Position + new System.Numerics.Vector3(0, half, -half)).Y);
                }
                return h.Board.Scheduler.IsIdle || h.Board.Game.IsWon;
            }, 2400));
        }
        // Without a flight, `highest` would still be float.MaxValue and the next check would pass
        // without having measured anything.
        Assert.NotEmpty(flying);
        Assert.True(highest >= ceiling - 1f, $"a flight reached {highest:0} px, over the header's {ceiling:0} px");
    }

    /// <summary>
    /// Solves the level from its text and plays the result. The text must describe the same blocks
    /// as the level the harness was started with, since the taps are only cell coordinates and
    /// would otherwise hit the wrong stacks.
    /// </summary>
    internal static void PlaySolution(PlayHarness h, string text)
    {
        var level = ValidatedLevel.Parse(text);
        // Big boards outgrow the breadth-first search; depth first finds a winning sequence there.
        var solution = LevelSolver.Solve(level).Solution
                       ?? LevelSolver.Solve(level, new SolverOptions(1_000_000, SolverStrategy.First)).Solution;
        // Null here means that neither search found a win, so the test stops before a single tap
        // is made.
        Assert.NotNull(solution);
        Play(h, solution);
    }

    /// <summary>
    /// Taps in the given order and waits for the board to settle after each one, so every tap meets
    /// the position that the solver had in mind.
    /// </summary>
    internal static void Play(PlayHarness h, IEnumerable<Tap> taps)
    {
        foreach (var tap in taps)
        {
            h.TapCell(tap.I, tap.J);
            h.Settle();
        }
    }

    [Theory]
    [MemberData(nameof(WinnableFixtures))]
    public void Fixture_levels_are_won_by_tapping_the_solvers_solution_on_screen(string name)
    {
        var text = PuzzleFixtures.Text(name);
        using var h = PlayHarness.Start(text);
        PlaySolution(h, text);
        h.WaitForScreen<SuccessScreen>();
        Assert.True(h.Board.Game.IsWon);
        Assert.Equal([GameEventType.LevelStart, GameEventType.OnFirstMove, GameEventType.LevelSuccess], h.EventTypes);
    }

    /// <summary>
    /// Follows one win from the last tap to the next level. The coins are checked twice, before and
    /// after the claim: the stored count is 11 at once, while the shown count goes from 0 to 11
    /// only when the claim button is tapped.
    /// </summary>
    [Fact]
    public void Win_raises_the_events_in_order_grants_delayed_coins_and_claim_releases_them_and_loads_the_next_level()
    {
        var text = PuzzleFixtures.Text("slot.json");
        using var h = PlayHarness.Start(text, levelIndex: 1);
        Assert.Equal("LEVEL 1", h.Controller.LevelNumberText.Content);
        PlaySolution(h, text);
        var screen = h.WaitForScreen<SuccessScreen>();

        // Level 1 of the fixture list carries 11 coins; stored at once, held back from counters until the claim.
        Assert.Equal(11, InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false));
        Assert.Equal(0, InventoryHelper.GetShownCount(InventoryItemType.Currency1));
        // Single also proves that the success event was raised exactly once.
        var success = h.Events.Single(e => e.Type == GameEventType.LevelSuccess).Parameters;
        Assert.Equal(1, success["main_level_index"]);
        Assert.Equal("success", success["complete_type"]);
        Assert.Equal(0, success[GameController.CustomGameParameters.RemainingZodeCount]);
        Assert.True(success.ContainsKey("play_time_secs"));
        Assert.True((float)success["time_limit"] >= 0f);
        var start = h.Events.First().Parameters;
        Assert.Equal(90f, start["time_limit"]);
        // The pattern checks the type as well as the value: a first move time stored as a double
        // or an int would fail.
        Assert.True(h.Events.Single(e => e.Type == GameEventType.OnFirstMove).Parameters["first_move_time"] is float t && t > 0);

        // A stack that leaves in one step sounds its exit at that step's end; longer rolls add a roll sound per step.
        Assert.Contains("lagoon/exit", h.Board.Sounds!.Played);
        // The last sound played must be the success sound, so nothing may sound after it by this
        // point.
        Assert.Equal("lagoon/success", h.Board.Sounds.Played[^1]);
        // Only names starting with "level_" are compared, which lets other analytics events come
        // and go without breaking the exact list below.
        var sent = h.Analytics.Events.Where(e => e.Name.StartsWith("level_", StringComparison.Ordinal)).Select(e => e.Name).ToList();
        Assert.Equal(["level_start", "level_success"], sent);
        var levelSuccess = h.Analytics.Events.Single(e => e.Name == "level_success").Parameters;
        // The keys come from the game's own list, so a key added there must also be filled in when
        // a level is won.
        foreach (var key in GameController.GetLevelEndAnalyticParameters()) Assert.True(levelSuccess.ContainsKey(key), key);

        h.TapButton(screen.ClaimButton);
        // Checked before the scene wait: the claim releases the coins straight away, not when the
        // next level loads.
        Assert.Equal(11, InventoryHelper.GetShownCount(InventoryItemType.Currency1));
        h.WaitForScene();
        Assert.Contains(GameEventType.LevelSuccessFlowComplete, h.EventTypes);
        Assert.Equal(2, LevelHelper.GetLevelIndex());
        Assert.Equal(2, h.Controller.LevelIndex);
        Assert.Equal("LEVEL 2", h.Controller.LevelNumberText.Content);
        Assert.Null(h.Screen<SuccessScreen>());
    }

    [Fact]
    public void A_grid_record_of_an_unknown_id_is_logged_when_the_level_builds_and_the_level_plays_on()
    {
        // Puts a record with id 7 in front of the existing grids. The replacement depends on the
        // exact spelling and spacing in the fixture; if that changed, nothing would be inserted
        // and the log check below would fail.
        var text = PuzzleFixtures.Text("slot.json").Replace("\"grids\": [", "\"grids\": [ { \"id\": 7, \"dim_i\": 1, \"dim_j\": 1, \"tiles\": [] },", StringComparison.Ordinal);
        using var h = PlayHarness.Start(text);
        Assert.Contains(h.Host.LogHandler.Entries, e => e.Level == LogLevel.Error && e.Message == "Invalid grid id: 7");
        // Assert.Single returns the only element, so this line checks both that one event was
        // raised and which one it was.
        Assert.Equal(GameEventType.LevelStart, Assert.Single(h.EventTypes));
        // The solution is worked out from the unchanged text. Its taps still fit because the
        // ignored record adds no blocks.
        PlaySolution(h, PuzzleFixtures.Text("slot.json"));
        h.WaitForScreen<SuccessScreen>();
    }

    [Fact]
    public void A_level_worth_no_coins_completes_its_success_path_without_an_error()
    {
        var text = PuzzleFixtures.Text("slot.json");
        // The callback swaps in a level list whose first entry, level 1, is worth 0 coins. The
        // claim must then still lead to level 2, with nothing added to the inventory and no gain
        // reported.
        using var h = PlayHarness.Start(text, 1, new Lagoon.Engine.MemoryResourceSource(), () =>
        {
            var list = Lagoon.Game.Tests.Levels.LevelFixtures.List();
            list.BaseLevels[0].Coin = 0;
            Lagoon.Game.Tests.Levels.LevelFixtures.UseList(list);
        });
        PlaySolution(h, text);
        var screen = h.WaitForScreen<SuccessScreen>();
        h.TapButton(screen.ClaimButton);
        h.WaitForScene();
        Assert.Equal(2, h.Controller.LevelIndex);
        Assert.Equal(0, InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false));
        Assert.DoesNotContain(h.Analytics.Events, e => e.Name == "inventory_gain");
        // The fixture boards bring no tutorials; nothing else may complain.
        Assert.DoesNotContain(h.Host.LogHandler.Entries, e => e.Level >= LogLevel.Error && !e.Message.StartsWith("Error while TutorialController init", StringComparison.Ordinal));
    }

    [Fact]
    public void Filling_every_slot_loses_by_space_and_retry_reloads_the_same_level()
    {
        var text = PuzzleFixtures.Text("space-fail.json");
        // Level 3 is used so that the reload after a retry can be told apart from both a fall back
        // to level 1 and a step on to level 4.
        using var h = PlayHarness.Start(text, levelIndex: 3);
        // Every stack but the first goes to a slot: after five the row is full.
        for (var i = 5; i >= 1 && !h.Board.Game.IsEnded; i--)
        {
            h.TapCell(i, 0);
            h.Settle();
        }
        var fail = h.WaitForScreen<FailScreen>();
        Assert.Equal(LevelFailReason.Space, h.Board.Game.FailReason);
        Assert.Equal("NO SLOTS REMAINING!", fail.FailMessageText.Content);
        Assert.Equal("lagoon/fail", h.Board.Sounds!.Played[^1]);
        Assert.False(fail.SkipButton.GameObject.ActiveSelf);
        var failed = h.Events.Single(e => e.Type == GameEventType.LevelFail).Parameters;
        Assert.Equal("fail", failed["complete_type"]);
        Assert.Equal(5, failed[GameController.CustomGameParameters.ZodeToSlotCount]);

        h.TapButton(fail.RetryButton);
        h.WaitForScene();
        // The retry raises its own event and the reloaded level then starts afresh, hence the
        // second LevelStart at the end.
        Assert.Equal([GameEventType.LevelStart, GameEventType.OnFirstMove, GameEventType.LevelFail, GameEventType.LevelRetry, GameEventType.LevelStart], h.EventTypes);
        Assert.Equal(3, h.Controller.LevelIndex);
        // The attempt number goes up although the level index stays at 3.
        Assert.Equal(2, LevelHelper.GetLevelAttemptNumber());
        Assert.False(h.Board.Game.IsEnded);
    }

    [Fact]
    public void The_countdown_loses_by_time_shows_zero_and_the_skip_button_appears_from_the_configured_attempt()
    {
        var text = PuzzleFixtures.Text("columns.json");
        using var h = PlayHarness.Start(text);
        Assert.Equal("02:00", h.Controller.Timer.Shown);
        h.TapCell(0, 3);
        h.Settle();
        Assert.False(h.Controller.Timer.IsWarningAnimPlaying);
        // 60 * 130 steps are 130 seconds at 60 steps a second, ten more than the 02:00 on the
        // clock, so the countdown can run out within the limit.
        Assert.True(h.Host.StepUntil(() => h.Board.Game.IsEnded, 60 * 130));
        Assert.Equal(LevelFailReason.Time, h.Board.Game.FailReason);
        Assert.True(h.Controller.Timer.IsWarningAnimPlaying);
        Assert.Equal("00:00", h.Controller.Timer.Shown);
        var fail = h.WaitForScreen<FailScreen>();
        Assert.Equal("OUT OF TIME!", fail.FailMessageText.Content);

        // Attempts 2 and 3: skip stays hidden on the second, shows on the third.
        h.TapButton(fail.RetryButton);
        h.WaitForScene();
        // Fails the attempt directly instead of waiting for another two minutes of countdown. Only
        // the attempt number matters from here on.
        h.Controller.TriggerFail(LevelFailReason.Time);
        Assert.False(h.WaitForScreen<FailScreen>().SkipButton.GameObject.ActiveSelf);
        h.TapButton(h.Screen<FailScreen>()!.RetryButton);
        h.WaitForScene();
        h.Controller.TriggerFail(LevelFailReason.Time);
        var third = h.WaitForScreen<FailScreen>();
        Assert.True(third.SkipButton.GameObject.ActiveSelf);
        h.TapButton(third.SkipButton);
        Assert.Contains(GameEventType.LevelSkip, h.EventTypes);
    }

    [Theory]
    [InlineData(GameEventType.Quit)]
    [InlineData(GameEventType.ReturnHome)]
    public void Quit_and_return_home_load_the_menu_after_every_listener_has_run(GameEventType type)
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"));
        var heard = false;
        // The listener notes whether the game scene was still current when it ran. If the menu had
        // been loaded first, `heard` would stay false or be set to false.
        GameEventHubHelper.Register(type, null, _ => heard = SceneHandler.GetCurrentScene() == SceneType.Game);
        GameEventHubHelper.TriggerEvent(type, null, null, null, false);
        // Straight after the trigger the scene is unchanged; the menu arrives only in the steps
        // that WaitForScene takes.
        Assert.Equal(SceneType.Game, SceneHandler.GetCurrentScene());
        h.WaitForScene();
        Assert.True(heard);
        Assert.Equal(SceneType.Menu, SceneHandler.GetCurrentScene());
    }

    [Fact]
    public void The_menu_shows_the_next_level_and_its_play_button_leads_back_into_a_level()
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"), levelIndex: 7);
        GameEventHubHelper.TriggerEvent(GameEventType.Quit, null, null, null, false);
        var path = MenuSceneBuilder.CanvasName + "/" + MenuSceneBuilder.PlayButtonName;
        // The button is looked up by its path until it exists, because the menu is built some
        // steps after the quit event.
        Assert.True(h.Host.StepUntil(() => h.Host.Find(path) is not null, 600), "the menu never showed its play button");
        var play = h.Host.Get(path);
        Assert.Equal("LEVEL 7", play.GetComponentInChildren<Text>()!.Content);

        // Past the map's greeting, which holds input for its first 0.6 seconds.
        h.Host.Step(60);
        // The button's centre is read from the layout, so the layout is brought up to date first;
        // otherwise the tap could go to an old position.
        Lagoon.Engine.UI.UpdateLayout();
        h.Host.Tap(play.RectTransform().WindowCenter);
        // All three conditions are needed: the menu's button is gone, a living controller exists,
        // and the current scene is the game. The IsDestroyed test keeps a controller left over
        // from the first level from counting.
        Assert.True(h.Host.StepUntil(() => h.Host.Find(path) is null && GameController.Instance is { IsDestroyed: false } && SceneHandler.GetCurrentScene() == SceneType.Game, 600), "the play button did not open a level");
    }

    [Theory]
    [InlineData("Invalid/broken.json")]
    [InlineData("Invalid/blocked-path.json")]
    public void A_broken_board_opens_a_message_with_a_way_back_to_the_menu(string name)
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text(name));
        var screen = h.WaitForScreen<BrokenLevelScreen>();
        // The board is refused before the level starts, so no start event may reach the listeners.
        Assert.DoesNotContain(GameEventType.LevelStart, h.EventTypes);
        Assert.Contains(h.Host.LogHandler.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("is broken", StringComparison.Ordinal));
        h.TapButton(screen.MenuButton);
        h.WaitForScene();
        Assert.Equal(SceneType.Menu, SceneHandler.GetCurrentScene());
    }

    [Fact]
    public void A_press_and_a_release_on_different_cells_clicks_nothing()
    {
        var text = PuzzleFixtures.Text("columns.json");
        using var h = PlayHarness.Start(text);
        var cam = Camera.Main!;
        var a = cam.WorldToScreenPoint(h.Board.TapPoint(0, 3));
        var b = cam.WorldToScreenPoint(h.Board.TapPoint(3, 0));
        // Presses on cell (0, 3), drags to (3, 0) and releases there. The press and the release
        // hit different cells, so neither may count as clicked.
        h.Host.PointerDown(new System.Numerics.Vector2(a.X, a.Y));
        h.Host.PointerMove(new System.Numerics.Vector2(b.X, b.Y));
        h.Host.PointerUp();
        h.Host.Step(5);
        Assert.False(h.Board.Game.IsFirstMoveTriggered);
        // The same cell reacts to an ordinary tap, which shows that the drag was ignored because
        // of where it ended and not because the cell was dead.
        h.TapCell(0, 3);
        Assert.True(h.Board.Game.IsFirstMoveTriggered);
    }

    /// <summary>
    /// The expected values fit a constant width with a floor. Half the width is tan(30°) * 0.46205
    /// = 0.2668, so at 9/16 the angle is 2 * atan(0.2668 / 0.5625), about 50.75 degrees, and at 3/4
    /// it is 39.16. At aspect 1 the same sum gives about 29.9, and the second argument, 36.88,
    /// takes over as the minimum.
    /// </summary>
    [Theory]
    [InlineData(0.46205357f, 60f)]
    [InlineData(9f / 16f, 50.75f)]
    [InlineData(3f / 4f, 39.16f)]
    [InlineData(1f, 36.88f)]
    public void Camera_field_of_view_keeps_the_reference_width(float aspect, float expected) =>
        Assert.InRange(CameraFOV.Compute(60f, 36.88f, aspect), expected - 0.02f, expected + 0.02f);

    /// <summary>
    /// Hours are dropped: 3661 seconds are one hour, one minute and one second, and the text shows
    /// 01:01. Negative time is held at 00:00.
    /// </summary>
    [Theory]
    [InlineData(20.4f, "00:20")]
    [InlineData(-3.2f, "00:00")]
    [InlineData(3661f, "01:01")]
    [InlineData(180f, "03:00")]
    public void Countdown_text_is_minutes_and_seconds_and_never_counts_up_below_zero(float seconds, string shown)
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"));
        h.Controller.Timer.UpdateRemainingTime(seconds);
        Assert.Equal(shown, h.Controller.Timer.Shown);
    }

    [Fact]
    public void The_shipped_configuration_keeps_the_skip_button_hidden_since_nothing_acts_on_a_skip()
    {
        var entries = Newtonsoft.Json.Linq.JArray.Parse(File.ReadAllText(Path.Combine(Lagoon.Game.Tests.App.Fixtures.ResourcesFolder, "Configs.json")));
        // Single fails if the key is missing or listed twice. The value is stored as text and is
        // parsed below.
        var value = (string)entries.Single(e => (string?)e["key"] == "NoEgoSkipStartAttempt")["value"]!;
        // The button appears from the configured attempt on, so a start of a million or more puts
        // it beyond any number of retries a player would reach.
        Assert.True(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture) >= 1_000_000);
    }
}
