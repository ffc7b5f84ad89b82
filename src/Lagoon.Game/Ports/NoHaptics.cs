namespace Lagoon.Game.Ports;

/// <summary>A test world's vibration device: unsupported, and playing does nothing.</summary>
public sealed class NoHaptics : IHaptics
{
    public bool IsSupported => false;

    public void Play(HapticPreset preset)
    {
    }
}
