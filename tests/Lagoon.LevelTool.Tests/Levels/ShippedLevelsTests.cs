/*
 * Reads the game's content straight from the source tree, found by walking up to the folder that
 * holds Lagoon.slnx. The boards are solved afresh by LevelFolderCheck and also replayed with the
 * taps stored in ShippedSolutions, so an edited board may need its stored solution written again.
 * Other tests read level_data.json for the mix of types, the rewards and the tutorial levels, and
 * measure how often random play wins. They write nothing.
 */
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool.Generation;
using Newtonsoft.Json;

namespace Lagoon.LevelTool.Tests.Levels;

/// <summary>The levels the game ships: every one valid and solved within its countdown, the list sound, the tutorials pointing at a stack that exits.</summary>
public class ShippedLevelsTests
{
    static string RepositoryRoot()
    {
        // Starts at the test binaries and takes the nearest folder above that holds the solution
        // file, so the depth of the build output does not matter. Run from a copy outside the
        // repository, it throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lagoon.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Lagoon.slnx not found above " + AppContext.BaseDirectory);
    }

    static string LevelFolder => Path.Combine(RepositoryRoot(), "src", "Lagoon.Game", "Content", "MainLevels1");

    static string TutorialFolder => Path.Combine(RepositoryRoot(), "src", "Lagoon.Game", "Resources", "TutorialData");

    [Fact]
    public void Every_shipped_level_is_valid_and_solved_within_its_countdown()
    {
        var (ok, rows, listProblems) = LevelFolderCheck.Check(LevelFolder);
        // Gathers each failed level and each problem of the list into one message, so that a
        // single run shows all there is to mend.
        var failures = rows.Where(r => !r.Verified).Select(r => $"level {r.RealIndex} (level{r.Entry.LevelName}.txt): {r.Problem}").Concat(listProblems).ToList();
        Assert.True(ok, string.Join(Environment.NewLine, failures));
        Assert.All(rows, r => Assert.True(r.Countdown > r.ReplaySeconds, $"level {r.RealIndex}: countdown {r.Countdown} s is not above its replay {r.ReplaySeconds} s"));
    }

    [Fact]
    public void The_stored_solution_of_every_shipped_level_still_wins_it_within_its_countdown()
    {
        var names = Directory.GetFiles(LevelFolder, "level*.txt").Select(Path.GetFileNameWithoutExtension).Order().ToList();
        // The names must match in both directions: a board without a stored solution fails here,
        // and so does a solution left behind by a deleted board. This also guarantees that the
        // lookup below finds each name.
        Assert.Equal(names, ShippedSolutions.All.Keys.Order());
        var stale = new List<string>();
        foreach (var name in names)
        {
            var level = ValidatedLevel.Parse(File.ReadAllText(Path.Combine(LevelFolder, name + ".txt")));
            // Stale names are collected and not asserted one by one, because the cure is to write
            // the whole solutions file again.
            if (!LevelSolver.ReplayTimed(level, ShippedSolutions.For(name!)).FitsCountdown) stale.Add(name!);
        }
        Assert.True(stale.Count == 0, $"stored solutions that no longer win: {string.Join(", ", stale)}; write the file again with \"leveltool solutions src/Lagoon.Game/Content/MainLevels1\"");
    }

    [Fact]
    public void The_list_has_a_base_and_a_loop_part_with_every_type_and_rising_rewards()
    {
        var list = LevelSystem.LevelData.Parse(File.ReadAllText(Path.Combine(LevelFolder, "level_data.json")));
        Assert.True(list.BaseLevels.Count >= 60, "base part");
        Assert.True(list.LoopLevels.Count >= 40, "loop part");
        Assert.DoesNotContain(list.AllLevels, l => l.LevelType == LevelType.SurvivorMode);
        foreach (var type in new[] { LevelType.Normal, LevelType.Medium, LevelType.Hard, LevelType.SuperHard })
            Assert.Contains(list.AllLevels, l => l.LevelType == type);
        // Rewards are compared as averages per type, so a single level may pay less than one of an
        // easier type.
        var meanCoins = list.AllLevels.GroupBy(l => l.LevelType).ToDictionary(g => g.Key, g => g.Average(l => l.Coin));
        Assert.True(meanCoins[LevelType.Normal] < meanCoins[LevelType.Medium] && meanCoins[LevelType.Medium] < meanCoins[LevelType.Hard]
            && meanCoins[LevelType.Hard] < meanCoins[LevelType.SuperHard]);
        Assert.Equal(["0", "1", "2"], list.ElementOpenLevels.Keys.Order());
    }

    public static TheoryData<int> TutorialLevels()
    {
        // Covers level 1 and each level that opens an element. Distinct keeps a level that opens
        // two elements from being tested twice.
        var data = new TheoryData<int> { 1 };
        var list = LevelSystem.LevelData.Parse(File.ReadAllText(Path.Combine(LevelFolder, "level_data.json")));
        foreach (var level in list.ElementOpenLevels.Values.Distinct().Order()) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(TutorialLevels))]
    public void Tutorial_levels_point_the_hand_at_a_stack_that_exits(int level)
    {
        var list = LevelSystem.LevelData.Parse(File.ReadAllText(Path.Combine(LevelFolder, "level_data.json")));
        // Level numbers start at 1 and the list at 0, so level 1 is AllLevels[0]. The board's file
        // is named by the entry's LevelName, which need not equal its position.
        var name = list.AllLevels[level - 1].LevelName;
        var tutorial = JsonConvert.DeserializeObject<LevelSetGenerator.TutorialData>(
            File.ReadAllText(Path.Combine(TutorialFolder, $"TutorialDataLevel{level}.json")))!;
        Assert.NotEmpty(tutorial.TutorialText);
        var board = ValidatedLevel.Parse(File.ReadAllText(Path.Combine(LevelFolder, $"level{name}.txt")));
        // ClickCoord holds the tap's two grid indices, in the order in which Tap takes them.
        Assert.True(LevelSetGenerator.OpensWithExitingStack(board, new Tap(tutorial.ClickCoord[0], tutorial.ClickCoord[1])));
    }

    [Fact]
    public void Random_play_wins_less_often_the_harder_the_type()
    {
        var list = LevelSystem.LevelData.Parse(File.ReadAllText(Path.Combine(LevelFolder, "level_data.json")));
        // The fixed seed makes the rates repeatable. One generator serves all levels in list
        // order, so adding or moving a level changes the random play of those after it and can
        // shift the averages.
        var rng = new Random(5);
        var rates = list.AllLevels
            .Select(l => (l.LevelType, Rate: LevelSetGenerator.RandomWinRate(
                ValidatedLevel.Parse(File.ReadAllText(Path.Combine(LevelFolder, $"level{l.LevelName}.txt"))), rng, 12)))
            .GroupBy(x => x.LevelType)
            .ToDictionary(g => g.Key, g => g.Average(x => x.Rate));
        Assert.True(rates[LevelType.Normal] > rates[LevelType.Medium], $"normal {rates[LevelType.Normal]:0.00}, medium {rates[LevelType.Medium]:0.00}");
        Assert.True(rates[LevelType.Medium] > rates[LevelType.Hard], $"medium {rates[LevelType.Medium]:0.00}, hard {rates[LevelType.Hard]:0.00}");
        // Hard and SuperHard are held only to a ceiling of 0.3 and not compared with each other.
        Assert.True(rates[LevelType.Hard] < 0.3 && rates[LevelType.SuperHard] < 0.3, $"hard {rates[LevelType.Hard]:0.00}, super hard {rates[LevelType.SuperHard]:0.00}");
    }
}
