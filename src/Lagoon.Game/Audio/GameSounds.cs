using Lagoon.Engine;

namespace Lagoon.Game.Audio;

/// <summary>
/// The game's sounds as synthesiser recipes, by name. Each is made on first use and cached for the run, so
/// start-up pays for none of them and every later play is a lookup.
/// </summary>
public static class GameSounds
{
    static readonly Dictionary<string, Func<Synth, Synth>> Recipes = new(StringComparer.Ordinal)
    {
        // Interface
        ["click"] = s => s.Tone(Waveform.Sine, 1320, 0.05f, volume: 0.5f, envelope: Envelope.Percussive, sweepTo: 700)
            .Noise(0.015f, volume: 0.12f, envelope: Envelope.Percussive, lowPass: 5000).Normalize(0.7f),
        ["pop"] = s => s.Tone(Waveform.Sine, 420, 0.09f, volume: 0.6f, envelope: Envelope.Pluck, sweepTo: 980).Normalize(0.75f),
        ["pop_high"] = s => s.Tone(Waveform.Sine, 700, 0.12f, volume: 0.6f, envelope: Envelope.Pluck, sweepTo: 1500).Normalize(0.7f),
        ["whoosh"] = s => s.Noise(0.28f, volume: 0.5f, envelope: new Envelope(0.08f, 0.1f, 0.4f, 0.1f), lowPass: 1800).Normalize(0.6f),
        ["swish_up"] = s => s.Tone(Waveform.Triangle, 300, 0.22f, volume: 0.4f, envelope: Envelope.Soft, sweepTo: 1200)
            .Noise(0.22f, volume: 0.15f, envelope: Envelope.Soft, lowPass: 2500).Normalize(0.6f),
        ["locked"] = s => s.Tone(Waveform.Square, 180, 0.12f, volume: 0.3f, envelope: Envelope.Pluck, lowPass: 900)
            .Tone(Waveform.Square, 150, 0.14f, start: 0.09f, volume: 0.3f, envelope: Envelope.Pluck, lowPass: 900).Normalize(0.6f),
        ["tick"] = s => s.Tone(Waveform.Sine, 1800, 0.03f, volume: 0.5f, envelope: Envelope.Percussive).Normalize(0.5f),
        ["tear"] = s => s.Noise(0.25f, volume: 0.6f, envelope: new Envelope(0.005f, 0.2f, 0.1f, 0.05f), lowPass: 6000).Normalize(0.6f),
        // Rewards
        ["coin"] = s => s.Tone(Waveform.Square, Synth.Note("B5"), 0.1f, volume: 0.25f, envelope: Envelope.Pluck, lowPass: 6000)
            .Tone(Waveform.Square, Synth.Note("E6"), 0.28f, start: 0.06f, volume: 0.25f, envelope: Envelope.Pluck, lowPass: 6000).Normalize(0.6f),
        ["coin_hit"] = s => s.Tone(Waveform.Sine, Synth.Note("E6"), 0.12f, volume: 0.5f, envelope: Envelope.Pluck)
            .Tone(Waveform.Sine, Synth.Note("B6"), 0.1f, volume: 0.25f, envelope: Envelope.Pluck).Normalize(0.55f),
        ["sparkle"] = s => s.Arpeggio(Waveform.Sine, [Synth.Note("C6"), Synth.Note("E6"), Synth.Note("G6"), Synth.Note("C7")], 0.05f, 0.2f, volume: 0.35f, envelope: Envelope.Pluck).Normalize(0.6f),
        ["chest"] = s => s.Noise(0.12f, volume: 0.4f, envelope: Envelope.Percussive, lowPass: 1200)
            .Arpeggio(Waveform.Triangle, [Synth.Note("G4"), Synth.Note("C5"), Synth.Note("E5"), Synth.Note("G5"), Synth.Note("C6")], 0.07f, 0.35f, start: 0.08f, volume: 0.4f, envelope: Envelope.Pluck).Normalize(0.75f),
        ["fanfare"] = s => s.Arpeggio(Waveform.Square, [Synth.Note("C5"), Synth.Note("E5"), Synth.Note("G5")], 0.11f, 0.16f, volume: 0.22f, envelope: Envelope.Pluck)
            .Chord(Waveform.Triangle, [Synth.Note("C5"), Synth.Note("E5"), Synth.Note("G5"), Synth.Note("C6")], 0.7f, start: 0.33f, volume: 0.6f, envelope: Envelope.Soft).LowPass(7000).Normalize(0.8f),
        ["rise"] = s => s.Tone(Waveform.Triangle, Synth.Note("C5"), 0.5f, volume: 0.4f, envelope: Envelope.Soft, sweepTo: Synth.Note("C6")).Normalize(0.6f),
        ["fail_soft"] = s => s.Arpeggio(Waveform.Triangle, [Synth.Note("G4"), Synth.Note("Eb4"), Synth.Note("C4")], 0.16f, 0.3f, volume: 0.4f, envelope: Envelope.Soft).Normalize(0.7f),
        ["burst"] = s => s.Noise(0.18f, volume: 0.7f, envelope: Envelope.Percussive, lowPass: 3000)
            .Tone(Waveform.Sine, 200, 0.12f, volume: 0.5f, envelope: Envelope.Percussive, sweepTo: 60).Normalize(0.8f),
        ["heart"] = s => s.Tone(Waveform.Sine, Synth.Note("A5"), 0.12f, volume: 0.5f, envelope: Envelope.Pluck)
            .Tone(Waveform.Sine, Synth.Note("E6"), 0.25f, start: 0.1f, volume: 0.5f, envelope: Envelope.Pluck).Normalize(0.6f),
        ["combo"] = s => s.Tone(Waveform.Triangle, Synth.Note("C6"), 0.18f, volume: 0.5f, envelope: Envelope.Pluck)
            .Tone(Waveform.Sine, Synth.Note("G6"), 0.18f, volume: 0.2f, envelope: Envelope.Pluck).Normalize(0.6f),
        // Board
        ["roll"] = s => s.Noise(0.07f, volume: 0.5f, envelope: Envelope.Percussive, lowPass: 900)
            .Tone(Waveform.Sine, 160, 0.08f, volume: 0.5f, envelope: Envelope.Percussive, sweepTo: 110).Normalize(0.6f),
        ["exit"] = s => s.Tone(Waveform.Sine, 520, 0.14f, volume: 0.5f, envelope: Envelope.Pluck, sweepTo: 880)
            .Noise(0.1f, volume: 0.12f, envelope: Envelope.Percussive, lowPass: 3000).Normalize(0.6f),
        ["deny"] = s => s.Tone(Waveform.Square, 110, 0.09f, volume: 0.35f, envelope: Envelope.Flat, lowPass: 700)
            .Tone(Waveform.Square, 92, 0.11f, start: 0.1f, volume: 0.35f, envelope: Envelope.Flat, lowPass: 700).Normalize(0.6f),
        ["step"] = s => s.Tone(Waveform.Sine, 300, 0.05f, volume: 0.4f, envelope: Envelope.Percussive, sweepTo: 220).Normalize(0.4f),
        ["jump"] = s => s.Tone(Waveform.Square, 330, 0.14f, volume: 0.25f, envelope: Envelope.Pluck, sweepTo: 990, lowPass: 4000).Normalize(0.55f),
        ["boat"] = s => s.Tone(Waveform.Triangle, Synth.Note("E5"), 0.1f, volume: 0.4f, envelope: Envelope.Pluck)
            .Tone(Waveform.Triangle, Synth.Note("A5"), 0.22f, start: 0.09f, volume: 0.4f, envelope: Envelope.Pluck)
            .Noise(0.3f, volume: 0.08f, envelope: Envelope.Soft, lowPass: 800).Normalize(0.6f),
        ["switch"] = s => s.Tone(Waveform.Square, 600, 0.03f, volume: 0.3f, envelope: Envelope.Percussive, lowPass: 3000)
            .Tone(Waveform.Square, 800, 0.03f, start: 0.06f, volume: 0.3f, envelope: Envelope.Percussive, lowPass: 3000)
            .Noise(0.12f, volume: 0.1f, envelope: Envelope.Soft, lowPass: 1500).Normalize(0.55f),
        ["success"] = s => s.Arpeggio(Waveform.Triangle, [Synth.Note("C5"), Synth.Note("E5"), Synth.Note("G5"), Synth.Note("C6")], 0.1f, 0.25f, volume: 0.4f, envelope: Envelope.Pluck)
            .Chord(Waveform.Sine, [Synth.Note("C5"), Synth.Note("G5"), Synth.Note("E6")], 0.9f, start: 0.4f, volume: 0.6f, envelope: Envelope.Soft).Normalize(0.8f),
        ["fail"] = s => s.Tone(Waveform.Saw, Synth.Note("G4"), 0.25f, volume: 0.25f, envelope: Envelope.Soft, lowPass: 1500)
            .Tone(Waveform.Saw, Synth.Note("D4"), 0.25f, start: 0.22f, volume: 0.25f, envelope: Envelope.Soft, lowPass: 1500)
            .Tone(Waveform.Saw, Synth.Note("G3"), 0.6f, start: 0.44f, volume: 0.3f, envelope: Envelope.Soft, lowPass: 1200, sweepTo: Synth.Note("F#3")).Normalize(0.7f),
        ["countdown"] = s => s.Tone(Waveform.Sine, Synth.Note("A5"), 0.1f, volume: 0.5f, envelope: Envelope.Pluck).Normalize(0.5f),
        // Music
        ["music_map"] = s => Music(s, 92, [Synth.Note("C4"), Synth.Note("A3"), Synth.Note("F3"), Synth.Note("G3")],
            [72, 76, 79, 76, 72, 76, 79, 84, 69, 72, 76, 72, 69, 72, 76, 81, 65, 69, 72, 69, 65, 69, 72, 77, 67, 71, 74, 71, 67, 71, 74, 79]),
        ["music_level"] = s => Music(s, 108, [Synth.Note("D4"), Synth.Note("Bb3"), Synth.Note("F3"), Synth.Note("C4")],
            [74, 77, 81, 77, 74, 81, 77, 74, 70, 74, 77, 74, 70, 77, 74, 70, 65, 69, 72, 69, 65, 72, 69, 65, 72, 76, 79, 76, 72, 79, 76, 72]),
    };

    /// <summary>Names of every recipe.</summary>
    public static IEnumerable<string> Names => Recipes.Keys;

    public static bool Has(string name) => Recipes.ContainsKey(name);

    /// <summary>The cached clip of a recipe, made now if needed; null for an unknown name.</summary>
    public static AudioClip? Get(string? name)
    {
        if (name is null || !Recipes.TryGetValue(name, out var recipe)) return null;
        return Synth.GetOrCreate(name, recipe);
    }

    /// <summary>A four-bar loop: soft pad chords, a plucked eighth-note melody and a light hat.</summary>
    static Synth Music(Synth s, float bpm, float[] roots, int[] melody)
    {
        var beat = 60f / bpm;
        var bar = beat * 4;
        for (var b = 0; b < roots.Length; b++)
        {
            var r = roots[b];
            s.Chord(Waveform.Triangle, [r, r * 1.2599f, r * 1.4983f], bar, start: b * bar, volume: 0.22f, envelope: new Envelope(0.2f, 0.3f, 0.7f, 0.4f));
            s.Tone(Waveform.Sine, r / 2, bar, start: b * bar, volume: 0.18f, envelope: new Envelope(0.02f, 0.4f, 0.5f, 0.3f));
        }
        var step = beat / 2;
        for (var i = 0; i < melody.Length; i++)
        {
            s.Tone(Waveform.Sine, Synth.Note(melody[i]), step * 0.9f, start: i * step, volume: 0.16f, envelope: Envelope.Pluck);
            s.Noise(0.03f, start: i * step, volume: i % 2 == 0 ? 0.03f : 0.015f, envelope: Envelope.Percussive, lowPass: 9000, seed: i + 3);
        }
        return s.LowPass(8000).Normalize(0.55f);
    }
}
