using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.AppState;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.Services.SdkKeys;
using Lagoon.Game.Ports;
using Lagoon.Game.Time;
using Newtonsoft.Json;

namespace Lagoon.Game.Services.Notifications;

/// <summary>The channel's texts and the large icon's name, from the "LocalNotificationSettings" data asset.</summary>
public sealed class LocalNotificationSettings
{
    [JsonProperty("icon")] public string Icon { get; set; } = "";
    [JsonProperty("name")] public string Name { get; set; } = "";
    [JsonProperty("description")] public string Description { get; set; } = "";
}

/// <summary>One notification to schedule: texts and a delay.</summary>
public sealed class NotificationContent
{
    public string? Title { get; set; }
    public string? Description { get; set; }
    public int DelayDays { get; set; }
    public int DelayHours { get; set; }
    public int DelayMinutes { get; set; }
    public int DelaySeconds { get; set; }
}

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
        return s.Channel = channel;
    }

    public static void ScheduleNotification(int notificationId, string? notificationTitle, string? notificationText, int days, int hours, int minutes, int seconds)
    {
        try
        {
            var fire = LocalNow().AddDays(days).AddHours(hours).AddMinutes(minutes).AddSeconds(seconds);
            var notification = new LocalNotification(string.IsNullOrEmpty(notificationTitle) ? null : notificationTitle, notificationText ?? "",
                Settings.Icon, fire, AutoCancel: true);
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

    internal static DateTime LocalNow() => DateTimeUtils.GetDateTimeFromSeconds(DateTimeUtils.GetSecondsSinceEpochLocal());
}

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
        if (!NotificationHelper.AuthorizationFinished) return;
        var list = new List<NotificationContent>();
        S.Triggered?.Invoke(list);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            NotificationHelper.ScheduleNotification(i + 1, c.Title, c.Description, c.DelayDays, c.DelayHours, c.DelayMinutes, c.DelaySeconds);
        }
    }

    public static void OnFocusGained() => NotificationHelper.CancelAllNotifications();
}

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
            if (dayOffset == 0 && delay < 7200) continue;
            var added = new List<NotificationContent>();
            S.Triggered?.Invoke(added, dayOffset, Hour);
            if (added.Count > 0)
            {
                foreach (var a in added) notificationContents.Add(new NotificationContent { Title = a.Title, Description = a.Description, DelaySeconds = delay });
                continue;
            }
            var (title, text) = NotificationData[(int)(((long)playedDays + dayOffset) % 7 + 7) % 7];
            notificationContents.Add(new NotificationContent { Title = title, Description = text, DelaySeconds = delay });
        }
    }
}
