/*
 * Plays the level scene on a content bundle written to a fixture folder, first with good files,
 * then with a bundle that is missing, damaged or without a usable board. Each test goes through
 * Start, which writes the bundle, may spoil it on disk, and only then creates the content system
 * and boots a PlayHarness over it. The content system sits in a field so that Dispose can release
 * it after the test's own harness has gone. Expected boards come from loading the same text
 * straight into PuzzleSimulation and comparing the remaining block stack counts.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Menu;
using Lagoon.Game.UI;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using Lagoon.LevelTool;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>The level scene plays what the level loader fetched from the content bundles, and nothing else.</summary>
public sealed class LevelContentTests : IDisposable
{
    /// <summary>
    /// The n values lead to the board files: level index 1 plays the first entry, n 5, from
    /// level5.txt, and index 2 the second, n 9, from level9.txt.
    /// </summary>
    const string List = """{"v":1,"b":[{"n":5,"t":0,"c":10},{"n":9,"t":0,"c":20}],"l":[{"n":12,"t":0,"c":30}]}""";

    readonly ContentFixture fx = new();
    ContentSystem? content;

    public void Dispose()
    {
        // Null when a test stops before Start has created the system. It is released ahead of the
        // fixture that holds the files it was created over.
        content?.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// The order matters: spoil needs the bundle on disk, and has to finish before the system is
    /// created and the game boots. It receives the bundle's full path; null leaves the bundle as
    /// written.
    /// </summary>
    PlayHarness Start(Dictionary<string, string> files, Action<string>? spoil = null)
    {
        fx.WriteBuiltIn("mainlevels1.bundle", files);
        spoil?.Invoke(Path.Combine(fx.BuiltIn, "Android", "mainlevels1.bundle"));
        content = fx.CreateSystem();
        return PlayHarness.FromContent(content);
    }

    /// <summary>
    /// Solves the text on its own and replays the solver's taps on screen, so text must be the
    /// board being played. Settling after each tap lets the motions finish, because the next tap is
    /// aimed at where the cell's contents are drawn at that moment.
    /// </summary>
    static void Win(PlayHarness h, string text)
    {
        var solution = LevelSolver.Solve(ValidatedLevel.Parse(text)).Solution;
        Assert.NotNull(solution);
        foreach (var tap in solution)
        {
            h.TapCell(tap.I, tap.J);
            h.Settle();
        }
    }

    [Fact]
    public void The_first_board_and_after_a_win_the_next_one_load_through_the_level_loader_before_the_scene_starts()
    {
        var first = PuzzleFixtures.Text("slot.json");
        var second = PuzzleFixtures.Text("columns.json");
        using var h = Start(new()
        {
            ["MainLevels1/level_data.json"] = List,
            ["MainLevels1/level5.txt"] = first,
            ["MainLevels1/level9.txt"] = second,
        });
        Assert.Equal("MainLevels1/level5.txt", LevelAddressableHelper.LevelDataKey);
        Assert.Equal(PuzzleSimulation.Load(first).Game.RemainingBlockStackCount, h.Board.Game.RemainingBlockStackCount);

        Win(h, first);
        var screen = h.WaitForScreen<SuccessScreen>();
        h.TapButton(screen.ClaimButton);
        h.WaitForScene();

        // Claiming the win moved the index from 1 to 2, so the loader's key must now name the
        // second entry's file.
        Assert.Equal(2, h.Controller.LevelIndex);
        Assert.Equal("MainLevels1/level9.txt", LevelAddressableHelper.LevelDataKey);
        Assert.Equal(PuzzleSimulation.Load(second).Game.RemainingBlockStackCount, h.Board.Game.RemainingBlockStackCount);
        Assert.DoesNotContain(h.Host.ErrorsAndWarnings(), m => m.Contains("addressable", StringComparison.OrdinalIgnoreCase) || m.StartsWith("GameController", StringComparison.Ordinal));
    }

    static Dictionary<string, string> Files(string board) => new() { ["MainLevels1/level_data.json"] = List, ["MainLevels1/level5.txt"] = board };

    /// <summary>The bundle's files with the fault's part taken out; the bundle itself is spoilt by <see cref="Spoiler"/>.</summary>
    static Dictionary<string, string> Spoilt(string fault, Dictionary<string, string> files)
    {
        // Edits a copy, because the retry test later writes the caller's dictionary back as the
        // repaired bundle.
        var copy = new Dictionary<string, string>(files);
        if (fault == "board not in the bundle") copy.Remove("MainLevels1/level5.txt");
        return copy;
    }

    /// <summary>
    /// Null means the bundle file stays intact: those faults lie in its contents, which the caller
    /// has already arranged.
    /// </summary>
    static Action<string>? Spoiler(string fault) => fault switch
    {
        "missing bundle" => File.Delete,
        "damaged bundle" => path => File.WriteAllText(path, "not a zip"),
        _ => null,
    };

    /// <summary>
    /// Each row pairs a fault with a piece of the message that must be logged for it. The last
    /// fault matches no case in Spoilt or Spoiler: it comes from the unreadable board text that the
    /// test passes in for every row.
    /// </summary>
    public static TheoryData<string, string> BadContent() => new()
    {
        { "missing bundle", "is not at" },
        { "damaged bundle", "damaged" },
        { "board not in the bundle", "MainLevels1/level5.txt" },
        { "board that does not read", "broken" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_is_logged_and_the_broken_level_screen_leads_back_to_the_menu(string fault, string logged)
    {
        using var h = Start(Spoilt(fault, Files("{ not a board")), Spoiler(fault));

        var broken = h.WaitForScreen<BrokenLevelScreen>();
        Assert.Contains(h.Host.ErrorsAndWarnings(), m => m.Contains(logged, StringComparison.Ordinal));
        // Fails only when both hold, an active board object and a Game behind it; either one alone
        // is accepted.
        Assert.False(h.Controller.Board.GameObject.ActiveSelf && h.Board.Game is not null, "a board was built from bad content");

        h.TapButton(broken.MenuButton);
        h.WaitForScene();
        Assert.Equal(SceneType.Menu, SceneHandler.GetCurrentScene());
        Assert.Null(h.Host.Find(BrokenLevelScreen.ObjectName));
    }

    /// <summary>
    /// Inactive buttons are found too, so a hit does not prove that the button is visible. Two
    /// buttons of the same name make SingleOrDefault throw.
    /// </summary>
    static ZuvoButton Button(BaseScreen screen, string name) =>
        screen.GameObject.GetComponentsInChildren<ZuvoButton>(includeInactive: true).SingleOrDefault(b => b.GameObject.Name == name)
        ?? throw new Xunit.Sdk.XunitException($"the screen has no {name}");

    static string Texts(GameObject root) => string.Join(" | ", root.GetComponentsInChildren<Text>().Select(t => t.Content));

    [Theory]
    [InlineData("missing bundle")]
    [InlineData("damaged bundle")]
    [InlineData("board not in the bundle")]
    public void Damaged_game_files_say_so_with_how_to_repair_and_a_retry_that_reloads_them_while_the_menu_stays_usable(string fault)
    {
        var good = Files(PuzzleFixtures.Text("slot.json"));
        using var h = Start(Spoilt(fault, good), Spoiler(fault));

        var broken = h.WaitForScreen<BrokenLevelScreen>();
        var said = Texts(broken.GameObject);
        Assert.Contains("files are damaged", said);
        Assert.Contains("Reinstall the game", said);

        // The menu is a place to be, not a way back to this panel: it says what is wrong and plays again from there.
        h.TapButton(Button(broken, "MenuButton"));
        h.WaitForScene();
        Assert.Equal(SceneType.Menu, SceneHandler.GetCurrentScene());
        Assert.Contains("files are damaged", Texts(h.Host.Get(MenuSceneBuilder.CanvasName)));
        h.Host.Step(60);
        h.TapButton(h.Host.Get(MenuSceneBuilder.CanvasName + "/" + MenuSceneBuilder.PlayButtonName).GetComponent<ZuvoButton>()!);
        h.WaitForScene();
        // The bundle on disk is still spoilt, so playing from the menu ends at the panel again.
        // The screen is fetched anew because the earlier one went with its scene.
        broken = h.WaitForScreen<BrokenLevelScreen>();

        // Repaired on disk, as a reinstall would; Retry reloads the content and the level plays.
        fx.WriteBuiltIn("mainlevels1.bundle", good);
        h.TapButton(Button(broken, "RetryButton"));
        h.WaitForScene();
        Assert.Null(h.Host.Find(BrokenLevelScreen.ObjectName));
        Assert.True(h.Board.GameObject.ActiveSelf);
        Assert.Equal(PuzzleSimulation.Load(good["MainLevels1/level5.txt"]).Game.RemainingBlockStackCount, h.Board.Game.RemainingBlockStackCount);
    }
}
