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
