/*
 * Calls the game's entry point inside the test process and checks that bad options, unusable paths
 * and busy data folders are refused before a window opens. Launch swaps the console and clears
 * DISPLAY around Program.Main, then returns the exit code with everything printed. Those are
 * process-wide, so the class sits in a collection that does not run in parallel with others. Other
 * tests call the parsers for sizes, driver options and play sessions directly. Each test case
 * works in its own temporary folder, made by the constructor and removed by Dispose.
 */
using Lagoon.Engine;
using Lagoon.Desktop.Drivers;
using Microsoft.Data.Sqlite;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Tests that take over the process's console: nothing else may run (and log) beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}

[Collection(ConsoleCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    readonly string temp = Path.Combine(Path.GetTempPath(), "lagoon-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(temp);

    /// <summary>
    /// No existence check is needed because the constructor made the folder. Stores and connections
    /// opened by a test are closed by their using declarations before this runs.
    /// </summary>
    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>Runs the executable's entry in this process with no display, so nothing past the checks can open a window.</summary>
    static (int Code, string Output) Launch(params string[] args)
    {
        var previousOut = Console.Out;
        var previousError = Console.Error;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        using var sink = new StringWriter();
        // Both streams go to one writer, so a test sees a message wherever it was printed and can
        // count the lines of the whole output.
        Console.SetOut(sink);
        Console.SetError(sink);
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            // Tuple elements are evaluated from left to right, so the text is read after Main has
            // returned.
            return (Program.Main(args), sink.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }

    /// <summary>
    /// The last case holds both edges of the range: 100 is the smallest side and 16384 the largest.
    /// A capital X and outer spaces are accepted.
    /// </summary>
    [Theory]
    [InlineData("540x1168", 540, 1168)]
    [InlineData("1000X800", 1000, 800)]
    [InlineData(" 720x1560 ", 720, 1560)]
    [InlineData("100x16384", 100, 16384)]
    public void Size_parses_width_by_height(string text, int width, int height)
    {
        Assert.Equal((width, height), DesktopOptions.ParseSize(text, out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// 99 and 16385 lie one step outside the range, and 99999999999 does not fit an int. Each must
    /// give null and an error text, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("540")]
    [InlineData("540x")]
    [InlineData("x1168")]
    [InlineData("540x1168x2")]
    [InlineData("-540x1168")]
    [InlineData("+540x1168")]
    [InlineData("540.5x1168")]
    [InlineData("99x1168")]
    [InlineData("540x16385")]
    [InlineData("99999999999x1")]
    public void Size_rejects_what_is_not_a_usable_window(string text)
    {
        Assert.Null(DesktopOptions.ParseSize(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    // Bad options stop before a window opens, with a non-zero exit code (no display is needed for these).
    [Theory]
    [InlineData("--size", "wide")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "5000")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--unknown", "1")]
    [InlineData("--play", "1,x")]
    [InlineData("--play", "1,1||2,2")]
    [InlineData("--play", "timeout:")]
    [InlineData("--play", "-1,2")]
    [InlineData("--backend", "http://127.0.0.1:1")]
    [InlineData("--backend", "https://127.0.0.1:1/api")]
    [InlineData("--client-cert", "client.p12")]
    [InlineData("--trust-root", "ca.crt")]
    [InlineData("--menu-tour", "0")]
    [InlineData("--menu-tour", "1,x")]
    [InlineData("--scene", "Shop")]
    public void Bad_options_fail_without_opening_a_window(string option, string value)
    {
        // The data folder lies inside the test's own, so an option that was wrongly accepted could
        // not touch a real player's data. Only a failing code is asked for here; the tests below
        // check the message.
        Assert.NotEqual(0, Launch("--data-dir", Path.Combine(temp, "data"), option, value).Code);
    }

    /// <summary>Path options in the places they cannot go; "{tmp}" is this test's folder, "{file}" a file in it.</summary>
    public static TheoryData<string, string, string> BadPaths => new()
    {
        { "--shots", "{file}", "is a file" },
        { "--shots", "{file}/sub", "cannot be created" },
        { "--shots", "/proc/lagoon-shots", "cannot be created" },
        { "--shots", "", "needs a folder" },
        { "--data-dir", "{file}", "is a file" },
        { "--data-dir", "{file}/sub", "cannot be created" },
        { "--data-dir", "/proc/lagoon-data", "cannot be created" },
        { "--data-dir", "", "needs a folder" },
        { "--data-dir", "   ", "needs a folder" },
        { "--screenshot", "{tmp}/missing/shot.png", "does not exist" },
        { "--screenshot", "{file}/shot.png", "is a file" },
        { "--screenshot", "{tmp}/folder.png", "is a folder" },
        { "--screenshot", "/proc/lagoon-shot.png", "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void Path_options_that_cannot_be_used_say_so_in_one_line_and_exit_1(string option, string value, string reason)
    {
        var file = Path.Combine(temp, "a-file");
        File.WriteAllText(file, "not a folder");
        // The folder is named like an image, so the path gets past a check of the extension and is
        // refused for being a folder.
        Directory.CreateDirectory(Path.Combine(temp, "folder.png"));
        var path = value.Replace("{tmp}", temp).Replace("{file}", file);
        // The option under test has to be the only thing wrong, so the others get a usable data
        // folder, while --data-dir is given once with the bad path.
        string[] args = option == "--data-dir" ? [option, path] : ["--data-dir", Path.Combine(temp, "data"), option, path];
        // --shots is refused without a tour, so one is added for the check of the path to be
        // reached.
        if (option == "--shots") args = [.. args, "--play", "0,0"];

        var (code, output) = Launch(args);
        Assert.Equal(1, code);
        // Empty pieces are dropped because the text ends in a line break. A help text or a stack
        // trace would add lines and fail the single-line check.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(option, line);
        Assert.Contains(reason, line);
        // A refused path must leave the disk as it was: the file keeps its text and the missing
        // parent folder is not created.
        Assert.Equal("not a folder", File.ReadAllText(file));
        Assert.False(Directory.Exists(Path.Combine(temp, "missing")));
    }

    /// <summary>Options that do not go together, bad build-step paths and files that are not what they claim; "{tmp}" and "{file}" as above.</summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--scene", "Fixture", "--play", "0,0"], "nothing to play there" },
        { ["--play", "0,0", "--level-tour", "1@0,0"], "two tours" },
        { ["--reward-flight", "--play", "0,0"], "two tours" },
        { ["--reward-flight", "--scene", "Menu"], "cannot start on --scene Menu" },
        { ["--shots", "{tmp}/shots"], "--shots goes with" },
        { ["--menu-tour", "1"], "start it with --scene Menu" },
        { ["--level-tour", "1@0,0", "--scene", "Menu"], "cannot start on --scene Menu" },
        { ["--play", "0,0", "--frames", "10"], "--frames would cut the --play tour short" },
        { ["--showcase", "screens", "--scene", "Menu"], "cannot go with --scene" },
        { ["--showcase", "sprites", "--menu-tour", "1"], "cannot go with --menu-tour" },
        { ["--bake-art", "{file}"], "is a file" },
        { ["--bake-art", "/proc/lagoon-bake"], "cannot be created" },
        { ["--bake-art", "{tmp}/baked", "--size", "540x1168"], "runs alone" },
        { ["--record-start-list", "{tmp}/missing/start.jitprofile"], "does not exist" },
        { ["--record-start-list", "{tmp}/start.jitprofile", "--bake-art", "{tmp}/baked"], "runs alone" },
        { ["--backend", "https://127.0.0.1:1", "--trust-root", "{file}"], "is not a certificate" },
        { ["--play", "1,x"], "--play needs cells" },
    };

    // Each is one line (no help text under it, no trace) and exit code 1, before a window or a store is opened.
    [Theory]
    [MemberData(nameof(Refused))]
    public void Options_that_cannot_run_as_given_say_why_in_one_line_and_exit_1(string[] args, string reason)
    {
        var file = Path.Combine(temp, "a-file");
        File.WriteAllText(file, "not a folder, nor a certificate");
        // The build steps run alone, so an added --data-dir would be refused first and hide the
        // reason under test. Only the first argument is looked at, so a build row has to start
        // with its build option.
        var build = args[0] is "--bake-art" or "--record-start-list";
        string[] all = [.. build ? [] : new[] { "--data-dir", Path.Combine(temp, "data") }, .. args.Select(a => a.Replace("{tmp}", temp).Replace("{file}", file))];

        var (code, output) = Launch(all);
        Assert.Equal(1, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
        // The folder was never made by the test, so its absence shows that the refusal came before
        // the store was opened.
        Assert.False(Directory.Exists(Path.Combine(temp, "data")), "the run went on to open the player's data");
        Assert.False(Directory.Exists(Path.Combine(temp, "baked")));
    }

    /// <summary>
    /// The first value is the expected answer and the rest is the command line. An option counts
    /// wherever it stands and with its value after a space, "=" or ":", so "--shots=out" gives
    /// "--shots". A scene counts only when it is Fixture, so "--scene Menu" gives null.
    /// </summary>
    [Theory]
    [InlineData(null, "--size", "540x1168")]
    [InlineData("--play", "--data-dir", "d", "--play", "0,0")]
    [InlineData("--shots", "--shots=out")]
    [InlineData("--menu-tour", "--menu-tour:1")]
    [InlineData("--scene Fixture", "--scene", "Fixture")]
    [InlineData("--scene Fixture", "--scene=Fixture")]
    [InlineData(null, "--scene", "Menu")]
    public void The_drivers_are_wanted_only_for_their_own_options(string? wanted, params string[] args)
    {
        Assert.Equal(wanted, DesktopDriverLoader.Wanted(args));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_the_folder_is_in_use_and_exits_1()
    {
        var folder = new PlayerDataFolder(Path.Combine(temp, "data"));
        // The store stays open during the launch, which runs in this same process, so the folder
        // must be refused even to a second opener within one process.
        using var first = SqlitePlayerStore.Open(folder);
        var (code, output) = Launch("--data-dir", folder.Root);
        Assert.Equal(1, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("in use by another copy of the game", line);
        Assert.Contains(folder.Root, line);
    }

    [Fact]
    public void A_store_another_program_holds_is_refused_before_the_window_with_a_clear_message()
    {
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);
        var db = Path.Combine(data, SqlitePlayerStore.DefaultFileName);
        // A sound store is written and closed first, so the refusal below can only be about the
        // lock and not about a missing or damaged database.
        using (var sound = new SqlitePlayerStore(db)) sound.SetInt("MainLevelIndex", 4);
        // With pooling off, disposing the connection really closes the file. A pooled one would
        // keep it open after the test.
        using var holder = new SqliteConnection($"Data Source={db};Pooling=False");
        holder.Open();
        using (var cmd = holder.CreateCommand())
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once, while a plain BEGIN takes none
            // until a statement needs it.
            cmd.CommandText = "BEGIN IMMEDIATE;";
            cmd.ExecuteNonQuery();
        }
        var (code, output) = Launch("--data-dir", data);
        Assert.Equal(1, code);
        Assert.Contains("in use by another program", output);
        // DISPLAY is unset during the launch, so a complaint about the display would mean the run
        // had got as far as the window. The next check looks for the indent of a stack trace line.
        Assert.DoesNotContain("display", output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void A_play_session_reads_as_levels_won_by_taps_or_lost_by_time()
    {
        // A bar separates levels, a semicolon taps and a comma the two coordinates, with spaces
        // around the bars ignored. The text gives three levels: two taps, one tap that ends by
        // time, and one tap. The "timeout:" prefix sets the flag and keeps the tap after it.
        var steps = AutoPlay.Parse("1,1;1,2 | timeout:0,1 |2,0", out var error)!;
        Assert.Null(error);
        Assert.Equal([false, true, false], steps.Select(s => s.LoseByTime));
        Assert.Equal([(1, 1), (1, 2)], steps[0].Taps);
        Assert.Equal([(0, 1)], steps[1].Taps);
        Assert.Equal([(2, 0)], steps[2].Taps);
    }
}
