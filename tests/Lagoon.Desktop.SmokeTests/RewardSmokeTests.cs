using System.Text.RegularExpressions;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>A won level that carries a milestone chest, in the real window: the chest opens and its coins fly to the map's coin bar.</summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed partial class RewardSmokeTests
{
    static int Count(Png png, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match) => MenuSmokeTests.Count(png, x0, y0, x1, y1, match);

    static bool Gold(int r, int g, int b) => r > 220 && g > 160 && b < 110;

    // The rays' warm light over the darkened map.
    static bool Warm(int r, int g, int b) => r > 200 && g > 170 && r > b + 50;

    [GeneratedRegex(@"rewards landed, the coin bar shows (\d+), stored (\d+)\.")]
    private static partial Regex Landed();

    [Fact]
    public void Winning_a_chest_level_opens_the_chest_and_its_coins_fly_into_the_coin_bar_which_ends_at_the_stored_count()
    {
        var shots = Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "artifacts", "rewards");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-rewards-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A returning player at level 8, which carries the first chest of the shipped table.
            using (var store = PlayerStoreFactory.Open(dataDir)) store.SetInt("MainLevelIndex", 8);
            var taps = string.Join(";", LevelSolver.Solve(ValidatedLevel.Parse(Lagoon.Engine.Testing.BuiltInContent.ReadText("MainLevels1/level8.txt"))).Solution!
                .Select(t => $"{t.I},{t.J}"));
            var run = WindowSmokeTests.RunUnderXvfb("--size", "540x1168", "--data-dir", dataDir, "--play", taps, "--shots", shots);
            Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
            Assert.DoesNotContain("[Exception]", run.Output);
            Assert.DoesNotContain("[Error]", run.Output);
            Assert.Contains("Autoplay: level won.", run.Output);
            Assert.Contains("Autoplay: screenshot 2-chest.png.", run.Output);
            // How far into the chest's screen its picture came: past a hundred frames on a busy machine, where a
            // picture taken at a fixed count found the chest already emptied.
            Console.WriteLine(run.Output.Split('\n').FirstOrDefault(l => l.Contains("chest open", StringComparison.Ordinal))?.Trim());
            Assert.Contains("Autoplay: screenshot 2-coins-mid.png.", run.Output);
            var landed = Landed().Match(run.Output);
            Assert.True(landed.Success, "the rewards never landed:\n" + run.Output);
            Assert.Equal(landed.Groups[2].Value, landed.Groups[1].Value);

            // The open chest: its golden rays and sparks fill the middle of the window.
            var chest = Png.Read(Path.Combine(shots, "2-chest.png"));
            var light = Count(chest, 70, 250, 470, 800, Warm);
            var gold = Count(chest, 170, 480, 370, 680, Gold);
            Assert.True(light > 12000 && gold > 3000, $"no open chest with its light on screen ({light} light, {gold} gold)");
            // Mid-flight: gold coins over the map between the chest and the bar, not only on the bar itself.
            var mid = Png.Read(Path.Combine(shots, "2-coins-mid.png"));
            var coins = Count(mid, 0, 130, 540, 480, Gold);
            Assert.True(coins > 1500, $"no coins in the air ({coins})");
            var end = Png.Read(Path.Combine(shots, "2-coins-end.png"));
            Assert.NotEqual(mid.Pixels, end.Pixels);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
