namespace Lagoon.Game.Ports;

/// <summary>
/// Stands for the phone's haptics library. The game asks it once per feedback whether the device's system can play
/// its presets and, only then, plays one preset (<see cref="HapticPreset.None"/> included, which is felt as nothing).
/// Calls come on the main thread and must return at once; a device that cannot vibrate reports unsupported.
/// </summary>
public interface IHaptics
{
    /// <summary>Whether the device can play the presets at all.</summary>
    bool IsSupported { get; }

    void Play(HapticPreset preset);
}
