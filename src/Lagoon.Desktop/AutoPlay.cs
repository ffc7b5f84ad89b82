using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Desktop;

/// <summary>
/// Plays a level through the window's own input path: each tap presses and releases the pointer over a board cell
/// once the board has settled, as a finger would. Saves screenshots at the start, mid-play and on the success
/// screen, then closes the window. Used by the window smoke test.
/// </summary>
public sealed class AutoPlay : IFrameSystem
{
    const int MaxFrames = 60 * 240;

    readonly World _world;
    readonly RaylibPlatform _platform;
    readonly IReadOnlyList<(int I, int J)> _taps;
    readonly string _shots;
    int _frame, _next, _wait = 30, _phase, _successFrames, _midShotAt = -1;
    Vector2 _point;

    public AutoPlay(World world, RaylibPlatform platform, IReadOnlyList<(int I, int J)> taps, string shots)
    {
        _world = world;
        _platform = platform;
        _taps = taps;
        _shots = shots;
        Directory.CreateDirectory(shots);
    }

    /// <summary>"i,j;i,j;..." as a list of cells; null with an error text when it does not read.</summary>
    public static List<(int I, int J)>? Parse(string? text, out string? error)
    {
        error = null;
        var list = new List<(int, int)>();
        foreach (var part in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var xy = part.Split(',');
            if (xy.Length != 2 || !int.TryParse(xy[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
                               || !int.TryParse(xy[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var j) || i < 0 || j < 0)
            {
                error = $"--play needs cells as \"i,j;i,j\", found \"{part}\".";
                return null;
            }
            list.Add((i, j));
        }
        if (list.Count == 0) error = "--play needs at least one cell.";
        return error is null ? list : null;
    }

    void Shot(string name)
    {
        _platform.RequestScreenshot(Path.Combine(_shots, name));
        Log.Info("Autoplay: screenshot " + name + ".");
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Input) return;
        var input = _world.Input;
        if (++_frame > MaxFrames)
        {
            Log.Error("Autoplay: the level did not end in time.");
            input.QuitRequested = true;
            return;
        }
        if (_midShotAt == _frame) Shot("mid.png");
        var controller = GameController.Instance;
        var board = controller?.Board;
        if (board?.Game is not { } game) return;
        switch (_phase)
        {
            case 0: // waiting for a settled board
                if (_wait > 0 && --_wait > 0) return;
                if (game.IsEnded)
                {
                    // A won level shows its screen after the boats; a lost one is reported below.
                    if (game.IsEndedBySuccess) _phase = 3;
                    break;
                }
                if (!board.Scheduler.IsIdle) break;
                if (_next == 0) Shot("start.png");
                if (_next >= _taps.Count)
                {
                    _phase = 3;
                    break;
                }
                var p = Camera.Main!.WorldToScreenPoint(board.TapPoint(_taps[_next].I, _taps[_next].J));
                _point = new Vector2(p.X, p.Y);
                input.MovePointer(_point);
                input.SetPointer(PointerButton.Left, true);
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: tap ({_taps[_next].I}, {_taps[_next].J}) at ({_point.X:0}, {_point.Y:0}), {game.RemainingBlockStackCount} stacks left."));
                _phase = 1;
                break;
            case 1: // release over the same cell
                input.MovePointer(_point);
                input.SetPointer(PointerButton.Left, false);
                if (_next == _taps.Count / 2) _midShotAt = _frame + 14;
                _next++;
                _wait = 3;
                _phase = 0;
                break;
        }
        if (_phase == 3)
        {
            if (_frame % 120 == 0)
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: waiting for the end, {game.RemainingBlockStackCount} stacks left, {game.RemainingTime:0.0} s, idle {board.Scheduler.IsIdle}, ended {game.IsEnded}, won {game.IsWon}."));
            if (controller is null || !Lagoon.Game.Modules.UI.Screens.ScreenManager.IsScreenOpen(Lagoon.Game.Modules.UI.Screens.ScreenType.SuccessScreen)) return;
            if (++_successFrames == 60) Shot("success.png");
            if (_successFrames == 62)
            {
                Log.Info("Autoplay: level won.");
                input.QuitRequested = true;
            }
        }
        if (game.IsEnded && !game.IsEndedBySuccess)
        {
            Log.Error("Autoplay: the level was lost.");
            input.QuitRequested = true;
        }
    }
}
