/*
 * Turns a replaceable device clock into epoch seconds, day and week numbers and countdown texts.
 * UtcNow and LocalNow read the clock from the current world's State and add the debug offset;
 * Seconds makes whole epoch seconds of that, FloorDiv and FloorMod cut them into days and weeks,
 * and Sat narrows the result to int. Some methods, such as GetDayOfWeek, work on a given timestamp
 * without clock or offset. The offset is read from the store on first use and then cached; console
 * setters only collect pending amounts, which count once AddTimeSpan runs.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Persistence;

namespace Lagoon.Game.Time;

/// <summary>
/// Every reading of the wall clock goes through here: seconds since the Unix epoch, UTC days, weeks
/// that start on Monday 00:00 UTC and countdown texts, all moved by the stored debug offset.
/// Each operation reads the clock once, so nothing straddles a second, day or week boundary, and
/// epoch arithmetic is 64-bit; int results saturate instead of wrapping after 2038.
/// </summary>
public static class DateTimeUtils
{
    public const int DAY_SECONDS = 86400;
    public const int WEEK_IN_SECONDS = 604800;
    /// <summary>
    /// Four days: 1 January 1970 was a Thursday, so the first Monday began at second 345600.
    /// Subtracting this makes that Monday the start of week 0.
    /// </summary>
    public const int EPOCK_WEEK_FIRST_DAY_DIFF = 345600;
    /// <summary>
    /// The epoch's Thursday lies three days after a Monday, so adding this makes Mondays fall on
    /// multiples of a week: 345600 + 259200 = 604800.
    /// </summary>
    const long ThreeDays = 259200;
    public const string TimeOffsetKey = "time_offset";

    public static class PersistedTypes
    {
        public static readonly PersistedItem<int> InstallDay = new("InstallDay", 0);
    }

    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    sealed class State
    {
        public Func<DateTime> DeviceUtcNow = static () => DateTime.UtcNow;
        public TimeZoneInfo LocalZone = TimeZoneInfo.Local;
        /// <summary>
        /// Null means not read from the store yet, which differs from a zero offset.
        /// </summary>
        public TimeSpan? SRTimeSpanUTC;
        public TimeSpan SROffsetTimeSpan;
        public int DayOffset, HourOffset, MinuteOffset;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Replaces the device clock (and optionally the local time zone) of the current world, for tests and tools.</summary>
    public static void SetClock(Func<DateTime> deviceUtcNow, TimeZoneInfo? localZone = null)
    {
        // The debug offset is still added on top of the new clock, and a null zone keeps the
        // current one.
        var s = S;
        s.DeviceUtcNow = deviceUtcNow ?? throw new ArgumentNullException(nameof(deviceUtcNow));
        if (localZone is not null) s.LocalZone = localZone;
    }

    /// <summary>The debug offset added to every reading; starts from the stored "time_offset" seconds.</summary>
    public static TimeSpan SRTimeSpanUTC
    {
        get
        {
            var s = S;
            return s.SRTimeSpanUTC ??= TimeSpan.FromSeconds(World.Current.Store.GetInt(TimeOffsetKey, 0));
        }
        private set => S.SRTimeSpanUTC = value;
    }

    public static TimeSpan SROffsetTimeSpan => S.SROffsetTimeSpan;

    /// <summary>Drops the offset read from the store (after a wipe of the store), so the next reading takes the stored one again.</summary>
    public static void ForgetStoredOffset() => S.SRTimeSpanUTC = null;

    // ----- the one reading of each operation

    static DateTime UtcNow() => DateTime.SpecifyKind(S.DeviceUtcNow(), DateTimeKind.Utc) + SRTimeSpanUTC;

    /// <summary>
    /// The zone conversion uses the unshifted device time; the debug offset is added afterwards.
    /// The result is marked UTC without being moved, so Seconds counts local wall time: at 22:30
    /// UTC in a UTC+2 zone it gives 00:30, and GetDayLocal is one above GetDayUTC.
    /// </summary>
    static DateTime LocalNow()
    {
        var s = S;
        var device = DateTime.SpecifyKind(s.DeviceUtcNow(), DateTimeKind.Utc);
        var local = TimeZoneInfo.ConvertTimeFromUtc(device, s.LocalZone);
        return DateTime.SpecifyKind(local, DateTimeKind.Utc) + SRTimeSpanUTC;
    }

    /// <summary>
    /// Fractions are cut toward zero, so half a second before the epoch gives 0, not -1.
    /// </summary>
    static long Seconds(DateTime t) => (long)Math.Truncate((t - Epoch).TotalSeconds);

    /// <summary>
    /// Rounds down where plain division rounds toward zero, so times before 1970 land in the right
    /// day: -1 / 86400 is 0, but the signs differ and a remainder is left, giving day -1.
    /// </summary>
    static long FloorDiv(long a, long b)
    {
        var q = a / b;
        return a % b != 0 && (a < 0) != (b < 0) ? q - 1 : q;
    }

    /// <summary>
    /// For a positive b the result is in 0 to b - 1, even for negative a: -1 with 86400 gives
    /// 86399.
    /// </summary>
    static long FloorMod(long a, long b) => ((a % b) + b) % b;

    static int Sat(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    /// <summary>Monday 0 … Sunday 6.</summary>
    static int DayOfWeekMonday(long seconds) => (int)FloorMod(FloorDiv(seconds, DAY_SECONDS) + 3, 7);

    // ----- operations the modules use

    public static long GetSecondsSinceEpochUTCLong() => Seconds(UtcNow());

    public static int GetSecondsSinceEpochUTC() => Sat(Seconds(UtcNow()));

    public static int GetSecondsSinceEpochLocal() => Sat(Seconds(LocalNow()));

    /// <summary>
    /// The given offset comes on top of both the time zone and the debug offset.
    /// </summary>
    public static int GetSecondsSinceEpochLocalOffset(TimeSpan offset) => Sat(Seconds(LocalNow() + offset));

    public static int GetDayUTC() => Sat(FloorDiv(Seconds(UtcNow()), DAY_SECONDS));

    public static int GetDayLocal() => Sat(FloorDiv(Seconds(LocalNow()), DAY_SECONDS));

    /// <summary>
    /// InstallDay has to be a GetDayLocal number for this to hold; the install day itself then
    /// counts as 0.
    /// </summary>
    public static int GetPlayedDayCount() => GetDayLocal() - PersistenceManager.Get(PersistedTypes.InstallDay);

    /// <summary>
    /// Week 1 begins at second 950400: (950400 - 345600) / 604800 = 1. The division truncates, so
    /// the days before the first Monday also give 0.
    /// </summary>
    public static int GetWeekSinceEpochUTC() => Sat((Seconds(UtcNow()) - EPOCK_WEEK_FIRST_DAY_DIFF) / WEEK_IN_SECONDS);

    public static int GetWeekSinceEpoch(int time) => (int)(((long)time - EPOCK_WEEK_FIRST_DAY_DIFF) / WEEK_IN_SECONDS);

    public static int GetDayOfWeekUTC() => DayOfWeekMonday(Seconds(UtcNow()));

    public static int GetDayOfWeekFromSeconds(int seconds) => DayOfWeekMonday(seconds);

    public static DateTime GetDateTimeFromSeconds(int seconds) => Epoch.AddSeconds(seconds);

    public static int GetSecondsSinceDayStart() => (int)FloorMod(Seconds(UtcNow()), DAY_SECONDS);

    public static int GetSecondsPastFromDayStart(int timestamp) => (int)FloorMod(timestamp, DAY_SECONDS);

    public static int GetSecondsLeftForDayEnd()
    {
        var now = UtcNow();
        // The fraction of the second is still in here, so the last moment of a day gives 0: 86400
        // - 86399.5 is cut to 0. The overload taking a timestamp stays within 1 to 86400.
        return (int)(DAY_SECONDS - now.TimeOfDay.TotalSeconds);
    }

    public static int GetDayStartEpochUTC()
    {
        var t = Seconds(UtcNow());
        return Sat(t - FloorMod(t, DAY_SECONDS));
    }

    public static int GetStartSecondOfWeekUTC()
    {
        var t = Seconds(UtcNow());
        // Steps back to midnight, then to Monday. Tuesday 6 January 1970 00:00:10 is 432010; less
        // 10 and one day, that is 345600. The cast keeps the product 64-bit.
        return Sat(t - FloorMod(t, DAY_SECONDS) - DayOfWeekMonday(t) * (long)DAY_SECONDS);
    }

    public static int GetPassedLastDayOfWeekSecondUTC() => GetStartSecondOfWeekUTC();

    /// <summary>The next Monday 00:00 UTC (a full week ahead at exactly Monday 00:00).</summary>
    public static int GetEndOfWeekTimestamp()
    {
        var t = Seconds(UtcNow());
        return Sat(t - FloorMod(t + ThreeDays, WEEK_IN_SECONDS) + WEEK_IN_SECONDS);
    }

    /// <summary>
    /// Shows at most two units and drops the smaller one when it would be 0: 90 is "1m 30s", 3600
    /// and 3659 are both "1h", 3660 is "1h 1m" and 90000 is "1d 1h".
    /// </summary>
    public static string GetSecondsString(int secondsLeft)
    {
        var s = secondsLeft;
        if (s <= 0) return "0s";
        if (s < 60) return F("{0}s", s);
        if (s < 3600) return s % 60 == 0 ? F("{0}m", s / 60) : F("{0}m {1}s", s / 60, s % 60);
        if (s < DAY_SECONDS) return s % 3600 < 60 ? F("{0}h", s / 3600) : F("{0}h {1}m", s / 3600, s % 3600 / 60);
        return s % DAY_SECONDS < 3600 ? F("{0}d", s / DAY_SECONDS) : F("{0}d {1}h", s / DAY_SECONDS, s % DAY_SECONDS / 3600);
    }

    static string F(string format, int a) => string.Format(CultureInfo.InvariantCulture, format, a);

    static string F(string format, int a, int b) => string.Format(CultureInfo.InvariantCulture, format, a, b);

    // ----- further operations

    public static int GetDayCountSinceEpoch(DateTime date) =>
        Sat(FloorDiv(Seconds(DateTime.SpecifyKind(date, DateTimeKind.Utc) + SRTimeSpanUTC), DAY_SECONDS));

    /// <summary>
    /// Moves the start of the week later by the given number of days, counted from Monday: with 1,
    /// weeks begin on Tuesday.
    /// </summary>
    public static int GetWeekSinceEpochUTCWithOffset(int day) =>
        Sat((Seconds(UtcNow()) - day * (long)DAY_SECONDS - EPOCK_WEEK_FIRST_DAY_DIFF) / WEEK_IN_SECONDS);

    public static int GetDayOfWeekUTCWithOffset(int day) => DayOfWeekWithOffset(Seconds(UtcNow()), day);

    /// <summary>
    /// Gives the days passed since a week start that lies the given number of days after Monday. On
    /// a Thursday, 0 gives (4 - 0 + 6) mod 7 = 3, and 5, a Saturday start, gives 5.
    /// </summary>
    static int DayOfWeekWithOffset(long t, int day)
    {
        var sundayFirst = (DayOfWeekMonday(t) + 1) % 7;
        return (int)FloorMod(sundayFirst - day + 6, 7);
    }

    public static int GetStartSecondOfWeekUTCWithOffset(int day) => Sat(StartOfWeekWithOffset(Seconds(UtcNow()), day));

    static long StartOfWeekWithOffset(long t, int day) => t - FloorMod(t, DAY_SECONDS) - DayOfWeekWithOffset(t, day) * (long)DAY_SECONDS;

    /// <summary>
    /// Counts to the end of the zero-based day within a week that starts at offsetDay. The result
    /// turns negative once that day is over: with 0 and 0 it is 0 on Tuesday 00:00 and -86400 on
    /// Wednesday 00:00.
    /// </summary>
    public static int GetRemainingSecondsToDayEndWithOffset(int day, int offsetDay)
    {
        var t = Seconds(UtcNow());
        return Sat(day * (long)DAY_SECONDS + StartOfWeekWithOffset(t, offsetDay) - t + DAY_SECONDS);
    }

    public static int GetDayOfWeek(int timestamp) => DayOfWeekMonday(timestamp);

    public static int GetSecondsLeftForDayEnd(int timestamp) => DAY_SECONDS - (int)FloorMod(timestamp, DAY_SECONDS);

    public static int GetSecondStartOfDay() => GetDayStartEpochUTC();

    public static int GetCurrentTimeSeconds() => GetSecondsSinceEpochUTC();

    /// <summary>
    /// Ranges from 1 to 604800, the full week coming at exactly Monday 00:00.
    /// </summary>
    public static int GetSecondsLeftUntilEndOfWeek() => (int)(WEEK_IN_SECONDS - FloorMod(Seconds(UtcNow()) + ThreeDays, WEEK_IN_SECONDS));

    public static string GetUntilEndOfWeekString()
    {
        var s = GetSecondsLeftUntilEndOfWeek();
        if (s <= 0) return "Time is Over!";
        if (s < 60) return F("{0}s", s);
        if (s < 3600) return F("{0}m {1}s", s / 60, s % 60);
        // Unlike GetSecondsString, this keeps a zero in the second unit: 7200 is "2h 0m".
        if (s < DAY_SECONDS) return F("{0}h {1}m", s / 3600, s % 3600 / 60);
        return F("{0}d {1}h", s / DAY_SECONDS, s % DAY_SECONDS / 3600);
    }

    public static string GetUntilEndOfDayString()
    {
        var left = TimeSpan.FromDays(1) - UtcNow().TimeOfDay;
        // At exact midnight a whole day is left. TotalHours then gives "24h 0m", where the Hours
        // part alone would be 0.
        if (left.TotalSeconds >= 3600) return F("{0}h {1}m", (int)left.TotalHours, left.Minutes);
        if (left.TotalSeconds >= 60) return F("{0}m {1}s", (int)left.TotalMinutes, left.Seconds);
        return F("{0}s", (int)left.TotalSeconds);
    }

    /// <summary>23:59:59 UTC of the last day of the month <paramref name="monthOffset"/> months after this one.</summary>
    public static int GetEndOfMonthTimeStamp(int monthOffset)
    {
        var now = UtcNow();
        // Going to the first of the following month and back one second avoids month lengths, and
        // AddMonths carries December into the next year.
        var first = new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(monthOffset + 1);
        return Sat(Seconds(first) - 1);
    }

    /// <summary>
    /// Minutes are padded to two digits and never turned into hours: 65 is "01:05" and 3600 is
    /// "60:00".
    /// </summary>
    public static string GetSecondsStringWithColons(int secondsLeft)
    {
        var s = secondsLeft;
        var minutes = (s / 60).ToString(CultureInfo.InvariantCulture);
        var seconds = (s % 60).ToString(CultureInfo.InvariantCulture);
        return (s < 600 ? "0" : "") + minutes + ":" + (s % 60 <= 9 ? "0" : "") + seconds;
    }

    /// <summary>
    /// An end time already passed gives 0, not a negative number.
    /// </summary>
    public static int GetRemainingTimeTo(int endTime) => Sat(Math.Max(0, endTime - Seconds(UtcNow())));

    /// <summary>Zeroes the pending entries and both spans in memory; the stored offset stays.</summary>
    public static void ResetTimeSpan()
    {
        var s = S;
        s.DayOffset = s.HourOffset = s.MinuteOffset = 0;
        s.SROffsetTimeSpan = TimeSpan.Zero;
        // Zero, not null: null would make the next reading load the stored offset again, as
        // ForgetStoredOffset intends.
        s.SRTimeSpanUTC = TimeSpan.Zero;
    }

    // ----- debug console

    public const string TimeConsoleCategory = "---Time Console---";
    public const string TimeSpanTestCategory = "---TimeSpan DEV TEST ---";

    public static int DAY_OFFSET => S.DayOffset;
    public static int HOUR_OFFSET => S.HourOffset;
    public static int MINUTE_OFFSET => S.MinuteOffset;

    /// <summary>Console entries: setting stores the pending amount, reading always shows 0.</summary>
    public static int TimeDayOffset
    {
        get => 0;
        set => S.DayOffset = value;
    }

    public static int TimeHourOffset
    {
        get => 0;
        set => S.HourOffset = value;
    }

    public static int TimeMinutesOffset
    {
        get => 0;
        set => S.MinuteOffset = value;
    }

    public static void AddTimeSpan() => SRTimeSpanUTCAddOffsetTimeSpan();

    /// <summary>Adds the pending days, hours and minutes to the offset and stores it for later starts.</summary>
    public static void SRTimeSpanUTCAddOffsetTimeSpan()
    {
        var s = S;
        s.SROffsetTimeSpan += new TimeSpan(s.DayOffset, s.HourOffset, s.MinuteOffset, 0);
        // The getter loads the stored offset first if need be, so amounts add up over several
        // calls and starts. One day and two hours on a zero offset store 93600.
        SRTimeSpanUTC += s.SROffsetTimeSpan;
        World.Current.Store.SetInt(TimeOffsetKey, Sat((long)SRTimeSpanUTC.TotalSeconds));
        // Clearing the span and the pending entries keeps a second press of the button from adding
        // the same amount again.
        s.SROffsetTimeSpan = TimeSpan.Zero;
        s.DayOffset = s.HourOffset = s.MinuteOffset = 0;
    }

    public static string UTC_TIME_OFFSET
    {
        get
        {
            // Prints the days, hours and minutes parts, leaving seconds out: 93600 seconds show as
            // "1::2::0".
            var t = SRTimeSpanUTC;
            return string.Format(CultureInfo.InvariantCulture, "{0}::{1}::{2}", t.Days, t.Hours, t.Minutes);
        }
    }

    public static string UTC_TIME
    {
        get
        {
            var now = UtcNow();
            return new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc).ToString(CultureInfo.InvariantCulture);
        }
    }
}
