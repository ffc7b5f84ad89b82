using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Services.Device;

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
