/*
 * Tests the tournament rules by playing them on an in-memory state. Run bundles that state with
 * its own data, settings, clock and player level; a typical test calls Start, Win and EndAfter in
 * turn, then Start again, which brings the ladder to its next tournament. EndAfter moves the clock
 * forward and it stays there, so later steps happen after the tournament's end. Some tests fill in
 * the state by hand instead, to begin in the middle of the ladder.
 */
using Lagoon.Game.Economy;
using Lagoon.Game.LiveEvents;
using Lagoon.Game.LiveEvents.Tournament;
using static Lagoon.Game.LiveEvents.Tournament.TournamentStatus;
using static Lagoon.Game.LiveEvents.Tournament.TournamentType;
using static Lagoon.Game.Tests.LiveEvents.Tournament.Times;

namespace Lagoon.Game.Tests.LiveEvents.Tournament;

public class TournamentRulesTests
{
    // Three slow bots (2, 1 and 0 trophies an hour): ten won levels beat them all; no wins loses to two.
    static FakeData Data() => new FakeData()
        .With(Tournament1, LeagueType.Bronze, [2, 1, 0], up: 1)
        .With(Tournament2, LeagueType.Bronze, [2, 1, 0], up: 1)
        .With(Tournament3, LeagueType.Bronze, [200, 1, 0], up: 1, down: 1)
        .With(Tournament3, LeagueType.Silver, [20, 1, 1, 1, 1], up: 1, down: 1)
        .With(Tournament3, LeagueType.Gold, [1, 0], up: 1, down: 1)
        .With(Tournament3, LeagueType.Legend, [1, 0], up: 1, down: 1);

    /// <summary>
    /// One player's game. The fields are mutable so that a test can change the clock, settings or
    /// level between two steps.
    /// </summary>
    sealed class Run
    {
        public readonly TournamentState State = new();
        /// <summary>
        /// Built anew for each Run, so a test can remove or add files without touching another
        /// test's data.
        /// </summary>
        public readonly FakeData Data = TournamentRulesTests.Data();
        public TournamentSettings Settings = Times.Settings;
        /// <summary>
        /// Ten hours into Monday, so that a start at the current time can be told apart from one at
        /// the start of the day or week.
        /// </summary>
        public EventTime Now = Monday.AddSeconds(10 * 3600);
        public int Level = 20;

        /// <summary>
        /// True only for the Started outcome. The out value is dropped here; the test that needs it
        /// calls TournamentRules.Start itself.
        /// </summary>
        public bool Start(bool first) => TournamentRules.Start(State, Now, Settings, Data, first, Level, new FakeDressing(), out _) == TournamentRules.StartOutcome.Started;

        public void Win(int times)
        {
            // A win at multiplier 1 adds 10 trophies, so ten wins give 100 against the 2 that the
            // best starter bot earns in its hour.
            for (var i = 0; i < times; i++) TournamentRules.AddProgress(State, Now, Settings, 1, false);
        }

        /// <summary>
        /// Returns the type that was just finished, or null if there was nothing to end.
        /// </summary>
        public TournamentType? EndAfter()
        {
            // One second past the end makes sure the tournament is over, whatever its length.
            Now = new EventTime(State.League.EndTimeSeconds + 1);
            return TournamentRules.EndIfNeeded(State, Now, Settings, Data);
        }

        /// <summary>
        /// The three statuses in ladder order, joined into one text so that an assertion shows the
        /// whole ladder at once.
        /// </summary>
        public string Statuses => string.Join(" ", TournamentRules.Types.Select(t => State.Ladder.StatusOf(t)));
    }

    [Fact]
    public void The_ladder_runs_from_the_starter_to_the_trophy_league_on_wins_and_repeats_on_a_loss()
    {
        var run = new Run();
        Assert.Equal(Tournament1, TournamentRules.ActiveType(run.State.Ladder, run.Settings));
        Assert.True(run.Start(first: true));
        Assert.Equal("Active Inactive Inactive", run.Statuses);
        // The starter tournament begins at the moment of joining and lasts one hour.
        Assert.Equal((1, run.Now.Seconds, run.Now.Seconds + 3600), (run.State.League.LeagueId, run.State.League.JoinTimeSeconds, run.State.League.EndTimeSeconds));

        run.Win(10);
        Assert.Equal(Tournament1, run.EndAfter());
        Assert.Equal("Won Inactive Inactive", run.Statuses);
        Assert.True(run.Start(first: false));
        // A won tournament turns Completed only when the next Start moves the ladder on; until
        // then it stays Won.
        Assert.Equal("Completed Active Inactive", run.Statuses);
        // The id counts the tries within one tournament type: it is 1 again for the rookie
        // tournament and goes to 2 when that is repeated.
        Assert.Equal(1, run.State.League.LeagueId);

        // No wins: two bots pass the player, the rookie tournament is played again with the next id.
        Assert.Equal(Tournament2, run.EndAfter());
        Assert.Equal("Completed Failed Inactive", run.Statuses);
        Assert.True(run.Start(first: false));
        Assert.Equal("Completed Active Inactive", run.Statuses);
        Assert.Equal((2, Tournament2), (run.State.League.LeagueId, run.State.Ladder.PreviousTournament));

        run.Win(10);
        run.EndAfter();
        Assert.True(run.Start(first: false));
        Assert.Equal("Completed Completed Active", run.Statuses);
        // The Trophy League begun on Tuesday starts at Tuesday 00:00 and ends at the coming Monday.
        Assert.Equal((run.Now.DayStart, run.Now.WeekEnd), (run.State.League.JoinTimeSeconds, run.State.League.EndTimeSeconds));
        // The Bronze file of the Trophy League has three bots.
        Assert.Equal(3, run.State.League.BotNames.Length);
    }

    /// <summary>
    /// The Silver bots earn 20 or 1 an hour, which makes 3360 or 168 over the 168 hours of the
    /// week. 400 wins are 4000 trophies and the first place, 20 wins are 200 and the second, and no
    /// wins are the last place. In Legend 2000 trophies beat 168, but there is no higher tier to
    /// move to.
    /// </summary>
    [Theory]
    // tier at the start, wins in the week, tier next week: up on the first place, down on the last, clamped at both ends
    [InlineData(LeagueType.Silver, 400, LeagueType.Gold)]
    [InlineData(LeagueType.Silver, 0, LeagueType.Bronze)]
    [InlineData(LeagueType.Silver, 20, LeagueType.Silver)]
    [InlineData(LeagueType.Bronze, 0, LeagueType.Bronze)]
    [InlineData(LeagueType.Legend, 200, LeagueType.Legend)]
    public void The_trophy_league_moves_the_tier_by_the_place_within_the_tiers_there_are(LeagueType tier, int wins, LeagueType next)
    {
        var run = new Run();
        // The state is set up as if the first two tournaments were done and the Trophy League had
        // run since Monday 00:00, so that the bots are counted over a full week.
        run.State.Ladder.TournamentStatuses[Tournament1] = Completed;
        run.State.Ladder.TournamentStatuses[Tournament2] = Completed;
        run.State.Ladder.TournamentStatuses[Tournament3] = Active;
        run.State.Ladder.PreviousTournament = Tournament3;
        run.State.League.TournamentType = Tournament3;
        run.State.League.LeagueType = tier;
        run.State.League.IsActive = true;
        run.State.League.JoinTimeSeconds = Monday.Seconds;
        run.State.League.EndTimeSeconds = Monday.WeekEnd;
        run.State.League.PartialData = [new LeaguePartialProgressData { Difficulty = 1, StartSeconds = Monday.Seconds }];
        run.Win(wins);
        run.EndAfter();
        // The tier is compared after the next Start, when the new week's league and its bots are
        // in place.
        Assert.True(run.Start(first: false));
        Assert.Equal(next, run.State.League.LeagueType);
        Assert.Equal(tier, run.State.League.PrevLeagueType);
        Assert.Equal("Completed Completed Active", run.Statuses);
        // The next week starts at its Monday, and the bots are the new tier's: as many names as its file has bots.
        Assert.Equal(run.Now.WeekStart, run.State.League.JoinTimeSeconds);
        Assert.Equal(run.Data.GetEventData(Tournament3, 1, next)!.BotInfo.Count, run.State.League.BotNames.Length);
        Assert.Equal(run.State.League.BotNames.Length, TournamentRules.Rankings(run.State, run.Now, run.Settings, run.Data).Count(r => !r.IsUser));
    }

    [Fact]
    public void Disabled_tournaments_are_skipped_into_a_break_that_the_next_start_clears()
    {
        var run = new Run { Settings = Times.Settings with { Tournament2Enabled = false } };
        Assert.True(run.Start(first: true));
        run.Win(10);
        run.EndAfter();
        // Called directly because the out value is needed: moveOn reports that a break was started
        // even though the same call goes on to start the Trophy League.
        var outcome = TournamentRules.Start(run.State, run.Now, run.Settings, run.Data, false, run.Level, new FakeDressing(), out var moveOn);
        Assert.Equal(TournamentRules.StartOutcome.Started, outcome);
        Assert.True(moveOn.BreakStarted);
        // The disabled rookie tournament keeps Inactive; it is passed over without being marked
        // Completed.
        Assert.Equal("Completed Inactive Active", run.Statuses);
        // The flag is down in the record the caller writes, so the menu button shows again.
        Assert.False(run.State.Ladder.IsInBreak);

        // With tournaments switched off, the first one still enabled is chosen in ladder order.
        Assert.Equal(Tournament2, TournamentRules.FirstEnabledType(Times.Settings with { Tournament1Enabled = false }));
        Assert.Equal(Tournament3, TournamentRules.FirstEnabledType(Times.Settings with { Tournament1Enabled = false, Tournament2Enabled = false }));
    }

    [Fact]
    public void Below_the_open_level_the_ladder_resets_into_a_break()
    {
        var run = new Run();
        run.Start(first: true);
        run.EndAfter();
        // Level 20 was enough to start and 3 is not, so the next Start is refused and wipes the
        // ladder and the league's id and tier.
        run.Level = 3;
        Assert.False(run.Start(first: false));
        Assert.Equal("Inactive Inactive Inactive", run.Statuses);
        Assert.True(run.State.Ladder.IsInBreak);
        Assert.Equal((false, 0, LeagueType.Bronze), (run.State.League.IsActive, run.State.League.LeagueId, run.State.League.LeagueType));
        // The level is still 3 here: a start with first set is not held back by it, and it also
        // ends the break.
        Assert.True(run.Start(first: true));
        Assert.False(run.State.Ladder.IsInBreak);
    }

    [Fact]
    public void Trophies_count_only_while_the_tournament_runs_and_the_end_check_finishes_once()
    {
        var run = new Run();
        run.Start(first: true);
        run.Win(1);
        Assert.Equal(10, run.State.League.TotalProgress);
        // AddProgress returns the trophies it added: 10 * 1.5 = 15. With the last argument true
        // the same win gives half, 7.5, rounded to 8.
        Assert.Equal(15, TournamentRules.AddProgress(run.State, run.Now, run.Settings, 1.5f, false));
        Assert.Equal(8, TournamentRules.AddProgress(run.State, run.Now, run.Settings, 1.5f, true));

        // After the end time, before and after the end check: nothing more is added.
        run.Now = new EventTime(run.State.League.EndTimeSeconds);
        // The end time itself is already outside the tournament: at exactly that second a win adds
        // 0.
        Assert.Equal(0, TournamentRules.AddProgress(run.State, run.Now, run.Settings, 1, false));
        Assert.Equal(Tournament1, run.EndAfter());
        // A second check finds the tournament already finished and returns null, so a caller can't
        // handle the same end twice.
        Assert.Null(TournamentRules.EndIfNeeded(run.State, run.Now, run.Settings, run.Data));
        Assert.Equal(0, TournamentRules.AddProgress(run.State, run.Now, run.Settings, 1, false));
        // The total is 10 + 15 + 8; the two wins after the end left it alone.
        Assert.Equal(33, run.State.League.TotalProgress);
        Assert.Equal(Won, run.State.Ladder.StatusOf(Tournament1));
    }

    [Fact]
    public void The_trophy_league_counts_a_win_on_its_weekday_and_a_new_difficulty_opens_a_segment()
    {
        var run = new Run();
        run.State.Ladder.TournamentStatuses[Tournament3] = Active;
        run.State.League.TournamentType = Tournament3;
        run.State.League.IsActive = true;
        run.State.League.EndTimeSeconds = Monday.WeekEnd;
        run.State.League.PartialData = [new LeaguePartialProgressData { Difficulty = 1, StartSeconds = Monday.Seconds }];
        // Wednesday 09:00, which is index 2 in the daily counts.
        run.Now = At(2, 9);
        run.Win(1);
        run.Settings = run.Settings with { Tournament3Difficulty = 2 };
        // The first of these wins finds a difficulty other than the open segment's and starts a
        // new one at the current time; the second win goes into that same segment. The counts of
        // the old segment stay as they were.
        run.Win(2);
        Assert.Equal([0, 0, 1, 0, 0, 0, 0], run.State.League.PartialData[0].DailyProgress);
        Assert.Equal((2, At(2, 9).Seconds), (run.State.League.PartialData[1].Difficulty, run.State.League.PartialData[1].StartSeconds));
        Assert.Equal([0, 0, 2, 0, 0, 0, 0], run.State.League.PartialData[1].DailyProgress);
    }

    [Fact]
    public void Standings_list_the_player_first_among_equals_and_rewards_follow_the_place()
    {
        var run = new Run();
        run.Start(first: true);
        run.Now = run.Now.AddSeconds(3600); // bots at 2, 1, 0
        // Total and previous total differ, so forPrevProgress lists the player twice: at 1 with
        // the current score and at 0 with the previous one. Both stand before the bot with the
        // same score.
        run.State.League.TotalProgress = 1;
        run.State.League.PrevTotalProgress = 0;
        var rows = TournamentRules.Rankings(run.State, run.Now, run.Settings, run.Data, forPrevProgress: true);
        Assert.Equal("2 1U 1 0U 0", string.Join(" ", rows.Select(r => r.Progress + (r.IsUser ? "U" : ""))));
        // With two player rows, the index is that of the first, which holds the current score.
        Assert.Equal(1, TournamentRules.UserIndex(rows));

        var data = run.Data.GetEventData(Tournament1, 1, LeagueType.Bronze)!;
        // Three bots and the player make four places, so place 1 pays 4 * 10 = 40 coins. The
        // booster differs between league ids 3 and 2, and a booster amount of 0 is still listed,
        // as place 2 shows.
        Assert.Equal("Currency1 40 Booster2 1", Describe(TournamentRules.WeekReward(data, 1, leagueId: 3)));
        Assert.Equal("Currency1 30 Booster1 0", Describe(TournamentRules.WeekReward(data, 2, leagueId: 2)));
        // The table ends at place 4, so place 9 has no entry and gives an empty array, not null.
        Assert.Empty(TournamentRules.WeekReward(data, 9, 1));
    }

    /// <summary>
    /// Joins types and amounts in their given order, so the order of the rewards is checked too.
    /// </summary>
    static string Describe(RewardData[] rewards) => string.Join(" ", rewards.Select(r => r.Type + " " + r.Amount));

    [Fact]
    public void Missing_data_turns_the_record_into_a_migration_league_and_then_gives_up()
    {
        var run = new Run();
        // With its file gone, the lookup fails for difficulty 1 and tier 0, is tried again at
        // difficulty 100, and then gives up with null. The messages carry the two numbers as
        // difficulty-tier.
        run.Data.Files.Remove((Tournament1, 1, LeagueType.Bronze));
        var errors = new List<string>();
        Assert.Null(TournamentRules.EventData(run.State, run.Settings, run.Data, Tournament1, LeagueType.Bronze, errors.Add));
        Assert.Equal(["League Event Data not found for 1-0. Starting migration", "League Event Data not found for 100-0. Starting migration", "Migration data missing"], errors);
        Assert.True(run.State.League.IsMigrationLeague);
        // A file at difficulty 100 is now enough: the record is still marked as a migration
        // league, so the same call finds it.
        run.Data.With(Tournament1, LeagueType.Bronze, [1], up: 1, difficulty: 100);
        Assert.NotNull(TournamentRules.EventData(run.State, run.Settings, run.Data, Tournament1, LeagueType.Bronze));
    }

    [Fact]
    public void Analytics_carry_the_league_the_score_and_the_place()
    {
        var state = new TournamentState();
        state.League.LeagueId = 4;
        state.League.LeagueType = LeagueType.Gold;
        state.League.JoinTimeSeconds = Monday.Seconds;
        state.League.EndTimeSeconds = Monday.WeekEnd;
        state.League.TotalProgress = 120;
        state.Ladder.PreviousTournament = Tournament3;
        // The second argument, false, makes this an end event. The league_info text joins the
        // league id 4, the tier as its number 2 for Gold, the level 31 and the start and end
        // seconds.
        var end = TournamentRules.StartEndParameters(state, false, 31, 7, Tournament3);
        Assert.Equal("end|4,2,31," + Monday.Seconds + "," + Monday.WeekEnd + "|120|7|1",
            string.Join("|", end["type"], end["league_info"], end["league_score"], end["league_rank"], end["is_tournament_success"]));
        var progress = TournamentRules.ProgressParameters(state, At(2), 31, 7, 15, 1.5f, "Normal");
        Assert.Equal("Normal|1.5|15", string.Join("|", progress["level_type"], progress["multiplier"], progress["trophies_earned"]));
        Assert.Equal("trophy_league", TournamentRules.AnalyticsName(Tournament3));
        // In the Trophy League the index depends on the tier, with 7 for Legend; the rookie
        // tournament gives 1 even when Gold is passed.
        Assert.Equal((7, 1), (TournamentRules.NormalizedLeagueIndex(Tournament3, LeagueType.Legend), TournamentRules.NormalizedLeagueIndex(Tournament2, LeagueType.Gold)));
    }
}
