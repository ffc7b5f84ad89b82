/*
 * Wires the time utilities into the debug console once the first scene is up. The three numeric
 * entries only collect pending amounts, and the button then applies them together.
 */
using Lagoon.Engine;
using Lagoon.Game.App.DebugTools;

namespace Lagoon.Game.Time;

/// <summary>The time utilities' developer options.</summary>
public static class DateTimeDebugOptions
{
    [StartHook(StartMoment.AfterFirstScene)]
    public static void Register()
    {
        // The offset is cached in memory, so without this the old one would outlive a wipe of the
        // store.
        Services.Privacy.UserBlockManager.OnUserWipeComplete += DateTimeUtils.ForgetStoredOffset;
        const string c = DateTimeUtils.TimeConsoleCategory;
        DebugConsole.Register(new IntOption(c, "DAY OFFSET", () => DateTimeUtils.TimeDayOffset, v => DateTimeUtils.TimeDayOffset = v));
        DebugConsole.Register(new IntOption(c, "HOUR OFFSET", () => DateTimeUtils.TimeHourOffset, v => DateTimeUtils.TimeHourOffset = v));
        DebugConsole.Register(new IntOption(c, "MINUTE OFFSET", () => DateTimeUtils.TimeMinutesOffset, v => DateTimeUtils.TimeMinutesOffset = v));
        DebugConsole.AddButton(c, "Add Time Offset", DateTimeUtils.AddTimeSpan);
        const string t = DateTimeUtils.TimeSpanTestCategory;
        // The getter is passed as a lambda so that the text is worked out when asked for, not at
        // registration.
        DebugConsole.Register(new TextOption(t, nameof(DateTimeUtils.UTC_TIME_OFFSET), () => DateTimeUtils.UTC_TIME_OFFSET, null));
        DebugConsole.Register(new TextOption(t, nameof(DateTimeUtils.UTC_TIME), () => DateTimeUtils.UTC_TIME, null));
    }
}
