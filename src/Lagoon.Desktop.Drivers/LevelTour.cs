using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Desktop.Drivers;

/// <summary>One level of the level tour: its number and the block-grid cell to tap for the mid-play picture.</summary>
public sealed record LevelTourStop(int Level, int I, int J);

/// <summary>
/// Photographs levels for the smoke test's pictures: each given level at rest once its board has settled, then
/// mid-play just after one tap through the window's own input, then the next level; then closes the window.
/// Shots: level-N-rest.png and level-N-mid.png in the shots folder.
/// </summary>
public sealed class LevelTour : Tour
{
    const int MaxFramesPerLevel = 60 * 30;
    const int RestFrames = 45;
    const int MidFrames = 16;

    enum Phase
    {
        Load = 0,
        WaitForBoard = 1,
        WaitForMid = 2,
    }

    readonly IReadOnlyList<LevelTourStop> _stops;
    int _index, _wait;
    Phase _phase;
    GameController? _left;

    public LevelTour(World world, Action<string> screenshot, IReadOnlyList<LevelTourStop> stops, string shots) : base(world, screenshot, shots, "Level tour") =>
        _stops = stops;

    /// <summary>Levels split by "|", each "N@i,j"; null with an error text when it does not read.</summary>
    public static IReadOnlyList<LevelTourStop>? Parse(string? text, out string? error)
    {
        error = null;
        var stops = new List<LevelTourStop>();
        foreach (var part in (text ?? "").Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var at = part.Split('@');
            var cell = at.Length == 2 ? at[1].Split(',') : [];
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

    void LevelShot(string name) => Shot(string.Create(CultureInfo.InvariantCulture, $"level-{_stops[_index].Level}-{name}.png"));

    protected override int StageFrameLimit => MaxFramesPerLevel;

    protected override string StageTimedOut() =>
        string.Create(CultureInfo.InvariantCulture, $"level {_stops[_index].Level} did not come up in {MaxFramesPerLevel} frames ({_phase}).");

    protected override void Step()
    {
        var controller = GameController.Instance;
        var stop = _stops[_index];
        switch (_phase)
        {
            case Phase.Load:
                if (controller?.Board.Game is null || SceneHandler.IsSceneLoadInProgress) return;
                _left = controller;
                LevelHelper.SetLevelIndex(stop.Level);
                SceneHandler.LoadScene(SceneType.Game, "level_tour", true);
                _wait = RestFrames;
                _phase = Phase.WaitForBoard;
                return;
            case Phase.WaitForBoard:
                if (controller == _left || controller?.Board.Game is null || SceneHandler.IsSceneLoadInProgress) return;
                if (!controller.Board.Scheduler.IsIdle || --_wait > 0) return;
                if (_wait == 0)
                {
                    LevelShot("rest");
                    return;
                }
                var p = Camera.Main!.WorldToScreenPoint(controller.Board.TapPoint(stop.I, stop.J));
                Tap(new System.Numerics.Vector2(p.X, p.Y));
                // Counted from the lift, the next frame.
                _wait = MidFrames;
                _phase = Phase.WaitForMid;
                return;
            case Phase.WaitForMid:
                if (--_wait > 0) return;
                LevelShot("mid");
                NextStage();
                if (++_index < _stops.Count) _phase = Phase.Load;
                else
                {
                    Say("done.");
                    Finish();
                }
                return;
        }
    }
}
