using System.Globalization;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;
using Lagoon.Game.UI;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Levels;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.Menu;

namespace Lagoon.Desktop.Drivers;

/// <summary>One level of an auto-played session: won by these taps, or lost by letting the countdown run out after them.</summary>
public sealed record AutoPlayStep(IReadOnlyList<(int I, int J)> Taps, bool LoseByTime);

/// <summary>
/// Plays a session through the window's own input path, as a finger would: each tap presses and releases the pointer
/// over a board cell once the board has settled, and the end screens are left by pressing their buttons where they
/// are drawn (Claim after a win, Retry after a loss, Play on the map a win leads to). After the last step it waits for the next level to settle on
/// screen, then closes the window. Screenshots go to the shots folder, numbered by step. Used by the window smoke test.
/// </summary>
public sealed class AutoPlay : Tour
{
    const int MaxFramesPerStep = 60 * 240;

    // A countdown of seconds, then one press: a minute of frames is far past any ad that can be closed.
    const int MaxAdFrames = 60 * 60;

    // Waiting out a countdown at real speed would take minutes; scaled time runs it faster, the input stays real.
    const float TimeOutScale = 16f;

    enum Phase
    {
        WaitForBoard = 0,
        WaitForEnd = 1,
        PressButton = 2,
        WaitForNextLevel = 3,
    }

    readonly IReadOnlyList<AutoPlayStep> _steps;
    int _step, _next, _wait = 30, _endFrames, _midShotAt = -1, _menuFrames, _adFrames, _infoFrames;
    Phase _phase;
    GameController? _left;

    public AutoPlay(World world, Action<string> screenshot, IReadOnlyList<AutoPlayStep> steps, string shots) : base(world, screenshot, shots, "Autoplay")
    {
        _steps = steps;
        // Every sound that starts or is stopped, on the machine's monotonic clock, so a recording of the session can be lined up with it.
        if (world.Platform.Audio is RaylibAudioOutput audio)
        {
            audio.Mixer.Started += s => Say(string.Create(CultureInfo.InvariantCulture,
                $"sound {s.Clip.Name} on {s.Voice} at {Now():0.000000}, volume {s.Volume:0.###}, pitch {s.Pitch:0.####}, delay {s.Delay:0.####}{(s.Loop ? ", looping" : "")}."));
            audio.Mixer.Stopped += voice => Say(string.Create(CultureInfo.InvariantCulture, $"sound stopped on {voice} at {Now():0.000000}."));
        }
    }

    bool _boardTap, _movedAwaited;

    protected override void Released()
    {
        if (!_boardTap) return;
        _boardTap = false;
        _movedAwaited = true;
        Say(string.Create(CultureInfo.InvariantCulture, $"board released at {Now():0.000000}, frame {World.Time.FrameCount}."));
    }

    static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// Levels separated by "|": "i,j;i,j" wins with these taps, "timeout:i,j" makes these taps and waits for the
    /// countdown. Null with an error text when it does not read.
    /// </summary>
    public static List<AutoPlayStep>? Parse(string? text, out string? error)
    {
        error = null;
        var steps = new List<AutoPlayStep>();
        foreach (var level in (text ?? "").Split('|', StringSplitOptions.TrimEntries))
        {
            var lose = level.StartsWith("timeout:", StringComparison.Ordinal);
            var cells = lose ? level["timeout:".Length..] : level;
            var list = new List<(int, int)>();
            foreach (var part in cells.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var xy = part.Split(',');
                if (xy.Length != 2 || !int.TryParse(xy[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
                                   || !int.TryParse(xy[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var j) || i < 0 || j < 0)
                {
                    error = $"--play needs cells as \"i,j;i,j\", levels split by \"|\", found \"{part}\".";
                    return null;
                }
                list.Add((i, j));
            }
            if (list.Count == 0)
            {
                error = "--play needs at least one cell for every level.";
                return null;
            }
            steps.Add(new AutoPlayStep(list, lose));
        }
        return steps;
    }

    void StepShot(string name, bool say = true) => Shot(string.Create(CultureInfo.InvariantCulture, $"{_step + 1}-{name}.png"), say);

    protected override int StageFrameLimit => MaxFramesPerStep;

    protected override string StageTimedOut() => string.Create(CultureInfo.InvariantCulture, $"level {_step + 1} of the session did not end in {MaxFramesPerStep} frames ({_phase}).");

    protected override void Step()
    {
        if (AdBreak()) return;
        if (_midShotAt >= 0 && World.Time.FrameCount >= _midShotAt)
        {
            _midShotAt = -1;
            StepShot("mid");
        }
        var controller = GameController.Instance;
        var board = controller?.Board;
        if (_movedAwaited && board is not null && !board.Scheduler.IsIdle)
        {
            _movedAwaited = false;
            Say(string.Create(CultureInfo.InvariantCulture, $"board moving at {Now():0.000000}, frame {World.Time.FrameCount}."));
        }
        var step = _step < _steps.Count ? _steps[_step] : null;
        switch (_phase)
        {
            case Phase.WaitForBoard:
                if (SceneHandler.GetCurrentScene() == SceneType.Menu)
                {
                    PressMenuPlay();
                    return;
                }
                if (board?.Game is not { } game || controller == _left) return;
                if (_wait > 0 && --_wait > 0) return;
                if (game.IsEnded)
                {
                    _phase = Phase.WaitForEnd;
                    return;
                }
                if (!board.Scheduler.IsIdle) return;
                // An element's information screen takes the first tap wherever it lands (its backdrop closes it), and
                // the tutorial's hand comes only once it is closed: it is read and closed first, as a player would.
                if (ElementInfoScreen.Showing() is { } info)
                {
                    if (++_infoFrames < 30) return;
                    _infoFrames = 0;
                    Tap(info.ContinueButton.Transform);
                    Say(string.Create(CultureInfo.InvariantCulture, $"{info.Kind} information on screen, pressing its button."));
                    _wait = 30;
                    return;
                }
                if (step is null)
                {
                    StepShot("level");
                    Say(string.Create(CultureInfo.InvariantCulture, $"session done, level {LevelHelper.GetLevelIndex()} on screen."));
                    _wait = 3;
                    _phase = Phase.WaitForNextLevel;
                    return;
                }
                if (_next == 0) StepShot("start");
                if (_next >= step.Taps.Count)
                {
                    if (step.LoseByTime) World.Time.TimeScale = TimeOutScale;
                    _phase = Phase.WaitForEnd;
                    return;
                }
                var p = Camera.Main!.WorldToScreenPoint(board.TapPoint(step.Taps[_next].I, step.Taps[_next].J));
                Tap(new System.Numerics.Vector2(p.X, p.Y));
                Say(string.Create(CultureInfo.InvariantCulture, $"tap ({step.Taps[_next].I}, {step.Taps[_next].J}) at ({p.X:0}, {p.Y:0}), {game.RemainingBlockStackCount} stacks left."));
                // On the clock the sound trace uses, so a recording can tell how long a tap waits for its sound.
                Say(string.Create(CultureInfo.InvariantCulture, $"board pressed at {Now():0.000000}, frame {World.Time.FrameCount}."));
                _boardTap = true;
                // Fourteen frames after the lift, which is the next frame.
                if (_next == step.Taps.Count / 2) _midShotAt = World.Time.FrameCount + 15;
                _next++;
                _wait = 3;
                return;
            case Phase.WaitForEnd:
                WaitForEnd(step);
                return;
            case Phase.PressButton:
                if (EndButton() is not { } button) return;
                if (--_wait > 0) return;
                Tap(button.Transform);
                NextStep();
                return;
            case Phase.WaitForNextLevel:
                if (--_wait <= 0) Finish();
                return;
        }
    }

    /// <summary>An interstitial on screen: photographed, then closed by its close button once the countdown lets it, as a player would.</summary>
    bool AdBreak()
    {
        if (GameObject.Find(Lagoon.Platform.DesktopAdOverlay.CanvasName, World)?.GetComponent<Lagoon.Platform.DesktopAdOverlay>() is not { } ad)
        {
            _adFrames = 0;
            return false;
        }
        if (++_adFrames == 1) Say("ad on screen.");
        if (_adFrames == 30) StepShot("ad");
        if (_adFrames > MaxAdFrames)
        {
            // An ad that cannot be closed ends the session in one line, well before the stage's own limit.
            Fail(string.Create(CultureInfo.InvariantCulture, $"the interstitial stayed on screen for {MaxAdFrames} frames (closable: {ad.IsClosable}, {ad.Remaining:0.0} s of countdown left)."));
            return true;
        }
        if (!ad.IsClosable || _adFrames < 30) return true;
        Tap(ad.CloseButton.Transform);
        Say("closing the ad.");
        return true;
    }

    /// <summary>Past the map's start level a won level leads to the map: once its greeting is over, press Play.</summary>
    void PressMenuPlay()
    {
        WatchRewards();
        if (CloseTournamentGreeting() || PlayFromPreBoosters()) return;
        if (SceneHandler.IsSceneLoadInProgress || MenuFlowManagerBase.FlowInProgress || MenuSceneBuilder.CurrentCoinBar is { IsLanding: true }) return;
        var play = GameObject.Find(MenuSceneBuilder.CanvasName + "/" + MenuSceneBuilder.PlayButtonName, World);
        if (play is null || ++_menuFrames < 30) return;
        _menuFrames = 0;
        StepShot("menu");
        Say("map on screen, pressing play.");
        Tap(play.Transform);
        _wait = 30;
    }

    int _preBoosterFrames;

    /// <summary>Past the pre-boosters' level, Play on the map opens their screen: its own Play starts the level, with none picked.</summary>
    bool PlayFromPreBoosters()
    {
        if (SceneHandler.IsSceneLoadInProgress || !ScreenManager.IsScreenOpen(ScreenType.PreBoosterScreen))
        {
            _preBoosterFrames = 0;
            return false;
        }
        if (++_preBoosterFrames < 30) return true;
        _preBoosterFrames = -60;
        if (ScreenManager.GetPooledScreen(ScreenType.PreBoosterScreen) is { } screen
            && GameObject.Find(Path(screen.GameObject) + "/Panel/PrimaryButton", World) is { } play)
        {
            Say("pressing play on the pre-booster screen.");
            Tap(play.Transform);
        }
        return true;
    }

    int _rewardShots, _chestFrames;

    /// <summary>Photographs a won chest on the map: opened, then its coins in the air; at the end the bar's count beside the stored one.</summary>
    void WatchRewards()
    {
        if (_rewardShots == 0 && ScreenManager.IsScreenOpen(ScreenType.SagaChestScreen)) _chestFrames++;
        if (_rewardShots == 0 && ChestOpenShot() is { } say)
        {
            // The chest's picture is asked for by what it shows, not after a count of frames: on a busy machine the
            // frames are longer and a count landed after the chest had emptied. Asked again every frame while it
            // opens, so a frame that runs past the full rays into the rewards' leaving still leaves one of it open.
            StepShot("chest", say);
            if (!say) return;
            _rewardShots = 1;
            Say(string.Create(CultureInfo.InvariantCulture, $"chest open {_chestFrames} frames after its screen opened."));
            return;
        }
        var flying = 0;
        if (Lagoon.Game.Economy.Collect.CurvedCollectRunnerHelper.Current is { } runner)
            foreach (var child in runner.GameObject.Children)
                if (child.ActiveSelf && child.Name.StartsWith("Flying", StringComparison.Ordinal)) flying++;
        if (_rewardShots == 1 && flying >= 8)
        {
            StepShot("coins-mid");
            Say(string.Create(CultureInfo.InvariantCulture, $"{flying} rewards in the air, the coin bar shows {MenuSceneBuilder.CurrentCoinBar?.ShownText}."));
            _rewardShots = 2;
        }
        if (_rewardShots == 2 && !MenuFlowManagerBase.FlowInProgress && flying == 0)
        {
            _rewardShots = 3;
            StepShot("coins-end");
            Say(string.Create(CultureInfo.InvariantCulture,
                $"rewards landed, the coin bar shows {MenuSceneBuilder.CurrentCoinBar?.ShownText}, stored {Lagoon.Game.Economy.InventoryHelper.GetInventoryItem(Lagoon.Game.Economy.InventoryItemType.Currency1, false)}."));
        }
    }

    /// <summary>
    /// Null while the chest is not open; false while it opens (asked again every frame, so the last asked is kept);
    /// true on the frame its rays are full, or the first frame its rewards have started to leave.
    /// </summary>
    static bool? ChestOpenShot()
    {
        if (!ScreenManager.IsScreenOpen(ScreenType.SagaChestScreen) || ScreenManager.GetPooledScreen(ScreenType.SagaChestScreen) is not SagaChestScreen chest
            || chest.Current is not { FreeClaimed: true } opening) return null;
        return opening.FreeEnded || chest.rays.LocalScale.X >= 1f;
    }

    void WaitForEnd(AutoPlayStep? step)
    {
        var game = GameController.Instance?.Board.Game;
        if (game is { IsEnded: false })
        {
            if (StageFrames % 120 == 0)
                Say(string.Create(CultureInfo.InvariantCulture, $"waiting for the end, {game.RemainingBlockStackCount} stacks left, {game.RemainingTime:0.0} s."));
            return;
        }
        if (step is null) return;
        var type = step.LoseByTime ? ScreenType.FailScreen : ScreenType.SuccessScreen;
        if (game is { IsEnded: true } && game.IsEndedBySuccess == step.LoseByTime)
        {
            Fail(step.LoseByTime ? $"level {_step + 1} was won, not lost by time." : "the level was lost.");
            return;
        }
        if (!ScreenManager.IsScreenOpen(type)) return;
        World.Time.TimeScale = 1f;
        // The screen's entrance plays out first, as a player would wait for it.
        if (++_endFrames < 60) return;
        StepShot(step.LoseByTime ? "fail" : "success");
        Say(step.LoseByTime ? "level lost by time." : "level won.");
        _wait = 3;
        _phase = Phase.PressButton;
    }

    ZuvoButton? EndButton()
    {
        var step = _steps[_step];
        return step.LoseByTime
            ? (ScreenManager.GetPooledScreen(ScreenType.FailScreen) as FailScreen)?.RetryButton
            : (ScreenManager.GetPooledScreen(ScreenType.SuccessScreen) as SuccessScreen)?.ClaimButton;
    }

    void NextStep()
    {
        _step++;
        _next = 0;
        _endFrames = 0;
        NextStage();
        _wait = 30;
        _phase = Phase.WaitForBoard;
        // The level the button leaves is still there for a frame or two: wait for the one that replaces it.
        _left = GameController.Instance;
    }
}
