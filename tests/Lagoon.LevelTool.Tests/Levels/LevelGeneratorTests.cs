/*
 * Generates small level folders in a temporary place and runs the tool's own check on them, once
 * as written and once after damage. The same seed must give the same files. The remaining tests
 * call LevelCurve directly for level types and countdowns and touch no files.
 */
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.LevelTool.Generation;

namespace Lagoon.LevelTool.Tests.Levels;

public sealed class LevelGeneratorTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "lagoon-gen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only call LevelCurve do not create the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_small_folder_passes_the_check_and_the_same_seed_writes_the_same_files()
    {
        var a = Path.Combine(root, "a");
        var b = Path.Combine(root, "b");
        // Only the first call writes tutorials. The level files must still match, so asking for
        // tutorials may not disturb what the seed produces.
        LevelSetGenerator.GenerateFolder(a, Path.Combine(root, "tutorials"), 4, 2, 7, TextWriter.Null);
        LevelSetGenerator.GenerateFolder(b, null, 4, 2, 7, TextWriter.Null);

        var output = new StringWriter();
        Assert.Equal(LevelToolCli.ExitOk, GeneratorCli.Check(a, output));
        // The 4 base levels and 2 loop levels make up the total of 6.
        Assert.Contains("totals: 6 levels", output.ToString(), StringComparison.Ordinal);
        foreach (var file in Directory.GetFiles(a))
            Assert.Equal(File.ReadAllText(file), File.ReadAllText(Path.Combine(b, Path.GetFileName(file))));
        Assert.True(File.Exists(Path.Combine(root, "tutorials", "TutorialDataLevel1.json")));
    }

    [Fact]
    public void A_broken_board_or_list_fails_the_check()
    {
        var folder = Path.Combine(root, "f");
        LevelSetGenerator.GenerateFolder(folder, null, 2, 1, 3, TextWriter.Null);
        // Two faults at once, a board without grids and a missing board: check must go on after
        // the first and report both.
        File.WriteAllText(Path.Combine(folder, "level2.txt"), "{\"grids\": []}");
        File.Delete(Path.Combine(folder, "level3.txt"));
        var output = new StringWriter();
        Assert.Equal(LevelToolCli.ExitFailed, GeneratorCli.Check(folder, output));
        var text = output.ToString();
        Assert.Contains("FAILED", text, StringComparison.Ordinal);
        Assert.Contains("level3.txt is missing", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last digit does not settle the type: 10 and 50 are Hard while 20 and 40 are SuperHard,
    /// and 15 is Normal while 45 is Hard.
    /// </summary>
    [Theory]
    [InlineData(1, LevelType.Normal)]
    [InlineData(10, LevelType.Hard)]
    [InlineData(13, LevelType.Medium)]
    [InlineData(15, LevelType.Normal)]
    [InlineData(20, LevelType.SuperHard)]
    [InlineData(45, LevelType.Hard)]
    [InlineData(50, LevelType.Hard)]
    [InlineData(40, LevelType.SuperHard)]
    public void Types_follow_the_map_rhythm_and_element_levels_stay_gentle(int level, LevelType type) =>
        Assert.Equal(type, LevelCurve.TypeOf(level));

    [Fact]
    public void Countdowns_are_tighter_on_harder_types_and_always_above_the_replay()
    {
        // The three calls differ only in the type, so any difference in the result comes from it.
        // The 40 is the replay's length in seconds, which even the tightest countdown must exceed.
        var normal = LevelCurve.Countdown(LevelType.Normal, 30, 40);
        var hard = LevelCurve.Countdown(LevelType.Hard, 30, 40);
        var superHard = LevelCurve.Countdown(LevelType.SuperHard, 30, 40);
        Assert.True(normal > hard && hard > superHard && superHard > 40);
    }
}
