namespace Lagoon.Game.Ports;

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
