/*
 * Covers the level list in two steps: reading its JSON into LevelSystem.LevelData, and rewriting a
 * list file with LevelDataProcessor. The reading tests parse short texts and check the parts, the
 * derived counts and the errors. The processor tests write a target list and its sources into a
 * temporary folder, run an update, then parse the target again to see what changed. Failures there
 * show as a false result and log entries, so those tests also need a TestHost to catch the log.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;
using Newtonsoft.Json;

namespace Lagoon.Game.Tests.Levels;

public class LevelListTests
{
    /// <summary>
    /// The smallest full list: one base entry, named 1, and one loop entry, named 7.
    /// </summary>
    const string Sample = """{"v":3,"b":[{"n":1,"t":0,"c":10}],"l":[{"n":7,"t":2,"c":20}]}""";

    [Fact]
    public void A_list_text_reads_into_parts_and_derived_counts()
    {
        var list = LevelSystem.LevelData.Parse(Sample);
        Assert.Equal(3, list.DataVersion);
        // With one base entry the loop starts at level 2 counted from one, which is index 1
        // counted from zero.
        Assert.Equal((2, 2, 1), (list.TotalLevelCount, list.LoopStartLevel, list.LoopStartLevelIndex));
        Assert.Equal([1, 7], list.AllLevels.Select(l => l.LevelName));
        Assert.Equal(LevelType.Hard, list.AllLevels[1].LevelType);
        Assert.False(list.ForcePlay.IsEnabled);
        // AllLevels hands out the same list object each time instead of joining the parts again.
        Assert.Same(list.AllLevels, list.AllLevels);

        // The cache is taken on first use; later edits of the parts do not show in it.
        list.BaseLevels.Add(new LevelInfo { LevelName = 99 });
        Assert.Equal(2, list.AllLevels.Count);
    }

    /// <summary>
    /// The first row adds unknown members at the top and inside an entry; the second gives null for
    /// optional ones. Both are written back to JSON and compared with the sample, so null must
    /// leave the defaults in place.
    /// </summary>
    [Theory]
    [InlineData("""{"v":3,"x":{"deep":[1,2]},"b":[{"n":1,"t":0,"c":10,"zz":5}],"l":[{"n":7,"t":2,"c":20}]}""")]
    [InlineData("""{"v":3,"b":[{"n":1,"t":0,"c":10}],"l":[{"n":7,"t":2,"c":20}],"f":null,"e":null}""")]
    public void Unknown_and_null_members_read_as_if_absent(string text)
    {
        var expected = JsonConvert.SerializeObject(LevelSystem.LevelData.Parse(Sample));
        Assert.Equal(expected, JsonConvert.SerializeObject(LevelSystem.LevelData.Parse(text)));
    }

    [Fact]
    public void Level_data_config_holds_lists_by_folder()
    {
        // The sample closes its own object, so the two added braces close "d" and the outer
        // object. The text key "3" becomes the number 3.
        var config = JsonConvert.DeserializeObject<LevelDataConfig>("""{"d":{"3":""" + Sample + "}}")!;
        Assert.Equal([3], config.LevelDatas.Keys);
        Assert.Equal(2, config.LevelDatas[3].TotalLevelCount);
        Assert.Empty(new LevelDataConfig().LevelDatas);
    }

    /// <summary>
    /// The text "null" is valid JSON that Json.NET reads as a null object without an error, so
    /// Parse itself has to refuse it.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("{\"b\": 5}")]
    [InlineData("null")]
    public void A_text_that_is_not_a_list_throws_a_json_error(string text) =>
        Assert.ThrowsAny<JsonException>(() => LevelSystem.LevelData.Parse(text));
}

/// <summary>
/// xUnit makes a new instance for each test, so each one works in its own folder, which Dispose
/// deletes.
/// </summary>
public sealed class LevelDataProcessorTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lagoon-levels-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Entries are matched by level name. Level 2 gets type 1 and 5 + 7 = 12 coins, as the reward
    /// without an Amount adds nothing. Level 3 is listed twice and the later type, 3, stands; with
    /// no reward_data its coins stay 0. Level 1 is not in the export and keeps its values.
    /// </summary>
    [Fact]
    public void Designer_export_sets_types_coins_and_element_levels_of_matching_entries()
    {
        using var host = new TestHost();
        var target = Path.Combine(folder, "level_data.json");
        File.WriteAllText(target, """{"v":1,"b":[{"n":1,"t":0,"c":0},{"n":2,"t":0,"c":0}],"l":[{"n":3,"t":0,"c":0}],"keep":true}""");
        var source = Path.Combine(folder, "export.json");
        File.WriteAllText(source, """
            {"ElementOpenLevels":{"0":12},
             "LevelsInfo":[{"level_index":2,"level_type":1,"reward_data":[{"Amount":5},{"Amount":7},{"Other":1}]},
                           {"level_index":3,"level_type":2},
                           {"level_index":3,"level_type":3}]}
            """);

        Assert.True(LevelDataProcessor.UpdateFromLevelsInfo(target, source));
        var list = LevelSystem.LevelData.Parse(File.ReadAllText(target));
        Assert.Equal([(0, 0), (1, 12), (3, 0)], list.AllLevels.Select(l => ((int)l.LevelType, l.Coin)));
        Assert.Equal(12, list.ElementOpenLevels["0"]);
        // Members the list type does not know survive the rewrite. The space after the colon shows
        // that the file is written indented.
        Assert.Contains("\"keep\": true", File.ReadAllText(target));
    }

    /// <summary>
    /// P1 fills the moves and P2 the time, both given as text. In level 3 only P1 is unreadable,
    /// yet the time stays 0 too, so an entry is never half filled. Level 4 has no file. The update
    /// still returns true, with one warning for each kind of problem.
    /// </summary>
    [Fact]
    public void Level_files_fill_moves_and_time_and_bad_files_are_skipped()
    {
        using var host = new TestHost();
        var target = Path.Combine(folder, "level_data.json");
        File.WriteAllText(target, """{"v":1,"b":[{"n":1},{"n":2},{"n":3}],"l":[{"n":4}]}""");
        File.WriteAllText(Path.Combine(folder, "level1.txt"), """{"CLP":{"P1":"12","P2":"45.5"}}""");
        File.WriteAllText(Path.Combine(folder, "level2.txt"), """{"other":1}""");
        File.WriteAllText(Path.Combine(folder, "level3.txt"), """{"CLP":{"P1":"x","P2":"1"}}""");

        Assert.True(LevelDataProcessor.UpdateFromTxtJson(target, folder));
        var list = LevelSystem.LevelData.Parse(File.ReadAllText(target));
        Assert.Equal([(12, 45.5f), (0, 0f), (0, 0f), (0, 0f)], list.AllLevels.Select(l => (l.Moves, l.Time)));
        var warnings = host.LogHandler.Entries.Select(e => e.Message).ToList();
        Assert.Contains(warnings, w => w.Contains("Level 2 TXT missing CLP"));
        Assert.Contains(warnings, w => w.Contains("Level 3 TXT parse failed"));
        Assert.Contains(warnings, w => w.StartsWith("⚠️ TXT not found: ") && w.EndsWith("level4.txt"));

        File.WriteAllText(target, "{not json");
        Assert.False(LevelDataProcessor.UpdateFromTxtJson(target, folder));
        // A list that cannot be parsed must stay as it was, so that a failed run loses no data.
        Assert.Equal("{not json", File.ReadAllText(target));
    }

    /// <summary>
    /// The null row writes no file at all, which tests the read failure apart from the two parse
    /// failures.
    /// </summary>
    [Theory]
    [InlineData("{not json", "❌ Invalid level_data.json format!")]
    [InlineData("null", "❌ Failed to parse level_data.json!")]
    [InlineData(null, "❌ Cannot read level_data.json at ")]
    public void A_list_file_that_cannot_be_used_is_named_by_its_own_message_and_left_as_it_was(string? content, string message)
    {
        using var host = new TestHost();
        var target = Path.Combine(folder, "level_data.json");
        if (content is not null) File.WriteAllText(target, content);
        Assert.False(LevelDataProcessor.UpdateFromTxtJson(target, folder));
        var errors = host.LogHandler.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        Assert.StartsWith(message, errors[0], StringComparison.Ordinal);
        // Malformed JSON logs exactly this message first and one more error after it. For the
        // other rows only the start of the first message is fixed.
        if (content == "{not json")
        {
            Assert.Equal(message, errors[0]);
            Assert.Equal(2, errors.Count);
        }
        // For the null row this means the failed update must not have created the file.
        Assert.Equal(content, File.Exists(target) ? File.ReadAllText(target) : null);
    }
}
