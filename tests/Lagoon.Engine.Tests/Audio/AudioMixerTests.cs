using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Audio;

public class AudioMixerTests
{
    const int Rate = 44100;

    /// <summary>A sine of whole periods, so looping it is the same as playing the wave on and on.</summary>
    static AudioClip Sine(float frequency, int periods, float amplitude = 0.8f)
    {
        var length = (int)System.Math.Round(periods * Rate / frequency);
        var samples = new float[length];
        for (var i = 0; i < length; i++) samples[i] = amplitude * MathF.Sin(2 * MathF.PI * periods * i / length);
        return new AudioClip("sine", samples, Rate);
    }

    static float[] Render(AudioMixer mixer, float seconds)
    {
        var buffer = new float[(int)(seconds * Rate)];
        // Device-sized blocks, so a voice's state carries over block edges as it does on the device.
        for (var at = 0; at < buffer.Length; at += 441)
            mixer.Render(buffer.AsSpan(at, System.Math.Min(441, buffer.Length - at)));
        return buffer;
    }

    static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    static AudioMixer Unscaled() => new() { MasterVolume = 1f };

    // Stopping a sound mid-wave, starting one over a busy voice, or a jump in volume are what a player hears
    // as clicks; each must glide instead. The same sequence with a hard cut is what the detector catches.
    public static TheoryData<string> Changes() => new() { "stop", "replace", "volume", "stop all" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_what_plays_glides_without_a_click(string change)
    {
        var mixer = Unscaled();
        var tone = Sine(440, 200);
        mixer.Play(0, tone, 1f, 1f, loop: true, startTime: 0);
        // 0.21 s ends mid-wave, where cutting the sound would be heard.
        var before = Render(mixer, 0.21f);
        switch (change)
        {
            case "stop": mixer.Stop(0); break;
            case "replace": mixer.Play(0, Sine(660, 200), 1f, 1f, loop: true, startTime: 0); break;
            case "volume": mixer.SetVolume(0, 0.1f); break;
            case "stop all": mixer.StopAll(); break;
        }
        var after = Render(mixer, 0.2f);
        var mix = Concat(before, after);
        Assert.Empty(AudioAnalysis.Clicks(mix, Rate));

        // The change is heard at once: within the ramp the old level is gone.
        var ramp = (int)(AudioMixer.RampSeconds * Rate) + 2;
        var settled = AudioAnalysis.Peak(after.AsSpan(ramp, 2000));
        if (change is "stop" or "stop all") Assert.Equal(0f, settled);
        if (change == "volume") Assert.InRange(settled, 0.07f, 0.09f);

        var cut = Concat(before, new float[after.Length]);
        Assert.Single(AudioAnalysis.Clicks(cut, Rate));
    }

    [Fact]
    public void A_stopped_voice_is_free_at_once_while_its_sound_fades()
    {
        var mixer = Unscaled();
        mixer.Play(3, Sine(440, 400), 1f, 1f, loop: false, startTime: 0);
        Render(mixer, 0.1f);
        mixer.Stop(3);
        Assert.False(mixer.IsPlaying(3));
        Assert.Equal(1, mixer.ActiveCount);
        mixer.Play(3, Sine(880, 400), 1f, 1f, loop: false, startTime: 0);
        Assert.True(mixer.IsPlaying(3));
        Assert.Equal(2, mixer.ActiveCount);
        Render(mixer, 0.05f);
        Assert.Equal(1, mixer.ActiveCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(0.75f)]
    public void A_loop_wraps_on_the_exact_sample_with_no_seam_or_gap(float pitch)
    {
        var mixer = Unscaled();
        // A short clip wraps many times in a second.
        var clip = Sine(441, 10);
        // Below the limiter's knee, so the level read is the loop's own.
        mixer.Play(0, clip, 0.8f, pitch, loop: true, startTime: 0);
        var mix = Render(mixer, 1f);
        Assert.Empty(AudioAnalysis.Clicks(mix, Rate));
        // Every 10 ms after the start ramp holds the same level: no gap at any wrap.
        for (var at = 441; at + 441 <= mix.Length; at += 441)
            Assert.InRange(AudioAnalysis.Rms(mix.AsSpan(at, 441)), 0.64 / System.Math.Sqrt(2) * 0.97, 0.64 / System.Math.Sqrt(2) * 1.03);
        Assert.True(mixer.IsPlaying(0));
    }

    [Theory]
    // pitch, seconds rendered, still playing, reported time
    [InlineData(1f, 0.5f, true, 0.5f)]
    [InlineData(2f, 0.4f, true, 0.8f)]
    [InlineData(2f, 0.6f, false, 0f)]
    [InlineData(0.5f, 1.9f, true, 0.95f)]
    public void A_one_shot_ends_after_its_length_at_its_pitch_and_reports_where_it_is(float pitch, float seconds, bool playing, float time)
    {
        var mixer = Unscaled();
        mixer.Play(0, Sine(441, 441), 1f, pitch, loop: false, startTime: 0);
        Render(mixer, seconds);
        Assert.Equal(playing, mixer.IsPlaying(0));
        Assert.Equal(time, mixer.GetTime(0), 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_at_the_very_end_starts_a_loop_over_and_ends_a_one_shot(bool loop)
    {
        var mixer = Unscaled();
        var clip = Sine(441, 10);
        mixer.Play(0, clip, 1f, 1f, loop, startTime: clip.Length);
        var mix = Render(mixer, 0.1f);
        Assert.Equal(loop, mixer.IsPlaying(0));
        Assert.Equal(loop, AudioAnalysis.Peak(mix) > 0.7f);
    }

    [Fact]
    public void A_negative_start_waits_in_silence_and_the_voice_is_busy_meanwhile()
    {
        var mixer = Unscaled();
        mixer.Play(0, Sine(441, 44), 1f, 1f, loop: false, startTime: -0.01f);
        Assert.True(mixer.IsPlaying(0));
        var mix = Render(mixer, 0.05f);
        Assert.Equal(0f, AudioAnalysis.Peak(mix.AsSpan(0, 441)));
        Assert.True(AudioAnalysis.Peak(mix.AsSpan(441 + 300)) > 0.7f);
        Assert.True(mixer.IsPlaying(0));
    }

    [Fact]
    public void Many_loud_sounds_at_once_bend_under_the_ceiling_and_a_quiet_mix_passes_untouched()
    {
        var mixer = Unscaled();
        for (var v = 0; v < 8; v++) mixer.Play(v, Sine(220 + 55 * v, 100), 1f, 1f, loop: true, startTime: 0);
        var loud = Render(mixer, 0.5f);
        Assert.True(AudioAnalysis.Peak(loud) <= AudioMixer.Ceiling);
        Assert.True(AudioAnalysis.Peak(loud) > 0.77f);

        var quiet = new AudioMixer { MasterVolume = 0.5f };
        var clip = Sine(441, 441, 0.6f);
        quiet.Play(0, clip, 1f, 1f, loop: false, startTime: 0);
        var mix = Render(quiet, 0.5f);
        // Past the start ramp the output is the clip at half level, sample for sample.
        for (var i = 1000; i < mix.Length; i++) Assert.Equal(clip.Samples[i] * 0.5f, mix[i], 5);
    }

    // A stereo clip keeps its sides apart, a mono one sounds in the centre, and the one-channel render folds them.
    [Fact]
    public void Stereo_clips_keep_their_sides_and_mono_ones_sit_in_the_centre()
    {
        var mixer = Unscaled();
        var frames = Rate / 10;
        var stereo = new float[2 * frames];
        for (var i = 0; i < frames; i++) stereo[2 * i] = 0.4f;
        mixer.Play(0, new AudioClip("left", stereo, Rate, 2), 1f, 1f, loop: true, startTime: 0);
        mixer.Play(1, new AudioClip("centre", Enumerable.Repeat(0.2f, frames).ToArray(), Rate), 1f, 1f, loop: true, startTime: 0);
        var out2 = new float[2 * 1000];
        mixer.RenderStereo(out2);
        Assert.Equal(0.6f, out2[2 * 900], 4);
        Assert.Equal(0.2f, out2[2 * 900 + 1], 4);
        var out1 = new float[1000];
        mixer.Render(out1);
        Assert.Equal(0.4f, out1[500], 4);
    }

    // A clip still being filled plays only as far as it is written and goes on once more is there.
    [Fact]
    public void A_clip_being_filled_waits_for_its_filler()
    {
        var mixer = Unscaled();
        var samples = Enumerable.Repeat(0.3f, 2 * Rate).ToArray();
        var clip = new AudioClip("filling", samples, Rate, 2, filled: false);
        clip.MarkReady(Rate / 100);
        mixer.Play(0, clip, 1f, 1f, loop: false, startTime: 0);
        var mix = new float[2 * Rate / 10];
        mixer.RenderStereo(mix);
        Assert.Equal(Rate / 100 - 1, mixer.GetTime(0) * Rate, 0);
        clip.MarkReady(clip.Frames);
        mixer.RenderStereo(mix);
        Assert.Equal(0.3f, mix[^1], 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.7f, -0.7f)]
    [InlineData(0.8f, 0.7741f)]
    [InlineData(3f, 0.7943f)]
    [InlineData(-100f, -0.7943f)]
    public void The_limiter_is_the_identity_below_its_knee_and_never_passes_the_ceiling(float x, float y)
    {
        Assert.Equal(y, AudioMixer.Limit(x), 3);
        Assert.True(MathF.Abs(AudioMixer.Limit(x)) <= AudioMixer.Ceiling);
    }

    [Fact]
    public async Task Voices_change_on_one_thread_while_another_renders()
    {
        var mixer = new AudioMixer();
        var clip = Sine(441, 20);
        long blocks = 0;
        using var stop = new CancellationTokenSource();
        var renderer = Task.Run(() =>
        {
            var buffer = new float[512];
            while (!stop.IsCancellationRequested)
            {
                mixer.Render(buffer);
                foreach (var s in buffer) Assert.True(float.IsFinite(s) && MathF.Abs(s) <= AudioMixer.Ceiling);
                Interlocked.Increment(ref blocks);
            }
        });
        // The device's thread is running before the game's calls begin, and runs on after them.
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref blocks) > 0, TimeSpan.FromSeconds(10)));
        for (var i = 0; i < 20000; i++)
        {
            var voice = i % 40;
            switch (i % 4)
            {
                case 0: mixer.Play(voice, clip, 0.5f, 1f + voice / 40f, loop: i % 3 == 0, startTime: 0); break;
                case 1: mixer.SetVolume(voice, 0.2f); break;
                case 2: mixer.SetPitch(voice, 1.5f); break;
                case 3: mixer.Stop(voice); break;
            }
        }
        mixer.StopAll();
        var after = Interlocked.Read(ref blocks);
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref blocks) > after + 20, TimeSpan.FromSeconds(10)));
        stop.Cancel();
        await renderer;
        Assert.Equal(0, mixer.ActiveCount);
    }
}
