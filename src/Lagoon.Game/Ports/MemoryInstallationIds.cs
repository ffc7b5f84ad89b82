namespace Lagoon.Game.Ports;

/// <summary>A test world's installation ids: empty and answered at once; a deletion is counted.</summary>
public sealed class MemoryInstallationIds : IInstallationIdSource
{
    public string AnalyticsInstallationId { get; set; } = "";

    public string AttributionId { get; set; } = "";

    public int Deletions { get; private set; }

    public Task<string> GetAnalyticsInstallationIdAsync() => Task.FromResult(AnalyticsInstallationId);

    public string GetAttributionId() => AttributionId;

    public Task DeleteInstallationAsync()
    {
        Deletions++;
        return Task.CompletedTask;
    }
}
