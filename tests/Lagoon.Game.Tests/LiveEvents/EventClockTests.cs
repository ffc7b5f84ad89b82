/*
 * Tests the event clock's reading of the time and the arithmetic of EventTime. Each row of Weeks
 * fixes the clock through DateTimeUtils.SetClock, stores a debug offset if it has one, and only
 * then takes a single reading, from which seconds, weekday and week bounds are compared.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.LiveEvents;
using Lagoon.Game.Time;

namespace Lagoon.Game.Tests.LiveEvents;

public class EventClockTests
{
    static DateTime Utc(int y, int mo, int d, int h = 0, int mi = 0, int s = 0) => new(y, mo, d, h, mi, s, DateTimeKind.Utc);

    /// <summary>
    /// In the last row Sunday 23:00 plus 2 hours is Monday 01:00, so the weekday becomes 0 and the
    /// week starts on 4 January. The epoch row has a week start before 1970, which is a negative
    /// number of seconds.
    /// </summary>
    public static TheoryData<string, DateTime, int, DateTime, int> Weeks() => new()
    {
        // name, now, day of week (Monday 0), expected week start, hours of debug offset
        { "a Monday's first second", Utc(2026, 12, 28), 0, Utc(2026, 12, 28), 0 },
        { "a Sunday's last second", Utc(2027, 1, 3, 23, 59, 59), 6, Utc(2026, 12, 28), 0 },
        { "the epoch's Thursday", Utc(1970, 1, 1), 3, Utc(1969, 12, 29), 0 },
        { "past 2038, where 32 bits wrap", Utc(2040, 3, 7, 12), 2, Utc(2040, 3, 5), 0 },
        { "the debug offset moves into next week", Utc(2027, 1, 3, 23), 0, Utc(2027, 1, 4), 2 },
    };

    [Theory]
    [MemberData(nameof(Weeks))]
    public void One_reading_gives_whole_utc_seconds_with_the_debug_offset_and_weeks_from_monday(string _, DateTime now, int dayOfWeek, DateTime weekStart, int offsetHours)
    {
        using var host = new TestHost();
        DateTimeUtils.SetClock(() => now);
        if (offsetHours != 0) host.World.Store.SetInt(DateTimeUtils.TimeOffsetKey, offsetHours * 3600);

        var t = EventClock.Now();

        // The long factor keeps the sum in 64 bits, as the 2040 row needs.
        Assert.Equal(new DateTimeOffset(now).ToUnixTimeSeconds() + offsetHours * 3600L, t.Seconds);
        Assert.Equal(dayOfWeek, t.DayOfWeek);
        Assert.Equal(new DateTimeOffset(weekStart).ToUnixTimeSeconds(), t.WeekStart);
        Assert.Equal(t.WeekStart + EventTime.WeekSeconds, t.WeekEnd);
        // The same week numbers as the time utilities where those count them (from the first Monday to 2038).
        if (t.Seconds >= EventTime.FirstMonday && t.Seconds <= int.MaxValue) Assert.Equal(DateTimeUtils.GetWeekSinceEpochUTC(), t.Week);
    }

    [Fact]
    public void Countdowns_and_elapsed_times_never_go_below_zero_when_the_clock_is_moved_back()
    {
        var t = new EventTime(1_000);
        Assert.Equal(500, t.SecondsUntil(1_500));
        Assert.Equal(0, t.SecondsUntil(900));
        Assert.Equal(0, t.SecondsSince(1_200));
        // One second before the epoch belongs to day -1, so the division must round down; cutting
        // towards zero would give day 0.
        Assert.Equal(-1, new EventTime(-1).Day);
    }
}
