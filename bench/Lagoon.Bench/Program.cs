using BenchmarkDotNet.Running;

namespace Lagoon.Bench;

/// <summary>
/// "dotnet run -c Release --project bench/Lagoon.Bench -- frame" runs the whole-frame harness;
/// anything else goes to BenchmarkDotNet's switcher (e.g. "-- --filter *Solver*").
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && Harnesses.TryGetValue(args[0], out var run)) return run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>Plain harnesses that measure whole frames rather than single calls.</summary>
    static readonly Dictionary<string, Func<string[], int>> Harnesses = new(StringComparer.Ordinal)
    {
        ["frame"] = FrameHarness.Run,
        ["render"] = RenderHarness.Run,
        ["level"] = LevelHarness.Run,
        ["session"] = SessionHarness.Run,
        ["level-window"] = LevelWindowHarness.Run,
        ["backend"] = BackendHarness.Run,
        ["kill-soak"] = KillSoak.Run,
        ["startup"] = StartupHarness.Run,
        ["analytics"] = AnalyticsHarness.Run,
        ["analytics-soak"] = AnalyticsHarness.Soak,
        ["purchase-soak"] = PurchaseSoak.Run,
        ["rewards"] = RewardHarness.Run,
        ["solver"] = SolverHarness.Run,
        ["store"] = StoreHarness.Run,
        // The build bakes the interface atlases next to the harnesses, as it does for the game (build/BakeArt.targets).
        ["bake-art"] = a => Lagoon.Game.Art.BakedArt.Bake(Path.GetFullPath(a[0])).Count > 0 ? 0 : 1,
        ["record-start-list"] = a => Lagoon.Desktop.StartProfileRecording.Run(a[0]),
    };
}
