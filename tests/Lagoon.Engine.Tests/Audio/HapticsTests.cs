/*
 * Haptics.Play passes a preset on only while its device reports support: Success is recorded, and
 * Failure is dropped once the same device's IsSupported is turned off.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Audio;

public class HapticsTests
{
    [Fact]
    public void The_desktop_reports_unsupported_and_plays_nothing_while_a_supported_device_gets_the_preset()
    {
        using var host = new TestHost();
        Assert.False(Haptics.IsSupported);
        Haptics.Play(HapticPreset.HeavyImpact);

        var device = new RecordingHaptics();
        Haptics.Device = device;
        Haptics.Play(HapticPreset.Success);
        device.IsSupported = false;
        Haptics.Play(HapticPreset.Failure);
        Assert.Equal([HapticPreset.Success], device.Played);
    }
}
