using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Services.Device;

/// <summary>
/// The advertising and device ids, read once at start-up and handed out only while the player has consented; consent
/// is asked at every read, so a change takes effect without reading the platform again.
/// </summary>
public static class DeviceManager
{
    sealed class State
    {
        public IDeviceManager? Manager;
        public Func<bool> ConsentGiven = static () => false;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The consent step's answer; until it is set no id is handed out.</summary>
    public static Func<bool> IsConsentGiven
    {
        get => S.ConsentGiven;
        set => S.ConsentGiven = value ?? (static () => false);
    }

    /// <summary>The implementation in use; chosen once.</summary>
    public static IDeviceManager? Manager => S.Manager;

    public static void Fetch()
    {
        UpdateManager();
        try
        {
            S.Manager!.Prepare();
        }
        catch (Exception e)
        {
            // The chain goes on with what was read.
            Log.Error("[Device] Reading the device ids failed: " + e.Message);
        }
    }

    public static void UpdateManager()
    {
        var s = S;
        s.Manager ??= new AndroidDeviceManager(PlatformPorts.Get<IDeviceIdSource>());
    }

    public static string? GetAdvertisingId()
    {
        if (!IsConsentGiven()) return "";
        UpdateManager();
        return S.Manager!.GetAdvertisingId();
    }

    public static string GetDeviceId()
    {
        if (!IsConsentGiven()) return "";
        UpdateManager();
        return S.Manager!.GetDeviceId();
    }
}
