using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Settings;
using Lagoon.Game.Tests.Menu;
using Lagoon.Game.Tests.Puzzle.Play;
using Lagoon.Game.UI.Screens;
using Lagoon.LevelTool;

namespace Lagoon.Game.Tests.App;

/// <summary>
/// Steady frames allocate nothing: a level at rest, its taps and the play between them, the map at rest and
/// scrolling, and the settings pop-up open on either. Each is measured over a few hundred frames after a warm-up,
/// so that a first use (a pool filling, a first sound) is not taken for a frame's own garbage.
/// </summary>
public sealed class SteadyFrameTests
{
    const int BusiestLevel = 100;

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
        var text = BuiltInContent.ReadText("MainLevels1/level100.txt");
        using var h = PlayHarness.Start(text, BusiestLevel);
        var host = h.Host;
        var taps = ShippedSolutions.For(BusiestLevel);
        host.Step(120);
        // The first tap starts the countdown; every later one is measured, with the play it sets off.
        const int measuredFrom = 1;
        for (var k = 0; k < measuredFrom; k++)
        {
            h.TapCell(taps[k].I, taps[k].J);
            h.Settle();
        }
        host.Step(60);
        var measured = new Dictionary<string, long> { ["at rest"] = Bytes(host, 300) };
        measured["settings open"] = SettingsOpen(host, SettingsScreenOpenSource.Gameplay);

        var board = h.Board;
        long play = 0;
        for (var k = measuredFrom; k < taps.Count && !board.Game.IsEnded; k++)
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
        using var h = MenuFixtures.Map(30);
        var host = h.Host;
        var scroller = MenuFixtures.Saga.scroller;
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
