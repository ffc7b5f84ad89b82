using Lagoon.Engine;
using Lagoon.Game.App.Common;
using Lagoon.Game.Services.Backend;
using Lagoon.Wire;

namespace Lagoon.Game.Services.RemoteConfig;

/// <summary>The live-ops host's configuration call, over the smaller client: a response, or none on any failure.</summary>
public static class ZuvoLiveOpsClient
{
    public const string ConfigUrl = "/api/v1/user/config";

    sealed class State
    {
        public BaseClient? Client;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The live-ops host's scheme and host, from the settings.</summary>
    public static string BaseUrl => BackendSettings.HostOf(BackendData.Settings.LiveOpsBase);

    /// <summary>Made on first use, over the settings in force then.</summary>
    public static BaseClient Client => S.Client ??= new BaseClient(BaseUrl);

    public static async Task<GetConfigResponse?> GetConfigAsync(GetConfigRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            // The client is made over the settings the host ends with.
            await BackendData.WhenReady();
            var response = await Client.PostAsync(ConfigUrl, request);
            if (!response.IsSuccess)
            {
                // One line, however long or strange the answer: its start says enough.
                Log.Error("Error getting configs: " + Printable.Cut(response.Error ?? "no answer") +
                          (response.ResponseText.Length > 0 ? " (" + Printable.Cut(response.ResponseText) + ")" : "") + "; the built-in values stay.");
                return null;
            }
            return WireJson.Deserialize<GetConfigResponse>(response.ResponseText);
        }
        catch (Exception e)
        {
            Log.Error("Error getting configs: " + Printable.Cut(e.Message));
            return null;
        }
    }
}
