/*
 * Appends reminders for 20:00 local time, today and the next 13 days, to the caller's list; it
 * sends nothing itself. For each day not skipped, event subscribers get an empty list to fill, and
 * a default text is used only if it stays empty. Delays all count from one clock reading.
 */
using Lagoon.Engine;
using Lagoon.Game.Time;

namespace Lagoon.Game.Services.Notifications;

/// <summary>Two weeks of evening reminders (20:00 local), with subscriber content in place of the rotating texts where given.</summary>
public static class DailyReminderHelper
{
    public const int Hour = 20;

    public static readonly IReadOnlyList<(string Title, string Text)> NotificationData =
        Enumerable.Range(1, 7).Select(i => ("Daily Reminder " + i, "Daily Reminder " + i + " Message")).ToList();

    sealed class State
    {
        public Action<List<NotificationContent>, int, int>? Triggered;
    }

    static State S => World.Current.GetState<State>();

    public static event Action<List<NotificationContent>, int, int>? OnDailyNotificationTriggered
    {
        add => S.Triggered += value;
        remove => S.Triggered -= value;
    }

    [StartHook(StartMoment.AfterFirstScene)]
    public static void Register()
    {
    }

    public static void ScheduleDailyReminderNotification(List<NotificationContent> notificationContents)
    {
        var now = NotificationHelper.LocalNow();
        var playedDays = DateTimeUtils.GetPlayedDayCount();
        for (var dayOffset = 0; dayOffset <= 13; dayOffset++)
        {
            var target = now.Date.AddHours(Hour).AddDays(dayOffset);
            var delay = (int)Math.Truncate((target - now).TotalSeconds);
            // Today's reminder needs at least two hours' notice: at 18:00:00 the delay is 7200 and
            // it stays, a second later it is dropped. This also drops negative delays after 20:00.
            if (dayOffset == 0 && delay < 7200) continue;
            var added = new List<NotificationContent>();
            S.Triggered?.Invoke(added, dayOffset, Hour);
            if (added.Count > 0)
            {
                // Only the texts are taken over; delays set by a subscriber are ignored.
                foreach (var a in added) notificationContents.Add(new NotificationContent { Title = a.Title, Description = a.Description, DelaySeconds = delay });
                continue;
            }
            // Nine played days at offset 0 give index 2, "Daily Reminder 3"; adding 7 keeps a
            // negative sum in range.
            var (title, text) = NotificationData[(int)(((long)playedDays + dayOffset) % 7 + 7) % 7];
            notificationContents.Add(new NotificationContent { Title = title, Description = text, DelaySeconds = delay });
        }
    }
}
