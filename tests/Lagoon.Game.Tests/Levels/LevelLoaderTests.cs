/*
 * Runs scene loads in a test host and checks which content keys the level loader asks for, which
 * board text it holds afterwards, and that a finished load leaves no blocker behind. Boot has to
 * come first: it writes a bundle to disk, puts a recording locator in front of its catalog,
 * registers the static helpers and boots the world. Load or ReadAhead then drives the loader, and
 * the test compares locator.Asked and the static state of LevelAddressableHelper with what it
 * expects. Asked grows over the whole test, so its counts are totals and not counts per load.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Levels;

/// <summary>
/// xUnit makes a new instance for each test case, so the fields below start empty every time and
/// Dispose runs after each case.
/// </summary>
public sealed class LevelLoaderTests : IDisposable
{
    /// <summary>
    /// The n of an entry names its board file and the level index picks the entry, base entries
    /// first: index 1 gives level5, index 2 level9, and index 3, past the two base entries, the
    /// loop entry's level12.
    /// </summary>
    const string ListFolder1 = """{"v":1,"b":[{"n":5,"t":0,"c":10},{"n":9,"t":1,"c":20}],"l":[{"n":12,"t":2,"c":30}]}""";
    /// <summary>
    /// The numbers differ from folder 1's, so a board's text shows which folder's list chose it:
    /// index 1 gives level40 here.
    /// </summary>
    const string ListFolder2 = """{"v":1,"b":[{"n":40,"t":0,"c":10}],"l":[{"n":41,"t":2,"c":30}]}""";

    readonly ContentFixture fx = new();
    TestHost? host;
    /// <summary>
    /// Records the keys asked of the built-in catalog in order. Tests read it to tell a fresh read
    /// from a reuse.
    /// </summary>
    RecordingLocator? locator;
    ContentSystem? content;

    /// <summary>
    /// The fixture goes last because the content system and the host work on its files. The null
    /// checks cover a test that ends before Boot has filled the fields.
    /// </summary>
    public void Dispose()
    {
        content?.Dispose();
        host?.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// Builds the bundle's default files. MainLevels3 has a board but no list, so only a list from
    /// the configuration can lead to that board.
    /// </summary>
    static Dictionary<string, string> Files(params (string Key, string Text)[] extra)
    {
        var files = new Dictionary<string, string>
        {
            ["MainLevels1/level_data.json"] = ListFolder1,
            ["MainLevels1/level5.txt"] = "board 5",
            ["MainLevels1/level9.txt"] = "board 9",
            ["MainLevels1/level12.txt"] = "board 12",
            ["MainLevels2/level_data.json"] = ListFolder2,
            ["MainLevels2/level40.txt"] = "board 40",
            ["MainLevels3/level5.txt"] = "board 3/5",
        };
        // The indexer overwrites, so an extra with a default key replaces that file; this is how a
        // test swaps in a broken list.
        foreach (var (k, t) in extra) files[k] = t;
        return files;
    }

    /// <summary>
    /// The order matters: configuration and content must be in place before the scene helpers are
    /// registered and the Initial scene boots, since the loader reads both through static members.
    /// </summary>
    TestHost Boot(Dictionary<string, string>? files = null, params (string, string)[] config)
    {
        host = Fixtures.Host();
        LevelFixtures.Configure(config);
        fx.WriteBuiltIn("mainlevels.bundle", files ?? Files());
        // The built-in catalog is left out here and added two steps later inside the recorder.
        // Loaded by the system itself, it would answer without its keys being recorded.
        content = fx.CreateSystem(loadBuiltIn: false);
        locator = new RecordingLocator(ContentCatalog.Parse(File.ReadAllText(Path.Combine(fx.BuiltIn, "Android", ContentSystem.CatalogFileName)), "built-in"));
        content.AddResourceLocator(locator);
        GameContent.System = content;
        GameScenes.Register();
        SceneHandler.Register();
        LevelAddressableHelper.Register();
        host.World.Boot(nameof(SceneType.Initial));
        return host;
    }

    /// <summary>
    /// Switches scene and steps the host until the switch ends, then checks what must hold after
    /// every load, good or failed: the scene is active, no scene-load blocker is held and no button
    /// is blocked. Tests of failing loads rely on these checks for the release of the blocker.
    /// </summary>
    void Load(SceneType scene, GameType? gameType = null)
    {
        // Set before LoadScene, because the loader picks the kind of board from this parameter
        // while the scene loads.
        if (gameType is { } t) SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, t);
        SceneHandler.LoadScene(scene, "test", true);
        Assert.True(host!.StepUntilReal(() => !SceneHandler.IsSceneLoadInProgress, TimeSpan.FromSeconds(10)), "the scene switch never ended");
        Assert.Equal(scene.ToString(), World.Current.Scenes.ActiveScene.Name);
        Assert.Equal(0, SceneHandler.SceneLoadBlockerCount);
        Assert.False(ZuvoButton.AnyBlocker);
    }

    [Fact]
    public void Menu_loads_the_list_once_and_the_level_then_loads_only_its_board()
    {
        Boot();
        Load(SceneType.Menu);
        Assert.Equal(["MainLevels1/level_data.json"], locator!.Asked);
        // Two base entries and one loop entry.
        Assert.Equal(3, LevelAddressableHelper.LevelsData!.TotalLevelCount);

        // The second base entry has n 9, so the next load should add level9.txt alone; the list is
        // already held from the menu.
        LevelHelper.SetLevelIndex(2);
        Load(SceneType.Game);
        Assert.Equal(["MainLevels1/level_data.json", "MainLevels1/level9.txt"], locator.Asked);
        Assert.Equal("board 9", LevelAddressableHelper.LevelDataString);
        Assert.True(LevelAddressableHelper.HasLevelData);
        Assert.Equal("MainLevels1/level9.txt", LevelAddressableHelper.GetLevelFolderPathAnalytics());

        // Replaying the same level reads nothing again; the next level reads its own board.
        Load(SceneType.Game);
        Assert.Equal(2, locator.Asked.Count);
        LevelHelper.SetLevelIndex(3);
        Load(SceneType.Game);
        Assert.Equal("MainLevels1/level12.txt", locator.Asked[^1]);
        Assert.Equal("board 12", LevelAddressableHelper.LevelDataString);
    }

    /// <summary>
    /// The level index stays at 1 throughout. Folder 1's list would give board 5, so board 40
    /// proves that the held list was replaced and not merely pointed at another folder.
    /// </summary>
    [Fact]
    public void A_new_folder_setting_makes_the_next_load_read_that_folders_list()
    {
        Boot();
        Load(SceneType.Menu);
        LevelFixtures.Configure(("LevelFolder", "2"));
        Load(SceneType.Game);
        Assert.Equal(["MainLevels1/level_data.json", "MainLevels2/level_data.json", "MainLevels2/level40.txt"], locator!.Asked);
        Assert.Equal("board 40", LevelAddressableHelper.LevelDataString);
    }

    [Fact]
    public void A_list_from_the_configuration_loads_no_list_asset_but_boards_still_come_from_its_folder()
    {
        // Lists are keyed by folder number under d. Key 3 matches the LevelFolder setting, which
        // makes this list count for the folder.
        var config = """{"d":{"3":{"v":1,"b":[{"n":5,"t":0,"c":1}],"l":[{"n":5,"t":0,"c":1}]}}}""";
        Boot(null, ("LevelFolder", "3"), ("LevelDataConfig", config));
        Load(SceneType.Game);
        Assert.Equal(["MainLevels3/level5.txt"], locator!.Asked);
        Assert.Equal("board 3/5", LevelAddressableHelper.LevelDataString);
    }

    /// <summary>
    /// Two kinds of fallback are told apart: a missing or empty setting and one for another folder
    /// are silent, while a setting that cannot be read, or a bad list for this folder, is also
    /// logged. All of them end with folder 1's own list being asked for.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("""{"d":{"7":{"b":[]}}}""")]
    // A list with an empty entry, or a key given twice, is no list: the folder's own list plays instead.
    [InlineData("""{"d":{"1":{"b":[{"n":5,"t":0,"c":1},null],"l":[{"n":5,"t":0,"c":1}]}}}""")]
    [InlineData("""{"d":{"1":{"b":[{"n":5,"t":0,"c":1}],"l":[{"n":5,"n":9,"t":0,"c":1}]}}}""")]
    public void A_missing_empty_broken_or_other_folder_configuration_falls_back_to_content(string? config)
    {
        Boot(null);
        // Null stands for the parameter being absent altogether, which differs from present but
        // empty, so the configuration is set up with the folder alone.
        if (config is null)
            ConfigValueManager.Initialize([new ConfigParameter("LevelFolder", "1")]);
        else
            LevelFixtures.Configure(("LevelDataConfig", config));
        Assert.False(LevelHelper.TryGetLevelDataConfig(1, out _));
        Load(SceneType.Menu);
        Assert.Equal(["MainLevels1/level_data.json"], locator!.Asked);
        // Works out from the row whether a parse message is due: the text that is not JSON and the
        // two rows with key "1" expect one; null, empty and the row for folder 7 do not.
        Assert.Equal(config is not null && (config == "{not json" || config.Contains("\"1\"", StringComparison.Ordinal)),
            host!.ErrorsAndWarnings().Any(m => m.StartsWith("Failed to parse level data config: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_initial_scene_takes_and_releases_the_blocker_in_one_step_and_loads_nothing()
    {
        Boot();
        var routine = GeneralCoroutineRunner.Run(LevelAddressableHelper.LoadAssets(SceneType.Initial));
        // No step of the host has run since the start, so a routine that is already over did its
        // work without yielding once. A yield would hold the blocker for at least a frame.
        Assert.False(routine.IsRunning);
        Assert.Equal(0, SceneHandler.SceneLoadBlockerCount);
        Assert.Empty(locator!.Asked);
    }

    [Fact]
    public void A_failed_board_leaves_no_stale_board_reports_the_failure_and_is_tried_again()
    {
        var files = Files();
        // Index 1 still works and index 2 has no board, so the test can load a good board first
        // and then see whether it lingers after the failure.
        files.Remove("MainLevels1/level9.txt");
        Boot(files);
        var failures = new List<string>();
        LevelAddressableHelper.OnLoadFailed += (key, _) => failures.Add(key);
        Load(SceneType.Game);
        Assert.Equal("board 5", LevelAddressableHelper.LevelDataString);

        LevelHelper.SetLevelIndex(2);
        Load(SceneType.Game);
        // Null and not "board 5": a failed load must drop the previous board, or the player would
        // get the wrong level under the new index.
        Assert.Null(LevelAddressableHelper.LevelDataString);
        Assert.False(LevelAddressableHelper.HasLevelData);
        Assert.Equal(LevelLoadStatus.Failed, LevelAddressableHelper.LevelDataStatus);
        Assert.Equal(["MainLevels1/level9.txt"], failures);
        Assert.Contains(host!.ErrorsAndWarnings(), m => m == "Failed to load addressable: MainLevels1/level9.txt");
        Assert.Equal("", LevelAddressableHelper.LevelDataKey);

        // The retry (the level scene reloads itself) asks for the board again and now finds it.
        File.WriteAllBytes(Path.Combine(fx.BuiltIn, "Android", "fix.bundle"), ContentFixture.Zip(new Dictionary<string, string> { ["MainLevels1/level9.txt"] = "board 9" }));
        // The new catalog goes straight into the system, not through the recorder. The recorder is
        // still asked on the retry, which is why the key ends up in Asked twice.
        GameContent.System.AddResourceLocator(ContentCatalog.Parse(ContentFixture.Catalog("fix", ("fix.bundle", "{BuiltIn}/Android/fix.bundle", ["MainLevels1/level9.txt"])), "fix"));
        Load(SceneType.Game);
        Assert.Equal("board 9", LevelAddressableHelper.LevelDataString);
        Assert.True(LevelAddressableHelper.HasLevelData);
        Assert.Equal(2, locator!.Asked.Count(k => k == "MainLevels1/level9.txt"));
    }

    /// <summary>
    /// Rows without a reason check the fallback alone; the others also look for the reason in the
    /// log. Null entries are counted from one ("base entry 2" is the second), while the path of a
    /// repeated key counts from zero (b[0].n).
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"b\": 5}")]
    [InlineData("not json at all")]
    // Nothing can play an empty entry; the key given twice would keep the last value without a word.
    [InlineData("""{"v":1,"b":[{"n":40,"t":0,"c":10},null],"l":[{"n":41,"t":2,"c":30}]}""", "base entry 2 is null")]
    [InlineData("""{"v":1,"b":[{"n":40,"t":0,"c":10}],"l":[{"n":41,"t":2,"c":30},null]}""", "loop entry 2 is null")]
    [InlineData("""{"v":1,"b":[{"n":40,"t":0,"n":41,"c":10}],"l":[{"n":41,"t":2,"c":30}]}""", "\"n\" is given twice in one object (at b[0].n, line 1")]
    public void A_list_that_does_not_read_releases_the_blocker_keeps_the_earlier_list_and_starts_no_level(string broken, string? why = null)
    {
        // Only folder 2's list is broken. The menu load below reads folder 1's list, which gives
        // an earlier list to keep.
        Boot(Files(("MainLevels2/level_data.json", broken)));
        Load(SceneType.Menu);
        var earlier = LevelAddressableHelper.LevelsData;
        LevelFixtures.Configure(("LevelFolder", "2"));

        Load(SceneType.Game);
        Assert.Same(earlier, LevelAddressableHelper.LevelsData);
        Assert.Equal(LevelLoadStatus.Failed, LevelAddressableHelper.LevelListStatus);
        Assert.False(LevelAddressableHelper.HasLevelData);
        Assert.Null(LevelAddressableHelper.LevelDataString);
        // The kept list would lead to level5.txt at index 1. Keeping it must not mean playing from
        // it, as the setting now names another folder.
        Assert.DoesNotContain("MainLevels1/level5.txt", locator!.Asked);
        if (why is not null)
            Assert.Contains(host!.LogHandler.Errors, m => m.Contains("MainLevels2/level_data.json", StringComparison.Ordinal) && m.Contains(why, StringComparison.Ordinal));

        // Not remembered: the next load reads the list again.
        Load(SceneType.Menu);
        Assert.Equal(2, locator.Asked.Count(k => k == "MainLevels2/level_data.json"));
    }

    [Fact]
    public void A_missing_level_folder_setting_still_releases_the_blocker()
    {
        Boot();
        // Wipes the settings after Boot, so the folder is missing when the load begins. Load
        // itself then checks that the blocker was released.
        ConfigValueManager.Initialize([]);
        Load(SceneType.Game);
        Assert.False(LevelAddressableHelper.HasLevelData);
        Assert.Contains("level folder", LevelAddressableHelper.LastError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same game type is loaded twice: first with no loader, where it falls back to the normal
    /// board and logs that, then with a delegate that names its own files.
    /// </summary>
    [Fact]
    public void A_game_type_without_a_board_loader_plays_the_normal_board_and_a_loader_gets_its_own()
    {
        Boot();
        Load(SceneType.Game, GameType.SurvivorMode);
        Assert.Equal("board 5", LevelAddressableHelper.LevelDataString);
        Assert.Contains(host!.ErrorsAndWarnings(), m => m.Contains("no board loader", StringComparison.Ordinal));

        // One path exists and one does not. The missing file is reported and left out of
        // CustomLevelDataStrings, but does not spoil the one that loaded.
        LevelAddressableHelper.CustomLevelLoaderDelegate = (ref List<string> paths) =>
        {
            paths.Add("MainLevels1/level12.txt");
            paths.Add("MainLevels1/missing.txt");
            return true;
        };
        Load(SceneType.Game, GameType.SurvivorMode);
        Assert.Equal("board 12", LevelAddressableHelper.CustomLevelDataStrings["MainLevels1/level12.txt"]);
        Assert.False(LevelAddressableHelper.CustomLevelDataStrings.ContainsKey("MainLevels1/missing.txt"));
        Assert.Contains(host!.ErrorsAndWarnings(), m => m == "Failed to load custom level addressable: MainLevels1/missing.txt");
        Assert.Equal("MainLevels1/level12.txt", LevelAddressableHelper.GetLevelFolderPathAnalytics());
    }

    /// <summary>
    /// The decider is asked after folder 1's list has been read, so the order is list 1, list 2,
    /// then board 40 from the folder it chose.
    /// </summary>
    [Fact]
    public void A_folder_decider_switches_the_folder_for_the_board()
    {
        Boot();
        LevelAddressableHelper.LevelFolderDeciderDelegate = (int level, out int folder) =>
        {
            folder = 2;
            return true;
        };
        Load(SceneType.Game);
        Assert.Equal(["MainLevels1/level_data.json", "MainLevels2/level_data.json", "MainLevels2/level40.txt"], locator!.Asked);
    }

    [Fact]
    public void A_board_load_that_never_ends_times_out_and_lets_the_scene_go()
    {
        using var server = new LoopbackHttpServer();
        server.Stall("/stall.bundle");
        var files = Files();
        // With the board gone from the built-in bundle, the only catalog left that offers
        // level9.txt points at the stalled address.
        files.Remove("MainLevels1/level9.txt");
        Boot(files);
        // Five minutes is far beyond the thirty seconds waited below, so the request's own limit
        // cannot be what ends the load; the loader has to give up by itself.
        using var web = new WebRequests(TimeSpan.FromMinutes(5));
        var stalled = fx.CreateSystem(web, loadBuiltIn: false);
        // The recorder still serves the list and the other boards; only the stalled bundle goes
        // over the network.
        stalled.AddResourceLocator(locator!);
        stalled.AddResourceLocator(ContentCatalog.Parse(ContentFixture.Catalog("slow", ("stall.bundle", server.BaseUrl + "/stall.bundle", ["MainLevels1/level9.txt"])), "slow"));
        GameContent.System = stalled;
        Load(SceneType.Menu);
        LevelHelper.SetLevelIndex(2);
        // Called directly because Load waits just ten seconds, which may be shorter than the
        // loader's own time limit.
        SceneHandler.LoadScene(SceneType.Game, "test", true);
        Assert.True(host!.StepUntilReal(() => !SceneHandler.IsSceneLoadInProgress, TimeSpan.FromSeconds(30)));
        Assert.Equal(LevelLoadStatus.Failed, LevelAddressableHelper.LevelDataStatus);
        Assert.Contains(host.ErrorsAndWarnings(), m => m.Contains("timed out", StringComparison.Ordinal));
        // Dispose knows only the system made by Boot, so this second one is closed here, before
        // the web requests and the server it uses go out of scope.
        stalled.Dispose();
    }
    /// <summary>
    /// Starts a read-ahead and waits until the total number of asked keys reaches the given count.
    /// A key is recorded when asked for, before its text is there, so two more steps let the last
    /// read finish.
    /// </summary>
    void ReadAhead(SceneType scene, int reads)
    {
        LevelAddressableHelper.ReadAhead(scene);
        Assert.True(host!.StepUntilReal(() => locator!.Asked.Count >= reads, TimeSpan.FromSeconds(10)), "the read-ahead never read");
        host.Step(2);
    }

    [Fact]
    public void Files_read_ahead_let_the_level_load_in_the_call_that_asks_for_it_reading_nothing_twice()
    {
        Boot();
        ReadAhead(SceneType.Game, 2);
        Assert.Equal(["MainLevels1/level_data.json", "MainLevels1/level5.txt"], locator!.Asked);

        // No frame is stepped before the next check: with both files at hand the blocker must be
        // taken and released inside this one call.
        SceneHandler.LoadScene(SceneType.Game, "test", true);
        // Without the read-ahead the load holds its blocker for a frame per file.
        Assert.Equal(0, SceneHandler.SceneLoadBlockerCount);
        Load(SceneType.Game);
        Assert.Equal("board 5", LevelAddressableHelper.LevelDataString);
        Assert.Equal(2, locator.Asked.Count);
    }

    [Fact]
    public void What_was_read_ahead_never_stands_in_for_another_level_or_outlives_the_next_load()
    {
        Boot();
        // Reads the list and level5.txt for index 1. The index then changes, so the load must ask
        // for level9.txt as the third key.
        ReadAhead(SceneType.Game, 2);
        LevelHelper.SetLevelIndex(2);
        Load(SceneType.Game);
        Assert.Equal("board 9", LevelAddressableHelper.LevelDataString);

        // Level 3's board read ahead, then the map loaded instead: the level's later load reads the board afresh.
        LevelHelper.SetLevelIndex(3);
        // Four is the running total: list, level5, level9 and now level12. The game load after the
        // menu asks for level12 a fifth time in all, its second own.
        ReadAhead(SceneType.Game, 4);
        Load(SceneType.Menu);
        Load(SceneType.Game);
        Assert.Equal(2, locator!.Asked.Count(k => k == "MainLevels1/level12.txt"));
        Assert.Equal("board 12", LevelAddressableHelper.LevelDataString);
    }

    [Theory]
    // A list that does not read is reported twice by the load alone: as unreadable, then as no list to pick a board from.
    [InlineData("MainLevels1/level9.txt", null, 1)]
    [InlineData("MainLevels1/level_data.json", "not json at all", 2)]
    public void A_file_the_read_ahead_cannot_read_is_reported_only_by_the_load_that_reads_it_again(string key, string? broken, int reports)
    {
        var files = Files();
        if (broken is null) files.Remove(key);
        else files[key] = broken;
        Boot(files);
        var failures = new List<string>();
        LevelAddressableHelper.OnLoadFailed += (failed, _) => failures.Add(failed);
        LevelHelper.SetLevelIndex(2);
        // A missing board is found after the list, at the second ask; an unreadable list stops the
        // read-ahead at the first, as there is nothing to pick a board from.
        ReadAhead(SceneType.Game, broken is null ? 2 : 1);
        // A read-ahead is a guess, so its failure stays silent. The real load asks for the file
        // again, which makes two asks, and does the reporting.
        Assert.Empty(failures);
        Assert.Empty(host!.ErrorsAndWarnings());

        Load(SceneType.Game);
        Assert.Equal(Enumerable.Repeat(key, reports), failures);
        Assert.False(LevelAddressableHelper.HasLevelData);
        Assert.Equal(2, locator!.Asked.Count(k => k == key));
    }
}
