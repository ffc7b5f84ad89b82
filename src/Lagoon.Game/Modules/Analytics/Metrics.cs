using System.Collections;
using Lagoon.Engine;
using Lagoon.Game.Modules.App.Timers;

namespace Lagoon.Game.Modules.Analytics;

/// <summary>Average and minimum frame rate of a span.</summary>
public readonly record struct FpsData(int AverageFps, int MinimumFps);

/// <summary>
/// Frame rate over a span, from the world's unscaled clock (a paused game still draws frames): the average, and
/// the minimum as 1 over the longest frame seen, sampled every frame from the one it was made in.
/// </summary>
public sealed class FpsCounter
{
    int startFrame;
    double startTime;
    float maxFrameTime;
    FpsData? stopped;
    Routine? sampler;

    public FpsCounter() => Start();

    public void Start()
    {
        var clock = World.Current.Time;
        startFrame = clock.FrameCount;
        startTime = clock.UnscaledTime;
        maxFrameTime = 0f;
        stopped = null;
        GeneralCoroutineRunner.TryStop(sampler);
        sampler = GeneralCoroutineRunner.Run(Sample());
    }

    IEnumerator Sample()
    {
        while (true)
        {
            var dt = World.Current.Time.UnscaledDeltaTime;
            if (dt > maxFrameTime) maxFrameTime = dt;
            yield return null;
        }
    }

    public FpsData Stop()
    {
        if (stopped is { } s) return s;
        var data = Read();
        stopped = data;
        GeneralCoroutineRunner.TryStop(sampler);
        sampler = null;
        return data;
    }

    public FpsData Read()
    {
        if (stopped is { } s) return s;
        var clock = World.Current.Time;
        var seconds = clock.UnscaledTime - startTime;
        var frames = clock.FrameCount - startFrame;
        var avg = seconds > 0 ? (int)(frames / seconds) : 0;
        var min = maxFrameTime > 0f ? (int)(1f / maxFrameTime) : 0;
        return new FpsData(avg, min);
    }
}

/// <summary>Memory figures for analytics events.</summary>
public static class MemoryTracker
{
    /// <summary>A fresh map of memory figures; the caller may add to it.</summary>
    public static Dictionary<string, object> GetMemoryData() => new()
    {
        ["managed_memory_mb"] = (int)(GC.GetTotalMemory(false) / (1024 * 1024)),
    };
}

/// <summary>Frame-rate figures of the current scene, counted from its load.</summary>
public static class SceneMemoryTracker
{
    sealed class State
    {
        public FpsCounter? Counter;
    }

    /// <summary>Starts counting for a newly loaded scene.</summary>
    public static void RestartForScene()
    {
        var s = World.Current.GetState<State>();
        // The old scene's sampler would otherwise run on for the whole process.
        s.Counter?.Stop();
        s.Counter = new FpsCounter();
    }

    public static void GetSceneMemoryData(Dictionary<string, object> parameters)
    {
        var data = World.Current.GetState<State>().Counter?.Read() ?? new FpsData(0, 0);
        parameters["average_fps"] = data.AverageFps;
        parameters["minimum_fps"] = data.MinimumFps;
    }
}
