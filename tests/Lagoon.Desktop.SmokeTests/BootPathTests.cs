/*
 * Boots the game headless through Program.CreateWorld and Program.Boot and plays it far enough to
 * check what the boot set up. The game tests share one path: start the backend, boot, press Accept
 * on the consent screen, then step frames until a level has its board. One compares the hooks that
 * ran with those that can be found, and the other compares the template paths before and after a
 * won level, its claim, the next level and the return to the menu. Time moves only through Step,
 * so nothing in the world advances unless a helper steps it. The last test checks that a second
 * Boot on one world throws.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game;
using Lagoon.Game.UI;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.GameEvents;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>The executable's boot, run headless: the same world and the same boot call as the window run.</summary>
public sealed class BootPathTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "lagoon-boot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    static void Step(World world, ManualTimeSource clock)
    {
        // The clock and the frame take the same 1/60 s, so code reading either one sees the same
        // game time. The clock goes first, so the frame already runs at the new time.
        clock.Advance(1 / 60.0);
        world.Frame(1 / 60f);
    }

    // Content loads finish on their own time, so waits for a level count in real time as well as in frames.
    static void StepUntil(World world, ManualTimeSource clock, Func<bool> done, int minFrames = 600)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Gives up only when both limits are spent. The default 600 frames are 10 s of game time
        // but may pass in far less real time; after them each step sleeps 1 ms until 20 s have
        // gone by. Running out is silent, so callers must assert the condition themselves.
        for (var i = 0; !done() && (i < minFrames || watch.Elapsed < TimeSpan.FromSeconds(20)); i++)
        {
            Step(world, clock);
            if (i >= minFrames) Thread.Sleep(1);
        }
    }

    /// <summary>The executable's backend: the stand-in, in this process, as the default run starts it.</summary>
    DesktopBackend StartBackend() => DesktopBackend.StartAsync(new DesktopOptions { DataDirectory = dataDir }, dataDir).GetAwaiter().GetResult();

    /// <summary>A first start stops at the consent pop-up: its Accept is pressed where it is drawn.</summary>
    static void AcceptConsent(World world, HeadlessPlatform platform, ManualTimeSource clock)
    {
        StepUntil(world, clock, () => ScreenManager.IsScreenOpen(ScreenType.ConsentScreen));
        // Half a second of game time passes before the button is measured, so a screen that moves
        // while opening has time to settle.
        for (var i = 0; i < 30; i++) Step(world, clock);
        var accept = ((Lagoon.Game.Services.Consent.ConsentScreen)ScreenManager.GetPooledScreen(ScreenType.ConsentScreen)!).AcceptButton;
        // The button's centre is read from the layout, which has to be current or the press would
        // land beside it.
        UI.UpdateLayout();
        var point = ((RectTransform)accept.Transform).WindowCenter;
        // The move is queued ahead of the press so that the press happens over the button. The
        // release completes the click, and the two frames after it are all the screen gets to
        // close.
        platform.Enqueue(new InputEvent.PointerMove(point), new InputEvent.PointerButtonChange(PointerButton.Left, true));
        platform.Enqueue(new InputEvent.PointerButtonChange(PointerButton.Left, false));
        Step(world, clock);
        Step(world, clock);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.ConsentScreen));
    }

    [Fact]
    public async Task The_executables_boot_runs_every_start_hook_of_the_game_once_at_its_moment_and_reaches_the_level()
    {
        // Locals are disposed in reverse order, so declaring the backend first keeps it running
        // until the world is gone.
        await using var backend = StartBackend();
        var clock = new ManualTimeSource();
        var platform = new HeadlessPlatform();
        using var world = Program.CreateWorld(platform, new MemoryPlayerStore(), clock);
        using var _ = world.MakeCurrent();
        Program.Boot(world, new DesktopOptions { DataDirectory = dataDir }, backend);

        // Enum.GetValues returns the moments in ascending value, so this list fixes the order of
        // the hooks as well as their number. A hook that is missing, added or run at another
        // moment breaks the equality below.
        var expected = Enum.GetValues<StartMoment>()
            .SelectMany(moment => StartHooks.Find(GameBoot.HookAssemblies, moment).Select(hook => (moment, hook)))
            .ToList();
        // Two empty lists would be equal, so the search must have found something.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, world.HooksRun);
        // A hook found under two moments would pass the comparison above, and the distinct count
        // catches it.
        Assert.Equal(world.HooksRun.Count, world.HooksRun.Select(h => h.Hook).Distinct().Count());

        AcceptConsent(world, platform, clock);
        StepUntil(world, clock, () => GameController.Instance?.Board.Game is not null);
        Assert.NotNull(GameController.Instance?.Board.Game);
        Assert.Equal(SceneType.Game, SceneHandler.GetCurrentScene());
    }

    // A module that needed its hook to come up must not come up some other way later: what the boot registered
    // is all there is, through a won level, its claim, the next level and leaving it.
    [Fact]
    public async Task Nothing_registers_itself_after_the_boot()
    {
        await using var backend = StartBackend();
        var clock = new ManualTimeSource();
        var platform = new HeadlessPlatform();
        using var world = Program.CreateWorld(platform, new MemoryPlayerStore(), clock);
        using var _ = world.MakeCurrent();
        Program.Boot(world, new DesktopOptions { DataDirectory = dataDir }, backend);
        // Installed after the boot, so it holds only later messages, which go into the failure
        // text if the success screen never opens.
        var log = new RecordingLogHandler();
        world.LogHandler = log;
        // The set is a copy, so a later registration cannot slip into the snapshot it is compared
        // with.
        var templates = world.Resources.TemplatePaths.ToHashSet();
        Assert.Contains("Screens/" + ScreenType.SuccessScreen, templates);

        AcceptConsent(world, platform, clock);
        StepUntil(world, clock, () => GameController.Instance?.Board.Game is not null);
        // Kept to tell the next level's controller from this one.
        var first = GameController.Instance!;
        GameControllerDebugOptions.LevelSuccessSr();
        // This wait counts frames alone: 1200 steps are 20 s of game time, with no real-time
        // allowance as in StepUntil.
        for (var i = 0; i < 1200 && !ScreenManager.IsScreenOpen(ScreenType.SuccessScreen); i++) Step(world, clock);
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.SuccessScreen), $"no success screen: ended {first.Board.Game.IsEnded} won {first.Board.Game.IsWon} idle {first.Board.Scheduler.IsIdle} {string.Join("; ", log.Entries.Select(e => e.Message))}");
        ((Lagoon.Game.Levels.LevelEnd.SuccessScreen)ScreenManager.GetPooledScreen(ScreenType.SuccessScreen)!).Claim();
        // A null instance also differs from the first one, so the board check is needed to wait
        // for a level that is really there.
        StepUntil(world, clock, () => GameController.Instance != first && GameController.Instance?.Board.Game is not null);
        Assert.NotSame(first, GameController.Instance);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.SuccessScreen));
        GameEventHubHelper.TriggerEvent(GameEventType.Quit, null, null, null, false);
        StepUntil(world, clock, () => SceneHandler.GetCurrentScene() == SceneType.Menu);
        Assert.Equal(SceneType.Menu, SceneHandler.GetCurrentScene());

        // Set equality fails on a removed path as well as on an added one, and ignores order.
        Assert.Equal(templates, world.Resources.TemplatePaths.ToHashSet());
    }

    [Fact]
    public void A_world_boots_once()
    {
        using var host = new TestHost();
        host.World.Boot(null);
        Assert.Throws<InvalidOperationException>(() => host.World.Boot(null));
    }
}
