using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Analytics;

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
