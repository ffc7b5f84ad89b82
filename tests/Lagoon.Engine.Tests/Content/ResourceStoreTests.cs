/*
 * Exercises ResourceStore over a real folder, an in-memory source and registered templates. xUnit
 * builds a new instance for each test case, so the constructor lays out a fresh Resources folder,
 * plus two files beside it that lookups must not reach, and Dispose lets go of the temporary
 * folder. Tests then ask by path without extension and compare content, listings or refusals. A
 * refused or missing path shows as null, false or an empty list, while JSON that doesn't parse
 * throws.
 */
using Lagoon.Engine.Testing;
using Lagoon.Engine.Tests.Storage;
using Newtonsoft.Json;

namespace Lagoon.Engine.Tests.Content;

public sealed class ResourceStoreTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly string root;

    public ResourceStoreTests()
    {
        // Field initialisers run before the constructor body, so temp.Path is already usable here.
        root = Path.Combine(temp.Path, "Resources");
        Write("Config/game.json", """{ "lives": 5, "name": "Reef" }""");
        // The leading character encodes to the UTF-8 byte order mark; the tests expect "first
        // line" back, so LoadText has to drop it.
        Write("Config/notes.txt", "\uFEFFfirst line");
        Write("Config/blob.bin", [0, 1, 2, 255]);
        // Sits directly in Config yet is missing from the expected listing: dot files don't count
        // as assets.
        Write("Config/.DS_Store", "finder noise");
        Write("Config/broken.json", """{ "lives": 5, "name": """);
        Write("Config/empty.json", "");
        Write("Config/Nested/deep.json", """{ "lives": 1 }""");
        Write("Levels/level.1.json", """{ "lives": 3 }""");
        Write("top.txt", "at the root");
        // A file the assets must never reach.
        File.WriteAllText(Path.Combine(temp.Path, "secret.txt"), "outside");
        // Shares the prefix "Resources" with the root, so a bare string-prefix check on full paths
        // would wrongly take "../Resources2" as inside.
        File.WriteAllText(Path.Combine(temp.Path, "Resources2.txt"), "sibling");
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// GetBytes adds no byte order mark of its own, so the file holds exactly the characters given.
    /// </summary>
    void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    sealed class GameConfig
    {
        [JsonProperty("lives")]
        public int Lives { get; set; }

        [JsonProperty("name")]
        public string Name { get; set; } = "";
    }

    ResourceStore Store() => ResourceStore.FromFolder(root);

    [Theory]
    [InlineData("Config/notes", "first line")]
    [InlineData("Config\\notes", "first line")]
    [InlineData("Config//notes", "first line")]
    [InlineData("top", "at the root")]
    public void Text_loads_by_path_without_extension(string path, string expected)
    {
        // Backslashes and doubled slashes are folded into single forward slashes before lookup, so
        // the first three paths reach the same file.
        Assert.Equal(expected, Store().LoadText(path));
    }

    [Fact]
    public void Bytes_and_json_load_by_path_and_dots_in_names_are_not_extensions()
    {
        var store = Store();
        Assert.Equal([0, 1, 2, 255], store.LoadBytes("Config/blob"));
        var config = store.LoadJson<GameConfig>("Config/game")!;
        Assert.Equal(5, config.Lives);
        Assert.Equal("Reef", config.Name);
        // Just the final ".json" is dropped: "level.1.json" is asked for as "level.1", and the
        // ".1" stays part of the name.
        Assert.Equal(3, store.LoadJson<GameConfig>("Levels/level.1")!.Lives);
        Assert.Null(store.LoadJson<GameConfig>("Config/missing"));
        Assert.True(store.Exists("Config/Nested/deep"));
        // The file exists, but a path that carries the extension matches no asset.
        Assert.False(store.Exists("Config/game.json"));
    }

    [Theory]
    [InlineData("Config", new[] { "Config/blob", "Config/broken", "Config/empty", "Config/game", "Config/notes" })]
    [InlineData("Config/Nested", new[] { "Config/Nested/deep" })]
    [InlineData("", new[] { "top" })]
    [InlineData("Missing", new string[0])]
    public void Listing_gives_the_assets_directly_in_a_folder_sorted(string folder, string[] expected)
    {
        // For "Config" the result leaves out Nested/deep, which lies one level down, and the empty
        // folder name means the root itself, giving just "top".
        var listed = Store().List(folder);
        Assert.Equal(expected, listed);
        // Every listed path loads.
        Assert.All(listed, p => Assert.NotNull(Store().LoadBytes(p)));
    }

    [Theory]
    [InlineData("Config/broken")]
    [InlineData("Config/empty")]
    [InlineData("Config/notes")]
    public void Json_that_does_not_parse_names_the_asset(string path)
    {
        // ThrowsAny also accepts classes derived from JsonException. Config/notes is a text file
        // found by its path, so it fails in parsing and not as a missing asset.
        var e = Assert.ThrowsAny<JsonException>(() => Store().LoadJson<GameConfig>(path));
        Assert.Contains($"'{path}'", e.Message);
    }

    [Fact]
    public void Json_never_lets_the_asset_name_a_type()
    {
        Write("Config/typed.json", """{ "$type": "System.IO.FileInfo, System.IO.FileSystem", "lives": 2 }""");
        // Asking for object leaves the result type open, the one case where an obeyed "$type"
        // would show up as a FileInfo.
        var loaded = Store().LoadJson<object>("Config/typed");
        Assert.IsNotType<FileInfo>(loaded);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Config/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("./top")]
    [InlineData("C:/secret")]
    [InlineData("/Config/notes")]
    [InlineData("\\Config\\notes")]
    [InlineData("\\\\server\\share\\secret")]
    public void Paths_that_climb_out_or_name_nothing_are_refused(string path)
    {
        // The three calls must agree, and must answer with null or false instead of throwing.
        var store = Store();
        Assert.Null(store.LoadBytes(path));
        Assert.Null(store.LoadText(path));
        Assert.False(store.Exists(path));
    }

    [Fact]
    public void Rooted_paths_are_refused_even_when_they_point_inside()
    {
        var store = Store();
        // secret.txt and top.txt both exist at these absolute paths, so null here means the path
        // was refused, not that nothing was found.
        Assert.Null(store.LoadText(Path.Combine(temp.Path, "secret")));
        Assert.Null(store.LoadText(Path.Combine(root, "top")));
        Assert.Empty(store.List(temp.Path));
        Assert.Empty(store.List(".."));
        Assert.Empty(store.List("Config/../.."));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("../Resources2")]
    [InlineData("")]
    public void The_folder_source_refuses_on_its_own_too(string path)
    {
        // Called without a store in front, so a refusal here can come from the source alone.
        var source = new FolderResourceSource(root);
        Assert.Null(source.Read(path));
        // An empty string is a valid folder for List, meaning the root, so that case asks for ".."
        // instead.
        Assert.Empty(source.List(path.Length == 0 ? ".." : path));
    }

    [Fact]
    public void Sources_are_asked_in_order_and_listings_merge()
    {
        var memory = new MemoryResourceSource().Add("Config/game", """{ "lives": 9 }""").Add("Config/extra", "x");
        // Memory comes first, so its Config/game with 9 lives hides the folder's with 5.
        // Config/notes is absent there and falls through to the folder, and the merged listing
        // names Config/game once.
        var store = new ResourceStore(memory, new FolderResourceSource(root));
        Assert.Equal(9, store.LoadJson<GameConfig>("Config/game")!.Lives);
        Assert.Equal("first line", store.LoadText("Config/notes"));
        Assert.Equal(["Config/blob", "Config/broken", "Config/empty", "Config/extra", "Config/game", "Config/notes"], store.List("Config"));
        // The doubled and the trailing slash are removed before the sources are asked, so this
        // finds "Config/extra".
        Assert.Equal("x", store.LoadText("Config//extra/"));
    }

    [Fact]
    public void Memory_source_refuses_bad_paths_when_adding()
    {
        Assert.Throws<ArgumentException>(() => new MemoryResourceSource().Add("../x", "y"));
        Assert.Throws<ArgumentException>(() => new MemoryResourceSource().Add("", "y"));
    }

    [Fact]
    public void Templates_build_under_the_parent_and_a_missing_one_is_logged()
    {
        using var host = new TestHost();
        var store = new ResourceStore();
        store.RegisterTemplate("Screens/Shop", parent => new GameObject("Shop", parent));
        var canvas = new GameObject("Canvas");
        var shop = store.Instantiate("Screens/Shop", canvas)!;
        Assert.Same(canvas, shop.Transform.Parent?.GameObject);
        // An unregistered name gives null plus a logged error that contains the name, which the
        // host's LogHandler collects.
        Assert.Null(store.Instantiate("Screens/Nope"));
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("Screens/Nope"));
    }
}
