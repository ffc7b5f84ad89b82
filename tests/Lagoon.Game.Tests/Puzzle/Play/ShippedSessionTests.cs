using System.Globalization;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using Lagoon.LevelTool;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>
/// A fresh player goes through every shipped level in one session, with the shipped level list and tutorials: each
/// element's information screen is closed by its button, then the stored win is tapped and must win. A stored win
/// that starts elsewhere than a tutorial's marked stack, or a screen that keeps the board from its taps, stops here.
/// </summary>
public sealed class ShippedSessionTests
{
    static string Board(int level) => BuiltInContent.ReadText("MainLevels1/level" + level.ToString(CultureInfo.InvariantCulture) + ".txt");

    [Fact]
    public void A_fresh_player_wins_every_shipped_level_with_its_stored_taps_through_the_tutorials()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        var list = BuiltInContent.ReadText("MainLevels1/" + LevelAddressableHelper.LevelListFileName);
        LevelHelper.SetLevelIndex(1);
        LevelAddressableHelper.TextSource = key => key.EndsWith(LevelAddressableHelper.LevelListFileName, StringComparison.Ordinal)
            ? list
            : Board(LevelHelper.GetLevelIndex());
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentShowed, true);
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentAccepted, true);
        GameBoot.Start(host.World, new GameBootOptions
        {
            FirstScene = SceneType.Game,
            Configuration = LevelFixtures.Config([("NoEgoSkipStartAttempt", "2"), ("SRDebugEnabled", "false")]),
        });

        var lost = new List<string>();
        var screens = new List<int>();
        var levels = ShippedSolutions.All.Count;
        for (var n = 1; n <= levels; n++)
        {
            if (n > 1)
            {
                LevelHelper.SetLevelIndex(n);
                SceneHandler.LoadScene(SceneType.Game, "test", false);
            }
            Assert.True(host.StepUntilReal(() => !SceneHandler.IsSceneLoadInProgress && GameController.Instance?.Board?.Game is not null, TimeSpan.FromSeconds(20)),
                $"level {n} never came up");
            host.Step(10);
            Assert.Equal(1, LevelHelper.GetLevelAttemptNumber());
            if (ElementInfoScreen.Showing() is { } info)
            {
                screens.Add(n);
                host.Step(30);
                Lagoon.Engine.UI.UpdateLayout();
                host.Tap(((RectTransform)info.ContinueButton.Transform).WindowCenter);
                Assert.True(host.StepUntil(() => ElementInfoScreen.Showing() is null, 120), $"level {n}: the information screen stayed open");
            }
            var board = GameController.Instance!.Board;
            foreach (var tap in ShippedSolutions.For(n))
            {
                if (board.Game.IsEnded) break;
                var p = Camera.Main!.WorldToScreenPoint(board.TapPoint(tap.I, tap.J));
                host.Tap(new System.Numerics.Vector2(p.X, p.Y));
                host.StepUntil(() => board.Scheduler.IsIdle || board.Game.IsEnded, 6000);
            }
            host.StepUntil(() => board.Game.IsWon || board.Game.IsLost, 6000);
            if (!board.Game.IsWon) lost.Add(string.Create(CultureInfo.InvariantCulture, $"level {n} ({board.Game.RemainingBlockStackCount} stacks left)"));
        }
        Assert.Empty(lost);
        // Each element's first level opened its information screen before the hand.
        Assert.Equal(LevelAddressableHelper.LevelsData!.ElementOpenLevels.Values.Order(), screens);
    }
}
