/*
 * Drives the menu as a small state machine, taking pictures on the way. Step runs the current
 * phase, and _wait counts down the calls until that phase may act. WaitForMap repeats until the
 * listed levels are photographed, then scrolls to a chest; the later phases tap the chest, check
 * its tooltip, tap the settings button and check the pop-up. A check that finds nothing calls Fail
 * with the reason and returns. Parse turns the option's text into the level list that the
 * constructor needs.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Tooltips;
using Lagoon.Game.Levels;
using Lagoon.Game.Menu;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Desktop.Drivers;

/// <summary>
/// Walks the menu through the window's own input for the smoke test's pictures: the map at each given level, then at
/// the last one a chest marker's tooltip and the settings pop-up, then closes the window.
/// Shots: map-level-N.png, tooltip-chest.png, settings.png in the shots folder.
/// </summary>
public sealed class MenuTour : Tour
{
    /// <summary>
    /// 3600 frames, a minute at 60 frames a second. NextStage is not called in this tour, so the
    /// limit has to cover the whole walk and not one level.
    /// </summary>
    const int MaxFrames = 60 * 60;
    const int SettleFrames = 30;

    enum Phase
    {
        WaitForMap = 0,
        PressChest = 1,
        WaitForTooltip = 2,
        PressSettings = 3,
        WaitForSettings = 4,
    }

    readonly IReadOnlyList<int> _levels;
    /// <summary>
    /// _level is an index into _levels, not a level number. _wait is decremented before it is
    /// tested, so a value of 30 acts on the 30th counted call.
    /// </summary>
    int _level, _wait = SettleFrames;
    Phase _phase;

    public MenuTour(World world, Action<string> screenshot, IReadOnlyList<int> levels, string shots) : base(world, screenshot, shots, "Menu tour") =>
        _levels = levels;

    /// <summary>Levels split by ",", each at least 1; null with an error text when it does not read.</summary>
    public static List<int>? Parse(string? text, out string? error)
    {
        error = null;
        var levels = new List<int>();
        // Null text counts as empty, and blank entries are dropped, so "1, 25," gives 1 and 25.
        // Order and duplicates are kept.
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // NumberStyles.None accepts digits only, so "-3", "+3" and "1.5" are refused, as are 0
            // and a number too large for an int. One bad entry rejects the whole list.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
            {
                error = $"--menu-tour needs level numbers as \"1,25\", found \"{part}\".";
                return null;
            }
            levels.Add(level);
        }
        if (levels.Count == 0) error = "--menu-tour needs at least one level.";
        return levels.Count == 0 ? null : levels;
    }

    protected override int StageFrameLimit => MaxFrames;

    protected override string StageTimedOut() => $"the tour did not finish in {MaxFrames} frames ({_phase}).";

    static bool MapSettled() =>
        SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress && !MenuFlowManagerBase.FlowInProgress
        && SagaController.Instance is not null && !SagaController.Instance.scroller.IsJumping;

    protected override void Step()
    {
        // While this returns true no phase runs and _wait stands still.
        if (CloseTournamentGreeting()) return;
        switch (_phase)
        {
            case Phase.WaitForMap:
                // The countdown runs only on calls where the map is settled; if it becomes
                // unsettled midway the count pauses and does not start over.
                if (!MapSettled() || --_wait > 0) return;
                var level = _levels[_level];
                // A level that is not current is set and the menu reloaded, and the picture is
                // taken on a later pass, when the two match. With levels 1 and 25 starting at 1,
                // the first is shot without a reload and the second after one.
                if (LevelHelper.GetLevelIndex() != level)
                {
                    LevelHelper.SetLevelIndex(level);
                    SceneHandler.LoadScene(SceneType.Menu, "MenuTour", false);
                    _wait = SettleFrames;
                    return;
                }
                Shot(string.Create(CultureInfo.InvariantCulture, $"map-level-{level}.png"));
                if (++_level < _levels.Count)
                {
                    // Leaves one idle call after the picture before the next level's reload can
                    // begin.
                    _wait = 2;
                    return;
                }
                // The nearest coming chest is scrolled to the middle of the view before it is tapped.
                var map = SagaController.Instance!;
                // The loop does not stop at a match, so the last one wins. That is the nearest
                // chest only while Data runs from high diff to low: chests at 12, 5 and -3 pick
                // the one at 5. With no match there is no jump, and PressChest tries whatever is
                // in view.
                var nearest = -1;
                for (var i = 0; i < map.Data.Count; i++)
                    if (map.Data[i].Chest is not null && map.Data[i].diff >= 0) nearest = i;
                if (nearest >= 0) map.scroller.JumpToDataIndex(nearest, 0.5f, 0.5f);
                _wait = 10;
                _phase = Phase.PressChest;
                return;
            case Phase.PressChest:
                if (--_wait > 0) return;
                if (VisibleChest() is not { } chest)
                {
                    Fail("no chest marker is in view at level " + LevelHelper.GetLevelIndex().ToString(CultureInfo.InvariantCulture) + ".");
                    return;
                }
                Tap(chest.WindowCenter);
                _wait = 40;
                _phase = Phase.WaitForTooltip;
                return;
            case Phase.WaitForTooltip:
                if (--_wait > 0) return;
                // The pattern fails both for a missing view and for one whose visuals are off.
                if (TooltipHelper.GetView(TooltipViewType.Default) is not { VisualsActive: true })
                {
                    Fail("the chest marker's tooltip did not open.");
                    return;
                }
                Shot("tooltip-chest.png");
                _wait = 3;
                _phase = Phase.PressSettings;
                return;
            case Phase.PressSettings:
                if (--_wait > 0) return;
                var settings = GameObject.Find(MenuSceneBuilder.CanvasName + "/TopBar/" + MenuSceneBuilder.SettingsButtonName, World);
                if (settings is null)
                {
                    Fail("the map has no settings button.");
                    return;
                }
                Tap(settings.Transform);
                _wait = 45;
                _phase = Phase.WaitForSettings;
                return;
            case Phase.WaitForSettings:
                if (--_wait > 0) return;
                if (!ScreenManager.IsScreenOpen(ScreenType.SettingsScreen))
                {
                    Fail("the settings pop-up did not open.");
                    return;
                }
                Shot("settings.png");
                Say("done.");
                Finish();
                return;
        }
    }

    /// <summary>The window rectangle of a chest marker well inside the view, nearest the middle.</summary>
    RectTransform? VisibleChest()
    {
        // Positions are read from the layout below, so it is brought up to date first, after the
        // jump has moved the cells.
        UI.UpdateLayout();
        var map = SagaController.Instance;
        if (map is null) return null;
        var height = World.Platform.ScreenSize.Y;
        RectTransform? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cell in map.scroller.ActiveCells)
        {
            if (cell is not Track { Chest: not null } track || !track.sagaChest.ActiveInHierarchy) continue;
            var rect = (RectTransform)track.sagaChest.Transform;
            var y = rect.WindowCenter.Y;
            // Only the middle half of the window counts: at a height of 2000, y from 500 to 1500.
            // This keeps the tap off markers near the edges.
            if (y < height * 0.25f || y > height * 0.75f) continue;
            var distance = MathF.Abs(y - height / 2);
            // On a tie the cell met first is kept.
            if (distance >= bestDistance) continue;
            best = rect;
            bestDistance = distance;
        }
        return best;
    }
}
