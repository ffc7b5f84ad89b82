using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Services.Device;

/// <summary>One platform's way of reading the device identifiers.</summary>
public interface IDeviceManager
{
    void Prepare();

    string? GetAdvertisingId();

    string GetDeviceId();
}

/// <summary>
/// Reads both ids from the phone's platform. A read that fails is logged and leaves its id as it was (the device id
/// empty), so nothing of it reaches the start-up chain.
/// </summary>
public sealed class AndroidDeviceManager(IDeviceIdSource source) : IDeviceManager
{
    string? _adId;
    string? _idfv;

    public void Prepare()
    {
        UpdateGAID();
        UpdateAndroidId();
    }

    public void UpdateGAID()
    {
        try
        {
            _adId = source.ReadAdvertisingId() ?? throw new InvalidOperationException("the advertising-id service answered nothing");
        }
        catch (Exception e)
        {
            Log.Error("[Device] The advertising id could not be read: " + e.Message);
        }
    }

    public void UpdateAndroidId()
    {
        try
        {
            _idfv = source.ReadDeviceId();
        }
        catch (Exception e)
        {
            Log.Error("[Device] The device id could not be read: " + e.Message + "; going on without it.");
        }
    }

    public string? GetAdvertisingId() => _adId;

    public string GetDeviceId() => _idfv ?? "";
}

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
