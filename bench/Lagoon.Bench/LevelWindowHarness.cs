using System.Diagnostics;
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;
using Lagoon.Engine.Testing;
using Lagoon.Game;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;
using RL = Raylib_cs.Raylib;

namespace Lagoon.Bench;

/// <summary>
/// A level in a real window: whole frames in play (update, draw-list building and drawing), beside a bare Raylib
/// window drawing the same meshes and beside the resting board's draw list drawn again without the game's update,
/// all in one run. Under a display: "LAGOON_SCREEN=1280x1400x24 build/with-display.sh dotnet run -c Release --project
/// bench/Lagoon.Bench -- level-window [FILE.json] [--frames N] [--shots DIR]". With --shots, the resting board is
/// saved once as the engine draws it (engine.png) and as the bare rows do (bare.png, bare-instanced.png), to compare.
/// With --plain the engine draws with Raylib's default shader, as when its own does not compile: the difference
/// between two runs' engine rows is what the lighting and water shaders cost.
/// </summary>
public static class LevelWindowHarness
{
    public static int Run(string[] args)
    {
        var frames = 300;
        string? file = null;
        string? shots = null;
        var plain = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0) frames = f;
            else if (args[i] == "--shots" && i + 1 < args.Length) shots = Path.GetFullPath(args[++i]);
            else if (args[i] == "--plain") plain = true;
            else if (!args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
        }
        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 540, Height = 1168, TargetFps = 0, EnableAudio = false, Title = "Lagoon level bench", ForceDefaultShader = plain });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("The level window harness needs a window: " + e.Message);
            return 2;
        }
        using var _ = platform;
        var clock = new ManualTimeSource();
        using var world = new World(new WorldOptions
        {
            Platform = platform, TimeSource = clock, Resources = GameBoot.ShippedResources(),
            LogHandler = new ConsoleLogHandler { MinimumLevel = LogLevel.Error },
        });
        using var current = world.MakeCurrent();
        var text = LevelHarness.LevelText(file);
        void Step()
        {
            clock.Advance(1 / 60.0);
            world.Frame(1 / 60f);
        }
        LevelHarness.BootLevel(world, text, Step);
        for (var k = 0; k < 30; k++) Step();
        var board = GameController.Instance!.Board;
        var level = ValidatedLevel.Parse(text);
        var solution = LevelSolver.Solve(level).Solution ?? LevelSolver.Solve(level, new SolverOptions(1_000_000, SolverStrategy.First)).Solution ?? [];
        var next = 0;
        void PlayStep()
        {
            // Taps go straight to the rules here: the input path is covered by the tests, the cost measured is the frame.
            if (board.Scheduler.IsIdle && next < solution.Count && !board.Game.IsEnded) board.Game.BlockGrid.TapCell(solution[next].I, solution[next++].J);
            Step();
        }

        // The board at rest, before the first tap: the bare window and the draw-only row show this same frame.
        var snapshot = new DrawList();
        world.DrawList.CopyTo(snapshot);
        using var bare = new BareMeshes(snapshot, world.Meshes);
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            platform.RequestScreenshot(Path.Combine(shots, "engine.png"));
            platform.Submit(snapshot);
            bare.SaveFrame(Path.Combine(shots, "bare.png"), false);
            if (bare.HasInstancing) bare.SaveFrame(Path.Combine(shots, "bare-instanced.png"), true);
        }
        var rows = new List<(string, double, double, double)>
        {
            Measure($"bare Raylib window: {bare.DrawCount} DrawMesh calls over {bare.MeshCount} meshes uploaded once", frames, bare.Frame),
        };
        if (bare.HasInstancing)
            rows.Add(Measure($"bare Raylib window: {bare.GroupCount} DrawMeshInstanced calls, one per mesh and colour", frames, bare.FrameInstanced));
        rows.AddRange(
        [
            Measure($"the same {snapshot.Count} draw commands ({bare.DrawCount} meshes), drawn only", frames, () => platform.Submit(snapshot)),
            Measure("level in play, whole frames", frames, PlayStep),
        ]);
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level window harness: {frames} frames each, {next} of {solution.Count} taps made, peak working set {peak:F1} MiB"));
        Console.WriteLine("| scenario | mean ms/frame | p95 ms | bytes/frame |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var (name, mean, p95, bytes) in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {mean:F3} | {p95:F3} | {bytes:F1} |"));
        return 0;
    }

    static (string, double, double, double) Measure(string name, int frames, Action frame) => RenderHarness.Measure(name, frames, frame);
}
