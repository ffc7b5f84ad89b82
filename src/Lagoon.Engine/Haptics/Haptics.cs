namespace Lagoon.Engine;

/// <summary>The fixed vibration presets a device offers; the game maps its own kinds of feedback onto them.</summary>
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

/// <summary>A device's vibration motor.</summary>
public interface IHaptics
{
    /// <summary>Whether the device can play the presets at all.</summary>
    bool IsSupported { get; }

    void Play(HapticPreset preset);
}

/// <summary>Desktops have no vibration motor: unsupported, and playing does nothing.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public static readonly DesktopHaptics Instance = new();

    public bool IsSupported => false;

    public void Play(HapticPreset preset) { }
}

/// <summary>Keeps the presets it was asked to play, for tests; supported unless told otherwise.</summary>
public sealed class RecordingHaptics : IHaptics
{
    readonly List<HapticPreset> played = new();

    public bool IsSupported { get; set; } = true;

    public IReadOnlyList<HapticPreset> Played => played;

    public void Play(HapticPreset preset)
    {
        if (IsSupported) played.Add(preset);
    }

    public void Clear() => played.Clear();
}

/// <summary>The current world's vibration device (the desktop's until a host sets another).</summary>
public static class Haptics
{
    sealed class State
    {
        public IHaptics Device = DesktopHaptics.Instance;
    }

    public static IHaptics Device
    {
        get => World.Current.GetState<State>().Device;
        set => World.Current.GetState<State>().Device = value ?? DesktopHaptics.Instance;
    }

    public static bool IsSupported => Device.IsSupported;

    /// <summary>Plays a preset when the device supports it; an unsupported device ignores the call.</summary>
    public static void Play(HapticPreset preset)
    {
        var device = Device;
        if (device.IsSupported) device.Play(preset);
    }
}
