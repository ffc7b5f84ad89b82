namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>
/// A bot's trophies, computed from the time passed since the tournament started and from the player's won levels;
/// nothing is kept between calls, so a closed game simulates nothing and the answer is the same for the same inputs.
/// </summary>
public static class TournamentBotProgress
{
    /// <summary>
    /// The trophies of bot <paramref name="botIndex"/> at <paramref name="now"/> (may be negative; the standings
    /// raise it to 0). <paramref name="botsForDifficulty"/> answers the bot list of a segment's difficulty.
    /// </summary>
    public static int GetProgressForBot(int botIndex, LeaguePersistedData record, EventTime now,
        Func<int, IReadOnlyList<TournamentBotData>?> botsForDifficulty, TournamentBotsOffsetData? offsets)
    {
        var join = record.JoinTimeSeconds;
        var segments = record.PartialData.OrderBy(s => s.StartSeconds).ToList();
        var cycle = 0;
        var total = 0;
        for (var k = 0; k < segments.Count; k++)
        {
            var segment = segments[k];
            var bots = botsForDifficulty(segment.Difficulty);
            var bot = bots is not null && botIndex >= 0 && botIndex < bots.Count ? bots[botIndex] : null;
            var start = Math.Max(segment.StartSeconds, join);
            var end = k == segments.Count - 1 ? Math.Min(now.Seconds, record.EndTimeSeconds) : segments[k + 1].StartSeconds;
            if (end < start || bot is null) continue;
            var wins = segment.DailyProgress.Count > 0 ? segment.DailyProgress[0] : 0;
            switch (record.TournamentType)
            {
                case TournamentType.Tournament1:
                    total += LevelCycle(bot, wins, start, end, ref cycle) + TimeSpan(bot, end - start) + LevelOffset(botIndex, wins, offsets);
                    break;
                case TournamentType.Tournament2 when bot is Tournament2Bot t2:
                    total += LevelCycle(bot, wins, start, end, ref cycle) + TimeSpan(bot, end - start) + Buff(t2, start, now.Seconds);
                    break;
                case TournamentType.Tournament3 when bot is Tournament3Bot t3:
                    total += TrophyLeagueLevelCycle(t3, segment, join, now, record, start, end, ref cycle) + TimeSpan(bot, ActiveSeconds(t3, start, end));
                    break;
            }
        }
        return total;
    }

    /// <summary>Mirrors <paramref name="wins"/> of the player's wins, walking the bot's cycle on from <paramref name="cycle"/>.</summary>
    public static int LevelCycle(TournamentBotData bot, int wins, long start, long end, ref int cycle)
    {
        var list = bot.LevelTypeProgressCycle;
        if (end - start <= 0 || list is null || list.Count == 0 || bot.CompetitiveProgressRequiredLevelComplete <= 0) return 0;
        var n = Math.Min(wins, bot.CompetitiveProgressMaxLevel) / bot.CompetitiveProgressRequiredLevelComplete;
        var sum = 0;
        for (var i = 0; i < n; i++) sum += list[cycle++ % list.Count];
        return sum;
    }

    static int TrophyLeagueLevelCycle(Tournament3Bot bot, LeaguePartialProgressData segment, long join, EventTime now,
        LeaguePersistedData record, long start, long end, ref int cycle)
    {
        var sum = 0;
        var (joinDay, currentDay) = DayRange(join, now, record);
        for (var d = joinDay; d <= currentDay; d++)
        {
            if (d >= segment.DailyProgress.Count || d >= bot.DailyActivity.Count) continue;
            if (segment.DailyProgress[d] == 0 || bot.DailyActivity[d] == 0) continue;
            sum += LevelCycle(bot, segment.DailyProgress[d], start, end, ref cycle);
        }
        return sum;
    }

    /// <summary>The days Monday 0 … Sunday 6 whose wins count: from the join day to today, or to Sunday once the week is over.</summary>
    static (int JoinDay, int CurrentDay) DayRange(long join, EventTime now, LeaguePersistedData record)
    {
        var joinDay = new EventTime(join).DayOfWeek;
        var weekFinished = record.IsActive && new EventTime(join).Week < now.Week;
        return (joinDay, weekFinished ? 6 : now.DayOfWeek);
    }

    /// <summary>Steady progress: whole steps of <c>ConstantProgressMinute</c> in <paramref name="seconds"/>.</summary>
    public static int TimeSpan(TournamentBotData bot, long seconds)
    {
        if (bot.ConstantProgressMinute <= 0) return 0;
        return (int)Math.Floor(seconds / (bot.ConstantProgressMinute * 60f)) * bot.ConstantProgressTrophy;
    }

    /// <summary>
    /// The seconds of [<paramref name="start"/>, <paramref name="end"/>] that fall on days the bot plays. Each day's
    /// overlap is counted once, so the segments of a week add up to the week's active time.
    /// </summary>
    public static long ActiveSeconds(Tournament3Bot bot, long start, long end)
    {
        if (end <= start) return 0;
        long active = 0;
        for (var dayStart = new EventTime(start).DayStart; dayStart < end; dayStart += EventTime.DaySeconds)
        {
            var day = new EventTime(dayStart).DayOfWeek;
            if (day >= bot.DailyActivity.Count || bot.DailyActivity[day] != 1) continue;
            active += Math.Min(end, dayStart + EventTime.DaySeconds) - Math.Max(start, dayStart);
        }
        return active;
    }

    /// <summary>The rookie bots' early buff, growing for the first <c>ProgressBuffTimeLimit</c> minutes, in tens.</summary>
    public static int Buff(Tournament2Bot bot, long start, long now)
    {
        if (bot.ProgressBuffInterval <= 0) return 0;
        var t = Math.Max(0, Math.Min(now, start + bot.ProgressBuffTimeLimit * 60L) - start);
        var minutes = t / 60;
        var x = (int)(minutes / bot.ProgressBuffInterval * bot.ProgressBuffAmount);
        return x / 10 * 10;
    }

    /// <summary>The starter bots' head start: the first bots jump ahead once the player has won enough.</summary>
    public static int LevelOffset(int botIndex, int wins, TournamentBotsOffsetData? offsets)
    {
        if (offsets is null || offsets.TournamentOffsets.Count == 0 || wins == 0) return 0;
        var limit = offsets.TournamentOffsets.FirstOrDefault(o => o.PassedLevelCount == wins)?.OffsetLimit ?? offsets.DefaultOffsetLimit;
        return wins >= offsets.TournamentOffsets[0].PassedLevelCount && botIndex < limit ? offsets.Offset : 0;
    }
}
