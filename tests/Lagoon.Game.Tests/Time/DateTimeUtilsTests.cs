/*
 * Pins down the day, week, month and countdown arithmetic of DateTimeUtils at its boundaries. At
 * and Ticking create a test host and then install a fake clock, fixed or advancing, so readings
 * are exact. Expected values come from S, which turns a date into whole seconds since the epoch.
 * Weeks start on Monday, counted as day 0, and the chosen dates sit on either side of one Sunday
 * midnight.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Time;

namespace Lagoon.Game.Tests.Time;

public class DateTimeUtilsTests
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Sunday 27 December 2026, the last millisecond of the week.
    static readonly DateTime SundayLast = new(2026, 12, 27, 23, 59, 59, 999, DateTimeKind.Utc);
    static readonly DateTime MondayAfter = new(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc);
    static readonly DateTime MondayBefore = new(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The cast drops the fraction, so SundayLast maps to the second that began 999 ms earlier. The
    /// result fits an int only until January 2038.
    /// </summary>
    static int S(DateTime t) => (int)(t - Epoch).TotalSeconds;

    /// <summary>
    /// The host is created before the clock is set, and the caller must dispose it. The zone
    /// defaults to UTC, so that local readings do not depend on the machine.
    /// </summary>
    static TestHost At(DateTime utc, TimeZoneInfo? zone = null)
    {
        var host = new TestHost();
        DateTimeUtils.SetClock(() => utc, zone ?? TimeZoneInfo.Utc);
        return host;
    }

    /// <summary>A clock that moves on by a millisecond every time it is read, as a real one may between two reads.</summary>
    static TestHost Ticking(DateTime start)
    {
        var host = new TestHost();
        var now = start;
        DateTimeUtils.SetClock(() =>
        {
            var t = now;
            now = now.AddMilliseconds(1);
            return t;
        }, TimeZoneInfo.Utc);
        return host;
    }

    /// <summary>
    /// Day and week ends round differently here. One millisecond is left of the day, which
    /// truncates to 0 seconds, while the week is counted in whole seconds: 604800 - 604799 = 1.
    /// </summary>
    [Fact]
    public void The_last_millisecond_of_a_Sunday_belongs_to_that_week()
    {
        using var host = At(SundayLast);
        Assert.Equal(6, DateTimeUtils.GetDayOfWeekUTC());
        Assert.Equal(86399, DateTimeUtils.GetSecondsSinceDayStart());
        Assert.Equal(0, DateTimeUtils.GetSecondsLeftForDayEnd());
        Assert.Equal(S(MondayBefore), DateTimeUtils.GetStartSecondOfWeekUTC());
        Assert.Equal(S(MondayBefore), DateTimeUtils.GetPassedLastDayOfWeekSecondUTC());
        Assert.Equal(S(MondayAfter), DateTimeUtils.GetEndOfWeekTimestamp());
        Assert.Equal(1, DateTimeUtils.GetSecondsLeftUntilEndOfWeek());
        Assert.Equal(S(SundayLast.Date), DateTimeUtils.GetDayStartEpochUTC());
        Assert.Equal("0s", DateTimeUtils.GetUntilEndOfDayString());
    }

    /// <summary>
    /// The clock crosses midnight between the first and second reading. An operation that read it
    /// twice could combine Sunday's weekday with Monday's date and be wrong by days.
    /// </summary>
    [Fact]
    public void Each_operation_reads_the_clock_once_so_it_never_straddles_midnight_on_Sunday()
    {
        using var host = Ticking(SundayLast);
        Assert.Equal(S(MondayBefore), DateTimeUtils.GetStartSecondOfWeekUTC());
        // This second call already sees Monday 00:00:00.000, so the end of the week is a full
        // 604800 seconds later.
        Assert.Equal(S(MondayAfter) + 604800, DateTimeUtils.GetEndOfWeekTimestamp());
        // A new clock starts again at the last millisecond, so the next operation also has its
        // first reading just before midnight.
        using var again = Ticking(SundayLast);
        Assert.Equal(S(MondayAfter), DateTimeUtils.GetEndOfWeekTimestamp());
        using var third = Ticking(SundayLast);
        Assert.Equal(S(SundayLast.Date), DateTimeUtils.GetDayStartEpochUTC());
    }

    /// <summary>
    /// Midnight belongs to the week it opens, so a whole week and a whole day are left rather than
    /// 0.
    /// </summary>
    [Fact]
    public void Exactly_Monday_midnight_starts_a_new_week()
    {
        using var host = At(MondayAfter);
        Assert.Equal(0, DateTimeUtils.GetDayOfWeekUTC());
        Assert.Equal(S(MondayAfter), DateTimeUtils.GetStartSecondOfWeekUTC());
        Assert.Equal(S(MondayAfter) + 604800, DateTimeUtils.GetEndOfWeekTimestamp());
        Assert.Equal(604800, DateTimeUtils.GetSecondsLeftUntilEndOfWeek());
        Assert.Equal(86400, DateTimeUtils.GetSecondsLeftForDayEnd());
        Assert.Equal("7d 0h", DateTimeUtils.GetUntilEndOfWeekString());
    }

    /// <summary>
    /// The epoch was a Thursday, so the first Monday begins after four days, at 345600. The days
    /// before it also give week 0 rather than -1, as 345599 shows.
    /// </summary>
    [Theory]
    [InlineData(345600, 0)]
    [InlineData(345599, 0)]
    [InlineData(345600 + 604800, 1)]
    [InlineData(345600 + 604800 - 1, 0)]
    public void Weeks_count_from_the_first_Monday_after_the_epoch(int seconds, int week)
    {
        using var host = At(Epoch.AddSeconds(seconds));
        Assert.Equal(week, DateTimeUtils.GetWeekSinceEpochUTC());
        Assert.Equal(week, DateTimeUtils.GetWeekSinceEpoch(seconds));
    }

    [Fact]
    public void Epoch_arithmetic_is_64_bit_so_week_ends_stay_right_near_2038()
    {
        // t + three days would overflow a 32-bit int here.
        var t = int.MaxValue - 100;
        using var host = At(Epoch.AddSeconds(t));
        // Adding 259200, three days, aligns the Thursday epoch with Monday. Here t + 259200 =
        // 2147742747, which is 97947 seconds into its week, leaving 506853.
        var expectedLeft = (int)(604800 - ((long)t + 259200) % 604800);
        Assert.Equal(expectedLeft, DateTimeUtils.GetSecondsLeftUntilEndOfWeek());
        Assert.InRange(DateTimeUtils.GetSecondsLeftUntilEndOfWeek(), 1, 604800);
        // The true end, 2147483547 + 506853 = 2147990400, is past the int range, so the result
        // stops at the largest int.
        Assert.Equal(int.MaxValue, DateTimeUtils.GetEndOfWeekTimestamp());
    }

    [Fact]
    public void After_2038_int_readings_saturate_instead_of_wrapping_negative()
    {
        using var host = At(new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(int.MaxValue, DateTimeUtils.GetSecondsSinceEpochUTC());
        Assert.True(DateTimeUtils.GetSecondsSinceEpochUTCLong() > int.MaxValue);
        // A moment already past leaves 0, not a negative time.
        Assert.Equal(0, DateTimeUtils.GetRemainingTimeTo(1000));
    }

    /// <summary>
    /// The offset is read from the player store and added to the clock. Functions that are given
    /// their seconds as an argument ignore it, as the last two assertions show.
    /// </summary>
    [Fact]
    public void The_stored_debug_offset_moves_every_reading_but_not_the_countdown_texts()
    {
        using var host = At(SundayLast);
        World.Current.Store.SetInt(DateTimeUtils.TimeOffsetKey, 86400);
        Assert.Equal((int)(SundayLast - Epoch).TotalDays + 1, DateTimeUtils.GetDayUTC());
        Assert.Equal(S(SundayLast) + 86400, DateTimeUtils.GetSecondsSinceEpochUTC());
        // One day added to Sunday gives Monday, day 0.
        Assert.Equal(0, DateTimeUtils.GetDayOfWeekUTC());
        Assert.Equal("1d", DateTimeUtils.GetSecondsString(86400));
        Assert.Equal(6, DateTimeUtils.GetDayOfWeekFromSeconds(S(SundayLast)));
    }

    /// <summary>
    /// The three parts are only collected until AddTimeSpan applies them together: 86400 + 2 * 3600
    /// + 3 * 60 = 93780 seconds. Sharing the store between two hosts stands for a restart.
    /// </summary>
    [Fact]
    public void Adding_a_time_offset_applies_at_once_and_after_a_restart()
    {
        var store = new MemoryPlayerStore();
        using (var host = new TestHost(store: store))
        {
            DateTimeUtils.SetClock(() => MondayAfter, TimeZoneInfo.Utc);
            DateTimeUtils.TimeDayOffset = 1;
            DateTimeUtils.TimeHourOffset = 2;
            DateTimeUtils.TimeMinutesOffset = 3;
            // Reading the property gives 0 even though 1 was just assigned; the assigned part
            // shows up only through AddTimeSpan.
            Assert.Equal(0, DateTimeUtils.TimeDayOffset);
            DateTimeUtils.AddTimeSpan();
            Assert.Equal(S(MondayAfter) + 93780, DateTimeUtils.GetSecondsSinceEpochUTC());
            Assert.Equal("1::2::3", DateTimeUtils.UTC_TIME_OFFSET);
            Assert.Equal(0, DateTimeUtils.DAY_OFFSET);
            Assert.Equal(93780, store.GetInt(DateTimeUtils.TimeOffsetKey));
        }
        using (var host = new TestHost(store: store))
        {
            DateTimeUtils.SetClock(() => MondayAfter, TimeZoneInfo.Utc);
            Assert.Equal(S(MondayAfter) + 93780, DateTimeUtils.GetSecondsSinceEpochUTC());
            DateTimeUtils.ResetTimeSpan();
            Assert.Equal(S(MondayAfter), DateTimeUtils.GetSecondsSinceEpochUTC());
            // Resetting brings the readings back to the clock but leaves the stored offset as it
            // was.
            Assert.Equal(93780, store.GetInt(DateTimeUtils.TimeOffsetKey));
        }
    }

    [Fact]
    public void East_of_UTC_just_after_local_midnight_the_local_day_is_ahead()
    {
        // A custom zone keeps the test independent of the zones installed on the machine. 19:30
        // UTC is 00:30 on the 28th here, so the local day is one ahead.
        var east = TimeZoneInfo.CreateCustomTimeZone("UTC+5", TimeSpan.FromHours(5), "UTC+5", "UTC+5");
        using var host = At(new DateTime(2026, 12, 27, 19, 30, 0, DateTimeKind.Utc), east);
        Assert.Equal(DateTimeUtils.GetDayUTC() + 1, DateTimeUtils.GetDayLocal());
        Assert.Equal(DateTimeUtils.GetSecondsSinceEpochUTC() + 5 * 3600, DateTimeUtils.GetSecondsSinceEpochLocal());
        Assert.Equal(DateTimeUtils.GetDayLocal(), DateTimeUtils.GetPlayedDayCount());
        Assert.Equal(DateTimeUtils.GetSecondsSinceEpochLocal() + 60, DateTimeUtils.GetSecondsSinceEpochLocalOffset(TimeSpan.FromMinutes(1)));
    }

    /// <summary>
    /// At most the two largest units appear, and a zero second unit is dropped. So 3659 seconds
    /// gives "1h", not "1h 59s", and 89999 gives "1d" because its hour part is 0. Negative input
    /// reads as "0s".
    /// </summary>
    [Theory]
    [InlineData(-5, "0s")]
    [InlineData(0, "0s")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m")]
    [InlineData(61, "1m 1s")]
    [InlineData(3600, "1h")]
    [InlineData(3659, "1h")]
    [InlineData(3660, "1h 1m")]
    [InlineData(86400, "1d")]
    [InlineData(89999, "1d")]
    [InlineData(90000, "1d 1h")]
    public void Countdown_texts(int seconds, string expected) => Assert.Equal(expected, DateTimeUtils.GetSecondsString(seconds));

    /// <summary>
    /// Minutes are not carried into hours: 6000 seconds is "100:00". Both parts are padded to at
    /// least two digits.
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(605, "10:05")]
    [InlineData(6000, "100:00")]
    [InlineData(9, "00:09")]
    public void Countdown_texts_with_colons(int seconds, string expected) => Assert.Equal(expected, DateTimeUtils.GetSecondsStringWithColons(seconds));

    /// <summary>
    /// The offset counts months from December 2026, so 1 already falls in the next year. The stamp
    /// is the month's last second, 23:59:59, and the day follows the month's length, as with 28
    /// February 2027.
    /// </summary>
    [Theory]
    [InlineData(0, 2026, 12, 31)]
    [InlineData(1, 2027, 1, 31)]
    [InlineData(2, 2027, 2, 28)]
    public void End_of_month_counts_across_year_ends(int offset, int year, int month, int day)
    {
        using var host = At(new DateTime(2026, 12, 10, 8, 0, 0, DateTimeKind.Utc));
        Assert.Equal(S(new DateTime(year, month, day, 23, 59, 59, DateTimeKind.Utc)), DateTimeUtils.GetEndOfMonthTimeStamp(offset));
    }

    /// <summary>
    /// The argument is the weekday that opens the week, with Monday as 0. Sunday then sits at place
    /// 6 - day: last for Monday, fifth for Tuesday when counted from 0, and first when the week
    /// opens on Sunday itself.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 5)]
    [InlineData(6, 0)]
    public void Weeks_that_start_on_another_day(int day, int expectedPlaceOnSunday)
    {
        using var host = At(SundayLast);
        Assert.Equal(expectedPlaceOnSunday, DateTimeUtils.GetDayOfWeekUTCWithOffset(day));
        Assert.Equal(S(SundayLast.Date) - expectedPlaceOnSunday * 86400, DateTimeUtils.GetStartSecondOfWeekUTCWithOffset(day));
    }

    [Fact]
    public void End_of_day_texts()
    {
        using var host = At(new DateTime(2026, 12, 27, 22, 29, 30, DateTimeKind.Utc));
        // 1 hour, 30 minutes and 30 seconds remain. The text shows two units, while the numeric
        // form keeps the seconds: 5430.
        Assert.Equal("1h 30m", DateTimeUtils.GetUntilEndOfDayString());
        Assert.Equal(5430, DateTimeUtils.GetSecondsLeftForDayEnd());
        // With an argument the given epoch second is used instead of the clock: 5 seconds into the
        // day leaves 86395.
        Assert.Equal(86400 - 5, DateTimeUtils.GetSecondsLeftForDayEnd(5));
    }
}
