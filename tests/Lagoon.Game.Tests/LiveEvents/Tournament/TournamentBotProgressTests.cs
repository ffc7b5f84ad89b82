using Lagoon.Game.LiveEvents;
using Lagoon.Game.LiveEvents.Tournament;
using static Lagoon.Game.Tests.LiveEvents.Tournament.Times;

namespace Lagoon.Game.Tests.LiveEvents.Tournament;

public class TournamentBotProgressTests
{
    static LeaguePersistedData Record(TournamentType type, EventTime join, long end, params LeaguePartialProgressData[] segments) => new()
    {
        IsActive = true, TournamentType = type, JoinTimeSeconds = join.Seconds, EndTimeSeconds = end, PartialData = [.. segments],
    };

    static LeaguePartialProgressData Segment(EventTime start, params int[] daily)
    {
        var list = LeaguePartialProgressData.Zeros();
        for (var i = 0; i < daily.Length; i++) list[i] = daily[i];
        return new LeaguePartialProgressData { Difficulty = 1, StartSeconds = start.Seconds, DailyProgress = list };
    }

    static int Progress(TournamentBotData bot, LeaguePersistedData record, EventTime now, TournamentBotsOffsetData? offsets = null, int index = 0) =>
        TournamentBotProgress.GetProgressForBot(index, record, now, _ => Enumerable.Repeat(bot, index + 1).ToList(), offsets);

    [Theory]
    // minutes after the start, wins, expected: steady 30 min / 10 trophies, then the buff of 2.5 min / 7 / 60 min on top
    [InlineData(95, 0, false, 30)]
    [InlineData(20, 0, true, 50)] // 20 / 2.5 * 7 = 56, in tens 50
    [InlineData(90, 0, true, 30 + 160)] // the buff stops growing after 60 minutes: 168 -> 160
    [InlineData(95, 7, false, 30 + 60)] // 7 wins, 2 a mirrored level, cycle 10 20 30: 3 levels
    [InlineData(95, 11, false, 30 + 70)] // capped at 9 wins: 4 levels, the cycle starts again
    public void A_rookie_bot_earns_by_the_clock_by_the_players_wins_and_by_its_early_buff(int minutes, int wins, bool buff, int expected)
    {
        var bot = new Tournament2Bot
        {
            ConstantProgressMinute = 30, ConstantProgressTrophy = 10, CompetitiveProgressRequiredLevelComplete = 2, CompetitiveProgressMaxLevel = 9,
            LevelTypeProgressCycle = [10, 20, 30], ProgressBuffInterval = 2.5f, ProgressBuffAmount = buff ? 7 : 0, ProgressBuffTimeLimit = 60,
        };
        var record = Record(TournamentType.Tournament2, Monday, Monday.Seconds + EventTime.DaySeconds, Segment(Monday, wins));
        Assert.Equal(expected, Progress(bot, record, Monday.AddSeconds(minutes * 60)));
    }

    [Fact]
    public void A_second_segment_goes_on_with_the_cycle_and_the_clock_stops_at_the_end()
    {
        var bot = new Tournament1Bot { ConstantProgressMinute = 10, ConstantProgressTrophy = 1, CompetitiveProgressRequiredLevelComplete = 1, CompetitiveProgressMaxLevel = 99, LevelTypeProgressCycle = [1, 100] };
        var record = Record(TournamentType.Tournament1, Monday, Monday.Seconds + 3600, Segment(Monday, 1), Segment(Monday.AddSeconds(1800), 1));
        // 1 (first segment) + 100 (the cycle goes on) + 6 ten-minute steps over the hour.
        Assert.Equal(107, Progress(bot, record, Monday.AddSeconds(3600)));
        Assert.Equal(107, Progress(bot, record, Monday.AddSeconds(5 * 3600)));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 40)]
    [InlineData(3, 0)]
    public void The_starter_head_start_goes_to_the_first_bots_once_the_player_has_won_enough(int wins, int botTwo)
    {
        var offsets = new TournamentBotsOffsetData { DefaultOffsetLimit = 1, Offset = 40, TournamentOffsets = [new() { PassedLevelCount = 2, OffsetLimit = 3 }] };
        Assert.Equal(botTwo, TournamentBotProgress.LevelOffset(2, wins, offsets));
        Assert.Equal(wins >= 2 ? 40 : 0, TournamentBotProgress.LevelOffset(0, wins, offsets));
        Assert.Equal(0, TournamentBotProgress.LevelOffset(3, wins, offsets));
    }

    // The Trophy League's bots count only the days they play. Counting each day's overlap once makes the week's
    // total the same however the player's segments cut it; subtracting every idle day from each segment did not.
    [Theory]
    // active days (Mon..Sun), now (day, hour), segment cuts (day, hour), expected hours of play
    [InlineData("1010000", 2, 12, "", 36)] // Monday and Wednesday: 2.5 days minus Tuesday
    [InlineData("1010000", 2, 12, "1,6", 36)]
    [InlineData("1010000", 2, 12, "0,12;1,6", 36)]
    [InlineData("0111111", 3, 0, "", 48)] // Monday idle: Tuesday and Wednesday
    [InlineData("0111111", 3, 0, "0,6;2,0", 48)]
    [InlineData("1111111", 7, 0, "1,0;4,0", 168)]
    public void A_trophy_league_bots_idle_days_are_taken_out_once_however_the_week_is_cut(string activity, int day, int hour, string cuts, int hours)
    {
        var bot = new Tournament3Bot { ConstantProgressMinute = 60, ConstantProgressTrophy = 1, DailyActivity = activity.Select(c => c - '0').ToList() };
        var segments = new List<LeaguePartialProgressData> { Segment(Monday) };
        foreach (var cut in cuts.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = cut.Split(',');
            segments.Add(Segment(At(int.Parse(p[0]), int.Parse(p[1]))));
        }
        var record = Record(TournamentType.Tournament3, Monday, Monday.Seconds + EventTime.WeekSeconds, [.. segments]);
        Assert.Equal(hours, Progress(bot, record, At(day, hour)));
    }

    [Fact]
    public void A_trophy_league_bot_mirrors_the_players_wins_only_on_its_own_days()
    {
        var bot = new Tournament3Bot { ConstantProgressMinute = 1e9f, CompetitiveProgressRequiredLevelComplete = 1, CompetitiveProgressMaxLevel = 10, LevelTypeProgressCycle = [5], DailyActivity = [1, 0, 1, 0, 0, 0, 0] };
        var record = Record(TournamentType.Tournament3, Monday, Monday.Seconds + EventTime.WeekSeconds, Segment(Monday, 2, 3, 4));
        Assert.Equal(10, Progress(bot, record, At(1, 12))); // Monday's 2 wins; Tuesday is idle
        Assert.Equal(30, Progress(bot, record, At(2, 12))); // and Wednesday's 4
        // Once the week is over every day up to Sunday counts, whatever day it is now.
        Assert.Equal(30, Progress(bot, record, At(8, 1)));
    }
}
