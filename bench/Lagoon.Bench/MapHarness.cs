using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Menu;
using Lagoon.Game.App.Settings;

namespace Lagoon.Bench;

/// <summary>
/// The level map scrolling up and down its whole window, headless: every frame moves the list as a steady drag
/// would, so cells leave the view and are recycled for the rows coming in. Its row joins the level harness's table.
/// </summary>
internal static class MapHarness
{
    public const int MapLevel = 30;
    const float Speed = 45f;

    /// <summary>Boots the game into the map at <see cref="MapLevel"/> over the shipped level list and waits for its greeting to end.</summary>
    public static void BootMap(TestHost host)
    {
        LevelHelper.SetLevelIndex(MapLevel);
        var list = BuiltInContent.ReadText("MainLevels1/" + LevelAddressableHelper.LevelListFileName);
        LevelAddressableHelper.TextSource = key => key.EndsWith(LevelAddressableHelper.LevelListFileName, StringComparison.Ordinal) ? list : null;
        // A returning player whose consent was answered, against a backend answered from memory: the start-up chain
        // then runs every step without a pop-up or the network, on its own time.
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentShowed, true);
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentAccepted, true);
        GameBoot.Start(host.World, new GameBootOptions
        {
            FirstScene = SceneType.Menu,
            Configuration = [new ConfigParameter("LevelFolder", "1"), new ConfigParameter("LevelDataConfig", "")],
        });
        host.StepUntilReal(() => !SceneHandler.IsSceneLoadInProgress && SagaController.Instance is not null, TimeSpan.FromSeconds(20));
        host.StepUntil(() => !MenuFlowManagerBase.FlowInProgress, 600);
        if (SagaController.Instance is null)
            throw new InvalidOperationException("The map did not come up in the Menu scene.");
    }

    /// <summary>The map at rest, scrolling, and with the settings pop-up open on it, each its own kind of frame.</summary>
    public static (LevelHarness.Sample AtRest, LevelHarness.Sample Scrolling, LevelHarness.Sample SettingsOpen) Measure(int frames = 1200)
    {
        using var host = new TestHost(screenSize: new Vector2(540, 1168), resources: GameBoot.ShippedResources());
        // Current throughout, as in the executable: entering it for each frame would be measured too.
        using var current = host.World.MakeCurrent();
        BootMap(host);
        var scroller = SagaController.Instance!.scroller;
        var direction = 1f;
        void Move()
        {
            var next = scroller.ScrollPosition + direction * Speed;
            if (next >= scroller.ScrollSize || next <= 0) direction = -direction;
            scroller.ScrollPosition = next;
        }

        // Warm up: one full pass each way, so every view the list will ever need exists in its pool.
        for (var i = 0; i < 2 * (int)(scroller.ScrollSize / Speed) + 10; i++)
        {
            Move();
            host.Step();
        }
        var sample = new LevelHarness.Sample();
        for (var i = 0; i < frames; i++)
        {
            // The move belongs to the frame: it recycles cells that the frame then lays out and draws.
            sample.Step(host, 1, Move);
        }
        host.Step(120);
        var rest = new LevelHarness.Sample();
        rest.Step(host, frames);
        var settings = LevelHarness.ScreenOpen(host, SettingsScreenOpenSource.Menu, frames);
        return (rest, sample, settings);
    }
}
