using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Services.Device;

/// <summary>
/// The installation ids of the second analytics service and the attribution SDK, for the user posts. Neither ever
/// fails its caller: an SDK that fails, or takes longer than <see cref="WaitLimit"/>, gives the empty id.
/// </summary>
public static class InstallationIds
{
    public static readonly TimeSpan DefaultWaitLimit = TimeSpan.FromSeconds(5);

    sealed class State
    {
        public TimeSpan WaitLimit = DefaultWaitLimit;
    }

    static State S => World.Current.GetState<State>();

    static IInstallationIdSource Source => PlatformPorts.Get<IInstallationIdSource>();

    public static TimeSpan WaitLimit
    {
        get => S.WaitLimit;
        set => S.WaitLimit = value > TimeSpan.Zero ? value : DefaultWaitLimit;
    }

    public static async Task<string> GetAnalyticsInstallationIdAsync()
    {
        var s = S;
        var source = Source;
        try
        {
            var read = source.GetAnalyticsInstallationIdAsync();
            if (await Task.WhenAny(read, Task.Delay(s.WaitLimit)) != read)
            {
                Log.Error("[Device] The analytics installation id did not come within " + s.WaitLimit.TotalSeconds + " s; going on without it.");
                return "";
            }
            return await read ?? "";
        }
        catch (Exception e)
        {
            Log.Error("[Device] The analytics installation id could not be read: " + e.Message + "; going on without it.");
            return "";
        }
    }

    /// <summary>Asks the SDKs to forget this installation; a failure or a wait past the limit is logged and the caller goes on.</summary>
    public static async Task DeleteInstallationAsync()
    {
        var s = S;
        var source = Source;
        try
        {
            var deletion = source.DeleteInstallationAsync();
            if (await Task.WhenAny(deletion, Task.Delay(s.WaitLimit)) != deletion)
            {
                Log.Error("[Device] The analytics installation was not deleted within " + s.WaitLimit.TotalSeconds + " s; going on.");
                return;
            }
            await deletion;
        }
        catch (Exception e)
        {
            Log.Error("[Device] The analytics installation could not be deleted: " + e.Message);
        }
    }

    public static string GetAttributionId()
    {
        try
        {
            return Source.GetAttributionId() ?? "";
        }
        catch (Exception e)
        {
            Log.Error("[Device] The attribution id could not be read: " + e.Message);
            return "";
        }
    }
}
