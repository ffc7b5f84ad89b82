using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Audio;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.Game.Tests.Puzzle.Play;
using Lagoon.LevelTool;
using Xunit.Abstractions;

namespace Lagoon.Game.Tests.Audio;

/// <summary>
/// Level 1 played through the game's real mixer, rendered sample by sample as the frames pass: the mix a player
/// hears, without a sound device. Each session is played three ways (all on, effects only, music only) so the
/// two parts of the mix can be weighed against each other and the switches seen to take out only their part.
/// </summary>
public sealed class LevelMixTests(ITestOutputHelper output)
{
    const int Rate = Synth.SampleRate;

    /// <summary>The mix of one session from the level's start, with when the level was won and when the next one had loaded (seconds into the mix).</summary>
    public sealed record Session(float[] Mix, List<(double At, string Clip)> Plays, double WonAt, double NextLevelAt);

    static readonly Dictionary<(bool, bool), Session> Sessions = new();

    /// <summary>Wins level 1, waits on the success screen, claims, and hears level 2 begin; one run per switch setting.</summary>
    static Session Play(bool sound = true, bool music = true)
    {
        lock (Sessions)
        {
            if (Sessions.TryGetValue((sound, music), out var cached)) return cached;
            var text = BuiltInContent.ReadText("MainLevels1/level1.txt");
            var mix = new MixdownAudioOutput();
            var plays = new List<(double, string)>();
            mix.Mixer.Started += s => plays.Add((World.Current.Time.UnscaledTime + s.Delay, s.Clip.Name));
            var wonAt = double.NaN;
            using var h = PlayHarness.Start(text, 1, new MemoryResourceSource(), () =>
            {
                ((HeadlessPlatform)World.Current.Platform).Audio = mix;
                PersistenceManager.Set(AudioManager.SoundOn, sound);
                PersistenceManager.Set(AudioManager.MusicOn, music);
                GameEventHubHelper.Register(GameEventType.LevelSuccess, null, _ => wonAt = World.Current.Time.UnscaledTime);
            });
            // The start-up chain takes its own (real) time: the session is measured from the level's start.
            var levelAt = h.Host.World.Time.UnscaledTime;
            h.Host.Step(30);
            foreach (var tap in ShippedSolutions.For(1))
            {
                h.TapCell(tap.I, tap.J);
                h.Settle();
            }
            var screen = h.WaitForScreen<SuccessScreen>();
            h.Host.Advance(1.5f);
            h.TapButton(screen.ClaimButton);
            h.WaitForScene();
            var nextAt = h.Host.World.Time.UnscaledTime;
            h.Host.Advance(2f);
            var origin = levelAt;
            var samples = mix.Samples.Skip((int)Math.Round((levelAt - mix.Origin) * Rate)).ToArray();
            var session = new Session(samples, plays.Select(p => (p.Item1 - origin, p.Item2)).ToList(), wonAt - origin, nextAt - origin);
            Sessions[(sound, music)] = session;
            return session;
        }
    }

    static bool IsMusic(string clip) => clip.StartsWith("music_", StringComparison.Ordinal) || clip.StartsWith("bed_", StringComparison.Ordinal);

    // Loudness as two speakers playing the mono mix hear it, the way the device plays it.
    static double Lufs(float[] mono) => AudioAnalysis.IntegratedLoudness(mono, Rate) + 10 * Math.Log10(2);

    static double DbRms(float[] mix, double from, double to) =>
        AudioAnalysis.Db(AudioAnalysis.Rms(mix.AsSpan((int)(from * Rate), (int)((to - from) * Rate))));

    [Fact]
    public void A_level_played_through_peaks_under_minus_1_dBFS_without_a_click_near_minus_16_LUFS()
    {
        var session = Play();
        var peak = AudioAnalysis.Db(AudioAnalysis.Peak(session.Mix));
        var loudness = Lufs(session.Mix);
        var clicks = AudioAnalysis.Clicks(session.Mix, Rate);
        output.WriteLine($"{session.Mix.Length / (double)Rate:0.0} s: peak {peak:0.00} dBFS, {loudness:0.0} LUFS, {clicks.Count} clicks");
        Assert.True(peak <= -1, $"peak {peak:0.00} dBFS");
        Assert.Empty(clicks);
        Assert.InRange(loudness, -18, -14);
    }

    [Fact]
    public void Effects_sit_clearly_above_the_music_and_the_music_stays_audible()
    {
        var effects = Lufs(Play(music: false).Mix);
        var music = Lufs(Play(sound: false).Mix);
        output.WriteLine($"effects {effects:0.0} LUFS, music {music:0.0} LUFS");
        Assert.True(effects - music >= 6, $"effects {effects:0.0} LUFS, music {music:0.0} LUFS");
        Assert.True(music >= -28, $"music {music:0.0} LUFS");
    }

    [Fact]
    public void The_sound_and_music_switches_silence_exactly_what_they_name()
    {
        var all = Play();
        var effects = Play(music: false);
        var music = Play(sound: false);
        Assert.Contains(all.Plays, p => IsMusic(p.Clip));
        Assert.DoesNotContain(effects.Plays, p => IsMusic(p.Clip));
        Assert.All(music.Plays, p => Assert.True(IsMusic(p.Clip), p.Clip));
        Assert.Equal(all.Plays.Count, effects.Plays.Count + music.Plays.Count);
        // The mix is the two parts added, sample for sample, wherever the limiter did not have to bend it.
        var length = Math.Min(all.Mix.Length, Math.Min(effects.Mix.Length, music.Mix.Length));
        var compared = 0;
        for (var i = 0; i < length; i++)
        {
            if (Math.Abs(all.Mix[i]) >= AudioMixer.LimiterKnee) continue;
            Assert.True(Math.Abs(effects.Mix[i] + music.Mix[i] - all.Mix[i]) < 1e-4, $"sample {i}: {all.Mix[i]} is not {effects.Mix[i]} + {music.Mix[i]}");
            compared++;
        }
        Assert.True(compared > length * 0.99);
    }

    [Fact]
    public void The_level_music_plays_from_the_start_fades_at_the_win_and_comes_back_with_the_next_level()
    {
        var music = Play(sound: false);
        var won = music.WonAt;
        Assert.True(won > 2, $"won at {won:0.00} s");
        // Every half second of the level holds music: it started with the scene and never dropped out.
        for (var t = 0.1; t + 0.5 <= won; t += 0.5) Assert.True(DbRms(music.Mix, t, t + 0.5) > -40, $"no music at {t:0.0} s");
        // The fade takes a tenth of a second; after it, only the run's quiet bed until the next level's music starts with its scene.
        var next = music.Plays.Single(p => p.At > won).At;
        Assert.InRange(next, music.NextLevelAt - 1, music.NextLevelAt);
        var after = DbRms(music.Mix, won + 0.15, next);
        Assert.InRange(after, -60, DbRms(music.Mix, 0.1, won) - 8);
        Assert.True(DbRms(music.Mix, next + 0.2, next + 1.2) > -40);
        Assert.Empty(AudioAnalysis.Clicks(music.Mix, Rate));
    }
}
