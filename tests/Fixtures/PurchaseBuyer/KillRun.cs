using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Lagoon.PurchaseBuyer;

/// <summary>What one kill run found.</summary>
public sealed record PurchaseKillFigures(int Runs, int Kills, IReadOnlyDictionary<string, int> KillsByPoint, long Issued, long Granted,
    long CoinsGranted, long Records, int Open, bool TracksFileReads, TimeSpan Elapsed)
{
    public long ExpectedCoins => Issued * Buyer.CoinsPerPack;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"runs {Runs}, kills {Kills} ({string.Join(", ", KillsByPoint.Select(kv => kv.Key + " " + kv.Value))}), transactions issued {Issued}, granted {Granted}, coins {CoinsGranted} of {ExpectedCoins}, records {Records}, left open {Open}, tracks file reads {TracksFileReads}, {Elapsed.TotalSeconds:0.0} s");
}

/// <summary>
/// The parent side: the buyer killed again and again on one data folder, a third of the time by SIGKILL from here at
/// a random moment of its purchases (a tracks-file write, a store commit, the desktop store's queue write), a third
/// inside a grant before its commit, a third between the grant's commit and the store's acknowledgement; then a last
/// run that only starts, takes what the store reports and tells what the folder holds.
/// </summary>
public static class KillRun
{
    public static async Task<PurchaseKillFigures> RunAsync(string folder, int kills, int seed, TimeSpan minLife, TimeSpan maxLife, Action<string>? log = null)
    {
        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(folder);
        var buyer = Path.Combine(AppContext.BaseDirectory, "PurchaseBuyer.dll");
        if (!File.Exists(buyer)) throw new FileNotFoundException("the buyer fixture should sit next to the caller", buyer);
        var random = new Random(seed);
        var byPoint = new Dictionary<string, int> { ["random"] = 0, ["grant"] = 0, ["acknowledge"] = 0 };
        var runs = 0;
        for (var k = 0; k < kills; k++)
        {
            var point = (k % 3) switch { 0 => "random", 1 => "grant", _ => "acknowledge" };
            var life = minLife + TimeSpan.FromMilliseconds(random.NextDouble() * (maxLife - minLife).TotalMilliseconds);
            var before = random.Next(1, 4);
            string[] args = point == "random" ? ["buy", folder] : ["buy", folder, point, before.ToString(CultureInfo.InvariantCulture)];
            var (lines, killed, _) = await RunOnceAsync(buyer, args, point == "random" ? life : TimeSpan.FromMinutes(2));
            runs++;
            if (!killed) throw new InvalidOperationException("the buyer ended before it was killed (" + point + ")");
            byPoint[point]++;
            log?.Invoke($"run {runs}: killed at {point}" + (point == "random" ? $" after {life.TotalMilliseconds:0} ms" : $" after {before} grants") +
                $", {lines.Count(l => l == "granted")} granted in the run");
        }
        var (last, ended, errors) = await RunOnceAsync(buyer, ["drain", folder], TimeSpan.FromMinutes(2));
        runs++;
        if (!ended) throw new InvalidOperationException("the last run did not end: " + errors);
        string Value(string key) => last.Single(l => l.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..];
        var ledger = Value("ledger").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var tracksReads = TracksFileReads(Path.Combine(folder, "IAPData.json"));
        return new PurchaseKillFigures(runs, kills, byPoint, long.Parse(Value("issued"), CultureInfo.InvariantCulture), ledger.Length,
            long.Parse(Value("coins"), CultureInfo.InvariantCulture), long.Parse(Value("records"), CultureInfo.InvariantCulture),
            int.Parse(Value("open"), CultureInfo.InvariantCulture), tracksReads, clock.Elapsed);
    }

    static bool TracksFileReads(string path)
    {
        try
        {
            return JObject.Parse(File.ReadAllText(path))["savedList"] is JArray;
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
        {
            return false;
        }
    }

    /// <returns>The lines the buyer wrote, whether it was killed (by us or itself), and its error output.</returns>
    static async Task<(List<string> Lines, bool KilledOrEnded, string Errors)> RunOnceAsync(string buyer, string[] args, TimeSpan life)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(buyer);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var started = new TaskCompletionSource();
        var reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (lines) lines.Add(line);
                if (line == "started") started.TrySetResult();
            }
        });
        var ended = process.WaitForExitAsync();
        // A run's life starts once it has started: the runtime's own start is not the buyer's.
        await Task.WhenAny(started.Task, ended, Task.Delay(TimeSpan.FromSeconds(60)));
        await Task.WhenAny(ended, Task.Delay(life));
        var endedByItself = ended.IsCompleted;
        if (!endedByItself) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        await reading;
        var errors = await stderr;
        var drain = args[0] == "drain";
        // SIGKILL shows as 137; the buyer never returns 0 from a buying run.
        if (!drain && endedByItself && process.ExitCode == 0) throw new InvalidOperationException("the buyer returned: " + errors);
        if (!drain && endedByItself && process.ExitCode != 137) throw new InvalidOperationException("the buyer failed (" + process.ExitCode + "): " + errors);
        return (lines, drain ? endedByItself && process.ExitCode == 0 : true, errors);
    }
}
