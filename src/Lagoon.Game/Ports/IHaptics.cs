namespace Lagoon.Game.Ports;

/// <summary>The fixed vibration presets of the haptics library; the game maps its own kinds of feedback onto them.</summary>
public enum HapticPreset
{
    None = 0,
    LightImpact = 1,
    MediumImpact = 2,
    HeavyImpact = 3,
    RigidImpact = 4,
    SoftImpact = 5,
    Selection = 6,
    Success = 7,
    Warning = 8,
    Failure = 9,
}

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
