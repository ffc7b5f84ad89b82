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
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Analytics;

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
