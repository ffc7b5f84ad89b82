using Lagoon.Game.Ports;

namespace Lagoon.Platform.Tests;

public class DesktopHapticsTests
{
    [Fact]
    public void The_history_keeps_the_most_recent_presets_in_order_while_the_count_covers_every_play()
    {
        var haptics = new DesktopHaptics();
        // Seven more than the history holds, so the first seven drop out while PlayCount still
        // includes them. The remainder keeps the cast values within 0 to 9.
        var all = Enumerable.Range(0, DesktopHaptics.HistoryLength + 7).Select(i => (HapticPreset)(i % 10)).ToList();
        foreach (var p in all) haptics.Play(p);

        Assert.Equal(all.Skip(7), haptics.Played);
        Assert.Equal(all.Count, haptics.PlayCount);
        haptics.Clear();
        Assert.Empty(haptics.Played);
        Assert.Equal(0, haptics.PlayCount);
    }

    [Fact]
    public void An_unsupported_device_ignores_plays_and_the_echo_writes_one_line_per_played_preset()
    {
        var echo = new StringWriter();
        var haptics = new DesktopHaptics { Echo = echo };
        haptics.Play(HapticPreset.Success);
        haptics.IsSupported = false;
        haptics.Play(HapticPreset.Failure);
        haptics.IsSupported = true;
        haptics.Play(HapticPreset.None);

        // None counts as a play like the others; Failure is absent because support was off at that
        // moment.
        Assert.Equal([HapticPreset.Success, HapticPreset.None], haptics.Played);
        Assert.Equal("[haptics] Success\n[haptics] None\n", echo.ToString().ReplaceLineEndings("\n"));
    }
}
