namespace Lagoon.Desktop.SmokeTests;

/// <summary>The map in the real window: at the first level and further on, a chest's tooltip and the settings pop-up.</summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed class MenuSmokeTests
{
    internal static int Count(Png png, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = png.Pixels[y * png.Width + x];
                if (match((int)(p >> 24), (int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF)) n++;
            }
        return n;
    }

    static bool Water(int r, int g, int b) => b > 170 && g > 150 && r < 130;

    static bool Green(int r, int g, int b) => g > 150 && g > r + 50 && g > b + 50;

    [Fact]
    public void The_map_at_level_1_and_25_a_chest_tooltip_and_the_settings_pop_up_are_drawn_in_the_window()
    {
        var shots = Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "artifacts", "menu");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = WindowSmokeTests.RunUnderXvfb("--size", "540x1168", "--data-dir", dataDir, "--scene", "Menu", "--menu-tour", "1,25", "--shots", shots);
            Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
            Assert.DoesNotContain("[Exception]", run.Output);
            Assert.DoesNotContain("[Error]", run.Output);
            Assert.Contains("Menu tour: done.", run.Output);

            foreach (var name in new[] { "map-level-1", "map-level-25" })
            {
                var map = Png.Read(Path.Combine(shots, name + ".png"));
                Assert.Equal((540, 1168), (map.Width, map.Height));
                // The lagoon fills most of the picture; the green play button sits at the bottom.
                Assert.True(Count(map, 0, 0, 540, 1168, Water) > 540 * 1168 / 3, $"{name}: too little water");
                Assert.True(Count(map, 100, 1050, 440, 1150, Green) > 10000, $"{name}: no green play button");
            }
            var first = Png.Read(Path.Combine(shots, "map-level-1.png"));
            var later = Png.Read(Path.Combine(shots, "map-level-25.png"));
            Assert.NotEqual(first.Pixels, later.Pixels);
            // Level 25 has passed levels below it: their stones are green on the map, above the button.
            Assert.True(Count(later, 0, 100, 540, 1000, Green) > 1500, "no passed stones at level 25");

            // The tooltip's light bubble stands over the map in the upper half.
            var tooltip = Png.Read(Path.Combine(shots, "tooltip-chest.png"));
            Assert.True(Count(tooltip, 0, 150, 540, 584, (r, g, b) => r > 220 && g > 230 && b > 240) > 8000, "no tooltip bubble");
            // The settings panel is light and carries the two green switches.
            var settings = Png.Read(Path.Combine(shots, "settings.png"));
            Assert.True(Count(settings, 80, 300, 460, 800, (r, g, b) => r > 210 && g > 220 && b > 235) > 40000, "no settings panel");
            Assert.True(Count(settings, 330, 300, 460, 500, Green) > 1500, "no switches on the settings panel");
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
