/*
 * Register attaches both handlers to FocusHelper at start. Each loss of focus then passes a fresh
 * list to the subscribers, which are held in the current world's state, and turns what they added
 * into scheduled notifications.
 */
using Lagoon.Engine;
using Lagoon.Game.App.AppState;

namespace Lagoon.Game.Services.Notifications;

/// <summary>On focus lost, asks its subscribers for notifications and schedules them (ids 1, 2, 3 …); on focus gained cancels them all.</summary>
public static class NotificationScheduler
{
    sealed class State
    {
        public Action<List<NotificationContent>>? Triggered;
    }

    static State S => World.Current.GetState<State>();

    public static event Action<List<NotificationContent>>? OnNotificationScheduleTriggered
    {
        add => S.Triggered += value;
        remove => S.Triggered -= value;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        FocusHelper.OnFocusLost += OnFocusLost;
        FocusHelper.OnFocusGained += OnFocusGained;
    }

    public static void OnFocusLost()
    {
        // Until authorization has finished, the subscribers are not asked and nothing is
        // scheduled.
        if (!NotificationHelper.AuthorizationFinished) return;
        var list = new List<NotificationContent>();
        S.Triggered?.Invoke(list);
        // Ids follow list order, so the entry at index 0 gets id 1; with no subscribers the list
        // stays empty and the loop does nothing.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            NotificationHelper.ScheduleNotification(i + 1, c.Title, c.Description, c.DelayDays, c.DelayHours, c.DelayMinutes, c.DelaySeconds);
        }
    }

    public static void OnFocusGained() => NotificationHelper.CancelAllNotifications();
}
