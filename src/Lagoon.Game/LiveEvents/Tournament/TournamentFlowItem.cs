using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.Levels;

namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>
/// The tournament's step of the menu entry flow, after the map's progress: finishes a tournament whose time is up
/// and opens its standings with the claim; offers the intro when no tournament runs yet or the ladder is in a break.
/// </summary>
public sealed class TournamentFlowItem(bool afterWin) : DynamicFlowItem
{
    public const string FlowStep = "Tournament";

    public override DynamicFlowEvent eventType => DynamicFlowEvent.Tournament;

    public bool AfterWin => afterWin;

    public override bool InFTUETillLevel(int maxLevel, out int firstFTUElevel)
    {
        var open = TournamentHelper.OpenLevel;
        var level = LevelHelper.GetLevelIndex();
        firstFTUElevel = open > level && open <= maxLevel ? open : -1;
        return firstFTUElevel >= 0;
    }

    public override bool ShouldProcess(bool isAfterWin) => true;

    public override void Process(Action onComplete)
    {
        // First, whatever the hold: a tournament past its end is finished and written.
        TournamentHelper.EndTournamentIfNeeded();
        if (IsReadyToProcess(afterWin))
        {
            if (TournamentHelper.IsCurrentTournamentEnded())
            {
                if (TournamentScreens.ShowLeaderboard(false, onComplete)) return;
            }
            else if (LevelHelper.GetLevelIndex() >= TournamentHelper.OpenLevel
                     && (TournamentHelper.GetPreviousTournamentType() is null && !TournamentHelper.IsTournamentActive() || TournamentHelper.IsInBreak))
            {
                if (TournamentScreens.ShowIntro(onComplete)) return;
            }
        }
        onComplete();
    }
}
