/*
 * Drives AudioSource and AudioSourcePool through a test host whose audio output is a recorder, so
 * the tests read what was asked of the output instead of listening to samples. Each test sets up
 * the host and swaps in its recorder where one is needed before a source plays. Time then moves
 * through the host's Advance or Step, which lets voices run out and lets destruction and scene
 * loads be seen. Sources are checked from two sides: their own state, such as IsPlaying and Time,
 * and the recorded plays and voice volumes. The pool tests build on the same busy or free state to
 * decide which source Get returns.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. At 50 frames a second a step is 20 ms, so the
    /// times passed to Advance fall on whole frames.
    /// </summary>
    static (TestHost Host, RecordingAudioOutput Output) Make()
    {
        var host = new TestHost(fps: 50);
        var output = new RecordingAudioOutput();
        host.Platform.Audio = output;
        return (host, output);
    }

    /// <summary>
    /// The samples are silent because only the length matters here. At 1000 samples a second, 0.2 s
    /// is 200 samples.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "c") => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// A one-shot lasts its length divided by its pitch: 1 s lasts 0.5 s at pitch 2 and 2 s at
    /// pitch 0.5. The one-shot rows look 0.1 s to one side of that end, while the loop is still
    /// playing after five lengths.
    /// </summary>
    [Theory]
    // clip seconds, pitch, loop, seconds passed, still playing
    [InlineData(1.0f, 1f, false, 0.9f, true)]
    [InlineData(1.0f, 1f, false, 1.1f, false)]
    [InlineData(1.0f, 2f, false, 0.4f, true)]
    [InlineData(1.0f, 2f, false, 0.6f, false)]
    [InlineData(1.0f, 0.5f, false, 1.9f, true)]
    [InlineData(1.0f, 1f, true, 5.0f, true)]
    public void A_clip_plays_for_its_length_at_its_pitch(float seconds, float pitch, bool loop, float passed, bool playing)
    {
        var (host, _) = Make();
        // A deconstruction can't be declared with using, so this second name is what disposes the
        // host when the test ends.
        using var _h = host;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = Clip(seconds);
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        Assert.True(source.IsPlaying);
        host.Advance(passed);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void Time_follows_the_voice_and_a_set_time_starts_the_next_play_there()
    {
        var (host, output) = Make();
        using var _h = host;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = Clip(2f);
        source.Loop = true;
        source.Play();
        // 2.5 s into a 2 s loop is one full pass and 0.5 s of the next, so Time must wrap instead
        // of growing.
        host.Advance(2.5f);
        Assert.Equal(0.5f, source.Time, 2);

        source.Stop();
        // Set while stopped, the time is kept for the next Play. Set while playing, as with 99
        // below, it reaches the output as a play from there, held to the clip's 2 s.
        source.Time = 1.25f;
        source.Play();
        Assert.Equal(1.25f, output.Plays.Last().StartTime);
        source.Time = 99f;
        Assert.Equal(2f, output.Plays.Last().StartTime);
    }

    [Fact]
    public void Volume_and_pitch_reach_a_playing_voice_and_bad_values_are_refused_with_an_error()
    {
        var (host, output) = Make();
        using var _h = host;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = Clip(3f);
        source.Play();
        source.Volume = 0.25f;
        Assert.Equal(0.25f, output.VolumeOf(source.Voice));
        // A finite volume out of range is clamped to 1 without an error, so the three errors
        // counted below come from the NaN and the two pitches.
        source.Volume = 7f;
        Assert.Equal(1f, source.Volume);

        source.Volume = float.NaN;
        source.Pitch = 0f;
        source.Pitch = -2f;
        // A refused value leaves the old one standing: volume 1 from the clamp above, and pitch 1
        // because it was never changed.
        Assert.Equal(1f, source.Volume);
        Assert.Equal(1f, source.Pitch);
        Assert.Equal(3, host.LogHandler.Errors.Count());
        // Muting sends zero to the voice but doesn't stop it, so the sound keeps its place.
        source.Mute = true;
        Assert.Equal(0f, output.VolumeOf(source.Voice));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_or_while_inactive_warns_and_plays_nothing()
    {
        var (host, output) = Make();
        using var _h = host;
        var obj = new GameObject("s");
        var source = obj.AddComponent<AudioSource>();
        source.Play();
        // The clip is set before the object is turned off, so the second warning can only be about
        // the inactive object.
        source.Clip = Clip(1f);
        obj.SetActive(false);
        source.Play();
        Assert.Empty(output.Plays);
        Assert.Equal(2, host.LogHandler.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Disabling_stops_the_sound_and_destroying_gives_the_voice_back()
    {
        var (host, output) = Make();
        using var _h = host;
        var a = new GameObject("a").AddComponent<AudioSource>();
        var b = new GameObject("b").AddComponent<AudioSource>();
        a.Clip = b.Clip = Clip(5f);
        a.Play();
        b.Play();
        Assert.NotEqual(a.Voice, b.Voice);

        b.GameObject.SetActive(false);
        Assert.False(output.IsPlaying(b.Voice));
        Assert.True(a.IsPlaying);

        var freed = a.Voice;
        GameObject.Destroy(a.GameObject);
        // The step lets the destruction run its course before the voice is checked and taken
        // again.
        host.Step();
        Assert.False(output.IsPlaying(freed));
        var c = new GameObject("c").AddComponent<AudioSource>();
        c.Clip = Clip(1f);
        c.Play();
        Assert.Equal(freed, c.Voice);
    }

    [Fact]
    public void A_delayed_play_keeps_the_source_busy_through_the_wait_and_then_plays_the_whole_clip()
    {
        var (host, output) = Make();
        using var _h = host;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = Clip(0.5f);
        source.PlayDelayed(0.3f);
        // The delay is handed to the output as a negative start time, which is the wait before the
        // first sample.
        Assert.Equal(-0.3f, output.Plays.Single().StartTime);
        host.Advance(0.2f);
        Assert.True(source.IsPlaying);
        // During the wait Time reads 0, not the negative position.
        Assert.Equal(0f, source.Time);
        // 0.7 s have now passed, 0.3 s of them waiting, so the clip is about 0.4 s in. It ends at
        // 0.3 + 0.5 = 0.8 s, which the last advance to 0.9 s passes.
        host.Advance(0.5f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.35f, 0.45f);
        host.Advance(0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_keeps_the_position_for_unpause()
    {
        var (host, output) = Make();
        using var _h = host;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = Clip(4f);
        source.Play();
        host.Advance(1f);
        source.Pause();
        Assert.False(source.IsPlaying);
        // Time spent paused must not move the position: UnPause starts a play at 1 s, not 3 s.
        host.Advance(2f);
        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, output.Plays.Last().StartTime, 2);
    }
}

public class AudioSourcePoolTests
{
    static AudioClip Clip(float seconds, string name = "c") => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Busy_sources_are_not_handed_out_and_finished_ones_are_reused()
    {
        using var host = new TestHost(fps: 50);
        var output = new RecordingAudioOutput();
        host.Platform.Audio = output;
        var pool = new AudioSourcePool("Pool");
        var short1 = Clip(0.2f, "short");
        var long1 = Clip(3f, "long");

        var first = pool.Get();
        first.Clip = short1;
        // A source counts as busy once it plays, so each is started before the next Get. Otherwise
        // Get could return the same one and the pool would not grow to three.
        first.Play();
        var second = pool.Get();
        second.Clip = long1;
        second.Play();
        var third = pool.Get();
        third.Clip = long1;
        third.Play();
        Assert.Equal(3, pool.Sources.Count);
        Assert.Equal(3, new[] { first, second, third }.Select(s => s.Voice).Distinct().Count());

        // Half a second outlasts the 0.2 s clip but not the 3 s ones, so only the first source is
        // free. The fourth Get returns it unplayed, which leaves two playing.
        host.Advance(0.5f);
        var fourth = pool.Get();
        Assert.Same(first, fourth);
        Assert.Equal(3, pool.Sources.Count);
        Assert.Equal(2, pool.PlayingCount);

        pool.StopAll();
        Assert.Equal(0, pool.PlayingCount);
    }

    [Fact]
    public void A_paused_source_is_not_handed_out_again()
    {
        using var host = new TestHost(fps: 50);
        host.Platform.Audio = new RecordingAudioOutput();
        var pool = new AudioSourcePool("Pool");
        var music = pool.Get();
        music.Clip = Clip(10f);
        music.Play();
        music.Pause();
        // A paused source reports IsPlaying as false, so that alone can't tell the pool a source
        // is free. Handing it out would lose the position UnPause needs.
        Assert.NotSame(music, pool.Get());
    }

    [Fact]
    public void A_capped_pool_takes_over_the_source_that_started_first()
    {
        using var host = new TestHost(fps: 50);
        host.Platform.Audio = new RecordingAudioOutput();
        var pool = new AudioSourcePool("Capped", maxSources: 2);
        var clip = Clip(10f);
        var a = pool.Get();
        a.Clip = clip;
        a.Play();
        var b = pool.Get();
        b.Clip = clip;
        b.Play();
        // Both allowed sources are busy, so Get takes the one started first and stops it before
        // returning it. The caller receives a silent source, and the pool stays at two.
        var c = pool.Get();
        Assert.Same(a, c);
        Assert.False(a.IsPlaying);
        Assert.Equal(2, pool.Sources.Count);
    }

    [Fact]
    public void A_persistent_pool_survives_a_scene_load()
    {
        using var host = new TestHost();
        host.World.Scenes.Register("Next", _ => { });
        var pool = new AudioSourcePool("Session", persistent: true);
        var local = new AudioSourcePool("Local");
        host.World.Scenes.LoadScene("Next");
        // The load is given a step to take effect before either pool is checked.
        host.Step();
        Assert.True(pool.IsAlive);
        Assert.False(local.IsAlive);
    }
}
