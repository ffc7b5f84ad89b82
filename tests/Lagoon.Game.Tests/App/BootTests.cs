/*
 * Boots the whole game on a test host with the shipped resources and a canned backend, then steps
 * it until the game scene is current and no scene load is running. The assertions afterwards read
 * global state that the boot leaves behind, so they run before the host is disposed at the end of
 * the method.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game;
using Lagoon.Game.App.AppState;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Services.Backend;

namespace Lagoon.Game.Tests.App;

public class BootTests
{
    [Fact]
    public void The_games_boot_runs_cleanly_into_the_level_and_leaves_its_services_in_place()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        // The GUID gives each run its own data folder, so nothing saved by an earlier run can
        // steer this boot.
        var data = Path.Combine(Path.GetTempPath(), "lagoon-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            GameBoot.Start(host.World, new GameBootOptions { DataFolder = data, Backend = new CannedBackend() });
            host.AcceptConsent();
            Assert.True(host.StepUntilReal(() => SceneHandler.GetCurrentScene() == SceneType.Game && !SceneHandler.IsSceneLoadInProgress, TimeSpan.FromSeconds(20)));
        }
        finally
        {
            // The content system goes first, so that it is shut down before its folder is deleted.
            Lagoon.Game.Services.RemoteContent.GameContent.System.Dispose();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }

        Assert.Empty(host.LogHandler.Errors);
        Assert.IsType<ZuvoLogHandler>(host.World.LogHandler);
        Assert.True(ConfigValueManager.IsInitialized);
        foreach (var name in new[] { TimerHelper.TemplatePath, ZUVOMainThreadDispatcher.ObjectName, FocusHelper.ObjectName })
            Assert.Equal(host.World.Scenes.PersistentScene, GameObject.Find(name)!.Scene);
        Assert.Contains(Initializer.Initializables, i => i.SelfType == InitializableType.VersionHelper);
        Assert.Contains(Initializer.Initializables, i => i.SelfType == InitializableType.InGameAppKillChecker);
        // The shipped configuration keeps the console off.
        Assert.False(SRInitter.isInitialized);
        Assert.NotEmpty(DebugConsole.Categories);
    }
}
