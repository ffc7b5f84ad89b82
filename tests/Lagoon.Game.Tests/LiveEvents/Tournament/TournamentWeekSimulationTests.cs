using System.Globalization;
using System.Text;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.LiveEvents;
using Lagoon.Game.LiveEvents.Tournament;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Time;
using Xunit.Abstractions;

namespace Lagoon.Game.Tests.LiveEvents.Tournament;

/// <summary>
/// Trophy League weeks on the manual clock with the shipped data: the player wins a level every few minutes in three
/// sessions a day, the map opens after each session (its tournament step runs), the game is closed overnight.
/// </summary>
public class TournamentWeekSimulationTests(ITestOutputHelper output)
{
    sealed class Sim : IDisposable
    {
        public readonly TestHost Host = new(resources: Fixtures.ShippedResources());
        public DateTime Now = new(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc);

        public Sim(bool trophyLeagueOnly = true)
        {
            LevelFixtures.Configure([("Tournament1Enabled", (!trophyLeagueOnly).ToString()), ("Tournament2Enabled", (!trophyLeagueOnly).ToString()), ("TournamentOpenLevel", "15")]);
            Host.World.Store.SetInt("MainLevelIndex", 40);
            DateTimeUtils.SetClock(() => Now, TimeZoneInfo.Utc);
            TournamentScreens.RegisterTemplates(Host.World.Resources);
        }

        /// <summary>One session from <paramref name="hour"/>: a won level every <paramref name="minutesPerWin"/> for <paramref name="wins"/> wins, then the map.</summary>
        public void Session(int day, int hour, int wins, int minutesPerWin)
        {
            Now = Week0.AddDays(day).AddHours(hour);
            for (var i = 0; i < wins; i++)
            {
                Now = Now.AddMinutes(minutesPerWin);
                TournamentModule.OnLevelSuccessGather(new Dictionary<string, object>());
            }
            OpenMap();
        }

        public static readonly DateTime Week0 = new(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>A new process: the records are read again from the store, as after a night with the game closed.</summary>
        public void Restart() => TournamentHelper.Reload();

        public void OpenMap() => new TournamentFlowItem(true).Process(() => { });

        public void Dispose() => Host.Dispose();
    }

    static string Standing()
    {
        var rows = TournamentHelper.GetRankings();
        var place = TournamentRules.UserIndex(rows) + 1;
        return string.Format(CultureInfo.InvariantCulture, "{0,-8} place {1,2}/{2}  you {3,4}  1st {4,4}  5th {5,4}  last {6,4}",
            TournamentHelper.League.LeagueType, place, rows.Count, TournamentHelper.League.TotalProgress, rows[0].Progress, rows[4].Progress, rows[^1].Progress);
    }

    [Fact]
    public void A_played_week_ends_on_the_next_map_visit_is_claimed_and_moves_the_tier()
    {
        using var sim = new Sim();
        Assert.True(TournamentHelper.TryStartNewTournament(true));
        Assert.Equal((TournamentType.Tournament3, Sim.Week0.AddDays(7)), (TournamentHelper.ActiveTournament, DateTimeOffset.FromUnixTimeSeconds(TournamentHelper.League.EndTimeSeconds).UtcDateTime));
        var log = new StringBuilder();
        for (var day = 0; day < 7; day++)
        {
            foreach (var hour in new[] { 8, 13, 20 })
                sim.Session(day, hour, 4, 5);
            sim.Restart(); // closed overnight
            log.AppendLine(CultureInfo.InvariantCulture, $"day {day + 1}: {Standing()}");
        }
        // Monday: the map opens, the week is over; it is finished and written before anything is shown.
        sim.Now = Sim.Week0.AddDays(7).AddHours(9);
        var trophies = TournamentHelper.League.TotalProgress;
        TournamentModule.OnLevelSuccessGather(new Dictionary<string, object>());
        Assert.Equal(trophies, TournamentHelper.League.TotalProgress);
        sim.OpenMap();
        var status = TournamentHelper.GetActiveTournamentStatus();
        Assert.Contains(status, new[] { TournamentStatus.Won, TournamentStatus.Failed });
        sim.Restart();
        Assert.Equal(status, TournamentHelper.GetActiveTournamentStatus());
        log.AppendLine("ended: " + status + ", " + Standing());

        var tier = TournamentHelper.League.LeagueType;
        Assert.True(TournamentHelper.TryStartNewTournament(false));
        Assert.Equal(status == TournamentStatus.Won ? tier + 1 : tier, TournamentHelper.League.LeagueType);
        Assert.Equal(new EventTime(TournamentHelper.League.JoinTimeSeconds).WeekStart, TournamentHelper.League.JoinTimeSeconds);
        Assert.Equal(30, TournamentHelper.League.BotNames.Distinct().Count());
        log.AppendLine("next week: " + TournamentHelper.League.LeagueType + ", " + TournamentHelper.League.BotNames.Length + " bots");
        output.WriteLine(log.ToString());
        Assert.Empty(sim.Host.LogHandler.Errors);
    }

    // The tuning: players of several paces (won levels a day in three sessions). A player at about ten wins a day
    // (one won level in three, an hour's play) should win the starter and rookie tournaments and climb the first
    // tiers within a few weeks; a slower one should not.
    [Theory]
    [InlineData(4)]
    [InlineData(10)]
    [InlineData(16)]
    public void The_tuning_lets_a_steady_player_climb_in_a_few_weeks(int winsPerDay)
    {
        var log = new StringBuilder("wins a day " + winsPerDay + "\n");
        using (var ladder = new Sim(trophyLeagueOnly: false))
        {
            // The starter hour from 8:00, its wins spread over it; then the rookie day from the claim on.
            ladder.Now = Sim.Week0.AddHours(8);
            Assert.True(TournamentHelper.TryStartNewTournament(true));
            var wins = Math.Min(winsPerDay, 11);
            for (var i = 0; i < wins; i++)
            {
                ladder.Now = ladder.Now.AddMinutes(55.0 / wins);
                TournamentModule.OnLevelSuccessGather(new Dictionary<string, object>());
            }
            ladder.Now = Sim.Week0.AddHours(9).AddMinutes(1);
            TournamentHelper.EndTournamentIfNeeded();
            log.AppendLine("starter: " + TournamentHelper.GetActiveTournamentStatus() + " " + Standing());
            Assert.True(TournamentHelper.TryStartNewTournament(false));
            if (TournamentHelper.ActiveTournament == TournamentType.Tournament2)
            {
                foreach (var hour in new[] { 13, 20, 32 })
                {
                    ladder.Now = Sim.Week0.AddHours(hour);
                    for (var i = 0; i < winsPerDay / 3; i++)
                    {
                        ladder.Now = ladder.Now.AddMinutes(5);
                        TournamentModule.OnLevelSuccessGather(new Dictionary<string, object>());
                    }
                }
                ladder.Now = Sim.Week0.AddHours(33.5);
                TournamentHelper.EndTournamentIfNeeded();
                log.AppendLine("rookie:  " + TournamentHelper.GetActiveTournamentStatus() + " " + Standing());
            }
        }
        using var sim = new Sim();
        Assert.True(TournamentHelper.TryStartNewTournament(true));
        var tiers = new List<LeagueType>();
        for (var week = 0; week < 8; week++)
        {
            for (var day = 0; day < 7; day++) PlayDay(sim, week * 7 + day, winsPerDay);
            sim.Now = Sim.Week0.AddDays(7 * (week + 1)).AddHours(7);
            sim.OpenMap();
            log.AppendLine("week " + (week + 1) + ":  " + TournamentHelper.GetActiveTournamentStatus() + " " + Standing());
            Assert.True(TournamentHelper.TryStartNewTournament(false));
            tiers.Add(TournamentHelper.League.LeagueType);
        }
        output.WriteLine(log.ToString());
        if (winsPerDay == 10) Assert.True(tiers.Take(4).Max() >= LeagueType.Silver, string.Join(",", tiers));
        if (winsPerDay == 4) Assert.True(tiers.Max() <= LeagueType.Silver, string.Join(",", tiers));
    }

    static void PlayDay(Sim sim, int day, int wins)
    {
        var sessions = new[] { 8, 13, 20 };
        for (var s = 0; s < sessions.Length; s++)
            sim.Session(day, sessions[s], wins / 3 + (s < wins % 3 ? 1 : 0), 5);
        sim.Restart();
    }
}
