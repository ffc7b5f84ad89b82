using Lagoon.Game.Ports;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the installation ids of the second analytics service and the attribution SDK, made once
/// and kept in <see cref="FileName"/>. The knobs play an SDK that fails to answer the installation id, one that never
/// answers, and one that answers late.
/// </summary>
public sealed class DesktopInstallationIds : IInstallationIdSource
{
    public const string FileName = "installation_ids.json";
    public const string FailureMessage = "The analytics service could not fetch its installation id";

    readonly StableIds ids;

    public DesktopInstallationIds(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ids = new StableIds(Path.Combine(Path.GetFullPath(dataFolder), FileName));
    }

    public string FilePath => ids.Path;

    public bool InstallationIdFails { get; set; }

    /// <summary>The installation id's task never completes.</summary>
    public bool InstallationIdHangs { get; set; }

    /// <summary>How long the SDK takes to answer.</summary>
    public TimeSpan AnswerDelay { get; set; }

    public async Task<string> GetAnalyticsInstallationIdAsync()
    {
        if (InstallationIdHangs) await new TaskCompletionSource().Task;
        if (AnswerDelay > TimeSpan.Zero) await Task.Delay(AnswerDelay);
        if (InstallationIdFails) throw new InvalidOperationException(FailureMessage);
        return ids.Get("analytics_installation_id", () => StableIds.NewGuid().Replace("-", "", StringComparison.Ordinal));
    }

    public string GetAttributionId() => ids.Get("attribution_id", StableIds.NewGuid);

    public Task DeleteInstallationAsync()
    {
        ids.Forget();
        return Task.CompletedTask;
    }
}
