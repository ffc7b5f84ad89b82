/*
 * Runs the game once in a real window with its scripted shop tour, then judges the result from
 * outside. The tour's "Shop tour: " lines show the coins gained and that the no-ads card and
 * button went away, and the saved screenshots show that the list scrolled. The exit code and error
 * lines are checked first, so a crashed tour fails with its full output.
 */
namespace Lagoon.Desktop.SmokeTests;

/// <summary>The shop in the real window: opened from the map's button, scrolled, a pack and no-ads bought on the store's sheet.</summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed class ShopSmokeTests
{
    static List<string> Lines(string output, string prefix) => output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_shop_opens_from_the_map_sells_a_pack_through_the_stores_sheet_with_its_rewards_and_no_ads_takes_its_card_and_button_away()
    {
        var shots = Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "artifacts", "shop", "smoke");
        // Without this, leftover pictures could pass the existence checks below. The folder is
        // kept after the test, unlike the data folder.
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var tour = WindowSmokeTests.RunUnderXvfb("--size", "540x1168", "--data-dir", dataDir, "--scene", "Menu", "--shop-tour", "--shots", shots);
            Assert.True(tour.ExitCode == 0, $"Exit code {tour.ExitCode}.\n{tour.Output}");
            Assert.DoesNotContain("[Exception]", tour.Output);
            Assert.DoesNotContain("[Error]", tour.Output);
            // Screenshot and consent messages are filtered out because the last line left must be
            // the tour's closing one.
            var said = Lines(tour.Output, "Shop tour: ").Where(l => !l.Contains("screenshot", StringComparison.Ordinal) && !l.Contains("consent", StringComparison.Ordinal)).ToList();
            // The free chest's coins wait for its screen; the starter pack's 2500 arrive with the purchase.
            Assert.Contains(said, l => l.StartsWith("Shop tour: coins ", StringComparison.Ordinal) && l.EndsWith(" -> " + (int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture) + 2500) + ".", StringComparison.Ordinal));
            Assert.Contains("Shop tour: no-ads owned; no-ads card gone.", said);
            Assert.Contains("Shop tour: no-ads button gone.", said);
            Assert.Equal("Shop tour: done.", said[^1]);
            foreach (var shot in new[] { "shop-top.png", "shop-middle.png", "shop-bottom.png", "pack-rewards.png", "special-offer.png", "subscription.png" })
                Assert.True(File.Exists(Path.Combine(shots, shot)), shot);
            // Scrolled by drag and by wheel: the three pictures of the list differ.
            var pictures = new[] { "shop-top.png", "shop-middle.png", "shop-bottom.png" }.Select(f => File.ReadAllBytes(Path.Combine(shots, f))).ToList();
            // Neighbouring pictures are compared byte for byte as files: top against middle for
            // the drag, middle against bottom for the wheel.
            Assert.False(pictures[0].AsSpan().SequenceEqual(pictures[1]), "the drag did not scroll");
            Assert.False(pictures[1].AsSpan().SequenceEqual(pictures[2]), "the wheel did not scroll");
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
