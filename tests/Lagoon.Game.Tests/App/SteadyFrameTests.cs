using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Settings;
using Lagoon.Game.Levels;
using Lagoon.Game.Menu;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.UI.Screens;
using Lagoon.LevelTool;

namespace Lagoon.Game.Tests.App;

/// <summary>
/// Steady frames allocate nothing: a level at rest, its taps and the play between them, the map at rest and
/// scrolling, and the settings pop-up open on either. Each is measured over a few hundred frames after a warm-up,
/// so that a first use (a pool filling, a first sound) is not taken for a frame's own garbage. The class runs on its
/// own: work that other tests' worlds keep on the pool delays this world's start-up work into the measured frames.
/// </summary>
[Collection(nameof(SteadyFrameTests))]
public sealed class SteadyFrameTests
{
    const int BusiestLevel = 100;
    const int MapLevel = 30;

    /// <summary>
    /// Boots a returning player at <paramref name="level"/> of the shipped list, with a backend answered from memory:
    /// no request waits on the network, so no retry falls due on the wall clock inside a measured stretch.
    /// </summary>
    static TestHost Boot(int level, SceneType first)
    {
        var host = new TestHost(screenSize: new Vector2(540, 1168), resources: Fixtures.ShippedResources());
        var list = BuiltInContent.ReadText("MainLevels1/" + LevelAddressableHelper.LevelListFileName);
        LevelHelper.SetLevelIndex(level);
        LevelAddressableHelper.TextSource = key => key.EndsWith(LevelAddressableHelper.LevelListFileName, StringComparison.Ordinal)
            ? list
            : BuiltInContent.ReadText("MainLevels1/level" + LevelHelper.GetLevelIndex().ToString(CultureInfo.InvariantCulture) + ".txt");
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentShowed, true);
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentAccepted, true);
        GameBoot.Start(host.World, new GameBootOptions { Backend = new CannedBackend(), FirstScene = first });
        Assert.True(host.StepUntilReal(() => SceneHandler.GetCurrentScene() == first && !SceneHandler.IsSceneLoadInProgress, TimeSpan.FromSeconds(20)),
            "the boot never reached the " + first + " scene");
        Assert.True(host.StepUntil(() => !MenuFlowManagerBase.FlowInProgress, 600), "the menu flow never ended");
        host.Step(120);
        return host;
    }

    /// <summary>Managed bytes this thread allocated over <paramref name="frames"/> frames, with <paramref name="before"/> run inside each.</summary>
    static long Bytes(TestHost host, int frames, Action? before = null)
    {
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            before?.Invoke();
            host.Step();
        }
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }

    static long SettingsOpen(TestHost host, SettingsScreenOpenSource source)
    {
        var screen = ScreenManager.ShowScreen(ScreenType.SettingsScreen, new SettingsScreenParameters(source));
        Assert.NotNull(screen);
        host.Step(120);
        var bytes = Bytes(host, 300);
        screen!.HideScreen();
        host.Step(120);
        return bytes;
    }

    [Fact]
    public void A_level_at_rest_in_play_and_under_the_settings_allocates_nothing_per_frame()
    {
        using var host = Boot(BusiestLevel, SceneType.Game);
        var board = GameController.Instance!.Board;
        var taps = ShippedSolutions.For(BusiestLevel);
        // The first tap starts the countdown; every later one is measured, with the play it sets off.
        var first = Camera.Main!.WorldToScreenPoint(board.TapPoint(taps[0].I, taps[0].J));
        host.Tap(new Vector2(first.X, first.Y));
        Assert.True(host.StepUntil(() => board.Scheduler.IsIdle, 6000), "the first tap never settled");
        host.Step(60);
        var measured = new Dictionary<string, long> { ["at rest"] = Bytes(host, 300) };
        measured["settings open"] = SettingsOpen(host, SettingsScreenOpenSource.Gameplay);

        long play = 0;
        for (var k = 1; k < taps.Count && !board.Game.IsEnded; k++)
        {
            var p = Camera.Main!.WorldToScreenPoint(board.TapPoint(taps[k].I, taps[k].J));
            // The input events are the test's own: queued before the frames that take them are measured.
            host.Platform.Enqueue(new InputEvent.PointerMove(new Vector2(p.X, p.Y)), new InputEvent.PointerButtonChange(PointerButton.Left, true));
            host.Platform.Enqueue(new InputEvent.PointerButtonChange(PointerButton.Left, false));
            play += Bytes(host, 2);
            var start = GC.GetAllocatedBytesForCurrentThread();
            while (!board.Scheduler.IsIdle && !board.Game.IsEnded) host.Step();
            play += GC.GetAllocatedBytesForCurrentThread() - start;
        }
        measured["taps and play"] = play;
        Assert.True(board.Game.IsEnded, "the shipped solution did not finish the level");
        Assert.All(measured, m => Assert.True(m.Value == 0, $"{m.Key}: {m.Value} bytes"));
    }

    [Fact]
    public void The_map_at_rest_scrolling_and_under_the_settings_allocates_nothing_per_frame()
    {
        using var host = Boot(MapLevel, SceneType.Menu);
        var scroller = (SagaController.Instance ?? throw new InvalidOperationException("no map")).scroller;
        var direction = 1f;
        void Move()
        {
            var next = scroller.ScrollPosition + direction * 45f;
            if (next >= scroller.ScrollSize || next <= 0) direction = -direction;
            scroller.ScrollPosition = next;
        }

        // One pass each way first, so that every cell view the list needs is in its pool.
        var pass = 2 * (int)(scroller.ScrollSize / 45f) + 10;
        Bytes(host, pass, Move);
        host.Step(60);
        var measured = new Dictionary<string, long>
        {
            ["at rest"] = Bytes(host, 300),
            ["scrolling"] = Bytes(host, 300, Move),
            ["settings open"] = SettingsOpen(host, SettingsScreenOpenSource.Menu),
        };
        Assert.All(measured, m => Assert.True(m.Value == 0, $"{m.Key}: {m.Value} bytes"));
    }
}

[CollectionDefinition(nameof(SteadyFrameTests), DisableParallelization = true)]
public sealed class SteadyFrameCollection;
