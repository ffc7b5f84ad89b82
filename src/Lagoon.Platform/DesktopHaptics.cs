using Lagoon.Game.Ports;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the haptics library. A desktop has no motor, so it keeps the presets it was asked to
/// play (the most recent <see cref="HistoryLength"/>) and, when <see cref="Echo"/> is set, writes one line per preset,
/// so a tester sees what a phone would have felt. <see cref="IsSupported"/> plays a device without haptics.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    public const int HistoryLength = 256;

    readonly List<HapticPreset> played = new();

    public bool IsSupported { get; set; } = true;

    /// <summary>The most recent presets played, oldest first.</summary>
    public IReadOnlyList<HapticPreset> Played => played;

    /// <summary>Every preset played since the last <see cref="Clear"/>, also those no longer in <see cref="Played"/>.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Where each played preset is written as "[haptics] Preset"; null writes nothing.</summary>
    public TextWriter? Echo { get; set; }

    public void Play(HapticPreset preset)
    {
        // The library ignores calls on a device it does not support.
        if (!IsSupported) return;
        if (played.Count == HistoryLength) played.RemoveAt(0);
        played.Add(preset);
        PlayCount++;
        Echo?.WriteLine("[haptics] " + preset);
    }

    public void Clear()
    {
        played.Clear();
        PlayCount = 0;
    }
}
