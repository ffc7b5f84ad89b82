namespace Lagoon.Game.Ports;

/// <summary>A test world's device-id reader: both ids read empty unless a test sets them.</summary>
public sealed class MemoryDeviceIds : IDeviceIdSource
{
    public string AdvertisingId { get; set; } = "";

    public string DeviceId { get; set; } = "";

    public string? ReadAdvertisingId() => AdvertisingId;

    public string? ReadDeviceId() => DeviceId;
}
