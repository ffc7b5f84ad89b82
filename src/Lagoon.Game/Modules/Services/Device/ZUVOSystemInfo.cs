using System.Runtime.InteropServices;

namespace Lagoon.Game.Modules.Services.Device;

/// <summary>The device facts the backend requests and the analytics payload carry.</summary>
public static class ZUVOSystemInfo
{
    static string? cachedOperatingSystem;

    /// <summary>The backend knows the game's builds by this platform name.</summary>
    public static string Platform => "android";

    public static string OperatingSystem
    {
        get
        {
            if (string.IsNullOrEmpty(cachedOperatingSystem)) cachedOperatingSystem = RuntimeInformation.OSDescription;
            return cachedOperatingSystem;
        }
    }

    /// <summary>On the desktop the machine's name stands in for the phone model.</summary>
    public static string DeviceModel => RuntimeInformation.OSArchitecture + " " + RuntimeInformation.OSDescription.Split(' ')[0] + " desktop";

    public static string DeviceBrand => "Lagoon Desktop";
}
