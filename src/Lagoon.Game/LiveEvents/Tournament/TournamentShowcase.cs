namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>A Trophy League in progress for the interface showcase: started this Monday, the player some wins in.</summary>
public static class TournamentShowcase
{
    public static void Seed(bool ended)
    {
        // A player well past the open level.
        App.Persistence.PersistenceManager.Set(Levels.LevelHelper.PersistedTypes.MainLevelIndex, 40);
        var records = TournamentHelper.Records;
        records.Ladder.TournamentStatuses[TournamentType.Tournament1] = TournamentStatus.Completed;
        records.Ladder.TournamentStatuses[TournamentType.Tournament2] = TournamentStatus.Won;
        records.Ladder.PreviousTournament = TournamentType.Tournament2;
        if (!TournamentHelper.TryStartNewTournament(false)) return;
        var now = EventClock.Now();
        var league = records.League;
        if (ended)
        {
            // Shift the week back so it is over now: the standings are its final ones.
            league.JoinTimeSeconds -= EventTime.WeekSeconds;
            league.EndTimeSeconds = now.WeekStart;
            foreach (var s in league.PartialData) s.StartSeconds -= EventTime.WeekSeconds;
        }
        else league.JoinTimeSeconds = Math.Min(league.JoinTimeSeconds, now.Seconds - 3 * EventTime.DaySeconds);
        var wins = ended ? 70 : 30;
        league.PartialData[^1].DailyProgress = [wins / 3, wins / 3, wins - 2 * (wins / 3), 0, 0, 0, 0];
        league.TotalProgress = wins * 10;
        TournamentHelper.UpdatePersistedData();
        if (ended) TournamentHelper.EndTournamentIfNeeded();
    }
}
