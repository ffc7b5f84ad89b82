using System.Globalization;
using System.Text.RegularExpressions;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;
using Lagoon.Engine.Testing;
using Lagoon.Game.Audio;
using Lagoon.Game.Puzzle.Presentation;
using Xunit.Abstractions;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>
/// The game's sound on the real path: the executable plays into a sound server's null sink, the sink's monitor is
/// recorded, and the recording is checked against the game's own trace of what it started and when.
/// </summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed partial class AudioSmokeTests(ITestOutputHelper output)
{
    const int Rate = Recording.Rate;

    /// <summary>One sound as the trace tells it: where it starts on the monotonic clock, and until when it can sound.</summary>
    internal sealed record Sounded(string Clip, int Voice, double Start, float Pitch, bool Loop, double End);

    [GeneratedRegex(@"^Autoplay: sound (?<clip>\S+) on (?<voice>\d+) at (?<t>[0-9.]+), volume [0-9.]+, pitch (?<pitch>[0-9.]+), delay (?<delay>[0-9.]+)(?<loop>, looping)?\.$")]
    private static partial Regex StartLine();

    [GeneratedRegex(@"^Autoplay: sound stopped on (?<voice>\d+) at (?<t>[0-9.]+)\.$")]
    private static partial Regex StopLine();

    /// <summary>The clips the game synthesises, made the same way here.</summary>
    static Dictionary<string, AudioClip> Clips()
    {
        using var host = new TestHost();
        var clips = GameSounds.Names.ToDictionary(n => n, n => GameSounds.Get(n)!);
        foreach (var clip in clips.Values) clip.WaitComplete(TimeSpan.FromSeconds(60));
        // The board's own stand-ins come with its sound component.
        new GameObject("board").AddComponent<LevelSounds>();
        foreach (var name in new[] { "lagoon/leave", "lagoon/walk" })
            if (Synth.TryGetCached(name, out var clip)) clips[name] = clip;
        return clips;
    }

    internal static List<Sounded> Trace(string log, IReadOnlyDictionary<string, AudioClip> clips)
    {
        var sounds = new List<Sounded>();
        var open = new Dictionary<int, int>();
        void End(int voice, double at)
        {
            if (!open.Remove(voice, out var i)) return;
            sounds[i] = sounds[i] with { End = Math.Min(sounds[i].End, at) };
        }
        foreach (var raw in log.Split('\n'))
        {
            var line = raw.Trim();
            if (StartLine().Match(line) is { Success: true } s)
            {
                var voice = int.Parse(s.Groups["voice"].Value, CultureInfo.InvariantCulture);
                var at = double.Parse(s.Groups["t"].Value, CultureInfo.InvariantCulture) + double.Parse(s.Groups["delay"].Value, CultureInfo.InvariantCulture);
                var pitch = float.Parse(s.Groups["pitch"].Value, CultureInfo.InvariantCulture);
                var loop = s.Groups["loop"].Success;
                End(voice, at);
                var length = clips.TryGetValue(s.Groups["clip"].Value, out var clip) ? clip.Length / pitch : 1.0;
                open[voice] = sounds.Count;
                sounds.Add(new Sounded(s.Groups["clip"].Value, voice, at, pitch, loop, loop ? double.MaxValue : at + length));
            }
            else if (StopLine().Match(line) is { Success: true } e)
                End(int.Parse(e.Groups["voice"].Value, CultureInfo.InvariantCulture), double.Parse(e.Groups["t"].Value, CultureInfo.InvariantCulture));
        }
        return sounds;
    }

    /// <summary>
    /// How long after its start the sound is heard in the recording: the lag at which the clip's first quarter second
    /// (at its pitch) best matches, searched from 20 ms early to 80 ms late; null when nothing there resembles it.
    /// A quarter second holds enough of a sound's rise and fall that a tone cannot also match a few periods later.
    /// </summary>
    static double? Onset(float[] mono, double at, AudioClip clip, float pitch)
    {
        var length = Math.Min((int)(clip.Length / pitch * Rate), Rate / 4);
        var shape = new float[length];
        for (var i = 0; i < length; i++)
        {
            var p = i * pitch * clip.SampleRate / (double)Rate;
            var a = (int)p;
            var b = Math.Min(a + 1, clip.Samples.Length - 1);
            shape[i] = (float)(clip.Samples[a] + (clip.Samples[b] - clip.Samples[a]) * (p - a));
        }
        double shapeEnergy = 0;
        foreach (var x in shape) shapeEnergy += x * x;
        var centre = (int)(at * Rate);
        double best = 0;
        var bestLag = 0;
        for (var lag = -Rate / 50; lag <= Rate * 8 / 100; lag++)
        {
            var from = centre + lag;
            if (from < 0 || from + length > mono.Length) continue;
            double dot = 0, energy = 0;
            for (var i = 0; i < length; i++)
            {
                dot += mono[from + i] * shape[i];
                energy += mono[from + i] * mono[from + i];
            }
            var c = energy > 0 ? dot / Math.Sqrt(energy * shapeEnergy) : 0;
            if (c > best)
            {
                best = c;
                bestLag = lag;
            }
        }
        return best >= 0.5 ? bestLag / (double)Rate : null;
    }

    [GeneratedRegex(@"^Autoplay: board (?<what>pressed|released|moving) at (?<t>[0-9.]+), frame \d+\.$")]
    private static partial Regex TapLine();

    /// <summary>Press, release and first moving frame of each tap on the board, in the recording's seconds.</summary>
    static List<(double Press, double Release, double Moving)> TapTimes(string log, double origin)
    {
        var taps = new List<(double Press, double Release, double Moving)>();
        foreach (var raw in log.Split('\n'))
        {
            if (TapLine().Match(raw.Trim()) is not { Success: true } m) continue;
            var t = double.Parse(m.Groups["t"].Value, CultureInfo.InvariantCulture) - origin;
            switch (m.Groups["what"].Value)
            {
                case "pressed": taps.Add((t, double.NaN, double.NaN)); break;
                case "released" when taps.Count > 0: taps[^1] = taps[^1] with { Release = t }; break;
                case "moving" when taps.Count > 0: taps[^1] = taps[^1] with { Moving = t }; break;
            }
        }
        return taps;
    }

    static double DbRms(float[] mono, double from, double to) =>
        AudioAnalysis.Db(AudioAnalysis.Rms(mono.AsSpan((int)(from * Rate), (int)((to - from) * Rate))));

    /// <summary>Stretches of 100 ms in the span where no effect can sound (with room for the device's delay).</summary>
    static List<double> Quiet(IEnumerable<Sounded> effects, double from, double to) =>
        Enumerable.Range(0, Math.Max(0, (int)((to - from - 0.1) / 0.05)))
            .Select(k => from + k * 0.05)
            .Where(t => effects.All(e => t + 0.1 < e.Start - 0.02 || t > e.End + 0.08))
            .ToList();

    /// <summary>
    /// What every recorded session must hold to: no sample at full scale and no click; its picture is kept. A machine
    /// too busy to feed the device in time leaves gaps of silence, each with a break at both edges and splices
    /// close by: those breaks are the machine's, not the game's, so they are told apart, and the gaps may not add
    /// up to more than 1% of the session. When a check fails, the recording (and the game's output) is kept beside the picture, to listen to.
    /// Returns the gaps, in seconds.
    /// </summary>
    internal static List<(double Start, double End)> CheckSession(float[] samples, string spectrogram, ITestOutputHelper? output = null, string? log = null)
    {
        var mono = AudioAnalysis.Channel(samples, Recording.Channels);
        Spectrogram.WritePng(spectrogram, mono, Rate);
        var peak = AudioAnalysis.Db(AudioAnalysis.Peak(samples));
        var truePeak = AudioAnalysis.Db(AudioAnalysis.TruePeak(samples, Recording.Channels));
        var gaps = AudioAnalysis.Dropouts(mono).Select(d => (Start: d.Start / (double)Rate, End: (d.Start + d.Length) / (double)Rate)).ToList();
        // Around a gap the feed is the machine's too: a server catching up on a late client splices what it
        // gets (seen a tenth of a second either side of a gap), so breaks that near a gap are not the game's.
        var near = 0.25;
        var clicks = AudioAnalysis.Clicks(mono, Rate).Select(c => c / (double)Rate)
            .Where(t => !gaps.Any(g => t >= g.Start - near && t <= g.End + near)).ToList();
        var dry = gaps.Sum(g => g.End - g.Start);
        output?.WriteLine($"{mono.Length / (double)Rate:0.0} s recorded: peak {peak:0.00} dBFS, true peak {truePeak:0.00} dBTP, {clicks.Count} clicks, {gaps.Count} gaps where the device ran dry ({dry * 1000:0} ms)");
        if (truePeak > -1.5 || clicks.Count > 0 || dry > 0.01 * mono.Length / Rate)
        {
            Recording.WriteWav(Path.ChangeExtension(spectrogram, ".wav"), samples);
            if (log is not null) File.WriteAllText(Path.ChangeExtension(spectrogram, ".log"), log);
        }
        Assert.True(peak <= -1, $"peak {peak:0.00} dBFS");
        Assert.True(truePeak <= -1.5, $"true peak {truePeak:0.00} dBTP");
        Assert.True(clicks.Count == 0, $"clicks at {string.Join(", ", clicks.Select(c => c.ToString("0.000 s", CultureInfo.InvariantCulture)))}");
        Assert.True(dry <= 0.01 * mono.Length / Rate, $"the device ran dry {gaps.Count} times, {dry * 1000:0} ms in all");
        return gaps;
    }

    [SoundFact]
    public void A_level_recorded_from_the_sound_server_plays_its_music_and_on_time_effects_under_minus_1_dBFS_without_a_click()
    {
        var server = SoundServer.Current;
        var shots = Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "artifacts", "play-audio");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-audio-" + Guid.NewGuid().ToString("N"));
        float[] samples;
        double origin;
        WindowSmokeTests.Run run;
        try
        {
            using var recording = Recording.Start(server);
            run = WindowSmokeTests.RunUnderXvfb(new Dictionary<string, string?> { ["PULSE_SERVER"] = server.Address },
                "--size", "540x1168", "--data-dir", dataDir, "--play", "1,1;1,2", "--shots", shots);
            // The last sounds (and the fade at exit) reach the sink a moment after the window closes.
            Thread.Sleep(300);
            samples = recording.Stop();
            origin = recording.Origin;
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
        Assert.DoesNotContain("[Error]", run.Output);
        Assert.Contains("audio on", run.Output);
        Assert.Contains("Autoplay: level won.", run.Output);

        var mono = AudioAnalysis.Channel(samples, Recording.Channels);
        var clips = Clips();
        var sounds = Trace(run.Output, clips).Select(s => s with { Start = s.Start - origin, End = s.End - origin }).ToList();
        var music = sounds.Where(s => s.Clip.StartsWith("music_", StringComparison.Ordinal)).ToList();
        var bed = sounds.Where(s => s.Clip.StartsWith("bed_", StringComparison.Ordinal)).ToList();
        var effects = sounds.Except(music).Except(bed).ToList();
        Assert.Single(bed);
        Assert.Equal(2, music.Count);
        var won = effects.Single(e => e.Clip == "success").Start;

        var gaps = CheckSession(samples, Path.Combine(shots, "spectrogram.png"), output, run.Output);
        var loudness = AudioAnalysis.IntegratedLoudness(samples, Rate, Recording.Channels);
        output.WriteLine($"{loudness:0.0} LUFS");
        Assert.InRange(loudness, -18, -14);

        // Sounds with no other start within 80 ms either side, where the match cannot lock onto a neighbour, and
        // none just before or in a gap where the device ran dry (what waited then comes late).
        var isolated = effects.Where(e => clips.ContainsKey(e.Clip) && !sounds.Any(o => o != e && Math.Abs(o.Start - e.Start) < 0.08)
                                         && !gaps.Any(g => e.Start > g.Start - 0.15 && e.Start < g.End + 0.05)).ToList();
        var onsets = isolated.Select(e => (e, Lag: Onset(mono, e.Start, clips[e.Clip], e.Pitch))).ToList();
        var found = onsets.Where(o => o.Lag is not null).Select(o => o.Lag!.Value).ToList();
        if (found.Count > 0)
            output.WriteLine($"{found.Count} of {onsets.Count} sounds found; heard {found.Min() * 1000:0} to {found.Max() * 1000:0} ms after they started " +
                             $"(median {found.Order().ElementAt(found.Count / 2) * 1000:0} ms)");

        // Each tap on the board: its press, its release, the first frame the board moves, the first sound started after
        // the press and when it is heard, all on the trace's clock.
        var taps = TapTimes(run.Output, origin);
        foreach (var tap in taps)
        {
            var sound = effects.Where(e => e.Start >= tap.Press && e.Clip is not ("click" or "walk" or "lagoon/walk")).MinBy(e => e.Start);
            if (sound is null) continue;
            var heard = clips.TryGetValue(sound.Clip, out var clip) ? Onset(mono, sound.Start, clip, sound.Pitch) : null;
            output.WriteLine($"tap at {tap.Press:0.000}: released +{(tap.Release - tap.Press) * 1000:0} ms, board moving +{(tap.Moving - tap.Press) * 1000:0} ms, " +
                             $"{sound.Clip} started +{(sound.Start - tap.Press) * 1000:0} ms, heard +{(heard is { } h ? (sound.Start + h - tap.Press) * 1000 : double.NaN):0} ms");
        }
        foreach (var (e, lag) in onsets) output.WriteLine($"{e.Start:0.000} {e.Clip} x{e.Pitch:0.00}: {(lag is { } l ? (l * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms" : "not found")}");
        // Each sound is heard within 50 ms of the moment the game started it (a quiet one may hide under the music).
        Assert.True(onsets.Count >= 8 && found.Count >= onsets.Count * 4 / 5, $"only {found.Count} of {onsets.Count} sounds were found in the recording");
        Assert.All(onsets.Where(o => o.Lag is not null), o => Assert.InRange(o.Lag!.Value, -0.02, 0.05));

        // Music under the whole level, faded out at the win (stopped once the fade is done) and silent wherever
        // the end screen's sounds leave a gap, then back with the next level.
        Assert.InRange(music[0].End, won, won + 0.3);
        var playing = Quiet(effects, music[0].Start + 0.3, won - 0.05);
        var afterWin = Quiet(effects, won + 0.2, music[1].Start - 0.02);
        // The next level's music plays until the session closes the window and stops it (the teardown after that is silent).
        var nextLevel = Quiet(effects, music[1].Start + 0.3, Math.Min(mono.Length / (double)Rate - 0.3, music[1].End - 0.05));
        Assert.True(playing.Count >= 3 && nextLevel.Count >= 1, $"too few stretches without effects: {playing.Count} in the level, {nextLevel.Count} in the next");
        Assert.All(playing, t => Assert.True(DbRms(mono, t, t + 0.1) > -45, $"no music at {t:0.00} s"));
        // After the win the level's music is gone and the run's bed is left: quieter than the music, never dead air.
        var musicLevel = playing.Select(t => DbRms(mono, t, t + 0.1)).Order().ElementAt(playing.Count / 2);
        var bedLevel = afterWin.Count > 0 ? afterWin.Select(t => DbRms(mono, t, t + 0.1)).Order().ElementAt(afterWin.Count / 2) : double.NaN;
        var endScreen = mono.AsSpan((int)((won + 0.2) * Rate), (int)((music[1].Start - won - 0.2) * Rate));
        var quiet = AudioAnalysis.LongestQuiet(endScreen, Rate);
        var repeat = AudioAnalysis.ShortestRepeat(mono, Rate);
        output.WriteLine($"music {musicLevel:0.0} dB RMS in the level, bed {bedLevel:0.0} dB RMS on the end screen; longest quiet (< -60 dBFS) there {quiet:0.00} s; " +
                         $"shortest exact repeat {(repeat is { } r ? r.ToString("0.00 s", CultureInfo.InvariantCulture) : "none")} in {mono.Length / (double)Rate:0.0} s");
        Assert.True(quiet <= 1, $"{quiet:0.00} s of silence on the end screen");
        Assert.True(repeat is null || repeat >= 60, $"the mix repeats itself exactly after {repeat:0.00} s");
        Assert.All(afterWin, t => Assert.True(DbRms(mono, t, t + 0.1) < musicLevel - 6, $"music at {t:0.00} s after the win"));
        Assert.All(nextLevel, t => Assert.True(DbRms(mono, t, t + 0.1) > -45, $"no music at {t:0.00} s in the next level"));
    }

    /// <summary>
    /// A minute and more on the map, recorded: what plays there (the map's music over the run's bed) never repeats
    /// itself exactly within a minute, peaks under -1.5 dBTP between samples too, and has neither click nor gap.
    /// The window is ended once the sink's own clock has passed 75 s, however many frames a busy machine drew by then.
    /// </summary>
    [SoundFact]
    public void A_minute_on_the_map_never_repeats_itself_exactly_and_peaks_under_minus_1_5_dBTP()
    {
        var server = SoundServer.Current;
        var shots = Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "artifacts", "map-audio");
        Directory.CreateDirectory(shots);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-map-audio-" + Guid.NewGuid().ToString("N"));
        float[] samples;
        WindowSmokeTests.Run run;
        try
        {
            // A first session answers the consent pop-up and wins level 1, so the next start opens on the map itself.
            var first = WindowSmokeTests.RunUnderXvfb(new Dictionary<string, string?> { ["PULSE_SERVER"] = server.Address },
                "--size", "540x1168", "--data-dir", dataDir, "--play", "1,1;1,2");
            Assert.True(first.ExitCode == 0, $"Exit code {first.ExitCode}.\n{first.Output}");
            using var recording = Recording.Start(server);
            var watching = 0;
            var start = recording.Frames;
            run = WindowSmokeTests.RunUnderXvfb(new Dictionary<string, string?> { ["PULSE_SERVER"] = server.Address }, (process, _) =>
                {
                    if (Interlocked.Exchange(ref watching, 1) == 1) return;
                    new Thread(() =>
                    {
                        while (!process.HasExited && recording.Frames - start < 75L * Rate) Thread.Sleep(100);
                        if (!process.HasExited) process.Kill(entireProcessTree: true);
                    }) { IsBackground = true }.Start();
                },
                "--size", "540x1168", "--data-dir", dataDir, "--scene", "Menu", "--frames", "1000000");
            // What came after the window was ended is its cut, not the game's sound.
            samples = recording.Stop();
            samples = samples[..(int)Math.Min(samples.Length, 2 * (start + 74L * Rate))];
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
        Assert.DoesNotContain("[Error]", run.Output);
        CheckSession(samples, Path.Combine(shots, "spectrogram.png"), output, run.Output);
        var mono = AudioAnalysis.Channel(samples, Recording.Channels);
        // From the first sound on: the silence before the window opens repeats trivially.
        var onset = Array.FindIndex(mono, x => MathF.Abs(x) > 0.01f);
        Assert.True(onset >= 0, "nothing was heard\n" + run.Output);
        var heard = mono.AsSpan(onset).ToArray();
        var seconds = heard.Length / (double)Rate;
        var repeat = AudioAnalysis.ShortestRepeat(heard, Rate);
        var loudness = AudioAnalysis.IntegratedLoudness(samples, Rate, Recording.Channels);
        var quiet = AudioAnalysis.LongestQuiet(heard, Rate);
        output.WriteLine($"{seconds:0.0} s heard on the map: {loudness:0.0} LUFS, shortest exact repeat {(repeat is { } r ? r.ToString("0.00 s", CultureInfo.InvariantCulture) : "none")}, longest quiet {quiet:0.00} s");
        Assert.True(seconds >= 62, $"only {seconds:0.0} s were heard");
        Assert.True(repeat is null || repeat >= 60, $"the map's sound repeats itself exactly after {repeat:0.00} s");
        Assert.True(quiet <= 1, $"{quiet:0.00} s of silence on the map");
        // The map's music alone, with no effects over it, sits a few decibels under a level's session.
        Assert.InRange(loudness, -26, -19);
    }

    [Fact]
    public void Without_a_sound_server_the_game_runs_a_level_with_the_null_output_and_says_so_once()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-silent-" + Guid.NewGuid().ToString("N"));
        try
        {
            var gone = Path.Combine(dataDir, "no-server", "native");
            var run = WindowSmokeTests.RunUnderXvfb(new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + gone },
                "--size", "540x1168", "--data-dir", dataDir, "--frames", "90");
            Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
            Assert.Single(run.Output.Split('\n'), l => l.Contains("sound is off", StringComparison.Ordinal));
            Assert.Contains("audio off", run.Output);
            // The audio library is not sent looking through every backend for a server that is not there.
            Assert.DoesNotContain("ALSA lib", run.Output);
            Assert.DoesNotContain("[Error]", run.Output);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("unix:/nonexistent/native", false)]
    [InlineData("{1234abcd}unix:/nonexistent/native /also/missing", false)]
    [InlineData("tcp:localhost:4713", true)]
    [InlineData("/nonexistent/native localhost", true)]
    [InlineData("unix:EXISTING", true)]
    public void A_named_sound_server_counts_only_when_it_may_be_there(string? value, bool live)
    {
        var file = Path.GetTempFileName();
        try
        {
            Assert.Equal(live, RaylibAudioOutput.NamesLiveServer(value?.Replace("EXISTING", file, StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
