using Lagoon.Game.Ports;
using System.Collections;
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Timers;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Analytics;

/// <summary>Average and minimum frame rate of a span.</summary>
public readonly record struct FpsData(int AverageFps, int MinimumFps);

/// <summary>
/// Frame rate over a span of game time: the average (frames over seconds) and the minimum (1 over the longest frame
/// seen, sampled every frame from the one it was made in). The two sentinels are given explicitly, since casting
/// infinity or NaN to an integer differs between processors: an infinite quotient is int.MinValue, 0 ÷ 0 is 0.
/// </summary>
public sealed class FpsCounter
{
    readonly double startTime;
    readonly int startFrameCount;
    float maxFrameTime;
    Routine? routine;

    public FpsCounter()
    {
        var clock = World.Current.Time;
        startTime = clock.Time;
        startFrameCount = clock.FrameCount;
        routine = GeneralCoroutineRunner.Run(Sample());
    }

    IEnumerator Sample()
    {
        while (true)
        {
            var dt = World.Current.Time.DeltaTime;
            if (dt > maxFrameTime) maxFrameTime = dt;
            yield return null;
        }
    }

    /// <summary>The figures from creation to now; still readable after <see cref="Stop"/> (the clock is read again).</summary>
    public FpsData Data
    {
        get
        {
            var clock = World.Current.Time;
            var frames = (float)(clock.FrameCount - startFrameCount);
            var seconds = (float)(clock.Time - startTime);
            return new FpsData(Cut(frames / seconds), Cut(1f / maxFrameTime));
        }
    }

    public FpsData Read() => Data;

    /// <summary>Stops sampling and answers the figures at this moment.</summary>
    public FpsData Stop()
    {
        if (routine is not null) GeneralCoroutineRunner.TryStop(routine);
        routine = null;
        return Data;
    }

    /// <summary>Toward zero; NaN is 0 and anything outside the 32-bit range (infinity included) is int.MinValue.</summary>
    public static int Cut(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value is >= 2147483648f or < -2147483648f || float.IsInfinity(value)) return int.MinValue;
        return (int)value;
    }
}

/// <summary>
/// Memory figures for the scene-load event: a snapshot at every scene unload ("prev_") and the figures now ("cur_"),
/// and the low-memory warning for the crash reporter's log and, when configured, analytics.
/// </summary>
public sealed class MemoryTracker : IInitializable
{
    public const string LowMemoryEvent = "low_memory";

    /// <summary>One snapshot; the sizes in bytes.</summary>
    public sealed record MemoryData(long UsedHeapSizeLong, long MonoHeapSizeLong, long MonoUsedSizeLong,
        long TotalAllocatedMemoryLong, long TotalReservedMemoryLong, long TotalUnusedReservedMemoryLong, int ActiveScreenCount);

    sealed class State
    {
        public MemoryData? CachedData;
        public Action? LowMemory;
        public Func<MemoryData>? Reader;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The figures of the last scene unload, or none before the first.</summary>
    public static MemoryData? CachedData => S.CachedData;

    /// <summary>Reads the counters; tests pin them.</summary>
    public static Func<MemoryData> Reader
    {
        get => S.Reader ?? ReadNow;
        set => S.Reader = value;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var s = S;
        s.LowMemory += () =>
        {
            if (Initializer.IsInitCompleted(InitializableType.Firebase)) PlatformPorts.Get<ICrashReporter>().Log("Low memory warning");
        };
        SceneHandler.OnSceneUnload += _ => S.CachedData = Reader();
        Initializer.AddInitializable(new InitializableItem(InitializableType.MemoryTracker, InitializableType.None, new MemoryTracker(), InitializationMode.UnHoldLoadingScreen));
    }

    public void Initialize(Action<InitializableType> callback)
    {
        // A configuration without the switch leaves the event off (with a warning) rather than failing the task.
        if (ConfigFallback.GetBool(ConfigKeys.MemoryAnalyticsEnabled, false))
            S.LowMemory += () => AnalyticsManager.SendEvent(LowMemoryEvent, null, null);
        callback(InitializableType.MemoryTracker);
    }

    /// <summary>The platform's low-memory notification; the desktop host has none, so a host or a test calls this.</summary>
    public static void OnLowMemory() => EventRaiser.Raise(S.LowMemory);

    static MemoryData ReadNow()
    {
        var info = GC.GetGCMemoryInfo();
        var used = GC.GetTotalMemory(false);
        var reserved = info.TotalCommittedBytes;
        var allocated = Environment.WorkingSet;
        return new MemoryData(used, info.HeapSizeBytes, used, allocated, Math.Max(reserved, allocated), Math.Max(0, reserved - info.HeapSizeBytes),
            ScreenManager.GetActiveScreenCount());
    }

    static string Join(long a, long b, long c) =>
        a.ToString(CultureInfo.InvariantCulture) + "," + b.ToString(CultureInfo.InvariantCulture) + "," + c.ToString(CultureInfo.InvariantCulture);

    public static void GetMemoryData(out Dictionary<string, object> memoryData)
    {
        var prev = S.CachedData;
        var now = Reader();
        var info = GC.GetGCMemoryInfo();
        memoryData = new Dictionary<string, object>
        {
            ["prev_heap_size"] = prev is null ? "-1,-1,-1" : Join(prev.UsedHeapSizeLong, prev.MonoHeapSizeLong, prev.MonoUsedSizeLong),
            ["prev_total_memory"] = prev is null ? "-1,-1,-1" : Join(prev.TotalAllocatedMemoryLong, prev.TotalReservedMemoryLong, prev.TotalUnusedReservedMemoryLong),
            ["prev_active_screen_count"] = prev is null ? "-1" : prev.ActiveScreenCount.ToString(CultureInfo.InvariantCulture),
            ["cur_heap_size"] = Join(now.UsedHeapSizeLong, now.MonoHeapSizeLong, now.MonoUsedSizeLong),
            ["cur_total_memory"] = Join(now.TotalAllocatedMemoryLong, now.TotalReservedMemoryLong, now.TotalUnusedReservedMemoryLong),
            // No graphics memory figure on the desktop: 0.
            ["cur_memory_size"] = "0," + (info.TotalAvailableMemoryBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture),
            ["cur_active_screen_count"] = now.ActiveScreenCount.ToString(CultureInfo.InvariantCulture),
        };
    }
}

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

/// <summary>The debug console's frame-rate overlay switch; nothing else reads it.</summary>
public static class FPSCounterManager
{
    public static readonly PersistedItem<bool> FPSEnabled = new("FPSEnabled", false);

    public static bool FPSCounterEnabled
    {
        get => PersistenceManager.Get(FPSEnabled);
        set => PersistenceManager.Set(FPSEnabled, value);
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() =>
        DebugConsole.Register(new BoolOption("Performance", nameof(FPSCounterEnabled), () => FPSCounterEnabled, v => FPSCounterEnabled = v));
}

public static class LaunchTimeTracker
{
    /// <summary>No launch time is measured.</summary>
    public static double GetTimeSinceLaunch() => -1;
}
