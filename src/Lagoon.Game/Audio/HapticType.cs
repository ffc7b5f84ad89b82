/*
 * Lists the vibration kinds that HapticManager.GetPreset turns into device presets, which Play
 * sends on.
 */
using Lagoon.Engine;

namespace Lagoon.Game.Audio;

public enum HapticType
{
    None = 0,
    Low_Intensity = 1,
    High_Intensity = 2,
    Medium_Intensity = 3,
    Selection = 4,
    Success = 5,
    Warning = 6,
    Failure = 7,
    Rigid = 8,
    Soft = 9,
}
