/*
 * Drives the real game window twice over one data folder to check purchases end to end. The first
 * run plays the store tour, and the test reads its "Store tour: " lines and counts coloured pixels
 * in its screenshots. The second run reuses the folder, so what was bought carries over, and wins
 * two levels from computed taps. The configuration must be written before the first run, because
 * it is what turns on the debug console and makes a break due after the second win.
 */
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;
using Newtonsoft.Json.Linq;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Purchases in the real window: bought from the debug console through the desktop store's sheet, then a session without the break.</summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed class PurchaseSmokeTests
{
    /// <summary>
    /// Solves the built-in level and writes its taps as "i,j" pairs joined by ";", so a solution of
    /// (1,2) then (3,4) becomes "1,2;3,4". The caller joins levels with "|". The solution is taken
    /// as present: a level without one throws here, before any window opens.
    /// </summary>
    static string Taps(int level) =>
        string.Join(";", LevelSolver.Solve(ValidatedLevel.Parse(Lagoon.Engine.Testing.BuiltInContent.ReadText($"MainLevels1/level{level}.txt"))).Solution!
            .Select(t => $"{t.I},{t.J}"));

    /// <summary>The shipped configuration with the debug console on and an interstitial allowed after the second won level.</summary>
    static void WriteConfiguration(string dataDir)
    {
        var shipped = JArray.Parse(File.ReadAllText(Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "src", "Lagoon.Game", "Resources", "Configs.json")));
        foreach (var p in shipped)
        {
            // Values are written as strings, numbers included. Only entries already in the shipped
            // list are changed; a key missing from it is not added.
            if ((string?)p["key"] == "SRDebugEnabled") p["value"] = "true";
            if ((string?)p["key"] == "FirstInterLevel") p["value"] = "2";
            if ((string?)p["key"] == "InterstitialFrequency") p["value"] = "1";
        }
        var folder = Path.Combine(dataDir, "backend");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "config.json"), new JObject { ["parameters"] = shipped }.ToString());
    }

    /// <summary>
    /// Counts the pixels whose colour passes the match. Red is the top byte of a pixel, green and
    /// blue the next two, and the lowest byte is ignored: 0xFF800010 is tested as r 255, g 128, b
    /// 0.
    /// </summary>
    static int Count(Png png, Func<int, int, int, bool> match)
    {
        var n = 0;
        foreach (var p in png.Pixels)
            if (match((int)(p >> 24), (int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF)) n++;
        return n;
    }

    /// <summary>
    /// Trimming also drops the carriage return of a Windows line ending, so callers can compare
    /// whole lines exactly.
    /// </summary>
    static List<string> Lines(string output, string prefix) => output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_coin_pack_bought_on_the_stores_sheet_lands_in_the_coin_bar_a_cancelled_one_fails_and_with_no_ads_a_won_level_shows_no_break()
    {
        var shots = Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "artifacts", "purchases");
        // Pictures from an earlier run would otherwise satisfy the checks below. The new ones stay
        // after the test; only the data folder is removed.
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-purchases-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteConfiguration(dataDir);
            var tour = WindowSmokeTests.RunUnderXvfb("--size", "540x1168", "--data-dir", dataDir, "--scene", "Menu", "--store-tour", "--shots", shots);
            Assert.True(tour.ExitCode == 0, $"Exit code {tour.ExitCode}.\n{tour.Output}");
            Assert.DoesNotContain("[Exception]", tour.Output);
            Assert.DoesNotContain("[Error]", tour.Output);
            // Screenshot messages are dropped so that the last remaining line is the tour's own
            // closing message.
            var said = Lines(tour.Output, "Store tour: ").Where(l => !l.Contains("screenshot", StringComparison.Ordinal)).ToList();
            Assert.Contains("Store tour: coins 0 -> 2750.", said);
            Assert.Contains("Store tour: no-ads owned.", said);
            Assert.Equal("Store tour: done.", said[^1]);

            // The sheet as a player sees it: a light card along the bottom with the blue Buy and grey Cancel buttons.
            var sheet = Png.Read(Path.Combine(shots, "2-sheet.png"));
            // The thresholds are minimum pixel counts for a 540x1168 window, so they depend on the
            // size passed above.
            Assert.True(Count(sheet, (r, g, b) => r > 240 && g > 240 && b > 245) > 100000, "no light sheet");
            Assert.True(Count(sheet, (r, g, b) => b > 200 && r < 120 && g > 130) > 4000, "no blue Buy button");
            var success = Png.Read(Path.Combine(shots, "3-success.png"));
            Assert.True(Count(success, (r, g, b) => g > 150 && g > r + 60 && g > b + 40) > 9000, "no green badge and button on the success screen");
            var failed = Png.Read(Path.Combine(shots, "6-failed.png"));
            Assert.True(Count(failed, (r, g, b) => r > 200 && g < 110 && b < 100) > 5000, "no red badge on the failed screen");

            // The same player wins two levels: after the second the policy would show a break, but no-ads was bought.
            var play = WindowSmokeTests.RunUnderXvfb("--size", "540x1168", "--data-dir", dataDir, "--ads", "fill", "--play", Taps(1) + "|" + Taps(2),
                "--shots", Path.Combine(shots, "play"));
            Assert.True(play.ExitCode == 0, $"Exit code {play.ExitCode}.\n{play.Output}");
            Assert.DoesNotContain("[Error]", play.Output);
            // An ad line is kept on purpose: if a break were shown, it would add an entry to the
            // list and the exact comparison below would fail. That comparison also fixes the
            // order, with both wins before the end of the session.
            var milestones = Lines(play.Output, "Autoplay: ").Where(l => l is "Autoplay: level won." or "Autoplay: ad on screen." or "Autoplay: session done, level 3 on screen.").ToList();
            Assert.Equal(["Autoplay: level won.", "Autoplay: level won.", "Autoplay: session done, level 3 on screen."], milestones);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
