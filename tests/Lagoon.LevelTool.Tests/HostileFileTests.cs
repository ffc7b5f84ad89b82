/*
 * Runs the level tool's command line on input that is cut short, of the wrong shape, too large or
 * not a regular file, and checks the exit code and the words it prints. Each test builds its input
 * under root, which the constructor creates and Dispose removes, then goes through Run, which
 * joins both output writers into one string. Where the game reads the same text itself, the test
 * also asks BoardValidator (through GameRefusal) or LevelData.Parse, so that tool and game have to
 * refuse a file for the same stated reason.
 */
using System.Diagnostics;
using System.Text;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool.Generation;

namespace Lagoon.LevelTool.Tests;

/// <summary>The tool on files a careless hand or an attacker gives it: never a trace, never a hang, the file named.</summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and fixed names
    /// such as "padded.json" cannot clash between cases running side by side.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "lagoon-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileFileTests() => Directory.CreateDirectory(root);

    /// <summary>
    /// Needs no existence check, because the constructor has made the folder before any test body
    /// runs.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>The whole command line, as the executable runs it, with a bound on how long it may take.</summary>
    static async Task<(int Code, string Output)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The command line is synchronous, so it goes to a pool thread where WaitAsync can stop
        // waiting for it. A hang then shows as a TimeoutException after 30 seconds; the stuck work
        // itself is not cancelled.
        var code = await Task.Run(() => LevelToolCli.Run(args, output, error)).WaitAsync(TimeSpan.FromSeconds(30));
        // Errors follow normal output in one string, so the tests check what is said and not which
        // stream says it.
        return (code, output + error.ToString());
    }

    /// <summary>
    /// Frames of a .NET stack trace start with three spaces and "at", which is why the spaces
    /// belong to the pattern.
    /// </summary>
    static void NoTrace(string output)
    {
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    /// <summary>
    /// Each row is a kind, which also names the folder, the text put in place of the list, and a
    /// fragment of the expected message. In the "repeated key" row the second "b" is an empty list,
    /// so a reader that let the last one win would quietly drop the base levels.
    /// </summary>
    public static TheoryData<string, string, string> BadLists => new()
    {
        { "truncated", """{"v":1,"b":[{"n":1,"t":0,"c":10},{"n":""", "does not read" },
        { "garbage", "\u0001\u0002 not json at all \u00ff", "does not read" },
        { "empty", "", "does not read" },
        { "array", "[1, 2, 3]", "does not read" },
        { "null", "null", "does not read" },
        // The list validator's rule, met before any entry is walked: the check once died on it.
        { "null entry", """{"v":1,"b":[{"n":1,"t":0,"c":10},null],"l":[{"n":3,"t":0,"c":10}]}""", "base entry 2 is null" },
        { "repeated key", """{"v":1,"b":[{"n":1,"t":0,"c":10}],"l":[{"n":3,"t":0,"c":10}],"b":[]}""", "The key \"b\" is given twice" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public async Task Check_on_a_level_list_that_does_not_read_names_the_file_and_exits_1(string kind, string text, string why)
    {
        var folder = Path.Combine(root, kind);
        // A sound folder comes first, so that the list written over it below is the only thing
        // wrong. The null asks for no tutorial folder, and 2 and 1 are the base and loop counts,
        // three boards in all.
        LevelSetGenerator.GenerateFolder(folder, null, 2, 1, 3, TextWriter.Null);
        var list = Path.Combine(folder, "level_data.json");
        File.WriteAllText(list, text);
        var (code, output) = await Run("check", folder);
        Assert.Equal(LevelToolCli.ExitFailed, code);
        Assert.Contains(list, output);
        Assert.Contains(why, output);
        NoTrace(output);
    }

    [Fact]
    public async Task Validate_refuses_a_device_and_a_fifo_without_reading_them()
    {
        // A pipe without a writer blocks whoever opens it for reading, and /dev/zero has no end.
        // Reading either would run into the time limit in Run, so the refusal must come from the
        // kind of file alone.
        var fifo = Path.Combine(root, "level.fifo");
        // The pipe exists only once mkfifo has finished, so its exit is awaited before the path is
        // used. The command has to be on the machine's path.
        using (var mkfifo = Process.Start("mkfifo", fifo)) await mkfifo.WaitForExitAsync();
        Assert.True(File.Exists(fifo), "mkfifo did not make the pipe");
        foreach (var path in new[] { "/dev/zero", fifo })
        {
            var (code, output) = await Run("validate", path);
            Assert.Equal(LevelToolCli.ExitFailed, code);
            Assert.Contains(path, output);
            Assert.Contains("not a regular file", output);
            NoTrace(output);
        }
    }

    [Fact]
    public async Task Validate_and_check_refuse_a_file_larger_than_a_level_can_be()
    {
        var big = Path.Combine(root, "big.json");
        // The text is well-formed JSON of 8,388,621 bytes: 8 MiB of spaces and 13 characters
        // around them. An empty grid list could be refused for other reasons, so the check for
        // "larger than" proves that size was the one given.
        File.WriteAllText(big, "{\"grids\": [" + new string(' ', 8 * 1024 * 1024) + "]}");
        var (code, output) = await Run("validate", big);
        Assert.Equal(LevelToolCli.ExitFailed, code);
        Assert.Contains(big, output);
        Assert.Contains("larger than", output);

        var folder = Path.Combine(root, "big-list");
        LevelSetGenerator.GenerateFolder(folder, null, 2, 1, 3, TextWriter.Null);
        // The same bytes now stand in for the level list, since check reads that file by another
        // route than validate reads a board.
        File.Copy(big, Path.Combine(folder, "level_data.json"), overwrite: true);
        (code, output) = await Run("check", folder);
        Assert.Equal(LevelToolCli.ExitFailed, code);
        Assert.Contains("larger than", output);
        NoTrace(output);
    }

    /// <summary>What the game makes of a board text: refused with its first error, or taken.</summary>
    static string? GameRefusal(string text)
    {
        // Returns null when the board is taken. Warnings alone do not count as a refusal. When
        // data is null there must be at least one error among the problems, or First throws and
        // the test fails.
        var problems = BoardValidator.ValidateJson(text, out var data);
        return data is null || BoardValidator.HasErrors(problems) ? problems.First(p => p.Severity == BoardProblemSeverity.Error).Message : null;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)]
    public async Task The_tool_and_the_game_take_a_board_up_to_the_same_size_and_refuse_one_past_it(int over)
    {
        // A sound board padded with spaces to the cap and past it (the 1.1 MB board the game once played).
        var board = File.ReadAllText(Fixture("chain.json")).TrimEnd();
        // Takes off the closing brace, pads with spaces and puts the brace back, so the JSON stays
        // valid. The board's own bytes cancel out: a 2,000 byte board gets MaxFileBytes + over -
        // 2,000 spaces and ends at exactly MaxFileBytes + over. The count is in UTF-8 bytes, not
        // characters, because the cap is one on bytes.
        var text = board[..^1] + new string(' ', LevelDataSerializer.MaxFileBytes + over - Encoding.UTF8.GetByteCount(board)) + "}";
        var path = Path.Combine(root, "padded.json");
        File.WriteAllText(path, text);
        var (code, output) = await Run("validate", path);
        var refusal = GameRefusal(text);
        // The cap is inclusive: a board of exactly MaxFileBytes is taken by both sides, and one
        // more byte is refused by both.
        if (over == 0)
        {
            Assert.Equal(LevelToolCli.ExitOk, code);
            Assert.Null(refusal);
            return;
        }
        Assert.Equal(LevelToolCli.ExitFailed, code);
        Assert.Contains("larger than", output);
        Assert.Contains("larger than a board file can be", refusal);
    }

    /// <summary>
    /// Each row gives a piece of chain.json, the same piece with a key repeated, the key, and the
    /// path the message must name. At the top level the path is the key alone, as in "grids".
    /// </summary>
    [Theory]
    [InlineData("\"level_properties\": { \"Time\": 60 }", "\"level_properties\": { \"Time\": 60, \"Time\": 5 }", "Time", "level_properties.Time")]
    [InlineData("{ \"name\": \"Water\", \"i\": 1,", "{ \"name\": \"Water\", \"name\": \"Exit\", \"i\": 1,", "name", "grids[1].tiles[1].name")]
    [InlineData("\"grids\": [", "\"grids\": [], \"grids\": [", "grids", "grids")]
    public async Task The_tool_and_the_game_refuse_a_key_given_twice_naming_it(string sound, string repeated, string key, string at)
    {
        var board = File.ReadAllText(Fixture("chain.json"));
        // Replace returns the text unchanged when it finds nothing, so a changed fixture would
        // otherwise leave a sound board under test and a puzzling failure further down.
        Assert.Contains(sound, board);
        var text = board.Replace(sound, repeated);
        var path = Path.Combine(root, "repeated.json");
        File.WriteAllText(path, text);
        var (code, output) = await Run("validate", path);
        // Stops before the line number, so the fixture can gain or lose lines without breaking the
        // test.
        var said = $"The key \"{key}\" is given twice in one object (at {at}, line ";
        Assert.Equal(LevelToolCli.ExitFailed, code);
        Assert.Contains(said, output);
        Assert.Contains(said, GameRefusal(text));
    }

    /// <summary>
    /// The flag chooses the reader: true for a level list, false for a board. Expected texts that
    /// carry a position leave its bracket open, so the rest of it is not pinned. The "Unexpected
    /// character" wording is Newtonsoft.Json's own and could change with that library.
    /// </summary>
    public static TheoryData<bool, string, string> WrongShapes => new()
    {
        { false, """{"grids": 5, "level_properties": {"Time": 60}}""", "the value 5 is not a list (at grids, line 1" },
        { false, "[1, 2]", "a JSON list stands where an object belongs" },
        { false, """{"grids": [{"id": {"x": 1}}], "level_properties": {"Time": 60}}""", "Unexpected character encountered while parsing value: { (at grids[0].id" },
        { true, """{"v":1,"b":{"n":1},"l":[{"n":3,"t":0,"c":10}]}""", "a JSON object stands where a list belongs (at b" },
        { true, """{"v":1,"b":[{"n":1,"t":"Hardest","c":10}],"l":[{"n":3,"t":0,"c":10}]}""", "the value \"Hardest\" is not one of the numbers 0, 1, 2" },
        { true, """{"v":1,"b":[],"l":[],"e":{"Stop":[3]}}""", "Unexpected character encountered while parsing value: [ (at e.Stop" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public async Task A_value_of_the_wrong_kind_is_told_in_plain_words_by_the_tool_and_the_game(bool list, string text, string said)
    {
        string output, game;
        if (list)
        {
            var folder = Path.Combine(root, "shapes");
            LevelSetGenerator.GenerateFolder(folder, null, 2, 1, 3, TextWriter.Null);
            File.WriteAllText(Path.Combine(folder, "level_data.json"), text);
            (_, output) = await Run("check", folder);
            // ThrowsAny also takes exceptions derived from JsonException, so the parser may throw
            // a more specific one.
            game = Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => Lagoon.Game.Levels.LevelSystem.LevelData.Parse(text)).Message;
        }
        else
        {
            var path = Path.Combine(root, "shape.json");
            File.WriteAllText(path, text);
            (_, output) = await Run("validate", path);
            game = GameRefusal(text)!;
        }
        // Tool and game messages go through the same checks, so a change of wording has to reach
        // both.
        foreach (var message in new[] { output, game })
        {
            Assert.Contains(said, message);
            // No name of the program's own types: "System.Int32", "LevelSystem+LevelData", "List`1".
            foreach (var typeName in new[] { "System.", "Lagoon.", "`1", "+LevelData", "Int32" }) Assert.DoesNotContain(typeName, message);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Long_values_are_cut_and_control_characters_escaped_in_what_the_tool_prints(bool json)
    {
        // Holds ESC, BEL and the control character U+009B, which a terminal may act on, around
        // 400,000 letters. One value thus tests both the escaping and the cutting.
        var name = "\u001b[2J\u001b]0;owned\u0007" + new string('A', 400_000) + "\u009b31m";
        var text = File.ReadAllText(Fixture("chain.json")).Replace("\"Water\", \"i\": 1", "\"" + name.Replace("\u001b", "\\u001b").Replace("\u0007", "\\u0007").Replace("\u009b", "\\u009b") + "\", \"i\": 1");
        var path = Path.Combine(root, "long-name.json");
        File.WriteAllText(path, text);
        var (code, output) = json ? await Run("validate", "--json", path) : await Run("validate", path);
        Assert.Equal(LevelToolCli.ExitFailed, code);
        // Printing the name in full just once would take over 400,000 characters, so the limit of
        // 20,000 can hold only if the value is cut.
        Assert.True(output.Length < 20_000, $"{output.Length} characters of output");
        Assert.DoesNotContain('\u001b', output);
        Assert.DoesNotContain('\u0007', output);
        Assert.DoesNotContain('\u009b', output);
        Assert.Contains("Invalid tile type", output);
        Assert.Contains("characters", output);
    }

    [Fact]
    public async Task Help_lists_every_command()
    {
        var (code, output) = await Run("--help");
        Assert.Equal(0, code);
        foreach (var command in new[] { "validate", "solve", "check", "generate" }) Assert.Contains(command, output);
    }
}
