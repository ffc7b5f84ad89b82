using System.Diagnostics;
using System.Globalization;
using Lagoon.Backend;
using Lagoon.Desktop;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;
using Lagoon.Game;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle.Controllers;
using RL = Raylib_cs.Raylib;

namespace Lagoon.Bench;

/// <summary>
/// Start-up in a window: wall time from process start to the first frame in which level 1 takes taps, on a first start
/// (fresh player data, the consent pop-up accepted the moment it shows) and on a later start, beside a bare Raylib
/// window's start to its first frame, each in its own process, in the same run; and the share of each start-up step
/// and task. Every start talks to the stand-in backend in its process, as the desktop's default run does; the
/// stand-in's certificates are made once beforehand, so they cost no start. Needs a display:
/// "build/with-display.sh dotnet run -c Release --project bench/Lagoon.Bench -- startup [--runs N]".
/// </summary>
public static class StartupHarness
{
    const string Child = "startup-child";
    const int MaxFrames = 60 * 60;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == Child) return RunChild(args[1..]);
        var runs = 3;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0) runs = r;
        var root = Directory.CreateTempSubdirectory("lagoon-startup-bench-").FullName;
        try
        {
            var backend = Path.Combine(root, "backend");
            if (Spawn("prepare", backend, "") is null) return 1;
            var results = new Dictionary<string, List<double>> { ["bare"] = new(), ["build"] = new(), ["first"] = new(), ["later"] = new() };
            List<(string Name, double Seconds)>? shares = null;
            // The start's compile list is kept per build: each run's new-build start finds none and records it,
            // the first and later starts of new players play it back.
            var cache = Path.Combine(root, "cache");
            for (var k = 0; k < runs; k++)
            {
                var player = Path.Combine(root, "player-" + k.ToString(CultureInfo.InvariantCulture));
                foreach (var kind in new[] { "bare", "build", "first", "later" })
                {
                    if (kind == "build" && Directory.Exists(cache)) Directory.Delete(cache, true);
                    var lines = Spawn(kind == "build" ? "first" : kind, backend, kind == "build" ? player + "-new-build" : player, cache);
                    if (lines is null) return 1;
                    results[kind].Add(Value(lines, "total"));
                    if (kind == "first" && k == runs - 1)
                        shares = lines.Where(l => l.StartsWith("phase ", StringComparison.Ordinal) || l.StartsWith("step ", StringComparison.Ordinal) || l.StartsWith("task ", StringComparison.Ordinal))
                            .Select(l => l.Split(' ')).Select(p => (p[0] + ": " + p[1].Replace('_', ' '), double.Parse(p[2], CultureInfo.InvariantCulture))).ToList();
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up harness: {runs} runs of each, median wall time from process start"));
            Console.WriteLine("| start | median ms | min ms | max ms |");
            Console.WriteLine("|---|---:|---:|---:|");
            foreach (var (kind, label) in new[]
                     {
                         ("bare", "bare Raylib window, first frame"), ("build", "first start of a new build (no compile list yet), level 1 takes taps"),
                         ("first", "first start, level 1 takes taps"), ("later", "later start, level 1 takes taps"),
                     })
            {
                var v = results[kind].Order().ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {label} | {v[v.Count / 2] * 1000:F0} | {v[0] * 1000:F0} | {v[^1] * 1000:F0} |"));
            }
            if (shares is not null)
            {
                var total = results["first"][^1];
                Console.WriteLine();
                Console.WriteLine("| first start: step or task | ms | share of the start |");
                Console.WriteLine("|---|---:|---:|");
                foreach (var (name, seconds) in shares)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {seconds * 1000:F0} | {seconds / total:P1} |"));
            }
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    static double Value(List<string> lines, string key) =>
        double.Parse(lines.First(l => l.StartsWith(key + " ", StringComparison.Ordinal)).Split(' ')[1], CultureInfo.InvariantCulture);

    /// <summary>Runs one start in a process of its own; its result lines, or null (reported) when it failed.</summary>
    static List<string>? Spawn(string kind, string backend, string player, string? cache = null)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cache is not null) info.Environment[StartJitProfile.FolderVariable] = cache;
        // Under "dotnet bench.dll" the process path is the host: hand it the assembly first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(StartupHarness).Assembly.Location);
        foreach (var a in new[] { "startup", Child, kind, backend, player }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"The {kind} start failed ({process.ExitCode}):\n{output}\n{errors.Result}");
            return null;
        }
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }

    static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    static int RunChild(string[] args)
    {
        var (kind, backendFolder, player) = (args[0], args[1], args.Length > 2 ? args[2] : "");
        if (kind == "prepare")
        {
            BackendHost.StartAsync(new BackendHostOptions { DataDirectory = backendFolder }).GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        if (kind == "bare")
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
            RL.InitWindow(540, 1168, "bare");
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(23, 38, 61, 255));
            RL.EndDrawing();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"total {SinceProcessStart():F4}"));
            RL.CloseWindow();
            return 0;
        }
        return RunGame(backendFolder, player);
    }

    static int RunGame(string backendFolder, string player)
    {
        BackendTls.PrepareTrust();
        _ = GameBoot.Prepare();
        // As the desktop does: the store and then the stand-in come up on the pool while the window opens, and the
        // world boots without waiting for the stand-in.
        var start = new DesktopStart(() => DesktopBackend.StartStandInAsync(backendFolder), backendFolder, player);
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 540, Height = 1168, TargetFps = 60, Title = "Lagoon start-up bench" });
        var store = start.Store.GetAwaiter().GetResult();
        try
        {
            using var world = new World(new WorldOptions
            {
                Platform = platform, Store = store, Resources = GameBoot.ShippedResources(),
                LogHandler = new ConsoleLogHandler { MinimumLevel = LogLevel.Error },
            });
            using var current = world.MakeCurrent();
            var marks = new List<(string Name, double At)> { ("process, runtime and window", SinceProcessStart()) };
            Lagoon.Desktop.Program.Boot(world, new DesktopOptions { DataDirectory = player }, start);
            marks.Add(("start hooks and the Initial scene", SinceProcessStart()));
            var splashEnded = false;
            var loadingStarted = false;
            // The level's load can begin and end inside one frame: its start is taken when it is asked for.
            SceneHandler.BeforeSceneLoad += scene =>
            {
                if (loadingStarted || scene != SceneType.Game) return;
                loadingStarted = true;
                marks.Add(("loading scene and its tasks", SinceProcessStart()));
            };
            for (var frame = 0; frame < MaxFrames; frame++)
            {
                // Paced and stepped as the desktop's loop does by default (60 frames a second).
                world.Frame(1 / 60f);
                ConsentScreen.Shown?.Accept();
                if (!splashEnded && SplashController.HasEnded)
                {
                    splashEnded = true;
                    marks.Add(("splash chain, frames until its end", SinceProcessStart()));
                }
                if (!GameController.LevelTakesTaps) continue;
                marks.Add(("level scene load until it takes taps", SinceProcessStart()));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"total {SinceProcessStart():F4}"));
                var previous = 0.0;
                foreach (var (name, at) in marks)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"phase {name.Replace(' ', '_')} {at - previous:F4}"));
                    previous = at;
                }
                foreach (var (name, time) in SplashController.StepTimes) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step {name} {time.TotalSeconds:F4}"));
                foreach (var (type, time) in Initializer.Durations) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"task {type} {time.TotalSeconds:F4}"));
                if (GameContent.HasSystem) GameContent.System.Dispose();
                return 0;
            }
            Console.Error.WriteLine("Level 1 never took taps.");
            return 1;
        }
        finally
        {
            start.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
