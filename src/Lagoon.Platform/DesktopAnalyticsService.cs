using Lagoon.Game.Ports;
using Newtonsoft.Json.Linq;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the second analytics service: every call becomes a line of <see cref="FileName"/>. The
/// knobs play the dependency check answering another status, failing outright, or answering late. Collection is on
/// until the game turns it off; an event logged while it is off is written marked "dropped".
/// </summary>
public sealed class DesktopAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics_service.jsonl";
    public const string CheckFailureMessage = "The dependency check could not run";

    public DesktopAnalyticsService(string dataFolder) => Record = new JsonLineLog(dataFolder, FileName);

    public JsonLineLog Record { get; }

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>The check's task fails instead of answering.</summary>
    public bool CheckFails { get; set; }

    public TimeSpan AnswerDelay { get; set; }

    public bool CollectionEnabled { get; private set; } = true;

    public async Task<DependencyStatus> CheckDependenciesAsync()
    {
        if (AnswerDelay > TimeSpan.Zero) await Task.Delay(AnswerDelay).ConfigureAwait(false);
        var status = Status;
        Record.Write("CheckDependencies", new JObject { ["status"] = CheckFails ? "failed" : status.ToString() });
        if (CheckFails) throw new InvalidOperationException(CheckFailureMessage);
        return status;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Record.Write("SetAnalyticsCollectionEnabled", new JObject { ["enabled"] = enabled });
    }

    public void LogEvent(string name, IReadOnlyList<ServiceParameter> parameters)
    {
        var p = new JObject();
        foreach (var sp in parameters)
            p[sp.Name] = sp.Kind switch
            {
                ServiceParameterKind.Long => new JValue(sp.Long),
                ServiceParameterKind.Double => new JValue(sp.Double),
                _ => new JValue(sp.Text),
            };
        var line = new JObject { ["name"] = name, ["parameters"] = p };
        if (!CollectionEnabled) line["dropped"] = true;
        Record.Write("LogEvent", line);
    }

    public void SetUserId(string userId) => Record.Write("SetUserId", new JObject { ["user_id"] = userId });

    public void SetUserProperty(string name, string value) => Record.Write("SetUserProperty", new JObject { ["name"] = name, ["value"] = value });

    public void ResetAnalyticsData() => Record.Write("ResetAnalyticsData", new JObject());
}
