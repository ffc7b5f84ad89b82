using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;
using Microsoft.Data.Sqlite;
using Lagoon.Game.Levels;
using Lagoon.Game.Economy;

namespace Lagoon.Bench;

/// <summary>
/// Kills the game over and over while it plays, then checks the player's store. Each launch runs the desktop
/// executable on a virtual display of the soak's own with --play set to the solver's taps for the level the store says comes next; the
/// game is sent SIGKILL at a random moment of the run (start-up, play, the win, the success screen) and launched
/// again on the same data folder, until the kills are done. The first and every tenth launch are left to end
/// on their own (as is a launch that ends before its kill): they win their level, so the soak moves on through
/// levels, and they say how long a whole run takes, so the kills can fall anywhere in one. After every launch the store must pass quick_check
/// and its level and coins must not have gone back; at the end it must pass integrity_check and open without a
/// complaint. Not part of CI:
/// "dotnet run -c Release --project bench/Lagoon.Bench -- kill-soak [--kills 100] [--seed 1] [--exe PATH] [--keep]".
/// Build the desktop first (its Release output is found from the repository root).
/// </summary>
public static class KillSoak
{
    static readonly string LevelKey = LevelHelper.PersistedTypes.MainLevelIndex.Key;
    static readonly string CoinsKey = InventoryPersistence.GetKeyForType(InventoryItemType.Currency1);

    sealed record Progress(int Level, int Coins, int Keys);

    public static int Run(string[] args)
    {
        var kills = 100;
        var seed = 1;
        string? exe = null;
        var keep = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--kills" && i + 1 < args.Length) kills = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed" && i + 1 < args.Length) seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = Path.GetFullPath(args[++i]);
            else if (args[i] == "--keep") keep = true;
        }
        exe ??= FindDesktop();
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine("kill-soak: the desktop executable is not built (dotnet build -c Release src/Lagoon.Desktop), or pass --exe PATH.");
            return 2;
        }
        using var display = VirtualDisplay.Start(out var noDisplay, "1280x1400x24");
        if (display is null)
        {
            Console.Error.WriteLine("kill-soak: " + noDisplay);
            return 2;
        }
        var folder = Path.Combine(Path.GetTempPath(), "lagoon-kill-soak-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        var store = Path.Combine(data, SqlitePlayerStore.DefaultFileName);
        Directory.CreateDirectory(data);
        var random = new Random(seed);
        var list = LevelSystem.LevelData.Parse(BuiltInContent.ReadText("MainLevels1/" + LevelAddressableHelper.LevelListFileName)).AllLevels;
        var taps = new Dictionary<int, string>();
        var clock = Stopwatch.StartNew();

        Console.WriteLine($"kill-soak: {kills} kills of {exe}, data in {data}, seed {seed}");
        var runs = 0;
        var killed = 0;
        var wins = 0;
        var naturalEnds = 0;
        var failures = new List<string>();
        var killTimes = new List<double>();
        var runTimes = new List<double>();
        var start = Read(store) ?? new Progress(1, 0, 0);
        var best = start;
        // The last run that ended on its own, from the game's start to its exit: the next levels are of its size,
        // and a window drawn from the longest of all would let most shorter runs end before their kill.
        double? wholeRun = null;
        var longest = 0.0;
        while (killed < kills && runs < kills * 3)
        {
            runs++;
            var level = best.Level;
            if (!taps.TryGetValue(level, out var play)) taps[level] = play = Solve(list, level);
            var spare = runs % 10 == 1;
            var killAt = !spare && wholeRun is { } d ? 0.2 + random.NextDouble() * d * 1.1 : (double?)null;
            var outcome = Launch(exe, data, folder, play, killAt, display.Name);
            runTimes.Add(outcome.Seconds);
            if (outcome.Killed)
            {
                killed++;
                killTimes.Add(outcome.KilledAfter);
            }
            else
            {
                naturalEnds++;
                wholeRun = outcome.GameSeconds;
                longest = Math.Max(longest, outcome.GameSeconds);
                if (outcome.ExitCode != 0 && !outcome.Output.Contains("Autoplay: the level was lost", StringComparison.Ordinal))
                    failures.Add($"run {runs}: exit code {outcome.ExitCode} without a kill: {LastLines(outcome.Output)}");
            }
            if (outcome.Output.Contains("Autoplay: level won.", StringComparison.Ordinal)) wins++;
            foreach (var bad in new[] { "[Exception]", "in use by another", "is unreadable", "could not save", "cannot be used" })
                if (outcome.Output.Contains(bad, StringComparison.Ordinal)) failures.Add($"run {runs}: the game said \"{bad}\": {LastLines(outcome.Output)}");

            var check = QuickCheck(store);
            if (check != "ok") failures.Add($"run {runs}: quick_check says {check}");
            var now = Read(store);
            if (now is null) failures.Add($"run {runs}: the store does not read");
            else
            {
                if (now.Level < best.Level || now.Coins < best.Coins)
                    failures.Add($"run {runs}: progress went back from level {best.Level} with {best.Coins} coins to level {now.Level} with {now.Coins}");
                best = new Progress(Math.Max(best.Level, now.Level), Math.Max(best.Coins, now.Coins), now.Keys);
            }
            if (runs % 10 == 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {runs} runs, {killed} kills, level {best.Level}, {best.Coins} coins, {clock.Elapsed.TotalSeconds:0} s"));
        }

        var integrity = IntegrityCheck(store);
        if (integrity != "ok") failures.Add("integrity_check says " + integrity);
        var log = new RecordingLogHandler();
        Progress? reopened = null;
        try
        {
            using var s = new SqlitePlayerStore(store, log);
            if (s.MovedAsidePath is not null) failures.Add("the store was moved aside as damaged: " + s.MovedAsidePath);
            reopened = new Progress(s.GetInt(LevelKey, 1), s.GetInt(CoinsKey, 0), s.Count);
        }
        catch (IOException e)
        {
            failures.Add("the store does not open: " + e.Message);
        }
        failures.AddRange(log.Errors.Select(e => "the store complained: " + e));
        if (reopened is not null && (reopened.Level < best.Level || reopened.Coins < best.Coins))
            failures.Add($"the reopened store holds level {reopened.Level} with {reopened.Coins} coins, behind level {best.Level} with {best.Coins}");

        var inv = CultureInfo.InvariantCulture;
        killTimes.Sort();
        Console.WriteLine();
        Console.WriteLine("kill-soak summary");
        Console.WriteLine(string.Create(inv, $"  launches: {runs} ({killed} killed with SIGKILL, {naturalEnds} ended on their own, {wins} levels won)"));
        if (killTimes.Count > 0)
            Console.WriteLine(string.Create(inv,
                $"  kill moments after the game started: {killTimes[0]:0.0} to {killTimes[^1]:0.0} s, median {killTimes[killTimes.Count / 2]:0.0} s; whole runs took up to {longest:0.0} s"));
        Console.WriteLine(string.Create(inv, $"  progress: level {start.Level} -> {best.Level}, coins {start.Coins} -> {best.Coins}; never went back: {!failures.Any(f => f.Contains("went back", StringComparison.Ordinal) || f.Contains("behind", StringComparison.Ordinal))}"));
        Console.WriteLine($"  store: quick_check after every launch, integrity_check at the end: {integrity}; reopened with {(log.Errors.Any() ? log.Errors.Count() + " complaint(s)" : "no complaint")}, {reopened?.Keys ?? 0} keys");
        Console.WriteLine(string.Create(inv, $"  time: {clock.Elapsed.TotalMinutes:0.0} min, {runTimes.Average():0.0} s a launch on average"));
        Console.WriteLine($"  failures: {failures.Count}");
        foreach (var f in failures.Take(20)) Console.WriteLine("    " + f);
        if (!keep) Directory.Delete(folder, recursive: true);
        else Console.WriteLine("  kept " + folder);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Seconds: the whole launch; GameSeconds: the same, from the game's start to the launch's end.</summary>
    sealed record Outcome(bool Killed, double KilledAfter, double Seconds, double GameSeconds, int ExitCode, string Output);

    /// <summary>One launch on the soak's display; with a kill moment, the game gets SIGKILL then.</summary>
    static Outcome Launch(string exe, string data, string folder, string play, double? killAt, string display)
    {
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--data-dir", data, "--play", play, "--shots", Path.Combine(folder, "shots") })
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        // --play is a test driver's: the executable loads the drivers from beside its repository's build.
        if (FindBuilt("Lagoon.Desktop.Drivers", Lagoon.Desktop.DesktopDriverLoader.AssemblyName + ".dll") is { } drivers)
            info.Environment[Lagoon.Desktop.DesktopDriverLoader.PathVariable] = drivers;
        var output = new StringBuilder();
        using var game = Process.Start(info)!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        var killed = false;
        var killedAfter = 0.0;
        while (!game.HasExited && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            if (killAt is { } at && clock.Elapsed.TotalSeconds >= at)
            {
                killedAfter = clock.Elapsed.TotalSeconds;
                try
                {
                    // Process.Kill is SIGKILL on Linux: no handler, no Dispose, no checkpoint runs.
                    game.Kill();
                    killed = true;
                }
                catch (InvalidOperationException)
                {
                    // It ended on its own first.
                }
                break;
            }
            Thread.Sleep(10);
        }
        if (!game.WaitForExit(TimeSpan.FromSeconds(60))) game.Kill(entireProcessTree: true);
        game.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        lock (output) return new Outcome(killed, killedAfter, seconds, seconds, game.ExitCode, output.ToString());
    }

    /// <summary>The desktop's Release build in the repository this benchmark was built from.</summary>
    static string? FindDesktop() => FindBuilt("Lagoon.Desktop", OperatingSystem.IsWindows() ? "lagoon.exe" : "lagoon");

    /// <summary>A file of a src/ project's Release build in the repository this benchmark was built from.</summary>
    static string? FindBuilt(string project, string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lagoon.slnx")))
                return Path.Combine(dir.FullName, "src", project, "bin", "Release", "net10.0", file);
        return null;
    }

    /// <summary>"i,j;i,j" for the level at that index of the shipped list.</summary>
    static string Solve(List<LevelInfo> list, int index)
    {
        var entry = list[Math.Clamp(index, 1, list.Count) - 1];
        var text = BuiltInContent.ReadText("MainLevels1/level" + entry.LevelName.ToString(CultureInfo.InvariantCulture) + ".txt");
        var level = ValidatedLevel.Parse(text);
        var solution = LevelSolver.Solve(level).Solution ?? LevelSolver.Solve(level, new SolverOptions(1_000_000, SolverStrategy.First)).Solution
                       ?? throw new InvalidOperationException($"level {index} has no solution");
        return string.Join(";", solution.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.I},{t.J}")));
    }

    static SqliteConnection ReadOnly(string store) => new($"Data Source={store};Mode=ReadOnly;Pooling=False");

    static Progress? Read(string store)
    {
        if (!File.Exists(store)) return null;
        try
        {
            using var conn = ReadOnly(store);
            conn.Open();
            int Value(string key, int fallback)
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "SELECT value FROM player_values WHERE key = $key AND kind = 1";
                cmd.Parameters.AddWithValue("$key", key);
                return cmd.ExecuteScalar() is long v ? (int)v : fallback;
            }
            using var count = conn.CreateCommand();
            count.CommandText = "SELECT count(*) FROM player_values";
            return new Progress(Value(LevelKey, 1), Value(CoinsKey, 0), (int)(long)count.ExecuteScalar()!);
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    static string QuickCheck(string store) => Pragma(store, "quick_check");

    static string IntegrityCheck(string store) => Pragma(store, "integrity_check");

    static string Pragma(string store, string pragma)
    {
        if (!File.Exists(store)) return "no store file";
        try
        {
            using var conn = ReadOnly(store);
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA " + pragma;
            return cmd.ExecuteScalar() as string ?? "no answer";
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    static string LastLines(string output) => string.Join(" / ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));
}
