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
