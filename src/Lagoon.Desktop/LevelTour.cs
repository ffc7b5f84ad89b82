/*
 * Takes two screenshots of each listed level, using the game's scene loading and the window's
 * pointer input. Parse turns the option text into stops, and Run advances a state machine by at
 * most one step per frame. Each stop loads its level, waits for a new, idle board, takes the rest
 * picture, taps the chosen cell over two frames and takes the mid picture. The tour requests quit
 * after the last stop, or as soon as one stop exceeds its frame limit.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Desktop;

/// <summary>One level of the level tour: its number and the block-grid cell to tap for the mid-play picture.</summary>
public sealed record LevelTourStop(int Level, int I, int J);

/// <summary>
/// Photographs levels for the smoke test's pictures: each given level at rest once its board has settled, then
/// mid-play just after one tap through the window's own input, then the next level; then closes the window.
/// Shots: level-N-rest.png and level-N-mid.png in the shots folder.
/// </summary>
public sealed class LevelTour : IFrameSystem
{
    /// <summary>
    /// 1800 frames, or 30 seconds at 60 frames per second, for one stop from loading to its mid
    /// picture.
    /// </summary>
    const int MaxFramesPerLevel = 60 * 30;
    const int RestFrames = 45;
    const int MidFrames = 16;

    enum Phase
    {
        Load = 0,
        WaitForBoard = 1,
        Release = 2,
        WaitForMid = 3,
        Done = 4,
    }

    readonly World _world;
    readonly RaylibPlatform _platform;
    readonly IReadOnlyList<LevelTourStop> _stops;
    readonly string _shots;
    int _index, _frames, _wait;
    Phase _phase;
    Vector2 _point;
    /// <summary>
    /// The controller that was current when the load was requested; WaitForBoard must see a
    /// different one before it trusts the board.
    /// </summary>
    GameController? _left;
    readonly StartupShots _startup;

    public LevelTour(World world, RaylibPlatform platform, IReadOnlyList<LevelTourStop> stops, string shots)
    {
        _world = world;
        _platform = platform;
        _stops = stops;
        _shots = shots;
        Directory.CreateDirectory(shots);
        _startup = new StartupShots(world, platform, shots, "Level tour");
    }

    /// <summary>Levels split by "|", each "N@i,j"; null with an error text when it does not read.</summary>
    public static IReadOnlyList<LevelTourStop>? Parse(string? text, out string? error)
    {
        error = null;
        var stops = new List<LevelTourStop>();
        // Empty parts are dropped, so a trailing "|" is harmless, and null or blank text reaches
        // the "at least one" error below.
        foreach (var part in (text ?? "").Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var at = part.Split('@');
            var cell = at.Length == 2 ? at[1].Split(',') : [];
            // NumberStyles.None takes digits only, so signs and inner spaces are refused: "15@3,1"
            // gives level 15, cell 3,1, while "15@3, 1" fails. One bad part rejects the whole
            // list.
            if (cell.Length != 2 ||
                !int.TryParse(at[0], NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1 ||
                !int.TryParse(cell[0], NumberStyles.None, CultureInfo.InvariantCulture, out var i) ||
                !int.TryParse(cell[1], NumberStyles.None, CultureInfo.InvariantCulture, out var j))
            {
                error = $"--level-tour needs levels as \"1@0,2|15@3,1\" (level @ cell to tap), found \"{part}\".";
                return null;
            }
            stops.Add(new LevelTourStop(level, i, j));
        }
        if (stops.Count == 0) error = "--level-tour needs at least one level.";
        return stops.Count == 0 ? null : stops;
    }

    static void Say(string line) => Console.WriteLine("Level tour: " + line);

    void Shot(string name)
    {
        // The name comes from the current stop, so a shot must be requested before _index moves
        // on.
        var file = string.Create(CultureInfo.InvariantCulture, $"level-{_stops[_index].Level}-{name}.png");
        _platform.RequestScreenshot(Path.Combine(_shots, file));
        Say("screenshot " + file + ".");
    }

    void Quit(string? error = null)
    {
        if (error is not null) Log.Error("Level tour: " + error);
        else Say("done.");
        _world.Input.QuitRequested = true;
        // Done makes later calls to Run return before they index _stops, where _index may already
        // equal the count.
        _phase = Phase.Done;
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Input || _phase == Phase.Done) return;
        // A first start answers the consent pop-up on the way to the first level.
        if (!_startup.Run()) return;
        // Frames spent in the startup step are not counted, as Run returns before reaching this.
        if (++_frames > MaxFramesPerLevel)
        {
            Quit(string.Create(CultureInfo.InvariantCulture, $"level {_stops[_index].Level} did not come up in time ({_phase})."));
            return;
        }
        var controller = GameController.Instance;
        var stop = _stops[_index];
        switch (_phase)
        {
            case Phase.Load:
                // A load is requested only once some board exists and no other scene load is
                // running, also for the first stop.
                if (controller?.Board.Game is null || SceneHandler.IsSceneLoadInProgress) return;
                _left = controller;
                LevelHelper.SetLevelIndex(stop.Level);
                SceneHandler.LoadScene(SceneType.Game, "level_tour", true);
                _wait = RestFrames;
                _phase = Phase.WaitForBoard;
                return;
            case Phase.WaitForBoard:
                // Until the scene is replaced, Instance can still be the old level's controller,
                // whose idle board would otherwise be photographed.
                if (controller == _left || controller?.Board.Game is null || SceneHandler.IsSceneLoadInProgress) return;
                // Only idle frames count down, and a busy frame pauses the count without
                // restarting it.
                if (!controller.Board.Scheduler.IsIdle || --_wait > 0) return;
                // The 45th idle frame takes the picture and returns; on the next idle frame _wait
                // is -1, so control falls through to the tap and the picture precedes it.
                if (_wait == 0)
                {
                    Shot("rest");
                    return;
                }
                var p = Camera.Main!.WorldToScreenPoint(controller.Board.TapPoint(stop.I, stop.J));
                // Kept so that the release lands on the same screen point as the press, one frame
                // later.
                _point = new Vector2(p.X, p.Y);
                _world.Input.MovePointer(_point);
                _world.Input.SetPointer(PointerButton.Left, true);
                _phase = Phase.Release;
                return;
            case Phase.Release:
                _world.Input.MovePointer(_point);
                _world.Input.SetPointer(PointerButton.Left, false);
                _wait = MidFrames;
                _phase = Phase.WaitForMid;
                return;
            case Phase.WaitForMid:
                if (--_wait > 0) return;
                Shot("mid");
                // The next stop gets a full frame allowance of its own.
                _frames = 0;
                if (++_index == _stops.Count) Quit();
                else _phase = Phase.Load;
                return;
        }
    }
}
