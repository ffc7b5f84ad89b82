/*
 * Checks the synthesizer by measuring the clips it makes: pitch by counting zero crossings, edges
 * and seams with the click detector, loudness by peak and RMS. A recipe chains calls such as Tone,
 * Noise, Mix and Pad on a Synth, and ToClip turns the result into samples. Envelope levels and
 * note names are also tested directly, without rendering. The last tests cover the named cache
 * behind GetOrCreate, Prepare and TryGetCached, which belongs to the current world and so needs a
 * live TestHost.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>Rising zero crossings per second of a stretch of samples: the fundamental of a simple wave.</summary>
    static float MeasuredFrequency(ReadOnlySpan<float> s)
    {
        // Only the step from below zero to zero or above counts, so a wave gives one crossing per
        // period even when a sample lands exactly on zero.
        var crossings = 0;
        for (var i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        return crossings / (s.Length / (float)Synth.SampleRate);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 660f)]
    [InlineData(Waveform.Saw, 330f)]
    public void Each_waveform_sounds_at_its_frequency(Waveform wave, float frequency)
    {
        var clip = new Synth().Tone(wave, frequency, 1f, volume: 0.8f).ToClip("t");
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1f, clip.Length, 3);
        Assert.InRange(MeasuredFrequency(clip.Samples), frequency - 3, frequency + 3);
        Assert.InRange(clip.Samples.Max(), 0.7f, 0.8f);
    }

    [Fact]
    public void A_sweep_starts_at_one_pitch_and_ends_at_the_other()
    {
        var s = new Synth().Tone(Waveform.Sine, 200, 2f, sweepTo: 800).ToClip("sweep").Samples;
        // In a tenth of a second one crossing more or less shifts the reading by 10 Hz, and the
        // sweep is moving all the while, so the ranges below are wide.
        var tenth = Synth.SampleRate / 10;
        Assert.InRange(MeasuredFrequency(s.AsSpan(0, tenth)), 180, 230);
        Assert.InRange(MeasuredFrequency(s.AsSpan(s.Length - tenth)), 740, 810);
    }

    /// <summary>
    /// With length 1 and release 0.2 the fall starts at 0.8, so 0.9 is halfway down from the
    /// sustain of 0.5, giving 0.25. In the row with attack 0.2 and length 0.2, release starts at
    /// 0.1 with the attack at 0.5, so 0.15 gives 0.25. A release of 0.08 on a 0.05 note is cut to
    /// half the note, 0.025: the level is still 1 at 0.02 and 0.5 at 0.0375.
    /// </summary>
    [Theory]
    // attack, decay, sustain, release, length, time, level
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 0.05f, 0.5f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 0.1f, 1f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 0.15f, 0.75f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 0.5f, 0.5f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 0.9f, 0.25f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 1f, 0f)]
    // a note shorter than attack plus release fades from wherever the attack got to
    [InlineData(0.2f, 0f, 1f, 0.1f, 0.2f, 0.1f, 0.5f)]
    [InlineData(0.2f, 0f, 1f, 0.1f, 0.2f, 0.15f, 0.25f)]
    [InlineData(0.1f, 0.1f, 0.5f, 0.2f, 1f, 1.5f, 0f)]
    // a note shorter than its release keeps its first half instead of going silent
    [InlineData(0.01f, 0f, 1f, 0.08f, 0.05f, 0.02f, 1f)]
    [InlineData(0.01f, 0f, 1f, 0.08f, 0.05f, 0.0375f, 0.5f)]
    public void Envelope_levels(float a, float d, float s, float r, float length, float t, float expected)
    {
        Assert.Equal(expected, new Envelope(a, d, s, r).Level(t, length), 3);
    }

    public static TheoryData<string, float> ShortEdges() => new()
    {
        // An envelope that asks for no edges at all, and the presets, on notes that end mid-wave.
        { "none", 0.0123f },
        { "none", 0.2f },
        { "percussive", 0.0137f },
        { "percussive", 0.031f },
        { "pluck", 0.0413f },
        { "flat", 0.0511f },
        { "flat", 0.003f },
    };

    [Theory]
    [MemberData(nameof(ShortEdges))]
    public void Every_note_rises_from_and_falls_to_silence_however_short_its_envelope_asks(string envelope, float length)
    {
        // The names come from ShortEdges. A name not listed here falls through to Flat, so a new
        // row with its own envelope needs its own arm.
        var env = envelope switch
        {
            "none" => new Envelope(0, 0, 1, 0),
            "percussive" => Envelope.Percussive,
            "pluck" => Envelope.Pluck,
            _ => Envelope.Flat,
        };
        // Even the envelope with zero attack and release must start and end at zero, so Level has
        // to give it short edges of its own.
        Assert.Equal(0f, env.Level(0, length));
        Assert.Equal(0f, env.Level(length, length), 4);
        // Heard in silence, a note whose edges are too sharp starts or ends with a click.
        var note = new Synth().Pad(0.05f).Tone(Waveform.Sine, 1234, length, start: 0.05f, volume: 0.9f, envelope: env).Pad(0.05f).ToClip("n");
        Assert.Empty(Lagoon.Engine.Testing.AudioAnalysis.Clicks(note.Samples, Synth.SampleRate));
    }

    [Fact]
    public void A_loop_carries_what_rings_past_its_end_onto_its_start_so_it_repeats_without_a_seam()
    {
        // The second note runs from 1 s to 2.4 s, so its 0.4 s release lies wholly past the 2 s
        // loop point. Loop must fold that tail onto the start, where the first note is still
        // rising.
        static Synth Bars() => new Synth()
            .Tone(Waveform.Triangle, 220, 1.4f, volume: 0.5f, envelope: new Envelope(0.2f, 0.2f, 0.7f, 0.4f))
            .Tone(Waveform.Triangle, 330, 1.4f, start: 1f, volume: 0.5f, envelope: new Envelope(0.2f, 0.2f, 0.7f, 0.4f));
        var loop = Bars().Loop(2f).ToClip("loop").Samples;
        Assert.Equal(2 * Synth.SampleRate, loop.Length);
        // Joining three copies puts the seam inside the samples twice, where the click detector
        // can see it.
        var thrice = loop.Concat(loop).Concat(loop).ToArray();
        Assert.Empty(Lagoon.Engine.Testing.AudioAnalysis.Clicks(thrice, Synth.SampleRate));
        // The seam sounds like any other moment of the loop: no dip to silence there.
        var seam = Lagoon.Engine.Testing.AudioAnalysis.Rms(thrice.AsSpan(loop.Length - 441, 882));
        // The window is 20 ms, 441 samples on each side of the first join. Clicks alone would not
        // catch a smooth fade to silence there, so the level is checked too.
        Assert.True(seam > 0.5 * Lagoon.Engine.Testing.AudioAnalysis.Rms(loop), $"seam {seam}");

        // Cutting the same sound at the loop's length instead leaves a break at every repeat.
        var cut = Bars().ToClip("cut").Samples.AsSpan(0, loop.Length).ToArray();
        // At 2 s the second note is still at its sustain level, and the start of the clip is
        // silent, so the plain cut jumps at the join. This also shows that the detector can catch
        // such a seam.
        Assert.NotEmpty(Lagoon.Engine.Testing.AudioAnalysis.Clicks(cut.Concat(cut).ToArray(), Synth.SampleRate));
    }

    [Fact]
    public void A_chord_shares_its_volume_and_overlapping_sounds_are_clamped()
    {
        // The 0.6 is split among the three notes, so even when their peaks meet the sum stays
        // within it. At full volume each, they could reach 1.8.
        var chord = new Synth().Chord(Waveform.Sine, [Synth.Note("C4"), Synth.Note("E4"), Synth.Note("G4")], 1f, volume: 0.6f).ToClip("c");
        Assert.InRange(chord.Samples.Max(x => MathF.Abs(x)), 0.3f, 0.6f);

        // Two identical squares in step would add up to 2, so both extremes must be held at
        // exactly 1 and -1.
        var loud = new Synth().Tone(Waveform.Square, 100, 0.5f, volume: 1f).Tone(Waveform.Square, 100, 0.5f, volume: 1f).ToClip("l");
        Assert.Equal(1f, loud.Samples.Max());
        Assert.Equal(-1f, loud.Samples.Min());
    }

    [Fact]
    public void Low_pass_takes_the_edge_off_noise_and_noise_is_seeded()
    {
        // The mean step between neighbouring samples grows with high-frequency content, so a
        // low-pass filter must lower it.
        static float Roughness(float[] s)
        {
            double sum = 0;
            for (var i = 1; i < s.Length; i++) sum += MathF.Abs(s[i] - s[i - 1]);
            return (float)(sum / s.Length);
        }
        var raw = new Synth().Noise(0.5f, volume: 0.5f).ToClip("raw").Samples;
        var dark = new Synth().Noise(0.5f, volume: 0.5f, lowPass: 500).ToClip("dark").Samples;
        // Without a seed argument the noise uses the same default seed, so two builds match sample
        // for sample, while seed 9 gives a different run.
        var again = new Synth().Noise(0.5f, volume: 0.5f).ToClip("again").Samples;
        var other = new Synth().Noise(0.5f, volume: 0.5f, seed: 9).ToClip("other").Samples;
        Assert.True(Roughness(dark) < Roughness(raw) / 5);
        Assert.Equal(raw, again);
        Assert.NotEqual(raw, other);
        // The filter can also be a step of its own in the chain and must smooth as well as the
        // lowPass argument does.
        var filtered = new Synth().Noise(0.5f, volume: 0.5f).LowPass(500).ToClip("f").Samples;
        Assert.True(Roughness(filtered) < Roughness(raw) / 5);
        // A second pole keeps noise further out of the top octaves.
        var twice = new Synth().Noise(0.5f, volume: 0.5f, lowPass: 500, poles: 2).ToClip("twice").Samples;
        Assert.True(Roughness(twice) < Roughness(dark) / 3);
    }

    [Fact]
    public void Sounds_placed_later_extend_the_clip_and_mixing_adds_another_clip()
    {
        var blip = new Synth().Tone(Waveform.Sine, 1000, 0.1f).ToClip("blip");
        // The first tone ends at 0.1 s, the mixed clip runs from 0.4 s to 0.5 s, and the pad
        // brings the length to 0.6 s. The gap between them, sampled at 0.25 s, must be pure
        // silence.
        var clip = new Synth().Tone(Waveform.Sine, 500, 0.1f).Mix(blip, start: 0.4f, volume: 0.5f).Pad(0.1f).ToClip("two");
        Assert.Equal(0.6f, clip.Length, 3);
        Assert.Equal(0f, clip.Samples[(int)(0.25f * 44100)]);
        // At half volume a peak of 0.2 to 0.26 means the blip itself peaks between 0.4 and 0.52.
        Assert.InRange(clip.Samples.Skip((int)(0.4f * 44100)).Take(4410).Max(), 0.2f, 0.26f);
    }

    /// <summary>
    /// Notes follow equal temperament from A4 = 440 Hz, with octaves counted from C. C4 is nine
    /// semitones below A4: 440 × 2^(-9/12) = 261.63.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Eb3", 155.56f)]
    public void Note_names(string name, float frequency) => Assert.Equal(frequency, Synth.Note(name), 1);

    /// <summary>
    /// The rows are an empty name, a letter past G, a missing octave, a sharp followed by no
    /// number, and an octave of 12. TryNote answers false for them instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("A#x")]
    [InlineData("C12")]
    public void Bad_note_names_are_refused(string name) => Assert.False(Synth.TryNote(name, out _));

    /// <summary>
    /// 30000 Hz is refused because it lies above half the 44100 sample rate, where a tone can't be
    /// represented. The last row shows that a duration has an upper limit as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-5f, 1f, 0f)]
    [InlineData(30000f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(440f, -1f, 0f)]
    [InlineData(440f, 1f, -0.5f)]
    [InlineData(440f, 40f, 0f)]
    public void Bad_recipes_throw_a_clear_error(float frequency, float duration, float start)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, which Throws
        // would reject.
        Assert.ThrowsAny<ArgumentException>(() => new Synth().Tone(Waveform.Sine, frequency, duration, start));
    }

    [Fact]
    public void Clips_are_cached_per_world_by_name_and_a_broken_recipe_gives_logged_silence()
    {
        AudioClip first;
        var builds = 0;
        using (var host = new TestHost())
        {
            first = Synth.GetOrCreate("tick", s => { builds++; return s.Tone(Waveform.Sine, 800, 0.05f); });
            // The name alone is the key: this different recipe is never run, so builds stays at 1.
            Assert.Same(first, Synth.GetOrCreate("tick", s => { builds++; return s; }));
            Assert.Equal(1, builds);

            // The negative frequency makes Tone throw. GetOrCreate turns that into a silent clip
            // and an error naming it, so the caller still gets something to play.
            var broken = Synth.GetOrCreate("broken", s => s.Tone(Waveform.Sine, -1, 1));
            Assert.All(broken.Samples, x => Assert.Equal(0f, x));
            Assert.Contains(host.LogHandler.Errors, e => e.Contains("broken"));
        }
        using (new TestHost())
        {
            // A new host is a new world with an empty cache, so the same name is built again.
            Assert.NotSame(first, Synth.GetOrCreate("tick", s => { builds++; return s.Tone(Waveform.Sine, 800, 0.05f); }));
            Assert.Equal(2, builds);
        }
    }

    [Fact]
    public void Prepared_clips_are_the_ones_made_one_by_one_and_a_broken_recipe_still_gives_logged_silence()
    {
        Func<Synth, Synth> tick = s => s.Tone(Waveform.Sine, 800, 0.05f);
        Func<Synth, Synth> chord = s => s.Chord(Waveform.Triangle, [220f, 277f, 330f], 0.3f).Noise(0.1f, seed: 3);
        float[] alone;
        // The reference chord is built in a world of its own, disposed before the next begins, so
        // Prepare below can't find it already cached.
        using (new TestHost()) alone = Synth.GetOrCreate("chord", chord).Samples.ToArray();
        using var host = new TestHost();
        var cached = Synth.GetOrCreate("tick", tick);
        var builds = 0;
        // The list mixes a name already cached, whose recipe must not run again, a name given
        // twice, and a recipe that throws. None of them may keep the others from being prepared.
        Synth.Prepare([("tick", s => { builds++; return tick(s); }), ("chord", chord), ("chord", chord), ("broken", s => s.Tone(Waveform.Sine, -1, 1))]);
        Assert.Equal(0, builds);
        Assert.Same(cached, Synth.GetOrCreate("tick", tick));
        // TryGetCached takes no recipe, so a hit proves that Prepare stored the clip.
        Assert.True(Synth.TryGetCached("chord", out var prepared));
        // The match is sample for sample, which the noise in the chord allows only because its
        // seed is fixed.
        Assert.Equal(alone, prepared.Samples.ToArray());
        Assert.True(Synth.TryGetCached("broken", out var broken));
        Assert.All(broken.Samples.ToArray(), v => Assert.Equal(0f, v));
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("broken"));
    }
}
