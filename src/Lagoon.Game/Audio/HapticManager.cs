using Lagoon.Engine;
using Lagoon.Game.Ports;
using Lagoon.Game.App.Persistence;

namespace Lagoon.Game.Audio;

/// <summary>Short vibrations by kind, mapped onto the device's presets, behind the "HapticsEnabled" switch.</summary>
public static class HapticManager
{
    public static readonly PersistedItem<bool> HapticsEnabled = new("HapticsEnabled", true);

    static IHaptics Device => PlatformPorts.Get<IHaptics>();

    public static bool IsSupported() => Device.IsSupported;

    public static void Play(HapticType hft)
    {
        var device = Device;
        if (!device.IsSupported || !PersistenceManager.Get(HapticsEnabled)) return;
        device.Play(GetPreset(hft));
    }

    /// <summary>The device preset of a kind; values outside the list feel like a light impact.</summary>
    public static HapticPreset GetPreset(HapticType type) => type switch
    {
        HapticType.None => HapticPreset.None,
        HapticType.Low_Intensity => HapticPreset.LightImpact,
        HapticType.High_Intensity => HapticPreset.HeavyImpact,
        HapticType.Medium_Intensity => HapticPreset.MediumImpact,
        HapticType.Selection => HapticPreset.Selection,
        HapticType.Success => HapticPreset.Success,
        HapticType.Warning => HapticPreset.Warning,
        HapticType.Failure => HapticPreset.Failure,
        HapticType.Rigid => HapticPreset.RigidImpact,
        HapticType.Soft => HapticPreset.SoftImpact,
        _ => HapticPreset.LightImpact,
    };
}
