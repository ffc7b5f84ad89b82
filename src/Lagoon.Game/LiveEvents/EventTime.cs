namespace Lagoon.Game.LiveEvents;

/// <summary>
/// One reading of the events' clock: whole UTC seconds from the Unix epoch, 64-bit, so nothing wraps in 2038.
/// Days are UTC days; weeks start on Monday 00:00 UTC. Days and weeks are floored, so times before the epoch (a
/// debug offset far back) still fall into the right day and week.
/// </summary>
public readonly record struct EventTime(long Seconds)
{
    public const long MinuteSeconds = 60;
    public const long HourSeconds = 3600;
    public const long DaySeconds = 86400;
    public const long WeekSeconds = 604800;

    /// <summary>The first Monday after the epoch (a Thursday), 1970-01-05 00:00 UTC: week 0, as the time utilities count weeks.</summary>
    public const long FirstMonday = 4 * DaySeconds;

    /// <summary>Whole UTC days from the epoch (floored, so a time before it is on day -1).</summary>
    public long Day => FloorDiv(Seconds, DaySeconds);

    /// <summary>The number of the week, weeks starting on Monday 00:00 UTC.</summary>
    public long Week => FloorDiv(Seconds - FirstMonday, WeekSeconds);

    /// <summary>Monday 00:00 UTC of this week.</summary>
    public long WeekStart => FirstMonday + Week * WeekSeconds;

    /// <summary>The start of the next week: when this week's event ends.</summary>
    public long WeekEnd => WeekStart + WeekSeconds;

    /// <summary>00:00 UTC of this day.</summary>
    public long DayStart => Day * DaySeconds;

    /// <summary>Monday 0 to Sunday 6.</summary>
    public int DayOfWeek => (int)((Seconds - WeekStart) / DaySeconds);

    /// <summary>Seconds from now until <paramref name="time"/>, never below 0: a countdown.</summary>
    public long SecondsUntil(long time) => Math.Max(0, time - Seconds);

    /// <summary>Seconds from <paramref name="time"/> until now, never below 0: a clock moved back counts no time as passed.</summary>
    public long SecondsSince(long time) => Math.Max(0, Seconds - time);

    public EventTime AddSeconds(long seconds) => new(Seconds + seconds);

    static long FloorDiv(long a, long b)
    {
        var q = a / b;
        return (a % b != 0 && (a < 0) != (b < 0)) ? q - 1 : q;
    }
}
