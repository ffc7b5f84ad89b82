using Lagoon.Desktop.Drivers;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Levels;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>The drivers' tours on the executable's boot, headless: where a tour can get no further, it says so and fails.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class TourTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "lagoon-tour-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    // A board that does not read opens the "cannot be played" screen: the tour ends there, not at its frame limit.
    [Fact]
    public async Task A_level_that_cannot_be_played_ends_a_play_session_with_its_reason()
    {
        await using var backend = await DesktopBackend.StartAsync(new DesktopOptions { DataDirectory = dataDir }, dataDir);
        var clock = new ManualTimeSource();
        using var world = Program.CreateWorld(new HeadlessPlatform(), new MemoryPlayerStore(), clock);
        using var current = world.MakeCurrent();
        LevelAddressableHelper.TextSource = key => key.EndsWith(LevelAddressableHelper.LevelListFileName, StringComparison.Ordinal)
            ? BuiltInContent.ReadText(key)
            : "{ \"this is\": not a board";
        var tour = new AutoPlay(world, _ => { }, AutoPlay.Parse("0,0", out _)!, Path.Combine(dataDir, "shots"));
        world.AddSystem(tour);
        Program.Boot(world, new DesktopOptions { DataDirectory = dataDir }, backend);

        // The start's content and backend answer on their own time: frames are stepped until the tour ends, or for
        // far longer than a start takes.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var frames = 0; !tour.IsDone && watch.Elapsed < TimeSpan.FromSeconds(60); frames++)
        {
            clock.Advance(1 / 60.0);
            world.Frame(1 / 60f);
            if (frames > 600) Thread.Sleep(1);
        }
        Assert.True(tour.IsDone, "the tour was still waiting after a minute");
        Assert.NotNull(tour.Failure);
        Assert.Contains("level 1 cannot be played", tour.Failure);
        Assert.True(world.QuitRequested || world.Input.QuitRequested);
    }

    // At a steady frame rate every moment of the reward flight is photographed, in order, and the window closes.
    [Fact]
    public void The_reward_flight_photographer_takes_each_moment_once_in_order_then_closes()
    {
        var clock = new ManualTimeSource();
        using var world = Program.CreateWorld(new HeadlessPlatform(), new MemoryPlayerStore(), clock);
        using var current = world.MakeCurrent();
        var shots = new List<string>();
        var photographer = new RewardFlightShots(world, f => shots.Add(Path.GetFileName(f)), Path.Combine(dataDir, "shots"));
        world.AddSystem(photographer);
        world.Boot(Lagoon.Game.UI.Showcase.UiShowcase.Register(world, "reward-flight"));
        for (var frames = 0; frames < 60 * 20 && !world.Input.QuitRequested; frames++)
        {
            clock.Advance(1 / 60.0);
            world.Frame(1 / 60f);
        }
        Assert.Equal(["reward-flight-origin.png", "reward-flight-burst.png", "reward-flight-deal.png", "reward-flight-rest.png"], shots);
        Assert.Null(photographer.Failure);
        Assert.True(world.Input.QuitRequested);
    }
}
