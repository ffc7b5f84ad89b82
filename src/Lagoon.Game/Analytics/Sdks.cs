using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Analytics;

/// <summary>A second analytics service that is ready at once and keeps what it is given.</summary>
public sealed class MemoryAnalyticsService : IAnalyticsService
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>When set, the dependency check answers when this task does, not at once.</summary>
    public Task<DependencyStatus>? LateAnswer { get; set; }

    public List<(string Name, IReadOnlyList<ServiceParameter> Parameters)> Events { get; } = new();

    /// <summary>The world's real-time second at which each event arrived.</summary>
    public List<double> ArrivedAt { get; } = new();

    public bool CollectionEnabled { get; private set; }

    public string UserId { get; private set; } = "";

    public Dictionary<string, string> UserProperties { get; } = new(StringComparer.Ordinal);

    public Task<DependencyStatus> CheckDependenciesAsync() => LateAnswer ?? Task.FromResult(Status);

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, IReadOnlyList<ServiceParameter> parameters)
    {
        Events.Add((name, parameters));
        ArrivedAt.Add(World.CurrentOrNull?.Time.RealtimeSinceStartup ?? 0);
    }

    public void SetUserId(string userId) => UserId = userId;

    public void SetUserProperty(string name, string value) => UserProperties[name] = value;

    public void ResetAnalyticsData() => Events.Clear();
}

/// <summary>An attribution SDK that never answers and keeps what it is given; tests may make its start fail.</summary>
public sealed class MemoryAttributionSdk : IAttributionSdk
{
    public IAttributionListener? Listener { get; private set; }

    /// <summary>Thrown by <see cref="Start"/> when set.</summary>
    public Exception? StartFailure { get; set; }

    /// <summary>Told the name of each in-app event as it is sent.</summary>
    public Action<string>? EventSent { get; set; }

    public int StartCount { get; private set; }

    public string CustomerUserId { get; private set; } = "";

    public List<(string Name, IReadOnlyDictionary<string, string>? Values)> Events { get; } = new();

    public List<(string Tag, string Message)> LogLines { get; } = new();

    public bool Stopped { get; private set; }

    public bool Anonymized { get; private set; }

    public void Init(string devKey, IAttributionListener listener) => Listener = listener;

    public void SetAnonymizeUser(bool anonymize) => Anonymized = anonymize;

    public void Stop(bool stopped) => Stopped = stopped;

    public void Start()
    {
        StartCount++;
        if (StartFailure is not null) throw StartFailure;
    }

    public void SetDebugLog(bool enabled)
    {
    }

    public void SetCustomerUserId(string id) => CustomerUserId = id;

    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values)
    {
        Events.Add((name, values));
        EventSent?.Invoke(name);
    }

    public List<AdRevenueRecord> AdRevenue { get; } = new();

    public void LogAdRevenue(AdRevenueRecord record) => AdRevenue.Add(record);

    public void Log(string tag, string message) => LogLines.Add((tag, message));
}

/// <summary>A notification service with the permission granted that keeps what is scheduled.</summary>
public sealed class MemoryNotificationService : INotificationService
{
    public bool IsPermissionGranted { get; set; } = true;

    public int PermissionRequests { get; private set; }

    public List<NotificationChannel> Channels { get; } = new();

    public SortedDictionary<int, LocalNotification> Scheduled { get; } = new();

    public int CancelAllCount { get; private set; }

    public void RequestPermission() => PermissionRequests++;

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

    public void Send(LocalNotification notification, string channelId, int id) => Scheduled[id] = notification;

    public void Cancel(int id) => Scheduled.Remove(id);

    public void CancelAll()
    {
        CancelAllCount++;
        Scheduled.Clear();
    }
}
