namespace Lagoon.Engine;

public enum Waveform
{
    Sine = 0,
    Square = 1,
    Triangle = 2,
    Saw = 3,
    Noise = 4,
}

/// <summary>
/// Attack, decay, sustain level and release of a note, in seconds (sustain 0..1). The release ends with the note.
/// However short an envelope asks its edges to be, a note rises over at least <see cref="MinAttack"/> and falls
/// over at least <see cref="MinRelease"/>: a note that starts or stops at full level is heard as a click.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public const float MinAttack = 0.003f;
    public const float MinRelease = 0.005f;

    /// <summary>Full level from start to end, with the shortest edges that do not click.</summary>
    public static readonly Envelope Flat = new(MinAttack, 0f, 1f, MinRelease);
    public static readonly Envelope Pluck = new(0.003f, 0.12f, 0.25f, 0.08f);
    public static readonly Envelope Soft = new(0.04f, 0.1f, 0.7f, 0.15f);
    public static readonly Envelope Percussive = new(MinAttack, 0.05f, 0f, MinRelease);

    /// <summary>Level at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float Level(float t, float length)
    {
        if (t < 0 || t > length) return 0;
        // A note shorter than its release keeps its first half: releasing from the very start would be silence.
        var release = System.Math.Min(System.Math.Max(Release, MinRelease), length * 0.5f);
        var releaseStart = length - release;
        if (t < releaseStart || release <= 0) return Held(t);
        var from = Held(releaseStart);
        return from * (1f - (t - releaseStart) / release);
    }

    float Held(float t)
    {
        var attack = System.Math.Max(Attack, MinAttack);
        if (t < attack) return t / attack;
        t -= attack;
        if (t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>
/// A small synthesiser that writes tones, noise and chords into one mono buffer at 44100 Hz (or two, left and right,
/// for a stereo synth, each sound placed by <see cref="Pan"/>) and turns it into an <see cref="AudioClip"/>. Calls chain: <c>new Synth().Tone(Waveform.Sine, 880, 0.1f).Noise(0.05f).ToClip("tick")</c>.
/// The buffer grows to the end of the latest sound; noise is seeded, so a recipe always gives the same clip.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44100;

    /// <summary>No recipe needs more; a longer one is a mistake in the recipe, not a long sound (a long piece is made of several).</summary>
    public const float MaxSeconds = 30f;

    float[] buffer = new float[SampleRate / 4];
    // The right channel of a stereo synth; the left is the buffer above.
    float[]? right;
    float gainLeft = 1f, gainRight = 1f;
    int length;

    public Synth(bool stereo = false)
    {
        if (stereo) right = new float[buffer.Length];
    }

    public bool IsStereo => right is not null;

    /// <summary>Empties the synth for the next sound, keeping its buffers: a long piece made stretch by stretch allocates once.</summary>
    public Synth Clear()
    {
        System.Array.Clear(buffer, 0, length);
        if (right is not null) System.Array.Clear(right, 0, length);
        length = 0;
        gainLeft = gainRight = 1f;
        return this;
    }

    /// <summary>
    /// Where the sounds written next stand, -1 (left) to 1 (right); 0, the centre, plays at full level on both sides,
    /// so a centred stereo recipe sounds as its mono one. A mono synth ignores it.
    /// </summary>
    public Synth Pan(float pan)
    {
        if (!float.IsFinite(pan)) throw new ArgumentOutOfRangeException(nameof(pan));
        var p = System.Math.Clamp(pan, -1f, 1f);
        gainLeft = right is null ? 1f : System.Math.Min(1f, 1f - p);
        gainRight = System.Math.Min(1f, 1f + p);
        return this;
    }

    void Put(int index, float value)
    {
        buffer[index] += value * gainLeft;
        if (right is not null) right[index] += value * gainRight;
    }

    /// <summary>Seconds of sound written so far.</summary>
    public float Duration => length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => buffer.AsSpan(0, length);

    /// <summary>
    /// A note of one waveform. <paramref name="sweepTo"/> above 0 glides the pitch exponentially to that frequency
    /// over the note; <paramref name="lowPass"/> above 0 darkens it with a one-pole filter at that cutoff.
    /// </summary>
    public Synth Tone(Waveform wave, float frequency, float duration, float start = 0, float volume = 0.5f,
        Envelope? envelope = null, float sweepTo = 0, float lowPass = 0, int seed = 1)
    {
        CheckFrequency(frequency, nameof(frequency));
        if (sweepTo != 0) CheckFrequency(sweepTo, nameof(sweepTo));
        var (first, count) = Span(start, duration);
        var env = envelope ?? Envelope.Flat;
        var f0 = (double)frequency;
        var ratio = sweepTo > 0 ? sweepTo / f0 : 1.0;
        var filter = FilterCoefficient(lowPass);
        var rng = new NoiseSource(seed);
        double phase = 0;
        float held = 0, smooth = 0;
        var heldStep = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var u = count > 1 ? i / (double)(count - 1) : 0;
            var f = ratio == 1.0 ? f0 : f0 * System.Math.Pow(ratio, u);
            float s;
            if (wave == Waveform.Noise)
            {
                // Pitched noise: a new random level every period, so the frequency sets its colour.
                var step = (int)phase;
                if (step != heldStep || i == 0) { held = rng.Next(); heldStep = step; }
                s = held;
            }
            else s = Oscillator(wave, phase - System.Math.Floor(phase));
            phase += f / SampleRate;
            if (filter > 0) s = smooth += filter * (s - smooth);
            Put(first + i, s * volume * env.Level(t, duration));
        }
        return this;
    }

    /// <summary>
    /// White noise (seeded), optionally low-passed; <paramref name="poles"/> 2 filters it twice, for noise that keeps
    /// out of the top octaves.
    /// </summary>
    public Synth Noise(float duration, float start = 0, float volume = 0.3f, Envelope? envelope = null, float lowPass = 0, int seed = 1, int poles = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(poles, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(poles, 2);
        var (first, count) = Span(start, duration);
        var env = envelope ?? Envelope.Flat;
        var filter = FilterCoefficient(lowPass);
        var rng = new NoiseSource(seed);
        float smooth = 0, smoother = 0;
        for (var i = 0; i < count; i++)
        {
            var s = rng.Next();
            if (filter > 0)
            {
                s = smooth += filter * (s - smooth);
                if (poles == 2) s = smoother += filter * (s - smoother);
            }
            Put(first + i, s * volume * env.Level(i / (float)SampleRate, duration));
        }
        return this;
    }

    /// <summary>Several notes at once; the volume is shared between them so a chord is no louder than a note.</summary>
    public Synth Chord(Waveform wave, ReadOnlySpan<float> frequencies, float duration, float start = 0, float volume = 0.5f, Envelope? envelope = null)
    {
        if (frequencies.Length == 0) throw new ArgumentException("A chord needs at least one note.", nameof(frequencies));
        var each = volume / frequencies.Length;
        for (var i = 0; i < frequencies.Length; i++) Tone(wave, frequencies[i], duration, start, each, envelope);
        return this;
    }

    /// <summary>Notes one after another, each <paramref name="step"/> seconds after the last.</summary>
    public Synth Arpeggio(Waveform wave, ReadOnlySpan<float> frequencies, float step, float noteLength, float start = 0, float volume = 0.5f, Envelope? envelope = null)
    {
        for (var i = 0; i < frequencies.Length; i++) Tone(wave, frequencies[i], noteLength, start + i * step, volume, envelope);
        return this;
    }

    /// <summary>Adds another clip (resampled if its rate differs; a stereo one folded to its centre) at a time and volume.</summary>
    public Synth Mix(AudioClip clip, float start = 0, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Frames == 0 || clip.SampleRate <= 0) return this;
        var (first, count) = Span(start, clip.Length);
        var step = clip.SampleRate / (double)SampleRate;
        for (var i = 0; i < count; i++)
        {
            var src = i * step;
            var a = (int)src;
            if (a >= clip.Frames) break;
            var b = System.Math.Min(a + 1, clip.Frames - 1);
            var frac = (float)(src - a);
            var x = Frame(clip, a);
            Put(first + i, (x + (Frame(clip, b) - x) * frac) * volume);
        }
        return this;

        static float Frame(AudioClip clip, int frame) =>
            clip.Channels == 1 ? clip.Samples[frame] : (clip.Samples[2 * frame] + clip.Samples[2 * frame + 1]) * 0.5f;
    }

    /// <summary>One-pole low-pass over everything written so far.</summary>
    public Synth LowPass(float cutoffHz)
    {
        var a = FilterCoefficient(cutoffHz);
        if (a <= 0) throw new ArgumentOutOfRangeException(nameof(cutoffHz), "The cutoff must be above 0 Hz.");
        foreach (var channel in Channels())
        {
            float y = 0;
            for (var i = 0; i < length; i++) channel[i] = y += a * (channel[i] - y);
        }
        return this;
    }

    public Synth Gain(float factor)
    {
        if (!float.IsFinite(factor)) throw new ArgumentOutOfRangeException(nameof(factor));
        foreach (var channel in Channels())
            for (var i = 0; i < length; i++) channel[i] *= factor;
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; silence stays silence.</summary>
    public Synth Normalize(float peak = 0.9f)
    {
        float max = 0;
        foreach (var channel in Channels())
            for (var i = 0; i < length; i++) max = System.Math.Max(max, System.Math.Abs(channel[i]));
        return max > 0 ? Gain(peak / max) : this;
    }

    /// <summary>
    /// Makes the sound a loop of <paramref name="seconds"/>: whatever rings on past that point (the release of the
    /// last notes, a filter's tail) is added onto the beginning and the buffer ends there, so playing it over and
    /// over has no seam and no gap.
    /// </summary>
    public Synth Loop(float seconds)
    {
        var (_, count) = Span(0, seconds);
        foreach (var channel in Channels())
        {
            for (var i = count; i < length; i++) channel[i % count] += channel[i];
            System.Array.Clear(channel, count, System.Math.Max(0, length - count));
        }
        length = count;
        return this;
    }

    /// <summary>Silence at the end, so a looping clip rests before it starts again.</summary>
    public Synth Pad(float seconds)
    {
        Span(Duration, seconds);
        return this;
    }

    /// <summary>The clip, clamped to -1..1 (mixing can overshoot); a stereo synth gives a stereo clip.</summary>
    public AudioClip ToClip(string name)
    {
        var samples = new float[length * (right is null ? 1 : 2)];
        AddTo(samples, 0, 1f);
        for (var i = 0; i < samples.Length; i++) samples[i] = System.Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, SampleRate, right is null ? 1 : 2);
    }

    /// <summary>
    /// Adds what was written, times <paramref name="gain"/>, into <paramref name="target"/> (interleaved left and right
    /// for a stereo synth) from frame <paramref name="atFrame"/> on; what would pass the target's end goes on at its
    /// start, as <see cref="Loop"/> folds it. A long looping piece is put together this way, one stretch at a time.
    /// </summary>
    public void AddTo(float[] target, int atFrame, float gain)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegative(atFrame);
        var stride = right is null ? 1 : 2;
        var frames = target.Length / stride;
        if (frames == 0) return;
        for (var i = 0; i < length; i++)
        {
            var at = (atFrame + i) % frames * stride;
            target[at] += buffer[i] * gain;
            if (right is not null) target[at + 1] += right[i] * gain;
        }
    }

    IEnumerable<float[]> Channels()
    {
        yield return buffer;
        if (right is not null) yield return right;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Frequency of a note name such as "A4", "C#5" or "Eb3".</summary>
    public static float Note(string name)
    {
        if (!TryNote(name, out var f)) throw new FormatException($"'{name}' is not a note name like \"A4\" or \"C#5\".");
        return f;
    }

    public static bool TryNote(string? name, out float frequency)
    {
        frequency = 0;
        if (string.IsNullOrEmpty(name) || name.Length < 2) return false;
        var semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semis < 0) return false;
        var i = 1;
        if (name[i] == '#') { semis++; i++; }
        else if (name[i] == 'b') { semis--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave)
            || octave < -1 || octave > 9) return false;
        frequency = Note((octave + 1) * 12 + semis);
        return true;
    }

    /// <summary>
    /// The clip of that name from the current world's cache, synthesised by <paramref name="recipe"/> on first use.
    /// A recipe that throws is logged and gives a short silent clip, so a broken sound never stops the game.
    /// </summary>
    public static AudioClip GetOrCreate(string name, Func<Synth, Synth> recipe)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(recipe);
        var cache = World.Current.GetState<SynthCache>().Clips;
        if (cache.TryGetValue(name, out var clip)) return clip;
        try
        {
            clip = recipe(new Synth()).ToClip(name);
        }
        catch (Exception e)
        {
            Log.Error($"Sound '{name}' could not be synthesised ({e.Message}); it plays as silence.");
            clip = new AudioClip(name, new float[SampleRate / 100], SampleRate);
        }
        cache[name] = clip;
        return clip;
    }

    /// <summary>
    /// Synthesises the recipes not yet in the current world's cache side by side (each is pure over its own synth),
    /// then caches them as <see cref="GetOrCreate"/> would, failures included: a level's sounds cost one recipe's
    /// time instead of all of them in a row.
    /// </summary>
    public static void Prepare(IReadOnlyList<(string Name, Func<Synth, Synth> Recipe)> recipes)
    {
        ArgumentNullException.ThrowIfNull(recipes);
        var cache = World.Current.GetState<SynthCache>().Clips;
        var missing = recipes.Where(r => !cache.ContainsKey(r.Name)).DistinctBy(r => r.Name).ToArray();
        var clips = new AudioClip?[missing.Length];
        Parallel.For(0, missing.Length, i =>
        {
            try
            {
                clips[i] = missing[i].Recipe(new Synth()).ToClip(missing[i].Name);
            }
            catch (Exception)
            {
                // Left to GetOrCreate below, which logs it on this thread and caches the silence.
            }
        });
        for (var i = 0; i < missing.Length; i++)
        {
            if (clips[i] is { } clip) cache[missing[i].Name] = clip;
            else GetOrCreate(missing[i].Name, missing[i].Recipe);
        }
    }

    /// <summary>
    /// The world's clip of that name; when it has none, <paramref name="made"/> (a clip rendered elsewhere from the
    /// same recipe) is cached, or, where that rendering failed, the recipe runs here as <see cref="GetOrCreate"/> would.
    /// </summary>
    public static AudioClip Adopt(string name, AudioClip? made, Func<Synth, Synth> recipe)
    {
        ArgumentNullException.ThrowIfNull(name);
        var cache = World.Current.GetState<SynthCache>().Clips;
        if (cache.TryGetValue(name, out var clip)) return clip;
        if (made is null) return GetOrCreate(name, recipe);
        cache[name] = made;
        return made;
    }

    public static bool TryGetCached(string name, out AudioClip clip) =>
        World.Current.GetState<SynthCache>().Clips.TryGetValue(name, out clip!);

    static float Oscillator(Waveform wave, double p) => wave switch
    {
        Waveform.Sine => MathF.Sin((float)(p * 2 * System.Math.PI)),
        Waveform.Square => p < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
        Waveform.Saw => (float)(2 * p - 1),
        _ => 0f,
    };

    static float FilterCoefficient(float cutoffHz)
    {
        if (float.IsNaN(cutoffHz) || cutoffHz <= 0) return 0;
        var rc = 1.0 / (2 * System.Math.PI * cutoffHz);
        var dt = 1.0 / SampleRate;
        return (float)(dt / (rc + dt));
    }

    static void CheckFrequency(float f, string param)
    {
        if (!float.IsFinite(f) || f <= 0 || f > SampleRate / 2f)
            throw new ArgumentOutOfRangeException(param, f, $"A frequency must lie between 0 and {SampleRate / 2} Hz.");
    }

    (int First, int Count) Span(float start, float duration)
    {
        if (!float.IsFinite(start) || start < 0) throw new ArgumentOutOfRangeException(nameof(start), start, "Start must be zero or more seconds.");
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "Duration must be zero or more seconds.");
        if (start + duration > MaxSeconds) throw new ArgumentOutOfRangeException(nameof(duration), $"A synthesised sound ends by {MaxSeconds} s.");
        var first = (int)MathF.Round(start * SampleRate);
        var count = (int)MathF.Round(duration * SampleRate);
        var end = first + count;
        if (end > buffer.Length)
        {
            var size = System.Math.Max(end, buffer.Length * 2);
            Array.Resize(ref buffer, size);
            if (right is not null) Array.Resize(ref right, size);
        }
        length = System.Math.Max(length, end);
        return (first, count);
    }

    /// <summary>xorshift noise in -1..1: cheap, seeded, and the same on every machine.</summary>
    struct NoiseSource(int seed)
    {
        uint state = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}

internal sealed class SynthCache
{
    public readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
}
