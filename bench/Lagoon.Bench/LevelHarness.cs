using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Modules.Utility;
using Lagoon.Game.Modules.Utility.Levels;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;

namespace Lagoon.Bench;

/// <summary>
/// A level during play, headless: frame time (update plus draw-list building) and managed bytes per frame while the
/// board is at rest with the countdown running, and while the solver's taps keep blocks and passengers moving; the
/// process's peak working set at the end. "dotnet run -c Release --project bench/Lagoon.Bench -- level [FILE.json]".
/// </summary>
public static class LevelHarness
{
    public static int Run(string[] args)
    {
        var text = args.Length > 0 ? File.ReadAllText(args[0]) : BuiltInContent.ReadText("MainLevels1/level20.txt");
        var level = ValidatedLevel.Parse(text);
        var solution = LevelSolver.Solve(level).Solution ?? LevelSolver.Solve(level, new SolverOptions(1_000_000, SolverStrategy.First)).Solution;
        if (solution is null)
        {
            Console.Error.WriteLine("The level has no solution to play.");
            return 2;
        }
        using var host = new TestHost(screenSize: new Vector2(540, 1168));
        GameScenes.Register();
        SceneHandler.Init();
        LevelHelper.Initialize();
        GameSceneBuilder.Register();
        GameController.FallbackLevelText = _ => text;
        LevelHelper.SetLevelIndex(20);
        host.World.Boot(nameof(SceneType.Game));
        host.Step(120);
        var board = GameController.Instance!.Board;

        // At rest: the countdown runs (first tap made), nothing moves.
        Tap(host, board, solution[0]);
        host.StepUntil(() => board.Scheduler.IsIdle, 6000);
        host.Step(60);
        var rest = Measure(host, 600, () => host.Step(600));

        // In play: the remaining taps, each once the board settles.
        var frames = 0;
        var playing = Measure(host, 1, () =>
        {
            for (var k = 1; k < solution.Count; k++)
            {
                Tap(host, board, solution[k]);
                frames += 2;
                while (!board.Scheduler.IsIdle && frames < 100_000)
                {
                    host.Step();
                    frames++;
                }
            }
        });
        var perFrame = (playing.Ms / frames, playing.Bytes / frames);
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level harness: {solution.Count} taps, {board.Game.RemainingBlockStackCount} stacks left, won {board.Game.IsEnded && board.Game.IsEndedBySuccess}"));
        Console.WriteLine("| phase | mean us/frame | bytes/frame |");
        Console.WriteLine("|---|---:|---:|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| at rest, countdown running | {rest.Ms * 1000 / 600:F1} | {rest.Bytes / 600:F1} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| in play ({frames} frames) | {perFrame.Item1 * 1000:F1} | {perFrame.Item2:F1} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set: {peak:F1} MiB"));
        return 0;
    }

    static void Tap(TestHost host, Game.Puzzle.Presentation.BoardPresenter board, Tap tap)
    {
        var p = Camera.Main!.WorldToScreenPoint(board.TapPoint(tap.I, tap.J));
        host.Tap(new Vector2(p.X, p.Y));
    }

    static (double Ms, double Bytes) Measure(TestHost host, int frames, Action run)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        run();
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
