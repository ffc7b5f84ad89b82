/*
 * Checks how the start type passed as a scene parameter becomes the active game type, what is left
 * of it after the level is quit, and that a survivor level cut off mid-play is reported at the
 * next app start.
 */
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Game.Tests.Puzzle.Play;

public sealed class GameTypeTests
{
    /// <summary>
    /// The number 1 is accepted as SurvivorMode; an unknown number, a string or a value of another
    /// enum falls back to Normal.
    /// </summary>
    public static TheoryData<object?, GameType> StartTypes() => new()
    {
        { null, GameType.Normal },
        { GameType.SurvivorMode, GameType.SurvivorMode },
        { LevelFailReason.Space, GameType.Normal },
        { 1, GameType.SurvivorMode },
        { 9, GameType.Normal },
        { "survivor", GameType.Normal },
    };

    [Theory]
    [MemberData(nameof(StartTypes))]
    public void The_level_start_type_is_the_one_every_module_reads_and_only_inside_the_level(object? startType, GameType expected)
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"), 1, new MemoryResourceSource(),
            () => SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, startType));
        Assert.Equal(expected, GameControllerData.GetActiveGameType());
        Assert.Equal(expected == GameType.Normal ? "" : "survivor_mode_", GameControllerData.GetSourcePrefix());
        // The unusable values must also log an error; null is left out here, as it simply means no
        // type was given.
        if (startType is 9 or "survivor" or LevelFailReason)
            Assert.Contains(h.Host.LogHandler.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("GameController: the scene parameter \"GameStartType\"", StringComparison.Ordinal));

        // Leaving the level keeps the record but tells everyone a normal game is played.
        GameEventHubHelper.TriggerEvent(GameEventType.Quit, null, null, null, false);
        // The effective type turns Normal once the controller instance is gone, while
        // ActiveGameType keeps its value.
        Assert.True(h.Host.StepUntil(() => GameController.Instance is null, 600));
        Assert.Equal(expected, GameControllerData.ActiveGameType);
        Assert.Equal(GameType.Normal, GameControllerData.GetActiveGameType());
    }

    [Fact]
    public void A_survivor_level_killed_mid_play_is_reported_as_survivor_at_the_next_start()
    {
        IPlayerStore store;
        using (var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"), 1, new MemoryResourceSource(),
                   () => SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, GameType.SurvivorMode)))
        {
            h.TapCell(2, 0);
            h.Settle();
            // The store is kept beyond the harness, which is disposed without a Quit event, so the
            // level looks killed.
            store = h.Host.World.Store;
        }
        // The first start reports the killed level and the second finds nothing, so it is reported
        // only once.
        Assert.Equal([GameType.SurvivorMode], Lagoon.Game.Tests.App.UserIdAndAppKillTests.StartApp(store));
        Assert.Empty(Lagoon.Game.Tests.App.UserIdAndAppKillTests.StartApp(store));
    }
}
