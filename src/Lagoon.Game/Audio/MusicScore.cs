using Lagoon.Engine;

namespace Lagoon.Game.Audio;

/// <summary>
/// A long looping piece in stereo, made of sections of a few bars each. Its clip exists at once and is filled on a
/// thread of its own, section by section, far faster than it plays: the first section is there within a few
/// hundredths of a second, so the start waits for nothing and the play head never meets the filler (should it,
/// the mixer holds the voice there until the filler is ahead again). The last
/// section is written first, because what rings past the loop's end sounds again over its beginning.
/// </summary>
public sealed class MusicScore
{
    readonly string name;
    readonly IReadOnlyList<Func<Synth, Synth>> sections;
    readonly float sectionSeconds;
    readonly float gain;
    readonly object gate = new();
    AudioClip? clip;

    /// <param name="sections">Each section's recipe on a stereo synth whose time 0 is the section's start.</param>
    /// <param name="gain">The level of the whole piece: a fixed factor, since no section may be measured before it plays.</param>
    public MusicScore(string name, IReadOnlyList<Func<Synth, Synth>> sections, float sectionSeconds, float gain)
    {
        ArgumentOutOfRangeException.ThrowIfZero(sections.Count);
        this.name = name;
        this.sections = sections;
        this.sectionSeconds = sectionSeconds;
        this.gain = gain;
    }

    public float Seconds => sections.Count * sectionSeconds;

    /// <summary>
    /// The piece's clip; the first call starts filling it, at normal priority unlike the work done ahead: a play head
    /// is behind it, and a busy machine that starved it would be heard as the music stopping. Nothing fills ahead of
    /// the first call, so a start that never plays a piece pays nothing for it.
    /// </summary>
    public AudioClip Clip
    {
        get
        {
            lock (gate)
            {
                if (clip is not null) return clip;
                var frames = SectionStart(sections.Count);
                var made = new AudioClip(name, new float[2 * frames], Synth.SampleRate, 2, filled: false);
                clip = made;
                new Thread(() => Fill(made)) { Name = "Lagoon music " + name, IsBackground = true }.Start();
                return made;
            }
        }
    }

    int SectionStart(int k) => (int)MathF.Round(k * sectionSeconds * Synth.SampleRate);

    void Fill(AudioClip target)
    {
        var order = new List<int> { sections.Count - 1 };
        for (var k = 0; k < sections.Count - 1; k++) order.Add(k);
        // One synth for every section: its buffers are allocated once, not once a section on the large-object heap,
        // whose collections would stop the game's thread.
        var synth = new Synth(stereo: true);
        foreach (var k in order)
        {
            Synth section;
            try
            {
                section = sections[k](synth.Clear());
            }
            catch (Exception)
            {
                // A broken section rests; the piece goes on around it.
                continue;
            }
            section.AddTo(target.Samples, SectionStart(k), gain);
            var last = sections.Count - 1;
            if (k == last && last > 0) continue;
            // Once this section is written, its own stretch is final (the last one, written first, rang into the
            // first), and with the one before the last, the last one's stretch too.
            var end = k == last - 1 || last == 0 ? target.Frames : SectionStart(k + 1);
            Clamp(target, SectionStart(k), end);
            target.MarkReady(end);
        }
        target.MarkReady(target.Frames);
    }

    static void Clamp(AudioClip clip, int fromFrame, int toFrame)
    {
        for (var i = 2 * fromFrame; i < 2 * toFrame; i++) clip.Samples[i] = System.Math.Clamp(clip.Samples[i], -1f, 1f);
    }
}
