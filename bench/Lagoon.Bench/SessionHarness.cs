using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Consent;
using Lagoon.LevelTool;

namespace Lagoon.Bench;

/// <summary>
/// A long session, headless: the shipped levels one after another in one process, each loaded as the game loads a
/// level and won with its stored taps, and after each the managed heap (after a full collection) and the process's
/// working set. "dotnet run -c Release --project bench/Lagoon.Bench -- session [LEVELS] [--same N]" (40 levels by
/// default; with --same, level N every time, so that what grows is not a bigger board).
/// </summary>
public static class SessionHarness
{
    public static int Run(string[] args)
    {
        var count = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
        var same = Array.IndexOf(args, "--same") is var at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 0;
        int LevelOf(int n) => same > 0 ? same : n;
        using var host = new TestHost(screenSize: new Vector2(540, 1168), resources: GameBoot.ShippedResources());
        // The desktop's stand-ins, as the executable installs them: the test ones keep every call in memory.
        var folder = Directory.CreateTempSubdirectory("lagoon-session-");
        Lagoon.Platform.PlatformStandIns.Install(host.World, folder.FullName);
        using var current = host.World.MakeCurrent();
        var list = BuiltInContent.ReadText("MainLevels1/" + LevelAddressableHelper.LevelListFileName);
        LevelHelper.SetLevelIndex(LevelOf(1));
        LevelAddressableHelper.TextSource = key => key.EndsWith(LevelAddressableHelper.LevelListFileName, StringComparison.Ordinal)
            ? list
            : BuiltInContent.ReadText("MainLevels1/level" + LevelHelper.GetLevelIndex().ToString(CultureInfo.InvariantCulture) + ".txt");
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentShowed, true);
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentAccepted, true);
        GameBoot.Start(host.World, new GameBootOptions { Backend = new CannedBackend(), FirstScene = SceneType.Game });
        using var process = Process.GetCurrentProcess();
        Console.WriteLine("| level | won | taps refused | managed heap MiB | working set MiB |");
        Console.WriteLine("|---:|---|---:|---:|---:|");
        for (var n = 1; n <= count; n++)
        {
            if (n > 1)
            {
                LevelHelper.SetLevelIndex(LevelOf(n));
                SceneHandler.LoadScene(SceneType.Game, "session", false);
            }
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(30) && (SceneHandler.IsSceneLoadInProgress || GameController.Instance is null || GameController.Instance.Board is null)) host.Step();
            host.Step(120);
            var (won, refused) = Play(host, LevelOf(n));
            // The success screen's hand-over, then a quiet moment before the figures.
            host.Step(300);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            process.Refresh();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {LevelOf(n)} | {(won ? "yes" : "no")} | {refused} | {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} | {process.WorkingSet64 / (1024.0 * 1024.0):F1} |"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set: {process.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB"));
        try
        {
            folder.Delete(true);
        }
        catch (IOException)
        {
            // A stand-in's file still open; the temporary folder stays.
        }
        return 0;
    }

    /// <summary>Taps the level's stored win, each tap once the board settles; a tap that starts nothing counts as refused.</summary>
    static (bool Won, int Refused) Play(TestHost host, int level)
    {
        var board = GameController.Instance!.Board;
        var refused = 0;
        // An element's information screen is closed by its button first, as a player would; the tutorial follows.
        if (ElementInfoScreen.Showing() is { } info)
        {
            host.Step(30);
            Lagoon.Engine.UI.UpdateLayout();
            host.Tap(((RectTransform)info.ContinueButton.Transform).WindowCenter);
            host.Step(30);
        }
        foreach (var tap in ShippedSolutions.For(level))
        {
            if (board.Game.IsEnded) break;
            var p = Camera.Main!.WorldToScreenPoint(board.TapPoint(tap.I, tap.J));
            host.Tap(new Vector2(p.X, p.Y));
            if (board.Scheduler.IsIdle) refused++;
            for (var f = 0; f < 6000 && !board.Scheduler.IsIdle && !board.Game.IsEnded; f++) host.Step();
        }
        for (var f = 0; f < 6000 && !board.Game.IsWon && !board.Game.IsLost; f++) host.Step();
        return (board.Game.IsWon, refused);
    }
}
