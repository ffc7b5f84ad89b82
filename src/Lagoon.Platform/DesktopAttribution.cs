using Lagoon.Game.Ports;
using Newtonsoft.Json.Linq;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the attribution SDK: every call becomes a line of <see cref="FileName"/>, and once
/// started it answers its listener (from a worker thread, as the SDK does) as <see cref="Outcome"/> says.
/// <see cref="StartFails"/> plays an SDK whose start throws. While stopped it sends nothing: the events the game still
/// gives it are written marked "dropped".
/// </summary>
public sealed class DesktopAttribution : IAttributionSdk
{
    public const string FileName = "attribution.jsonl";
    public const string StartFailureMessage = "The attribution SDK could not start";
    public const string FailureAnswer = "network error";
    public const string DefaultConversionData = "{\"af_status\":\"Non-organic\",\"campaign\":\"desktop_campaign\",\"media_source\":\"desktop_source\"}";

    IAttributionListener? listener;

    public DesktopAttribution(string dataFolder) => Record = new JsonLineLog(dataFolder, FileName);

    public JsonLineLog Record { get; }

    public ConversionOutcome Outcome { get; set; } = ConversionOutcome.Arrives;

    public string ConversionData { get; set; } = DefaultConversionData;

    public TimeSpan LateDelay { get; set; } = TimeSpan.FromSeconds(15);

    public bool StartFails { get; set; }

    public bool Stopped { get; private set; }

    public void Init(string devKey, IAttributionListener listener)
    {
        this.listener = listener;
        // The key is a secret of the store listing: only whether one was given is logged.
        Record.Write("Init", new JObject { ["has_key"] = !string.IsNullOrEmpty(devKey) });
    }

    public void SetAnonymizeUser(bool anonymize) => Record.Write("SetAnonymizeUser", new JObject { ["anonymize"] = anonymize });

    public void Start()
    {
        Record.Write("Start", new JObject { ["outcome"] = Outcome.ToString() });
        if (StartFails) throw new InvalidOperationException(StartFailureMessage);
        var l = listener;
        if (l is null) return;
        var data = ConversionData;
        switch (Outcome)
        {
            case ConversionOutcome.Arrives: _ = Task.Run(() => l.OnConversionDataSuccess(data)); break;
            case ConversionOutcome.Fails: _ = Task.Run(() => l.OnConversionDataFail(FailureAnswer)); break;
            case ConversionOutcome.Late:
                var delay = LateDelay;
                _ = Task.Run(async () =>
                {
                    await Task.Delay(delay).ConfigureAwait(false);
                    l.OnConversionDataSuccess(data);
                });
                break;
        }
    }

    public void Stop(bool stopped)
    {
        Stopped = stopped;
        Record.Write("Stop", new JObject { ["stopped"] = stopped });
    }

    public void SetDebugLog(bool enabled) => Record.Write("SetDebugLog", new JObject { ["enabled"] = enabled });

    public void SetCustomerUserId(string id) => Record.Write("SetCustomerUserId", new JObject { ["id"] = id });

    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values) =>
        Write("SendEvent", new JObject { ["name"] = name, ["values"] = values is null ? null : JObject.FromObject(values) });

    public void LogAdRevenue(AdRevenueRecord record) =>
        Write("LogAdRevenue", new JObject
        {
            ["monetization_network"] = record.MonetizationNetwork, ["mediation_network"] = record.MediationNetwork,
            ["currency"] = record.Currency, ["revenue"] = record.Revenue, ["parameters"] = JObject.FromObject(record.Parameters),
        });

    // What would leave the device: marked when a stopped SDK keeps it.
    void Write(string call, JObject fields)
    {
        if (Stopped) fields["dropped"] = true;
        Record.Write(call, fields);
    }

    public void Log(string tag, string message) => Record.Write("Log", new JObject { ["tag"] = tag, ["message"] = message });
}
