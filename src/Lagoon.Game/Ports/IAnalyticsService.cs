namespace Lagoon.Game.Ports;

/// <summary>What the second analytics service's dependency check answers; only <see cref="Available"/> lets events out.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>The kinds of value the second analytics service takes for a parameter.</summary>
public enum ServiceParameterKind
{
    Long = 0,
    Double = 1,
    Text = 2,
}

/// <summary>One named event parameter of the second analytics service.</summary>
public readonly record struct ServiceParameter(string Name, ServiceParameterKind Kind, long Long, double Double, string? Text)
{
    public static ServiceParameter Of(string name, long value) => new(name, ServiceParameterKind.Long, value, 0, null);

    public static ServiceParameter Of(string name, double value) => new(name, ServiceParameterKind.Double, 0, value, null);

    public static ServiceParameter Of(string name, string? value) => new(name, ServiceParameterKind.Text, 0, 0, value);
}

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
