/*
 * Checks that the packed level content loads and that survivor boards can be read. The first test
 * boots a test host, then loads the menu and the game scene in turn: the first load leaves the
 * level list in LevelAddressableHelper, the second the text of the board. The tutorial test reads
 * the list straight from the repository's source tree, and the survivor test keeps its board in
 * memory. Scene, content and config state is static, so the setup calls come before Boot.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Levels;

/// <summary>The level content as the build packs it: the built-in catalogue, the bundle, the list and every board.</summary>
public sealed class ShippedContentTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance its own folder, so leftovers of another run can't change
    /// the result.
    /// </summary>
    readonly string playerData = Path.Combine(Path.GetTempPath(), "lagoon-shipped-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only if a test caused it to be written, and Directory.Delete throws on
        // a missing one.
        if (Directory.Exists(playerData)) Directory.Delete(playerData, recursive: true);
    }

    [Fact]
    public void The_menu_and_the_first_level_load_from_the_built_in_bundle()
    {
        using var host = new Lagoon.Engine.Testing.TestHost(resources: Fixtures.ShippedResources());
        GameContent.PersistentDataPath = playerData;
        using var content = GameContent.System;
        ConfigValueManager.Initialize(null);
        GameScenes.Register();
        SceneHandler.Register();
        LevelAddressableHelper.Register();
        host.World.Boot(nameof(SceneType.Initial));

        SceneHandler.LoadScene(SceneType.Menu, "test", false);
        // Loading goes on while the host steps, so the test waits for the flag to drop; after ten
        // real seconds the wait gives up and the assertion fails.
        Assert.True(host.StepUntilReal(() => !SceneHandler.IsSceneLoadInProgress, TimeSpan.FromSeconds(10)));
        var list = LevelAddressableHelper.LevelsData!;
        Assert.Equal(100, list.TotalLevelCount);
        // The validator gets a lookup by level number, so a listed level whose board file can't be
        // located would show up here as a problem.
        Assert.Empty(LevelListValidator.Validate(list, n => content.Locate("MainLevels1/level" + n + ".txt") is not null));

        SceneHandler.LoadScene(SceneType.Game, "test", false);
        Assert.True(host.StepUntilReal(() => !SceneHandler.IsSceneLoadInProgress, TimeSpan.FromSeconds(10)));
        Assert.True(LevelAddressableHelper.HasLevelData);
        Assert.Equal("MainLevels1/level1.txt", LevelAddressableHelper.LevelDataKey);
        // Parse throws on any error of the board.
        Assert.NotNull(ValidatedLevel.Parse(LevelAddressableHelper.LevelDataString!));
        Assert.Empty(host.ErrorsAndWarnings());
    }

    [Fact]
    public void Level_1_and_every_element_level_ship_a_tutorial_asset()
    {
        var resources = Fixtures.ShippedResources();
        var list = LevelSystem.LevelData.Parse(File.ReadAllText(Path.Combine(FindRepository(), "src", "Lagoon.Game", "Content", "MainLevels1", "level_data.json")));
        // Level 1 is appended by hand so that it is checked whatever the list's element levels
        // are.
        foreach (var level in list.ElementOpenLevels.Values.Append(1))
        {
            var text = resources.LoadText("TutorialData/TutorialDataLevel" + level);
            Assert.False(string.IsNullOrEmpty(text), "tutorial of level " + level);
            Assert.Contains("clickCoord", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_survivor_board_reads_from_the_resources_and_a_missing_one_is_logged()
    {
        var source = new MemoryResourceSource().Add("SurvivorLevels/MainLevels2/level3", """{"Index":3,"custom_level_properties":{"Move":4,"Time":60}}""");
        using var host = Fixtures.Host(source);
        var board = LevelAddressableHelper.GetSurvivorLevelData<CustomLevelPropertiesBase>(2, 3);
        Assert.Equal((3, 60), (board!.Index, board.CustomLevelProperties!.Time));
        // Level 4 was not added to the source, so the result is null and the log must name the
        // level.
        Assert.Null(LevelAddressableHelper.GetSurvivorLevelData<CustomLevelPropertiesBase>(2, 4));
        Assert.Contains(host.ErrorsAndWarnings(), m => m.Contains("level4", StringComparison.Ordinal));
    }

    static string FindRepository()
    {
        // Walks up from the test binaries until a folder holds the solution file; the parent of a
        // drive's root is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lagoon.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Lagoon.slnx");
    }
}
