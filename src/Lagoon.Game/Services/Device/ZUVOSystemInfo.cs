using System.Runtime.InteropServices;
using Lagoon.Engine;

namespace Lagoon.Game.Services.Device;

/// <summary>The device facts the backend requests and the analytics payload carry.</summary>
public static class ZUVOSystemInfo
{
    /// <summary>Where Linux publishes the machine's firmware names.</summary>
    public const string LinuxFirmwareFolder = "/sys/class/dmi/id";

    public const string FallbackModel = "Desktop";
    public const string FallbackBrand = "Unknown";

    // Firmware names are short; anything longer is not a name.
    const int MaxNameLength = 128;

    static string? cachedOperatingSystem;

    sealed class State
    {
        public string? FirmwareFolder;
    }

    /// <summary>The folder the model and maker are read from; tests point it at their own files.</summary>
    public static string? FirmwareFolder
    {
        get => World.Current.GetState<State>().FirmwareFolder ?? (OperatingSystemIsLinux ? LinuxFirmwareFolder : null);
        set => World.Current.GetState<State>().FirmwareFolder = value;
    }

    static bool OperatingSystemIsLinux => System.OperatingSystem.IsLinux();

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

    /// <summary>The machine's product name from its firmware, read on every call; "Desktop" when it cannot be read.</summary>
    public static string DeviceModel => ReadFirmwareName("product_name") ?? FallbackModel;

    /// <summary>The machine's maker from its firmware, read on every call; "Unknown" when it cannot be read.</summary>
    public static string DeviceBrand => ReadFirmwareName("sys_vendor") ?? FallbackBrand;

    static string? ReadFirmwareName(string file)
    {
        if (FirmwareFolder is not { Length: > 0 } folder) return null;
        try
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            var buffer = new char[MaxNameLength + 1];
            var read = reader.ReadBlock(buffer, 0, buffer.Length);
            if (read > MaxNameLength) return null;
            var name = new string(buffer, 0, read).Trim();
            // A control character means this is no name text.
            return name.Length == 0 || name.Any(char.IsControl) ? null : name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
