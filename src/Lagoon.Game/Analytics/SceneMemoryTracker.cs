using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Scenes;

namespace Lagoon.Game.Analytics;

/// <summary>The frame rate of each scene from its load to its unload, for the next scene-load event.</summary>
public static class SceneMemoryTracker
{
    sealed class State
    {
        public FpsCounter? Counter;
        public FpsData? Data;
    }

    static State S => World.Current.GetState<State>();

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        SceneHandler.OnSceneUnload += OnSceneUnload;
        SceneHandler.OnSceneLoad += OnSceneLoad;
    }

    static void OnSceneLoad(SceneType _)
    {
        var s = S;
        // A load without an unload before it (the first scene) must not leave a sampler running for good.
        s.Counter?.Stop();
        s.Counter = new FpsCounter();
    }

    static void OnSceneUnload(SceneType _)
    {
        var s = S;
        if (s.Counter is null) return;
        s.Data = s.Counter.Stop();
        s.Counter = null;
    }

    public static void GetSceneMemoryData(Dictionary<string, object> analyticsData)
    {
        var data = S.Data;
        analyticsData["average_fps"] = data?.AverageFps ?? -1;
        analyticsData["minimum_fps"] = data?.MinimumFps ?? -1;
    }
}
