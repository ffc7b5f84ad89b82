/*
 * Runs the notification permission step and passes schedule and cancel calls to the platform's
 * notification service. Scheduling loads the settings asset and registers the channel on first
 * use, then keeps both in the current world's state for later calls. Failures of the service while
 * requesting, scheduling or cancelling are caught here, so callers get no result telling them that
 * a notification was not sent.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.Services.SdkKeys;
using Lagoon.Game.Ports;
using Lagoon.Game.Time;
using Newtonsoft.Json;

namespace Lagoon.Game.Services.Notifications;

/// <summary>
/// Schedules and cancels the game's local notifications on its one channel. Its start hook registers no task, so
/// the permission step only runs when something starts the task; until then focus-lost schedules nothing.
/// </summary>
public sealed class NotificationHelper : IInitializable
{
    public const string ChannelId = "com.zuvo.notifications";
    public const string SettingsPath = "LocalNotificationSettings";
    public const string Permission = "android.permission.POST_NOTIFICATIONS";
    public const int DefaultImportance = 3;

    sealed class State
    {
        public bool AuthorizationFinished;
        public LocalNotificationSettings? Settings;
        public NotificationChannel? Channel;
    }

    static State S => World.Current.GetState<State>();

    public static bool AuthorizationFinished => S.AuthorizationFinished;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
    }

    public void Initialize(Action<InitializableType> callback) => RequestAuthorization(() => callback(InitializableType.LocalNotification));

    public static void RequestAuthorization(Action onComplete)
    {
        var service = PlatformPorts.Get<INotificationService>();
        try
        {
            if (!service.IsPermissionGranted) service.RequestPermission();
        }
        catch (Exception e)
        {
            Log.Error("Error requesting notification permission: " + e.Message);
        }
        // True means that the step has run, not that permission was granted: it is set after a
        // refused or failed request too. It is set before the callback, so code run from there
        // already sees it.
        S.AuthorizationFinished = true;
        onComplete();
    }

    static LocalNotificationSettings Settings
    {
        get
        {
            var s = S;
            if (s.Settings is not null) return s.Settings;
            LocalNotificationSettings? loaded = null;
            try
            {
                loaded = World.Current.Resources.LoadJson<LocalNotificationSettings>(SettingsPath);
            }
            catch (JsonException e)
            {
                Log.Error("[Notifications] " + SettingsPath + " does not read: " + e.Message);
            }
            // A missing or unreadable asset leaves settings with empty texts, and these are cached
            // as well, so the asset is not read again in this world.
            return s.Settings = loaded ?? new LocalNotificationSettings();
        }
    }

    static NotificationChannel Channel()
    {
        var s = S;
        if (s.Channel is not null) return s.Channel;
        var settings = Settings;
        var channel = new NotificationChannel(ChannelId, settings.Name, settings.Description, DefaultImportance);
        PlatformPorts.Get<INotificationService>().RegisterChannel(channel);
        // Cached only after registration succeeded; if that throws, the next schedule call tries
        // again.
        return s.Channel = channel;
    }

    public static void ScheduleNotification(int notificationId, string? notificationTitle, string? notificationText, int days, int hours, int minutes, int seconds)
    {
        try
        {
            // The parts add up, so 1 day, 2 hours and 30 minutes means 26.5 hours from now;
            // DailyReminderHelper puts its whole delay in seconds.
            var fire = LocalNow().AddDays(days).AddHours(hours).AddMinutes(minutes).AddSeconds(seconds);
            var notification = new LocalNotification(string.IsNullOrEmpty(notificationTitle) ? null : notificationTitle, notificationText ?? "",
                Settings.Icon, fire, AutoCancel: true);
            // Channel() is evaluated before Send runs, so the channel is registered before its
            // first notification.
            PlatformPorts.Get<INotificationService>().Send(notification, Channel().Id, notificationId);
        }
        catch (Exception e)
        {
            if (!FrameworkChecker.IsInFramework()) Log.Error("Error scheduling notification: " + e.Message);
        }
    }

    public static void CancelNotification(int notificationId)
    {
        try
        {
            PlatformPorts.Get<INotificationService>().Cancel(notificationId);
        }
        catch (Exception e)
        {
            if (!FrameworkChecker.IsInFramework()) Log.Error("Error cancelling notification " + notificationId + ": " + e.Message);
        }
    }

    public static void CancelAllNotifications()
    {
        try
        {
            PlatformPorts.Get<INotificationService>().CancelAll();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// DailyReminderHelper measures its delays from this same clock, so adding them back here lands
    /// on the intended hour, shifted by the time between the two readings.
    /// </summary>
    internal static DateTime LocalNow() => DateTimeUtils.GetDateTimeFromSeconds(DateTimeUtils.GetSecondsSinceEpochLocal());
}
