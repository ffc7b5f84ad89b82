using Lagoon.Game.Ports;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the phone's advertising-id service and its "android_id" setting: two ids made once and
/// kept in <see cref="FileName"/>. The knobs play the failures a phone can have: no advertising-id service, and a
/// platform error reading the device id.
/// </summary>
public sealed class DesktopDeviceIds : IDeviceIdSource
{
    public const string FileName = "device_ids.json";
    public const string NoServiceMessage = "The advertising-id service is not available on this device";
    public const string PlatformErrorMessage = "The secure settings could not be read";

    readonly StableIds ids;

    public DesktopDeviceIds(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ids = new StableIds(Path.Combine(Path.GetFullPath(dataFolder), FileName));
    }

    public string FilePath => ids.Path;

    public bool AdvertisingIdFails { get; set; }

    public bool DeviceIdFails { get; set; }

    /// <summary>How many reads the game asked for, of either id.</summary>
    public int ReadCount { get; private set; }

    public string? ReadAdvertisingId()
    {
        ReadCount++;
        if (AdvertisingIdFails) throw new InvalidOperationException(NoServiceMessage);
        return ids.Get("advertising_id", StableIds.NewGuid);
    }

    public string? ReadDeviceId()
    {
        ReadCount++;
        if (DeviceIdFails) throw new InvalidOperationException(PlatformErrorMessage);
        return ids.Get("device_id", StableIds.NewHex16);
    }
}
