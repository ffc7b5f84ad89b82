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
    };

    // Declared after the table it renders. Two threads have it ready long before the first level, and leave the
    // cores to the splash's network calls meanwhile.
    static readonly SoundRendering Rendering = new(Recipes, 2);

    internal static IReadOnlyDictionary<string, Func<Synth, Synth>> Table => Recipes;

    /// <summary>
    /// Starts rendering every recipe ahead (once per process). The pieces fill when first played: filling them here
    /// too measurably slowed the start on a busy machine.
    /// </summary>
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

    /// <summary>Names of every recipe and every piece of music.</summary>
    public static IEnumerable<string> Names => Recipes.Keys.Concat(Pieces.Keys);

    /// <summary>Names of the long pieces: the music and the session's bed of surf and wind.</summary>
    public static IEnumerable<string> PieceNames => Pieces.Keys;

    public static bool Has(string name) => Recipes.ContainsKey(name) || Pieces.ContainsKey(name);

    /// <summary>
    /// The cached clip of a recipe, made now if needed, or a piece's clip (filled ahead of its play head on a thread
    /// of its own); null for an unknown name.
    /// </summary>
    public static AudioClip? Get(string? name)
    {
        if (name is null || !Pieces.TryGetValue(name, out var piece)) return Rendering.Get(name);
        if (Synth.TryGetCached(name, out var cached)) return cached;
        return Synth.Adopt(name, piece.Clip, _ => throw new InvalidOperationException("A piece is never made on the caller's thread."));
    }

    // ----- music: long pieces in C major (its relative minor included), so effects never clash with what plays under
    // them. Each is a row of four-bar sections over a few progressions, with the melody, its answer and the
    // percussion changing between sections, so a minute passes before anything is heard again exactly.

    /// <summary>A chord by its root (MIDI) and whether its third is minor.</summary>
    readonly record struct Chord(int Root, bool Minor);

    /// <summary>
    /// One four-bar section: its chords, the melody's pattern for each bar (indices into the chord's notes, -1 a
    /// rest, one per eighth), and which layers play.
    /// </summary>
    sealed record Section(Chord[] Chords, int[][] Melody, bool Answer = false, bool Shaker = true, bool Pulse = false, int Lift = 0);

    static Chord Maj(int root) => new(root, false);

    static Chord Min(int root) => new(root, true);

    // Melody patterns, eight eighths a bar over the chord's notes (0 root, 1 third, 2 fifth, 3 octave, ...).
    static readonly int[] Rise = [3, 4, 5, 4, 3, 4, 5, 6];
    static readonly int[] Sway = [5, -1, 4, 3, 4, -1, 2, 3];
    static readonly int[] Call = [3, -1, 3, 4, 5, 4, 3, -1];
    static readonly int[] Sparse = [5, -1, -1, 4, -1, -1, 3, -1];
    static readonly int[] Fall = [6, 5, 4, 3, 2, -1, -1, -1];
    static readonly int[] Skip = [3, 5, -1, 5, 4, -1, 3, 2];
    static readonly int[] Hold = [4, -1, -1, -1, 3, -1, -1, -1];

    // After the patterns it is made of: static fields are set in the order they are written.
    static readonly Dictionary<string, MusicScore> Pieces = new(StringComparer.Ordinal)
    {
        ["music_map"] = Piece("music_map", 92, MapSections(), 1.5f),
        ["music_level"] = Piece("music_level", 104, LevelSections(), 1.2f),
        ["bed_session"] = new MusicScore("bed_session", BedSections(), BedSection, 3f),
    };

    static Section[] MapSections()
    {
        Chord[] home = [Maj(48), Min(45), Maj(41), Maj(43)];
        Chord[] away = [Maj(41), Maj(43), Min(40), Min(45)];
        Chord[] turn = [Min(38), Maj(43), Maj(48), Min(45)];
        Chord[] close = [Maj(41), Maj(48), Maj(43), Maj(43)];
        return
        [
            new(home, [Rise, Rise, Rise, Fall]),
            new(away, [Sway, Sway, Call, Sway], Answer: true),
            new(home, [Rise, Skip, Rise, Fall], Answer: true, Lift: 12),
            new(turn, [Sparse, Hold, Sparse, Hold], Shaker: false),
            new(away, [Call, Sway, Call, Skip], Answer: true),
            new(close, [Skip, Rise, Sway, Fall], Pulse: true),
        ];
    }

    static Section[] LevelSections()
    {
        Chord[] home = [Min(45), Maj(41), Maj(48), Maj(43)];
        Chord[] lift = [Maj(41), Maj(43), Min(45), Min(45)];
        Chord[] bright = [Maj(48), Maj(43), Min(45), Maj(41)];
        Chord[] climb = [Min(38), Min(40), Maj(41), Maj(43)];
        return
        [
            new(home, [Rise, Sway, Rise, Fall], Pulse: true),
            new(lift, [Skip, Skip, Call, Sway], Answer: true, Pulse: true),
            new(bright, [Call, Rise, Call, Fall], Pulse: true, Lift: 12),
            new(climb, [Sparse, Sparse, Hold, Sway], Shaker: false),
            new(home, [Skip, Rise, Skip, Fall], Answer: true, Pulse: true),
            new(bright, [Sway, Call, Sway, Rise], Answer: true),
            new(lift, [Rise, Skip, Call, Fall], Pulse: true, Lift: 12),
        ];
    }

    static MusicScore Piece(string name, float bpm, Section[] sections, float gain)
    {
        var bar = 60f / bpm * 4;
        // Filled a bar at a time, so the first sound waits for two bars' rendering (the last and the first), not two sections'.
        var recipes = sections.SelectMany((section, k) => Enumerable.Range(0, section.Chords.Length)
            .Select(b => (Func<Synth, Synth>)(s => SectionBar(s, bpm, section, k, b)))).ToArray();
        return new MusicScore(name, recipes, bar, gain);
    }

    /// <summary>
    /// One bar of a section: pad chords spread across the field that ring over the bar line, a low root in the middle, the
    /// plucked melody a little right of it, a bell answering on the left, a soft shaker from side to side, and in
    /// the busier sections a pulse of the root on the off-beats.
    /// </summary>
    static Synth SectionBar(Synth s, float bpm, Section section, int index, int only)
    {
        var beat = 60f / bpm;
        const float ring = 0.4f;
        var step = beat / 2;
        // One bar of the section, written from the synth's time 0.
        var b = only;
        var bar = beat * 4;
        {
            var chord = section.Chords[b];
            var r = Synth.Note(chord.Root);
            var third = Synth.Note(chord.Root + (chord.Minor ? 3 : 4));
            var fifth = Synth.Note(chord.Root + 7);
            var pad = new Envelope(0.2f, 0.3f, 0.7f, ring);
            s.Pan(-0.45f).Tone(Waveform.Triangle, r, bar + ring, start: 0f, volume: 0.075f, envelope: pad)
                .Pan(0.45f).Tone(Waveform.Triangle, third, bar + ring, start: 0f, volume: 0.075f, envelope: pad)
                .Pan(0f).Tone(Waveform.Triangle, fifth, bar + ring, start: 0f, volume: 0.07f, envelope: pad)
                .Tone(Waveform.Sine, r / 2, bar + ring, start: 0f, volume: 0.18f, envelope: new Envelope(0.02f, 0.4f, 0.5f, ring));
            if (section.Pulse)
                for (var q = 0; q < 4; q++)
                    s.Tone(Waveform.Sine, r, step * 0.8f, start: q * beat + step, volume: 0.07f, envelope: Envelope.Pluck, lowPass: 1200);
            var pattern = section.Melody[b % section.Melody.Length];
            for (var e = 0; e < pattern.Length; e++)
            {
                if (pattern[e] < 0) continue;
                var at = e * step;
                // The second half of a lifted section sings an octave up.
                var lift = b >= 2 ? section.Lift : 0;
                var note = MelodyNote(chord, pattern[e]) + lift;
                var length = e + 1 < pattern.Length && pattern[e + 1] < 0 ? step * 1.8f : step * 0.9f;
                s.Pan(0.2f).Tone(Waveform.Sine, Synth.Note(note), length, start: at, volume: lift > 0 ? 0.12f : 0.16f, envelope: Envelope.Pluck);
            }
            if (section.Answer)
            {
                // Two bell notes a bar, on beats two and four, above the melody.
                var first = MelodyNote(chord, (b + index) % 2 == 0 ? 4 : 5) + 12;
                s.Pan(-0.4f).Tone(Waveform.Sine, Synth.Note(first), beat * 1.5f, start: beat, volume: 0.06f, envelope: Envelope.Pluck)
                    .Tone(Waveform.Sine, Synth.Note(MelodyNote(chord, 3) + 12), beat * 1.5f, start: 3 * beat, volume: 0.05f, envelope: Envelope.Pluck);
            }
            if (section.Shaker)
                for (var e = 0; e < 8; e++)
                    s.Pan(e % 2 == 0 ? -0.35f : 0.35f)
                        .Noise(0.04f, start: e * step, volume: e % 2 == 0 ? 0.03f : 0.018f, envelope: new Envelope(0.004f, 0.03f, 0f, 0.005f), lowPass: 5000, seed: 3 + e + 8 * b + 32 * index);
        }
        return s.Pan(0f).LowPass(8000);
    }

    static int MelodyNote(Chord chord, int index)
    {
        ReadOnlySpan<int> major = [0, 4, 7, 12, 16, 19, 24];
        ReadOnlySpan<int> minor = [0, 3, 7, 12, 15, 19, 24];
        var offsets = chord.Minor ? minor : major;
        return chord.Root + 12 + offsets[System.Math.Clamp(index, 0, offsets.Length - 1)];
    }

    // The session's bed: surf breaking at uneven times, now nearer the left, now the right, over a wind that swells
    // and settles. Quiet under everything; heard where nothing else plays.
    const float BedSection = 12f;
    const int BedSectionCount = 6;

    static Func<Synth, Synth>[] BedSections() =>
        Enumerable.Range(0, BedSectionCount).Select(k => (Func<Synth, Synth>)(s => Bed(s, k))).ToArray();

    static Synth Bed(Synth s, int k)
    {
        // Waves: a slow rise, the break, a long wash back; their times and sides differ from section to section.
        ReadOnlySpan<float> at = [0.3f, 4.6f, 8.1f, 1.8f, 6.2f, 9.9f];
        ReadOnlySpan<float> pan = [-0.5f, 0.4f, -0.2f, 0.55f, -0.45f, 0.25f];
        for (var w = 0; w < 2; w++)
        {
            var i = (k + 3 * w) % at.Length;
            var length = 5.5f + 0.7f * ((k + w) % 3);
            s.Pan(pan[(k * 2 + w) % pan.Length])
                .Noise(length, start: at[i], volume: 0.16f, envelope: new Envelope(1.6f, 0.9f, 0.45f, 2.6f), lowPass: 900 + 150 * ((k + w) % 3), seed: 101 + 7 * k + w, poles: 2)
                .Noise(length * 0.5f, start: at[i] + 1.4f, volume: 0.05f, envelope: new Envelope(0.4f, 0.6f, 0.3f, 1.4f), lowPass: 3200, seed: 151 + 7 * k + w, poles: 2);
        }
        // Wind: two long breaths, low and dark, crossing the field, each ringing into the next section.
        s.Pan(k % 2 == 0 ? -0.3f : 0.3f).Noise(BedSection + 2f, start: 0, volume: 0.06f, envelope: new Envelope(3f, 2f, 0.7f, 4f), lowPass: 350, seed: 201 + k, poles: 2)
            .Pan(k % 2 == 0 ? 0.35f : -0.35f).Noise(BedSection * 0.6f, start: BedSection * 0.35f, volume: 0.04f, envelope: new Envelope(2f, 1f, 0.6f, 2.5f), lowPass: 600, seed: 251 + k, poles: 2);
        return s.Pan(0f);
    }
}
