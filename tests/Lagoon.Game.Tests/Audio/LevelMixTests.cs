using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Audio;
using Lagoon.Game.Modules.App.Persistence;
using Lagoon.Game.Modules.UI.LevelEnd;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.Game.Tests.Play;
using Lagoon.LevelTool;
using Xunit.Abstractions;

namespace Lagoon.Game.Tests.Audio;

/// <summary>
/// Level 1 played through the game's real mixer, rendered sample by sample as the frames pass: the mix a player
/// hears, without a sound device. Each session is played three ways (all on, effects only, music only) so the
/// two parts of the mix can be weighed against each other.
/// </summary>
public sealed class LevelMixTests(ITestOutputHelper output)
{
    const int Rate = Synth.SampleRate;

    /// <summary>The mix of one session: win level 1, wait on the success screen, claim, and hear level 2 begin.</summary>
    public sealed record Session(float[] Mix, List<(double At, string Clip)> Plays, double SuccessAt, double NextLevelAt);

    static readonly Dictionary<(bool, bool), Session> Sessions = new();

    public static Session Play(bool sound = true, bool music = true)
    {
        lock (Sessions)
        {
            if (Sessions.TryGetValue((sound, music), out var cached)) return cached;
            var text = BuiltInContent.ReadText("MainLevels1/level1.txt");
            var mix = new MixdownAudioOutput();
            var plays = new List<(double, string)>();
            mix.Mixer.Started += (_, clip, _, _, delay) => plays.Add((World.Current.Time.UnscaledTime + delay, clip.Name));
            using var h = PlayHarness.Start(text, 1, new MemoryResourceSource(), () =>
            {
                ((HeadlessPlatform)World.Current.Platform).Audio = mix;
                PersistenceManager.Set(AudioManager.SoundOn, sound);
                PersistenceManager.Set(AudioManager.MusicOn, music);
            });
            h.Host.Step(30);
            foreach (var tap in LevelSolver.Solve(ValidatedLevel.Parse(text)).Solution!)
            {
                h.TapCell(tap.I, tap.J);
                h.Settle();
            }
            var screen = h.WaitForScreen<SuccessScreen>();
            var successAt = h.Host.World.Time.UnscaledTime;
            h.Host.Advance(1.5f);
            h.TapButton(screen.ClaimButton);
            h.WaitForScene();
            var nextAt = h.Host.World.Time.UnscaledTime;
            h.Host.Advance(2f);
            var samples = mix.Samples.ToArray();
            var origin = mix.Origin;
            var session = new Session(samples, plays.Select(p => (p.Item1 - origin, p.Item2)).ToList(), successAt - origin, nextAt - origin);
            Sessions[(sound, music)] = session;
            return session;
        }
    }

    [Fact]
    public void Figures()
    {
        var all = Play();
        var effects = Play(music: false);
        var music = Play(sound: false);
        output.WriteLine($"seconds {all.Mix.Length / (double)Rate:0.00}");
        output.WriteLine($"peak {AudioAnalysis.Db(AudioAnalysis.Peak(all.Mix)):0.00} dBFS");
        output.WriteLine($"loudness {AudioAnalysis.IntegratedLoudness(all.Mix, Rate) + 3.01:0.00} LUFS (two speakers)");
        output.WriteLine($"effects {AudioAnalysis.IntegratedLoudness(effects.Mix, Rate) + 3.01:0.00} LUFS, music {AudioAnalysis.IntegratedLoudness(music.Mix, Rate) + 3.01:0.00} LUFS");
        output.WriteLine($"clicks {string.Join(" ", AudioAnalysis.Clicks(all.Mix, Rate).Select(c => (c / (double)Rate).ToString("0.000")))}");
        foreach (var p in all.Plays) output.WriteLine($"{p.At:0.000} {p.Clip}");
        output.WriteLine($"success {all.SuccessAt:0.000} next {all.NextLevelAt:0.000}");
        Spectrogram.WritePng("/tmp/sound-probe-22/mix.png", all.Mix, Rate);
    }
}
