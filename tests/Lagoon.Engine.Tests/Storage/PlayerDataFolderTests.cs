/*
 * Checks how a player data folder picks its root from three candidate locations, and which paths
 * and file names it accepts beneath that root. The root tests pass in or read the candidates and
 * compare Root. The path tests put a folder over a temporary directory and ask Resolve, File or
 * Contains about one input at a time. The last test opens a real SQLite store through the folder
 * and then lists what is on disk. xUnit builds a new instance for each case, so no case sees
 * another's temporary folder.
 */
namespace Lagoon.Engine.Tests.Storage;

public sealed class PlayerDataFolderTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("setting", "env", "appdata", "setting")]
    [InlineData(null, "env", "appdata", "env")]
    [InlineData("  ", "env", "appdata", "env")]
    [InlineData(null, null, "appdata", "appdata/Lagoon")]
    [InlineData(null, "", "appdata", "appdata/Lagoon")]
    public void The_setting_beats_the_environment_which_beats_the_OS_location(string? setting, string? env, string appData, string expected)
    {
        // Null and blank candidates pass through as they are: joining "" to the temporary path
        // would give that path itself and turn a missing candidate into a real one.
        string? Under(string? s) => string.IsNullOrWhiteSpace(s) ? s : Path.Combine(temp.Path, s);
        var folder = new PlayerDataFolder(Under(setting), Under(env), Under(appData));
        Assert.Equal(Path.GetFullPath(Path.Combine(temp.Path, expected)), folder.Root);
    }

    [Fact]
    public void Without_any_location_it_says_which_setting_to_give()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new PlayerDataFolder(null, null, ""));
        Assert.Contains(PlayerDataFolder.EnvironmentVariable, e.Message);
    }

    [Fact]
    public void The_default_is_per_user_application_data()
    {
        // The machine running the tests may have the variable set, so the expectation follows it.
        // DoNotVerify yields the path even when the directory does not exist, where the default
        // option would return an empty string.
        var expected = Environment.GetEnvironmentVariable(PlayerDataFolder.EnvironmentVariable) is { Length: > 0 } env
            ? Path.GetFullPath(env)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Lagoon");
        Assert.Equal(Path.TrimEndingDirectorySeparator(expected), new PlayerDataFolder().Root);
    }

    [Theory]
    [InlineData("player.db", "player.db")]
    [InlineData("saves/slot1.json", "saves/slot1.json")]
    [InlineData("saves\\slot1.json", "saves/slot1.json")]
    [InlineData("a/b/c", "a/b/c")]
    public void Child_paths_resolve_inside_the_folder(string relative, string expected)
    {
        var folder = new PlayerDataFolder(temp.Path);
        var full = folder.Resolve(relative);
        // A backslash counts as a separator on each platform, so "saves\slot1.json" must become
        // two levels even on Linux, where it could be one file name.
        Assert.Equal(Path.Combine(temp.Path, expected.Replace('/', Path.DirectorySeparatorChar)), full);
        Assert.True(folder.Contains(full));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside.db")]
    [InlineData("saves/../../outside.db")]
    [InlineData("saves/./slot")]
    [InlineData("saves//slot")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share")]
    [InlineData("C:/Windows")]
    [InlineData("C:relative")]
    [InlineData("saves/")]
    [InlineData("nul\0byte")]
    public void Paths_that_could_leave_the_folder_are_refused(string relative)
    {
        var folder = new PlayerDataFolder(temp.Path);
        // "saves/./slot" and "saves//slot" would still end up inside once normalised, yet they are
        // refused too: the rule looks at the segments, not just at where the path ends.
        Assert.Throws<ArgumentException>(() => folder.Resolve(relative));
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("saves/slot")]
    [InlineData("saves\\slot")]
    [InlineData("../player.db")]
    [InlineData("/player.db")]
    public void A_file_name_is_a_name_not_a_path(string name)
    {
        var folder = new PlayerDataFolder(temp.Path);
        Assert.Throws<ArgumentException>(() => folder.File(name));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("x", true)]
    [InlineData("x/y", true)]
    [InlineData("..", false)]
    [InlineData("../sibling", false)]
    public void Contains_is_strictly_below_the_root(string relative, bool inside)
    {
        var root = Path.Combine(temp.Path, "data");
        var folder = new PlayerDataFolder(root);
        // The empty row combines to the root itself, which does not count as inside. "../sibling"
        // arrives with its dots unresolved, so a plain prefix comparison would wrongly accept it.
        Assert.Equal(inside, folder.Contains(Path.Combine(root, relative)));
        // A sibling whose name merely starts with the folder's name is outside.
        Assert.False(folder.Contains(root + "2/x"));
    }

    [Fact]
    public void The_store_opens_in_the_folder_and_touches_nothing_outside_it()
    {
        var root = Path.Combine(temp.Path, "data");
        File.WriteAllText(temp.File("player.db"), "not ours");
        var folder = new PlayerDataFolder(root);
        using (var store = SqlitePlayerStore.Open(folder, new Lagoon.Engine.Testing.RecordingLogHandler()))
        {
            Assert.Equal(Path.Combine(root, SqlitePlayerStore.DefaultFileName), store.Path);
            store.SetInt("k", 1);
        }
        Assert.Equal("not ours", File.ReadAllText(temp.File("player.db")));
        // Side files that SQLite makes beside the database are allowed, since anything under data/
        // passes. The last argument names the offending file on failure.
        Assert.All(temp.Files(), f => Assert.True(f == "player.db" || f.StartsWith("data/", StringComparison.Ordinal), f));
    }
}
