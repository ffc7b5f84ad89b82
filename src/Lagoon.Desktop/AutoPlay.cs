using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;
using Lagoon.Game.UI;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Levels;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Menu;

namespace Lagoon.Desktop;

/// <summary>One level of an auto-played session: won by these taps, or lost by letting the countdown run out after them.</summary>
public sealed record AutoPlayStep(IReadOnlyList<(int I, int J)> Taps, bool LoseByTime);

/// <summary>
/// Plays a session through the window's own input path, as a finger would: each tap presses and releases the pointer
/// over a board cell once the board has settled, and the end screens are left by pressing their buttons where they
/// are drawn (Claim after a win, Retry after a loss, Play on the map a win leads to). After the last step it waits for the next level to settle on
/// screen, then closes the window. Screenshots go to the shots folder, numbered by step. Used by the window smoke test.
/// </summary>
public sealed class AutoPlay : IFrameSystem
{
    const int MaxFramesPerStep = 60 * 240;

    // Waiting out a countdown at real speed would take minutes; scaled time runs it faster, the input stays real.
    const float TimeOutScale = 16f;

    enum Phase
    {
        WaitForBoard = 0,
        Release = 1,
        WaitForEnd = 2,
        PressButton = 3,
        ReleaseButton = 4,
        WaitForNextLevel = 5,
        Done = 6,
        ReleasePlay = 7,
    }

    readonly World _world;
    readonly RaylibPlatform _platform;
    readonly IReadOnlyList<AutoPlayStep> _steps;
    readonly string _shots;
    int _step, _frame, _stepFrames, _next, _wait = 30, _endFrames, _midShotAt = -1, _menuFrames, _adFrames;
    bool _adPressed;
    Phase _phase;
    Vector2 _point;
    GameController? _left;
    readonly StartupShots _startup;

    public AutoPlay(World world, RaylibPlatform platform, IReadOnlyList<AutoPlayStep> steps, string shots)
    {
        _world = world;
        _platform = platform;
        _steps = steps;
        _shots = shots;
        Directory.CreateDirectory(shots);
        // Every sound that starts or is stopped, on the machine's monotonic clock, so a recording of the session can be lined up with it.
        if (platform.Audio is RaylibAudioOutput audio)
        {
            audio.Mixer.Started += s => Say(string.Create(CultureInfo.InvariantCulture,
                $"sound {s.Clip.Name} on {s.Voice} at {Now():0.000000}, volume {s.Volume:0.###}, pitch {s.Pitch:0.####}, delay {s.Delay:0.####}{(s.Loop ? ", looping" : "")}."));
            audio.Mixer.Stopped += voice => Say(string.Create(CultureInfo.InvariantCulture, $"sound stopped on {voice} at {Now():0.000000}."));
        }
        _startup = new StartupShots(world, platform, shots, "Autoplay");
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

    void Shot(string name)
    {
        var file = string.Create(CultureInfo.InvariantCulture, $"{_step + 1}-{name}.png");
        _platform.RequestScreenshot(Path.Combine(_shots, file));
        Say("screenshot " + file + ".");
    }

    // The game's log handler keeps only errors; the session's progress is the harness's own output.
    static void Say(string line) => Console.WriteLine("Autoplay: " + line);

    void Quit(string? error = null)
    {
        if (error is not null) Log.Error("Autoplay: " + error);
        _world.Time.TimeScale = 1f;
        _world.Input.QuitRequested = true;
        _phase = Phase.Done;
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Input || _phase == Phase.Done) return;
        _frame++;
        // The start: the splash, the consent pop-up (accepted by a click) and the loading bar, before any level.
        if (!_startup.Run()) return;
        if (AdBreak()) return;
        if (++_stepFrames > MaxFramesPerStep)
        {
            Quit(string.Create(CultureInfo.InvariantCulture, $"level {_step + 1} of the session did not end in time ({_phase})."));
            return;
        }
        if (_midShotAt == _frame) Shot("mid");
        var controller = GameController.Instance;
        var board = controller?.Board;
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
                if (step is null)
                {
                    Shot("level");
                    Say(string.Create(CultureInfo.InvariantCulture, $"session done, level {LevelHelper.GetLevelIndex()} on screen."));
                    _wait = 3;
                    _phase = Phase.WaitForNextLevel;
                    return;
                }
                if (_next == 0) Shot("start");
                if (_next >= step.Taps.Count)
                {
                    if (step.LoseByTime) _world.Time.TimeScale = TimeOutScale;
                    _phase = Phase.WaitForEnd;
                    return;
                }
                var p = Camera.Main!.WorldToScreenPoint(board.TapPoint(step.Taps[_next].I, step.Taps[_next].J));
                Press(new Vector2(p.X, p.Y));
                Say(string.Create(CultureInfo.InvariantCulture, $"tap ({step.Taps[_next].I}, {step.Taps[_next].J}) at ({_point.X:0}, {_point.Y:0}), {game.RemainingBlockStackCount} stacks left."));
                _phase = Phase.Release;
                return;
            case Phase.Release:
                Release();
                if (_next == step!.Taps.Count / 2) _midShotAt = _frame + 14;
                _next++;
                _wait = 3;
                _phase = Phase.WaitForBoard;
                return;
            case Phase.WaitForEnd:
                WaitForEnd(step);
                return;
            case Phase.PressButton:
                if (EndButton() is not { } button) return;
                if (--_wait > 0) return;
                UI.UpdateLayout();
                Press(((RectTransform)button.Transform).WindowCenter);
                _phase = Phase.ReleaseButton;
                return;
            case Phase.ReleaseButton:
                Release();
                NextStep();
                return;
            case Phase.WaitForNextLevel:
                if (--_wait <= 0) Quit();
                return;
            case Phase.ReleasePlay:
                Release();
                _wait = 30;
                _phase = Phase.WaitForBoard;
                return;
        }
    }

    /// <summary>An interstitial on screen: photographed, then closed by its close button once the countdown lets it, as a player would.</summary>
    bool AdBreak()
    {
        // The finger lifts on the frame after the press, whether the ad has gone by then or not.
        if (_adPressed)
        {
            Release();
            _adPressed = false;
            return true;
        }
        if (GameObject.Find(Lagoon.Platform.DesktopAdOverlay.CanvasName, _world)?.GetComponent<Lagoon.Platform.DesktopAdOverlay>() is not { } ad)
        {
            _adFrames = 0;
            return false;
        }
        if (++_adFrames == 1) Say("ad on screen.");
        if (_adFrames == 30) Shot("ad");
        if (!ad.IsClosable || _adFrames < 30) return true;
        UI.UpdateLayout();
        Press(((RectTransform)ad.CloseButton.Transform).WindowCenter);
        Say("closing the ad.");
        _adPressed = true;
        return true;
    }

    /// <summary>Past the map's start level a won level leads to the map: once its greeting is over, press Play.</summary>
    void PressMenuPlay()
    {
        WatchRewards();
        if (SceneHandler.IsSceneLoadInProgress || MenuFlowManagerBase.FlowInProgress || MenuSceneBuilder.CurrentCoinBar is { IsLanding: true }) return;
        var play = GameObject.Find(MenuSceneBuilder.CanvasName + "/" + MenuSceneBuilder.PlayButtonName, _world);
        if (play is null || ++_menuFrames < 30) return;
        _menuFrames = 0;
        Shot("menu");
        Say("map on screen, pressing play.");
        UI.UpdateLayout();
        Press(((RectTransform)play.Transform).WindowCenter);
        _phase = Phase.ReleasePlay;
    }

    int _chestFrames, _rewardShots;

    /// <summary>Photographs a won chest on the map: opened, then its coins in the air; at the end the bar's count beside the stored one.</summary>
    void WatchRewards()
    {
        if (ScreenManager.IsScreenOpen(ScreenType.SagaChestScreen) && _rewardShots == 0 && ++_chestFrames == 100)
        {
            Shot("chest");
            _rewardShots = 1;
            return;
        }
        var flying = 0;
        if (Lagoon.Game.Economy.Collect.CurvedCollectRunnerHelper.Current is { } runner)
            foreach (var child in runner.GameObject.Children)
                if (child.ActiveSelf && child.Name.StartsWith("Flying", StringComparison.Ordinal)) flying++;
        if (_rewardShots == 1 && flying >= 8)
        {
            Shot("coins-mid");
            Say(string.Create(CultureInfo.InvariantCulture, $"{flying} rewards in the air, the coin bar shows {MenuSceneBuilder.CurrentCoinBar?.ShownText}."));
            _rewardShots = 2;
        }
        if (_rewardShots == 2 && !MenuFlowManagerBase.FlowInProgress && flying == 0)
        {
            _rewardShots = 3;
            Shot("coins-end");
            Say(string.Create(CultureInfo.InvariantCulture,
                $"rewards landed, the coin bar shows {MenuSceneBuilder.CurrentCoinBar?.ShownText}, stored {Lagoon.Game.Economy.InventoryHelper.GetInventoryItem(Lagoon.Game.Economy.InventoryItemType.Currency1, false)}."));
        }
    }

    // The finger lifts where it went down, so the press and the release land on the same thing.
    void Release()
    {
        _world.Input.MovePointer(_point);
        _world.Input.SetPointer(PointerButton.Left, false);
    }

    void Press(Vector2 point)
    {
        _point = point;
        _world.Input.MovePointer(_point);
        _world.Input.SetPointer(PointerButton.Left, true);
    }

    void WaitForEnd(AutoPlayStep? step)
    {
        var game = GameController.Instance?.Board.Game;
        if (game is { IsEnded: false })
        {
            if (_stepFrames % 120 == 0)
                Say(string.Create(CultureInfo.InvariantCulture, $"waiting for the end, {game.RemainingBlockStackCount} stacks left, {game.RemainingTime:0.0} s."));
            return;
        }
        if (step is null) return;
        var type = step.LoseByTime ? ScreenType.FailScreen : ScreenType.SuccessScreen;
        if (game is { IsEnded: true } && game.IsEndedBySuccess == step.LoseByTime)
        {
            Quit(step.LoseByTime ? $"level {_step + 1} was won, not lost by time." : "the level was lost.");
            return;
        }
        if (!ScreenManager.IsScreenOpen(type)) return;
        _world.Time.TimeScale = 1f;
        // The screen's entrance plays out first, as a player would wait for it.
        if (++_endFrames < 60) return;
        Shot(step.LoseByTime ? "fail" : "success");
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
        _stepFrames = 0;
        _wait = 30;
        _phase = Phase.WaitForBoard;
        // The level the button leaves is still there for a frame or two: wait for the one that replaces it.
        _left = GameController.Instance;
    }
}
