using Lagoon.Game.Time;

namespace Lagoon.Game.LiveEvents;

/// <summary>
/// The one clock every live event reads: the world's wall clock plus the debug time offset, as
/// <see cref="EventTime"/>. An event reads it once per operation and hands the reading to its pure rules, so a
/// rule never straddles a second, a day or a week, and tests drive weeks by moving the world's clock.
/// </summary>
public static class EventClock
{
    public static EventTime Now() => new(DateTimeUtils.GetSecondsSinceEpochUTCLong());
}
