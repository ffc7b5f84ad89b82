namespace Lagoon.Game.Ports;

/// <summary>
/// Stands for the second analytics service's SDK: a dependency check answered in its own time (the task may also
/// fail), then events as a name with a list of parameters, the user id and user properties. Calls come on the main
/// thread; none may block it.
/// </summary>
public interface IAnalyticsService
{
    Task<DependencyStatus> CheckDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name, IReadOnlyList<ServiceParameter> parameters);

    void SetUserId(string userId);

    void SetUserProperty(string name, string value);

    void ResetAnalyticsData();
}
