using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.Levels;
using Lagoon.Game.Menu;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Economy;

namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>The tournament's start hook: its hub listener, its flow step, its map button and its screens.</summary>
public static class TournamentModule
{
    public const string MapButton = "Tournament";
    public const int MapButtonOrder = 100;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        GameEventHubHelper.Register(GameEventType.LevelSuccess, OnLevelSuccessGather, null);
        MenuFlowSteps.Register(TournamentFlowItem.FlowStep, MenuFlowOrder.Tournament, static afterWin => new TournamentFlowItem(afterWin));
        DynamicFlowSystem.FlowItems[DynamicFlowEvent.Tournament] = new TournamentFlowItem(false);
        MapEventButtons.Add(MapButton, MapButtonOrder, TournamentMenuButton.Build);
        TournamentScreens.RegisterTemplates(World.Current.Resources);
        // A level left by killing the game earned nothing: trophies are added only by a won level's event, and the
        // records are written whole after each change, so there is nothing to mend on the next start.
    }

    /// <summary>A won level's trophies go into the success parameters (a skipped level earns none).</summary>
    public static void OnLevelSuccessGather(Dictionary<string, object> parameters)
    {
        if (!TournamentHelper.IsAnyTournamentActive()) return;
        if (parameters.TryGetValue(GameParameters.CompleteType, out var type) && Equals(type, GameEndType.Skip)) return;
        var trophies = TournamentHelper.AddProgress(1, GameControllerData.GetActiveGameType() == GameType.SurvivorMode);
        if (trophies > 0) parameters[CollectibleParameterKeys.LeagueProgressAmount] = trophies;
    }
}
