namespace Lagoon.Game.Ports;

/// <summary>The attribution SDK's answers about where the player came from; the SDK may call from any thread.</summary>
public interface IAttributionListener
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}

/// <summary>
/// Stands for the attribution SDK: set up with its key and a conversion listener, started once, then in-app events
/// (a name with text values) and lines for its own log; stopped for good after an account deletion. Its installation id comes from <see cref="IInstallationIdSource"/>.
/// </summary>
public interface IAttributionSdk
{
    void Init(string devKey, IAttributionListener listener);

    void SetAnonymizeUser(bool anonymize);

    void Start();

    /// <summary>Stops (true) or resumes (false) the SDK: a stopped SDK sends nothing.</summary>
    void Stop(bool stopped);

    void SetDebugLog(bool enabled);

    void SetCustomerUserId(string id);

    void SendEvent(string name, IReadOnlyDictionary<string, string>? values);

    /// <summary>One paid ad, as the ad module reports it.</summary>
    void LogAdRevenue(AdRevenueRecord record);

    void Log(string tag, string message);
}

/// <summary>One paid ad for the attribution SDK: who paid, through which mediation, how much, and the unit's facts.</summary>
public sealed record AdRevenueRecord(string MonetizationNetwork, string MediationNetwork, string Currency, double Revenue, IReadOnlyDictionary<string, string> Parameters);
