using Lagoon.Engine;

namespace Lagoon.Game.Services.Device;

/// <summary>One platform's way of reading the device identifiers.</summary>
public interface IDeviceManager
{
    void Prepare();

    string? GetAdvertisingId();

    string GetDeviceId();
}
