using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;
using Newtonsoft.Json.Linq;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Interstitials in the real window: the break after a won level, closed through the window's own input.</summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed class AdSmokeTests
{
    static string Taps(int level) =>
        string.Join(";", LevelSolver.Solve(ValidatedLevel.Parse(Lagoon.Engine.Testing.BuiltInContent.ReadText($"MainLevels1/level{level}.txt"))).Solution!
            .Select(t => $"{t.I},{t.J}"));

    /// <summary>
    /// The stand-in backend's configuration file: the shipped values with interstitials once level index 3 is reached (the level after a won level 2) and one second
    /// between them, so a short session reaches the policy's first allowed level.
    /// </summary>
    static void WriteConfiguration(string dataDir)
    {
        var shipped = JArray.Parse(File.ReadAllText(Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "src", "Lagoon.Game", "Resources", "Configs.json")));
        foreach (var p in shipped)
        {
            if ((string?)p["key"] == "FirstInterLevel") p["value"] = "2";
            if ((string?)p["key"] == "InterstitialFrequency") p["value"] = "1";
        }
        var folder = Path.Combine(dataDir, "backend");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "config.json"), new JObject { ["parameters"] = shipped }.ToString());
    }

    static readonly string[] Milestones = ["Autoplay: level won.", "Autoplay: ad on screen.", "Autoplay: closing the ad.", "Autoplay: session done, level 3 on screen."];

    static List<string> Lines(string output) => output.Split('\n').Select(l => l.Trim()).Where(l => Milestones.Contains(l)).ToList();

    static int Count(Png png, Func<int, int, int, bool> match)
    {
        var n = 0;
        foreach (var p in png.Pixels)
            if (match((int)(p >> 24), (int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF)) n++;
        return n;
    }

    [Theory]
    [InlineData("fill")]
    [InlineData("nofill")]
    public void After_a_won_level_where_the_policy_allows_it_the_ad_shows_and_closes_or_without_fill_the_next_level_loads_at_once(string ads)
    {
        var shots = Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "artifacts", "ads-" + ads);
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteConfiguration(dataDir);
            var run = WindowSmokeTests.RunUnderXvfb("--size", "540x1168", "--data-dir", dataDir, "--ads", ads, "--play", Taps(1) + "|" + Taps(2), "--shots", shots);
            Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
            Assert.DoesNotContain("[Exception]", run.Output);
            Assert.DoesNotContain("[Error]", run.Output);
            // A won level raises the index first: the win of level 1 asks at index 2 (refused), the win of level 2 at index 3.
            List<string> expected = ads == "fill"
                ? ["Autoplay: level won.", "Autoplay: level won.", "Autoplay: ad on screen.", "Autoplay: closing the ad.", "Autoplay: session done, level 3 on screen."]
                : ["Autoplay: level won.", "Autoplay: level won.", "Autoplay: session done, level 3 on screen."];
            Assert.Equal(expected, Lines(run.Output));
            if (ads != "fill") return;

            // The break as a player sees it: the game's panel over a darkened screen, its sky picture and green button.
            var ad = Png.Read(Path.Combine(shots, "3-ad.png"));
            Assert.True(Count(ad, (r, g, b) => r < 40 && g < 50 && b < 80) > 30000, "no darkened backdrop behind the ad");
            Assert.True(Count(ad, (r, g, b) => r > 225 && g > 232 && b > 245) > 40000, "no light card on the ad");
            Assert.True(Count(ad, (r, g, b) => g > 150 && g > r + 50 && g > b + 50) > 5000, "no green button on the ad");
            var next = Png.Read(Path.Combine(shots, "3-level.png"));
            Assert.True(Count(next, (r, g, b) => r > 60 && r < 110 && g > 160 && b > 200) > 5000, "no water on the level after the ad");
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
