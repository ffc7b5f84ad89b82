using Lagoon.Engine;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Services.Device;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>The level scene's developer options: reload, win or lose the running level, and the player's id.</summary>
public static class GameControllerDebugOptions
{
    public const string LevelSystemCategory = DebugOptionSet.LevelSystemCategory;
    public const string UserIdCategory = "User ID";

    [StartHook(StartMoment.AfterFirstScene)]
    public static void Register()
    {
        DebugConsole.AddButton(LevelSystemCategory, nameof(LoadLevelSr), LoadLevelSr);
        DebugConsole.AddButton(LevelSystemCategory, nameof(LevelSuccessSr), LevelSuccessSr);
        DebugConsole.AddButton(LevelSystemCategory, nameof(LevelFailSr), LevelFailSr);
        DebugConsole.Register(new TextOption(UserIdCategory, nameof(UserID), () => UserID, null));
        DebugConsole.Register(new FloatOption(TimerHudCategory, nameof(TimerHud.WarningAnimDuration), () => TimerHud.WarningAnimDuration, v => TimerHud.WarningAnimDuration = v));
        DebugConsole.Register(new TextOption(TimerHudCategory, nameof(TimerHud.WarningCurve), () => TimerHud.WarningCurve.ToString(), SetWarningCurve));
    }

    public const string TimerHudCategory = "Anim - TimerHUD";

    // An ease by its name; anything else keeps the current one.
    static void SetWarningCurve(string name)
    {
        if (Enum.TryParse<Ease>(name.Trim(), ignoreCase: true, out var ease) && Enum.IsDefined(ease) && !int.TryParse(name, out _)) TimerHud.WarningCurve = ease;
        else Log.Warning("Anim - TimerHUD: \"" + name + "\" is no ease; the warning keeps " + TimerHud.WarningCurve + ".");
    }

    public static void LoadLevelSr() => SceneHandler.LoadScene(SceneType.Game, "", true);

    /// <summary>The board marks success and starts its success sequence at once.</summary>
    public static void LevelSuccessSr()
    {
        if (RunningBoard(nameof(LevelSuccessSr)) is { } game && !game.ForceSuccess())
            Log.Warning(nameof(LevelSuccessSr) + ": the level is already decided.");
    }

    /// <summary>The board loses the level as if the countdown ran out.</summary>
    public static void LevelFailSr()
    {
        if (RunningBoard(nameof(LevelFailSr)) is { } game && !game.ForceFail(LevelFailReason.Time))
            Log.Warning(nameof(LevelFailSr) + ": the level is already decided.");
    }

    public static string UserID => ZuvoIdHelper.GetID();

    // Outside a level, or on a board that failed to build, there is nothing to end.
    static PuzzleGame? RunningBoard(string option)
    {
        var game = GameController.Instance is { IsDestroyed: false } controller ? controller.Board?.Game : null;
        if (game is null) Log.Warning(option + ": no level is being played.");
        return game;
    }
}
