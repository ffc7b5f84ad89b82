namespace Lagoon.Game.Ports;

/// <summary>
/// Stands for the ids the SDKs that track this installation hand out: the second analytics service's installation
/// id, which the SDK answers in its own time and may fail to answer (a failed task), and the attribution SDK's id.
/// Both stay the same for the life of the installation.
/// </summary>
public interface IInstallationIdSource
{
    Task<string> GetAnalyticsInstallationIdAsync();

    string GetAttributionId();

    /// <summary>Forgets this installation (both ids): after an account wipe the SDKs start over with new ones.</summary>
    Task DeleteInstallationAsync();
}
