using Lagoon.Engine;

namespace Lagoon.Game.Modules.Analytics;

/// <summary>Average and minimum frame rate of a span.</summary>
public readonly record struct FpsData(int AverageFps, int MinimumFps);

/// <summary>
/// Frame rate over a span, from the world's clock. Minimal: the minimum is not sampled per frame yet
/// and equals the average until the metrics module replaces this.
/// </summary>
public sealed class FpsCounter
{
    int startFrame;
    double startTime;
    FpsData? stopped;

    public FpsCounter() => Start();

    public void Start()
    {
        var clock = World.Current.Time;
        startFrame = clock.FrameCount;
        startTime = clock.UnscaledTime;
        stopped = null;
    }

    public FpsData Stop() => (stopped ??= Read());

    public FpsData Read()
    {
        if (stopped is { } s) return s;
        var clock = World.Current.Time;
        var seconds = clock.UnscaledTime - startTime;
        var frames = clock.FrameCount - startFrame;
        var avg = seconds > 0 ? (int)(frames / seconds) : 0;
        return new FpsData(avg, avg);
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
    public static void RestartForScene() => World.Current.GetState<State>().Counter = new FpsCounter();

    public static void GetSceneMemoryData(Dictionary<string, object> parameters)
    {
        var data = World.Current.GetState<State>().Counter?.Read() ?? new FpsData(0, 0);
        parameters["average_fps"] = data.AverageFps;
        parameters["minimum_fps"] = data.MinimumFps;
    }
}
