using System.Diagnostics;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Menu;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Bench;

/// <summary>
/// Reward presentations on the level map, headless, in one run: the map at rest; 60 coins flying to the coin bar
/// (curved collect 1); the milestone chest flying in and shaking (curved collect 2), then bursting open with its
/// rewards flying out. Each flight is measured on its second run, after the first has warmed the pools.
/// "dotnet run -c Release --project bench/Lagoon.Bench -- rewards".
/// </summary>
public static class RewardHarness
{
    public const int Coins = 60;

    public static int Run(string[] args)
    {
        using var host = new TestHost(screenSize: new Vector2(540, 1168), resources: GameBoot.ShippedResources());
        using var current = host.World.MakeCurrent();
        MapHarness.BootMap(host);
        var bar = MenuSceneBuilder.CurrentCoinBar ?? throw new InvalidOperationException("The map did not come up.");
        var from = (RectTransform)Lagoon.Engine.UI.CreateObject("Card", bar.GetComponentInParent<Canvas>()!.RootCanvas.GameObject).Transform;
        from.SizeDelta = new Vector2(200);
        from.AnchoredPosition = new Vector2(0, -300);
        host.Step(120);

        // Warm the map's own frames first; its row is measured after the flights, on the same screen.
        host.Step(600);

        LevelHarness.Sample? coins = null, frozen = null;
        for (var run = 0; run < 3; run++)
        {
            var sample = run == 1 ? coins = new LevelHarness.Sample() : run == 2 ? frozen = new LevelHarness.Sample() : null;
            // The third run holds the counter's text still: what is left is the flight's own cost.
            bar.tracker.Enabled = run != 2;
            InventoryHelper.AddInventoryItem(InventoryItemType.Currency1, Coins * 10, "bench", "", true);
            var landed = false;
            RewardFlights.Fly(from, new RewardData(InventoryItemType.Currency1, Coins * 10), Coins, () => landed = true);
            for (var k = 0; k < 1200 && !landed; k++)
            {
                if (sample is null) host.Step();
                else sample.Step(host);
            }
            host.Step(60);
        }
        bar.tracker.Enabled = true;

        LevelHarness.Sample? chestIn = null, chestOpen = null;
        for (var run = 0; run < 2; run++)
        {
            var flight = run == 1 ? chestIn = new LevelHarness.Sample() : null;
            var burst = run == 1 ? chestOpen = new LevelHarness.Sample() : null;
            var done = false;
            var screen = SagaChestScreen.Open(new SagaChestScreenParameters
            {
                freeRewards = [new RewardData(InventoryItemType.Currency1, 100), new RewardData(InventoryItemType.Booster1, 1)],
                onComplete = () => done = true,
            }) ?? throw new InvalidOperationException("The chest screen did not open.");
            for (var k = 0; k < 1200 && !done; k++)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Step();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // The frame the chest bursts open in (its grant, its cards) belongs to the opening, not to the flight in.
                var sample = screen.Current is { FreeClaimed: true } ? burst : flight;
                sample?.Add(1, ms, GC.GetAllocatedBytesForCurrentThread() - bytes);
            }
            host.Step(60);
        }

        var rest = new LevelHarness.Sample();
        rest.Step(host, 600);

        Console.WriteLine("| reward presentation on the map | µs per frame | bytes per frame |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine(rest.Row("map at rest"));
        Console.WriteLine(coins!.Row($"{Coins} coins flying to the coin bar (curved collect 1, second run)"));
        Console.WriteLine(frozen!.Row($"{Coins} coins flying, the counter's text held still"));
        Console.WriteLine(chestIn!.Row("chest flying in and shaking (curved collect 2, second opening)"));
        Console.WriteLine(chestOpen!.Row("chest bursting open, rewards flying out (second opening)"));
        return 0;
    }
}
