using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Modules.App.AppState;
using Lagoon.Game.Modules.App.Boot;
using Lagoon.Game.Modules.App.Config;
using Lagoon.Game.Modules.App.DebugTools;
using Lagoon.Game.Modules.App.Logging;
using Lagoon.Game.Modules.App.Scenes;
using Lagoon.Game.Modules.App.Timers;

namespace Lagoon.Game.Tests.App;

public class BootTests
{
    [Fact]
    public void The_frames_start_hooks_run_cleanly_and_leave_their_services_in_place()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources(), hookAssemblies: [typeof(SceneHandler).Assembly]);
        host.World.Boot(nameof(SceneType.Initial));
        ConfigValueManager.Initialize(null);
        SplashController.RaiseSplashEnd();
        host.Step(2);

        Assert.Empty(host.LogHandler.Errors);
        Assert.IsType<ZuvoLogHandler>(host.World.LogHandler);
        Assert.Equal(SceneType.Initial, SceneHandler.GetCurrentScene());
        foreach (var name in new[] { TimerHelper.TemplatePath, ZUVOMainThreadDispatcher.ObjectName, FocusHelper.ObjectName })
            Assert.Equal(host.World.Scenes.PersistentScene, GameObject.Find(name)!.Scene);
        Assert.Contains(Initializer.Initializables, i => i.SelfType == InitializableType.VersionHelper);
        Assert.Contains(Initializer.Initializables, i => i.SelfType == InitializableType.InGameAppKillChecker);
        // The shipped configuration keeps the console off.
        Assert.False(SRInitter.isInitialized);
        Assert.NotEmpty(DebugConsole.Categories);
    }
}
