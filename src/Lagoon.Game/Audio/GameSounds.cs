using Lagoon.Engine;

namespace Lagoon.Game.Audio;

/// <summary>
/// The game's sounds as synthesiser recipes, by name. They are rendered ahead on threads of their own from the audio module's
/// start hook (see <see cref="SoundRendering"/>), so neither the first frame nor a level's load pays for them, and
/// every later play is a lookup.
/// </summary>
public static class GameSounds
{
    // One family in one key: soft mallets and plucks on the notes of C major, airy filtered noise for motion,
    // low sine thuds for the board. Nothing starts on a hard edge, so no sound opens with a click.
    static readonly Dictionary<string, Func<Synth, Synth>> Recipes = new(StringComparer.Ordinal)
    {
        // Interface
        ["click"] = s => s.Tone(Waveform.Sine, N("G6"), 0.06f, volume: 0.5f, envelope: Envelope.Percussive, sweepTo: N("D6"))
            .Tone(Waveform.Sine, N("G5"), 0.06f, volume: 0.25f, envelope: Envelope.Percussive).Normalize(0.7f),
        ["pop"] = s => s.Tone(Waveform.Sine, N("C5"), 0.09f, volume: 0.6f, envelope: Envelope.Pluck, sweepTo: N("C6")).Normalize(0.75f),
        ["pop_high"] = s => s.Tone(Waveform.Sine, N("G5"), 0.12f, volume: 0.6f, envelope: Envelope.Pluck, sweepTo: N("G6")).Normalize(0.7f),
        ["whoosh"] = s => Air(s, 0.28f, 1800, new Envelope(0.08f, 0.1f, 0.4f, 0.1f)).Normalize(0.6f),
        ["swish_up"] = s => Air(s.Tone(Waveform.Triangle, N("C4"), 0.22f, volume: 0.4f, envelope: Envelope.Soft, sweepTo: N("C6")), 0.22f, 2500, Envelope.Soft, 0.15f).Normalize(0.6f),
        ["locked"] = s => s.Tone(Waveform.Triangle, N("D4"), 0.12f, volume: 0.35f, envelope: Envelope.Pluck, lowPass: 900)
            .Tone(Waveform.Triangle, N("C4"), 0.14f, start: 0.09f, volume: 0.35f, envelope: Envelope.Pluck, lowPass: 900).Normalize(0.6f),
        ["tick"] = s => s.Tone(Waveform.Sine, N("C7"), 0.03f, volume: 0.5f, envelope: Envelope.Percussive).Normalize(0.5f),
        ["tear"] = s => Air(s, 0.25f, 4000, new Envelope(0.005f, 0.2f, 0.1f, 0.05f)).Normalize(0.6f),
        // Rewards
        ["coin"] = s => Mallet(Mallet(s, N("G5"), 0.1f), N("C6"), 0.28f, start: 0.06f).Normalize(0.6f),
        ["coin_hit"] = s => Mallet(s, N("E6"), 0.12f).Tone(Waveform.Sine, N("G6"), 0.1f, volume: 0.2f, envelope: Envelope.Pluck).Normalize(0.55f),
        ["sparkle"] = s => s.Arpeggio(Waveform.Sine, [N("C6"), N("E6"), N("G6"), N("C7")], 0.05f, 0.2f, volume: 0.35f, envelope: Envelope.Pluck).Normalize(0.6f),
        ["chest"] = s => Air(s, 0.12f, 1200, Envelope.Percussive, 0.4f)
            .Arpeggio(Waveform.Triangle, [N("G4"), N("C5"), N("E5"), N("G5"), N("C6")], 0.07f, 0.35f, start: 0.08f, volume: 0.4f, envelope: Envelope.Pluck).Normalize(0.75f),
        ["fanfare"] = s => s.Arpeggio(Waveform.Triangle, [N("C5"), N("E5"), N("G5")], 0.11f, 0.16f, volume: 0.3f, envelope: Envelope.Pluck)
            .Chord(Waveform.Triangle, [N("C5"), N("E5"), N("G5"), N("C6")], 0.7f, start: 0.33f, volume: 0.6f, envelope: Envelope.Soft).LowPass(7000).Normalize(0.8f),
        ["rise"] = s => s.Tone(Waveform.Triangle, N("C5"), 0.5f, volume: 0.4f, envelope: Envelope.Soft, sweepTo: N("C6")).Normalize(0.6f),
        ["fail_soft"] = s => s.Arpeggio(Waveform.Triangle, [N("A4"), N("F4"), N("D4")], 0.16f, 0.3f, volume: 0.4f, envelope: Envelope.Soft).Normalize(0.7f),
        ["burst"] = s => Air(s, 0.18f, 3000, Envelope.Percussive, 0.7f)
            .Tone(Waveform.Sine, N("G3"), 0.12f, volume: 0.5f, envelope: Envelope.Percussive, sweepTo: N("C2")).Normalize(0.8f),
        ["heart"] = s => Mallet(Mallet(s, N("A5"), 0.12f), N("E6"), 0.25f, start: 0.1f).Normalize(0.6f),
        ["combo"] = s => s.Tone(Waveform.Triangle, N("C6"), 0.18f, volume: 0.5f, envelope: Envelope.Pluck)
            .Tone(Waveform.Sine, N("G6"), 0.18f, volume: 0.2f, envelope: Envelope.Pluck).Normalize(0.6f),
        // Board
        ["roll"] = s => Air(s, 0.06f, 700, Envelope.Percussive, 0.5f)
            .Tone(Waveform.Sine, N("G3"), 0.08f, volume: 0.5f, envelope: Envelope.Percussive, sweepTo: N("C3")).Normalize(0.6f),
        ["exit"] = s => Air(s.Tone(Waveform.Sine, N("C5"), 0.14f, volume: 0.5f, envelope: Envelope.Pluck, sweepTo: N("A5")), 0.1f, 2000, Envelope.Percussive, 0.12f).Normalize(0.6f),
        ["deny"] = s => s.Tone(Waveform.Triangle, N("D3"), 0.09f, volume: 0.4f, envelope: Dull, lowPass: 700)
            .Tone(Waveform.Triangle, N("C3"), 0.11f, start: 0.1f, volume: 0.4f, envelope: Dull, lowPass: 700).Normalize(0.6f),
        ["walk"] = s => Walk(s),
        ["jump"] = s => s.Tone(Waveform.Sine, N("E4"), 0.14f, volume: 0.4f, envelope: Envelope.Pluck, sweepTo: N("B5"))
            .Tone(Waveform.Triangle, N("E5"), 0.1f, volume: 0.12f, envelope: Envelope.Pluck, sweepTo: N("B6"), lowPass: 4000).Normalize(0.55f),
        ["boat"] = s => Air(s.Tone(Waveform.Triangle, N("E5"), 0.1f, volume: 0.4f, envelope: Envelope.Pluck)
            .Tone(Waveform.Triangle, N("A5"), 0.22f, start: 0.09f, volume: 0.4f, envelope: Envelope.Pluck), 0.3f, 800, Envelope.Soft, 0.08f).Normalize(0.6f),
        ["switch"] = s => Air(s.Tone(Waveform.Triangle, N("G5"), 0.04f, volume: 0.3f, envelope: Envelope.Percussive, lowPass: 3000)
            .Tone(Waveform.Triangle, N("D6"), 0.04f, start: 0.06f, volume: 0.3f, envelope: Envelope.Percussive, lowPass: 3000), 0.12f, 1500, Envelope.Soft, 0.1f).Normalize(0.55f),
        ["success"] = s => s.Arpeggio(Waveform.Triangle, [N("C5"), N("E5"), N("G5"), N("C6")], 0.1f, 0.25f, volume: 0.4f, envelope: Envelope.Pluck)
            .Chord(Waveform.Sine, [N("C5"), N("G5"), N("E6")], 0.9f, start: 0.4f, volume: 0.6f, envelope: Envelope.Soft).Normalize(0.8f),
        ["fail"] = s => s.Tone(Waveform.Triangle, N("G4"), 0.25f, volume: 0.3f, envelope: Envelope.Soft, lowPass: 1500)
            .Tone(Waveform.Triangle, N("E4"), 0.25f, start: 0.22f, volume: 0.3f, envelope: Envelope.Soft, lowPass: 1500)
            .Tone(Waveform.Triangle, N("C4"), 0.6f, start: 0.44f, volume: 0.35f, envelope: Envelope.Soft, lowPass: 1200, sweepTo: N("B3")).Normalize(0.7f),
        ["countdown"] = s => Mallet(s, N("A5"), 0.1f).Normalize(0.5f),
        // Music: both in C major, so effects never clash with what plays under them.
        ["music_map"] = s => Music(s, 92, [N("C4"), N("A3"), N("F3"), N("G3")], [false, true, false, false],
            [72, 76, 79, 76, 72, 76, 79, 84, 69, 72, 76, 72, 69, 72, 76, 81, 65, 69, 72, 69, 65, 69, 72, 77, 67, 71, 74, 71, 67, 71, 74, 79]),
        ["music_level"] = s => Music(s, 104, [N("A3"), N("F3"), N("C4"), N("G3")], [true, false, false, false],
            [76, 72, 69, 72, 76, 81, 79, 76, 77, 72, 69, 72, 77, 81, 77, 72, 72, 76, 79, 76, 72, 79, 76, 72, 74, 71, 67, 71, 74, 79, 74, 71]),
    };

    // Declared after the table it renders. Two threads have it ready long before the first level, and leave the
    // cores to the splash's network calls meanwhile.
    static readonly SoundRendering Rendering = new(Recipes, 2);

    internal static IReadOnlyDictionary<string, Func<Synth, Synth>> Table => Recipes;

    /// <summary>Starts rendering every recipe ahead (once per process).</summary>
    public static void StartRendering() => Rendering.Start();

    static float N(string note) => Synth.Note(note);

    // A decay without a pluck's sharp start: for low notes that should thud, not ring.
    static readonly Envelope Dull = new(0.006f, 0.05f, 0.6f, 0.03f);

    /// <summary>A struck bar: the note and a quieter, shorter octave above it.</summary>
    static Synth Mallet(Synth s, float frequency, float length, float start = 0, float volume = 0.45f) =>
        s.Tone(Waveform.Sine, frequency, length, start, volume, Envelope.Pluck)
            .Tone(Waveform.Sine, frequency * 2, length * 0.5f, start, volume * 0.3f, Envelope.Pluck);

    /// <summary>Noise through two low-pass poles: air and motion without the hiss of the top octaves.</summary>
    static Synth Air(Synth s, float length, float cutoff, Envelope envelope, float volume = 0.5f, float start = 0, int seed = 1) =>
        s.Noise(length, start, volume, envelope, cutoff, seed, poles: 2);

    /// <summary>One soft step: a muffled tap and a short low knock, scaled in pitch and level.</summary>
    static Synth Footstep(Synth s, float start, float pitch, float level, int seed = 1) =>
        s.Noise(0.04f, start, 0.12f * level, Envelope.Percussive, 1100 * pitch, seed)
            .Tone(Waveform.Sine, N("A3") * pitch, 0.05f, start, 0.35f * level, Envelope.Percussive, sweepTo: N("E3") * pitch);

    /// <summary>
    /// Passengers' running loop: eight steps in 1.6 s, each a little off in time, pitch and weight, so the loop
    /// does not tick like a clock while it repeats.
    /// </summary>
    static Synth Walk(Synth s)
    {
        ReadOnlySpan<float> offset = [0f, 0.012f, -0.006f, 0.008f, -0.01f, 0.004f, 0.01f, -0.004f];
        ReadOnlySpan<float> pitch = [1f, 1.06f, 0.97f, 1.03f, 0.95f, 1.05f, 0.99f, 1.02f];
        ReadOnlySpan<float> level = [1f, 0.8f, 0.95f, 0.75f, 1f, 0.85f, 0.9f, 0.7f];
        const float step = 0.2f;
        for (var i = 0; i < offset.Length; i++)
            Footstep(s, 0.02f + i * step + offset[i], pitch[i], level[i], seed: i + 5);
        return s.Loop(offset.Length * step).Normalize(0.4f);
    }

    /// <summary>Puts the named recipes' clips in the world's cache, rendered early or side by side now (unknown names are left to <see cref="Get"/>).</summary>
    public static void Prepare(IEnumerable<string?> names) => Rendering.Prepare(names);

    /// <summary>Names of every recipe.</summary>
    public static IEnumerable<string> Names => Recipes.Keys;

    public static bool Has(string name) => Recipes.ContainsKey(name);

    /// <summary>The cached clip of a recipe, made now if needed; null for an unknown name.</summary>
    public static AudioClip? Get(string? name) => Rendering.Get(name);

    /// <summary>
    /// A four-bar loop: pad chords (minor where <paramref name="minor"/> says so) that ring over each bar line, a
    /// low root, a plucked eighth-note melody and a soft shaker. What rings past the fourth bar is folded onto the
    /// first, so the loop has no seam.
    /// </summary>
    static Synth Music(Synth s, float bpm, float[] roots, bool[] minor, int[] melody)
    {
        var beat = 60f / bpm;
        var bar = beat * 4;
        var ring = 0.4f;
        for (var b = 0; b < roots.Length; b++)
        {
            var r = roots[b];
            var third = minor[b] ? 1.1892f : 1.2599f;
            s.Chord(Waveform.Triangle, [r, r * third, r * 1.4983f], bar + ring, start: b * bar, volume: 0.22f, envelope: new Envelope(0.2f, 0.3f, 0.7f, ring));
            s.Tone(Waveform.Sine, r / 2, bar + ring, start: b * bar, volume: 0.18f, envelope: new Envelope(0.02f, 0.4f, 0.5f, ring));
        }
        var step = beat / 2;
        for (var i = 0; i < melody.Length; i++)
        {
            s.Tone(Waveform.Sine, Synth.Note(melody[i]), step * 0.9f, start: i * step, volume: 0.16f, envelope: Envelope.Pluck);
            s.Noise(0.04f, start: i * step, volume: i % 2 == 0 ? 0.03f : 0.018f, envelope: new Envelope(0.004f, 0.03f, 0f, 0.005f), lowPass: 5000, seed: i + 3);
        }
        return s.LowPass(8000).Loop(roots.Length * bar).Normalize(0.55f);
    }
}
