using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>
/// The level as a player sees it at phone resolutions: level 1, a level with a switcher, one with a stop and one with
/// path blocks, each at rest and just after a tap, photographed in the real window into artifacts/look/WxH.
/// </summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed class LevelLookSmokeTests
{
    // Level 1, the first switcher, the first stop and the first path block.
    static readonly int[] Levels = [1, 15, 25, 35];

    static string FirstTap(int level)
    {
        var solution = LevelSolver.Solve(ValidatedLevel.Parse(Lagoon.Engine.Testing.BuiltInContent.ReadText($"MainLevels1/level{level}.txt"))).Solution!;
        return $"{level}@{solution[0].I},{solution[0].J}";
    }

    static bool Water(uint p)
    {
        int r = (int)(p >> 24), g = (int)(p >> 16) & 0xFF, b = (int)(p >> 8) & 0xFF;
        return b > 150 && b > r + 60 && g > r + 30;
    }

    static bool Grass(uint p)
    {
        int r = (int)(p >> 24), g = (int)(p >> 16) & 0xFF, b = (int)(p >> 8) & 0xFF;
        return g > 140 && g > r + 40 && g > b + 50;
    }

    [Theory]
    [InlineData(1242, 2688)]
    [InlineData(1080, 1920)]
    [InlineData(1440, 3200)]
    public void Each_level_is_one_island_scene_filling_the_screen_at_rest_and_mid_play(int width, int height)
    {
        var shots = Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "artifacts", "look", $"{width}x{height}");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-look-" + Guid.NewGuid().ToString("N"));
        try
        {
            var tour = string.Join("|", Levels.Select(FirstTap));
            var run = WindowSmokeTests.RunUnderXvfb("--size", $"{width}x{height}", "--data-dir", dataDir, "--level-tour", tour, "--shots", shots);
            Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
            Assert.DoesNotContain("[Exception]", run.Output);
            Assert.DoesNotContain("[Error]", run.Output);
            Assert.Contains("Level tour: done.", run.Output);
            foreach (var level in Levels)
            {
                var rest = Png.Read(Path.Combine(shots, $"level-{level}-rest.png"));
                var mid = Png.Read(Path.Combine(shots, $"level-{level}-mid.png"));
                Assert.Equal((rest.Width, rest.Height), (mid.Width, mid.Height));
                // The picture is the drawable area at the portrait reference shape.
                Assert.InRange(rest.Width / (double)rest.Height, 0.45, 0.475);
                Assert.NotEqual(rest.Pixels, mid.Pixels);
                // The switcher, the stop and path blocks open with their introduction over a dimmed board: the
                // colours are read on level 1, which opens on the board itself.
                if (level != 1) continue;
                // Sea round the island reaches every side of the screen; the island's grass takes a good share.
                var w = rest.Width;
                var h = rest.Height;
                foreach (var (x, y) in new[] { (4, h / 5), (w - 5, h / 5), (w / 2, 4 + h / 5 * 4), (4, h - 5) })
                    Assert.True(Water(rest.Pixels[y * w + x]), $"level {level} at {width}x{height}: no sea at ({x}, {y})");
                var grass = rest.Pixels.Count(Grass);
                Assert.True(grass > w * h / 30, $"level {level} at {width}x{height}: only {grass} grass pixels");
            }
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
