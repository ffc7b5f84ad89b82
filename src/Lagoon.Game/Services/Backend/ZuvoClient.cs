using Lagoon.Engine;
using Lagoon.Wire;

namespace Lagoon.Game.Services.Backend;

/// <summary>
/// The typed way to post one analytics event to the API host. Nothing in the game makes one (the analytics queue
/// posts its own payload through <see cref="BackendHelper.Post"/>); a caller constructs it and sends.
/// </summary>
public sealed class ZuvoClient
{
    public const string EventUrl = "/api/v1/event";

    sealed class State
    {
        public BaseClient? Client;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The API host's scheme and host, from the settings.</summary>
    public static string BaseUrl => BackendSettings.HostOf(BackendData.Settings.ApiBase);

    /// <summary>Makes the shared client; each construction replaces the one before.</summary>
    public ZuvoClient() => S.Client = new BaseClient(BaseUrl);

    public Task<ApiResponse> SendEventAsync(Event @event)
    {
        if (@event is null) throw new ArgumentNullException("event");
        try
        {
            return S.Client!.PostAsync(EventUrl, @event);
        }
        catch (Exception e)
        {
            Log.Error("Error sending event: " + e.Message);
            return Task.FromResult(new ApiResponse(false, 0, "", e.Message));
        }
    }
}
