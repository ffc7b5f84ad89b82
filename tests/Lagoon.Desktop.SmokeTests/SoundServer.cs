using System.Diagnostics;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>
/// The sound server the window tests play into: the one PULSE_SERVER names when it has the "lagoon" null sink
/// (test.sh starts one), else a private one started here with build/sound-server.sh and ended with the test run.
/// Once found, PULSE_SERVER names it for every window this process starts. When none can run,
/// <see cref="Problem"/> says why, and the recorded audio tests are skipped with that reason.
/// </summary>
sealed class SoundServer
{
    public const string Sink = "lagoon";

    static readonly Lazy<SoundServer> Shared = new(Find);

    public static SoundServer Current => Shared.Value;

    SoundServer(string? address, string? problem)
    {
        Address = address;
        Problem = problem;
    }

    /// <summary>The PULSE_SERVER value, or null when no server runs.</summary>
    public string? Address { get; }

    public string? Problem { get; }

    public bool IsRunning => Address is not null;

    static SoundServer Find()
    {
        foreach (var tool in new[] { "parec", "pactl" })
            if (!Exists(tool)) return new SoundServer(null, $"{tool} is not installed (the pulseaudio-utils package; test.sh installs it when run as root)");
        var named = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(named) && HasSink(named)) return new SoundServer(named, null);

        var dir = Path.Combine(Path.GetTempPath(), "lagoon-sound-" + Guid.NewGuid().ToString("N")[..12]);
        var script = Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "build", "sound-server.sh");
        var (code, output, errors) = Run("bash", script, "start", dir);
        if (code != 0) return new SoundServer(null, errors.Trim().Length > 0 ? errors.Trim() : $"build/sound-server.sh exited with {code}");
        var address = output.Trim();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Run("bash", script, "stop", dir);
            try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        if (!HasSink(address)) return new SoundServer(null, $"the sound server at {address} has no '{Sink}' sink");
        Environment.SetEnvironmentVariable("PULSE_SERVER", address);
        return new SoundServer(address, null);
    }

    static bool HasSink(string address)
    {
        var (code, output, _) = Run("pactl", "-s", address, "list", "short", "sinks");
        return code == 0 && output.Split('\n').Any(line => line.Split('\t') is [_, var name, ..] && name == Sink);
    }

    static bool Exists(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    static (int Code, string Output, string Errors) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, output, "timed out");
        }
        return (process.ExitCode, output, errors.Result);
    }
}

/// <summary>A test that needs the sound server; skipped, with the reason, when none can run.</summary>
sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (SoundServer.Current.Problem is { } problem) Skip = "No sound server, so nothing to record: " + problem;
    }
}

/// <summary>
/// What reaches the lagoon sink, recorded from its monitor as 32-bit float stereo at 44.1 kHz. <see cref="Origin"/>
/// places the first frame on the machine's monotonic clock (the one the game's sound trace uses): each read gives
/// a latest time for the frames so far, and the earliest of those is kept.
/// </summary>
sealed class Recording : IDisposable
{
    public const int Rate = 44100;
    public const int Channels = 2;

    readonly Process process;
    readonly Thread reader;
    readonly MemoryStream data = new();
    double origin = double.MaxValue;
    long frames;

    Recording(Process process)
    {
        this.process = process;
        reader = new Thread(Read) { IsBackground = true, Name = "sink monitor" };
        reader.Start();
    }

    public static Recording Start(SoundServer server)
    {
        // Small fragments keep the origin exact: with large ones the sink's monitor runs ahead of the clock and the
        // earliest fragment no longer tells when the first frame was played.
        var info = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-s", server.Address!, "-d", SoundServer.Sink + ".monitor", "--format=float32le", $"--rate={Rate}", $"--channels={Channels}", "--latency-msec=5", "--raw" })
            info.ArgumentList.Add(a);
        var recording = new Recording(Process.Start(info)!);
        // The monitor delivers silence while nothing plays: the first bytes mean the recorder is live.
        var live = SpinWait.SpinUntil(() => Interlocked.Read(ref recording.frames) > 0, TimeSpan.FromSeconds(10));
        if (!live)
        {
            recording.Dispose();
            Assert.Fail("The sink's monitor delivered nothing.");
        }
        return recording;
    }

    static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    void Read()
    {
        var buffer = new byte[8192];
        var stream = process.StandardOutput.BaseStream;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            var now = Now();
            lock (data)
            {
                data.Write(buffer, 0, n);
                var total = data.Length / (4 * Channels);
                origin = Math.Min(origin, now - total / (double)Rate);
                Interlocked.Exchange(ref frames, total);
            }
        }
    }

    /// <summary>Frames recorded so far: the sink's own clock, which runs at the rate of sound whatever the machine's load.</summary>
    public long Frames => Interlocked.Read(ref frames);

    /// <summary>Monotonic time of the first frame.</summary>
    public double Origin
    {
        get
        {
            lock (data) return origin;
        }
    }

    /// <summary>Ends the recording; the interleaved samples so far.</summary>
    public float[] Stop()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(10_000);
        reader.Join(10_000);
        lock (data)
        {
            var bytes = data.ToArray();
            var samples = new float[bytes.Length / 4];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
            return samples;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
    }

    /// <summary>Interleaved samples as a 16-bit WAV file, for a person to listen to.</summary>
    public static void WriteWav(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)Channels);
        w.Write(Rate);
        w.Write(Rate * Channels * 2);
        w.Write((short)(Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767), -32768, 32767));
    }
}
