using System.Diagnostics;
using System.Globalization;
using Lagoon.Backend;
using Lagoon.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.AnalyticsSender;

/// <summary>What one kill run found.</summary>
public sealed record QueueKillFigures(int Runs, int Kills, long Accepted, long Delivered, long Lost, long Duplicated, long Corrupted,
    long DeliveredUnreported, TimeSpan Elapsed)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"runs {Runs}, kills {Kills}, events accepted {Accepted}, delivered {Delivered} (of them {DeliveredUnreported} whose report the kill cut off), lost {Lost}, duplicated {Duplicated}, corrupted {Corrupted}, {Elapsed.TotalSeconds:0.0} s");
}

/// <summary>
/// The parent side: the real stand-in backend failing every third event post, and the sender killed with SIGKILL at
/// random moments, restarted on the same data folder each time, then left to drain. Every event the sender reported
/// as accepted must then be in the backend's store, intact; a duplicate can only come from a kill between the
/// server's answer and the row's deletion, so there are at most as many as kills.
/// </summary>
public static class QueueKillRun
{
    public static async Task<QueueKillFigures> RunAsync(string folder, int kills, int seed, TimeSpan minRun, TimeSpan maxRun, Action<string>? log = null)
    {
        var clock = Stopwatch.StartNew();
        var backendData = Path.Combine(folder, "backend");
        var playerData = Path.Combine(folder, "player");
        Directory.CreateDirectory(playerData);
        await using var backend = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = backendData });
        backend.Faults.Set(BackendHost.EventPath, new FaultRule { Status = 503, Every = 3 });
        var sender = Path.Combine(AppContext.BaseDirectory, "AnalyticsSender.dll");
        if (!File.Exists(sender)) throw new FileNotFoundException("the sender fixture should sit next to the caller", sender);
        string[] common = [playerData, backend.BaseAddress.ToString(), backend.Certificates.ClientPath, backend.Certificates.AuthorityPath];
        var password = backend.Settings.ClientCertificatePassword!;

        var random = new Random(seed);
        var accepted = new HashSet<long>();
        long nextN = 0;
        var runs = 0;
        for (var k = 0; k < kills; k++)
        {
            var life = minRun + TimeSpan.FromMilliseconds(random.NextDouble() * (maxRun - minRun).TotalMilliseconds);
            var (reported, exited, _) = await RunOnceAsync(sender, password, ["send", .. common, nextN.ToString(CultureInfo.InvariantCulture)], life, kill: true);
            runs++;
            if (exited) throw new InvalidOperationException("the sender ended before it was killed");
            foreach (var n in reported) accepted.Add(n);
            // Numbers that were stored but whose report the kill cut off must not be used again.
            nextN = (reported.Count == 0 ? nextN : reported.Max() + 1) + 1000;
            log?.Invoke($"run {runs}: killed after {life.TotalMilliseconds:0} ms, {reported.Count} accepted");
        }
        var (last, drained, errors) = await RunOnceAsync(sender, password, ["drain", .. common, nextN.ToString(CultureInfo.InvariantCulture), "20"], TimeSpan.FromMinutes(5), kill: false);
        log?.Invoke("last run's errors: " + (errors.Length == 0 ? "none" : errors[..Math.Min(errors.Length, 2000)]));
        runs++;
        if (!drained) throw new InvalidOperationException("the last sender did not drain its queue");
        foreach (var n in last) accepted.Add(n);

        var delivered = new Dictionary<long, int>();
        long corrupted = 0;
        foreach (var e in backend.Analytics.All())
        {
            if (Check(e.Payload) is { } n) delivered[n] = delivered.GetValueOrDefault(n) + 1;
            else corrupted++;
        }
        var lost = accepted.LongCount(n => !delivered.ContainsKey(n));
        var duplicated = delivered.Values.Sum(c => (long)c - 1);
        var unreported = delivered.Keys.LongCount(n => !accepted.Contains(n));
        return new QueueKillFigures(runs, kills, accepted.Count, delivered.Count, lost, duplicated, corrupted, unreported, clock.Elapsed);
    }

    /// <summary>The event's n when the payload is whole and says what event n said; null otherwise.</summary>
    static long? Check(string payload)
    {
        try
        {
            var o = JObject.Parse(payload);
            var typed = JObject.Parse((string)o["old_event_parameters"]!);
            var text = JObject.Parse((string)o["event_parameters"]!);
            var n = (long)typed["n"]!;
            var ok = (string)o["event_name"]! == QueueSender.EventName
                && (string)typed["text"]! == QueueSender.Text(n)
                && (string)text["n"]! == n.ToString(CultureInfo.InvariantCulture)
                && (string)text["text"]! == QueueSender.Text(n);
            return ok ? n : null;
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or NullReferenceException or ArgumentException)
        {
            return null;
        }
    }

    static async Task<(List<long> Reported, bool EndedByItself, string Errors)> RunOnceAsync(string sender, string password, string[] args, TimeSpan life, bool kill)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(sender);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[QueueSender.PasswordVariable] = password;
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var reported = new List<long>();
        var drained = false;
        var reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line == "drained") drained = true;
                else if (line.StartsWith("accepted ", StringComparison.Ordinal))
                    lock (reported) reported.Add(long.Parse(line.AsSpan(9), CultureInfo.InvariantCulture));
            }
        });
        var ended = process.WaitForExitAsync();
        // The clock of a run starts with its first accepted event: the start-up of the runtime is not the sender's life.
        var firstReport = Stopwatch.StartNew();
        while (!ended.IsCompleted && firstReport.Elapsed < TimeSpan.FromSeconds(30))
        {
            lock (reported) if (reported.Count > 0) break;
            await Task.Delay(5);
        }
        await Task.WhenAny(ended, Task.Delay(life));
        var endedByItself = ended.IsCompleted;
        // Process.Kill is SIGKILL on Linux: no finaliser, no Dispose, no checkpoint.
        if (!endedByItself && kill) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        await reading;
        if (endedByItself && process.ExitCode != 0) throw new InvalidOperationException("the sender failed: " + await stderr);
        return (reported, kill ? endedByItself : drained, kill ? "" : await stderr);
    }
}
