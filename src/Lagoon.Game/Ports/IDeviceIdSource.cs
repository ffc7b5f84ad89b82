namespace Lagoon.Game.Ports;

/// <summary>
/// Stands for the phone's advertising-id service and its secure system setting "android_id". Each read asks the
/// platform again and may fail (no services, a platform error) by throwing; the game reads on the main thread once
/// at start-up and copes with a failure itself.
/// </summary>
public interface IDeviceIdSource
{
    /// <summary>The advertising id; none when the service has none.</summary>
    string? ReadAdvertisingId();

    /// <summary>The device id of the system's secure settings.</summary>
    string? ReadDeviceId();
}
