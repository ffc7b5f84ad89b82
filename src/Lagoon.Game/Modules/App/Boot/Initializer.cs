/*
 * Runs start-up tasks in dependency order and reports two milestones: the loading-screen holders
 * are done, and all tasks are done. Modules add items with AddInitializable; nothing runs until
 * Initialize sets Started and calls Pump. Pump starts each item whose awaited types have
 * completed, and each completion calls Pump again, so chains unfold through nested calls. Progress
 * lives in one State per World. Holder callbacks fire once, so register them before the holding
 * tasks can finish.
 */
using Lagoon.Engine;

namespace Lagoon.Game.Modules.App.Boot;

/// <summary>Every start-up task kind; the names are also analytics parameter keys.</summary>
public enum InitializableType
{
    /// <summary>
    /// As an awaited type this means "waits for nothing": Pump skips it when looking for blockers.
    /// </summary>
    None = 0,
    AnalyticsCore = 1,
    Firebase = 2,
    GameAnalytics = 3,
    FirebaseRemoteConfig = 4,
    InAppAdvertisement = 5,
    InAppPurchasing = 6,
    Retention = 7,
    PlaytimeCounter = 8,
    VersionHelper = 9,
    LocalNotification = 10,
    InGameAppKillChecker = 11,
    Attribution = 12,
    AdManagerExternalNetworksAdapter = 13,
    eCPMManager = 14,
    MemoryTracker = 15,
    LifeSystem = 16,
    FpsCountHelper = 17,
    LoginHelper = 18,
    ProgressHelper = 19,
    ServerAnalytics = 20,
    RemoteContent = 21,
}

/// <summary>
/// Decides only which milestone waits for the task, not when it starts: CheckDone ignores
/// UnHoldLoadingScreen items for the holder callbacks but counts them for onComplete.
/// </summary>
public enum InitializationMode
{
    HoldLoadingScreen = 0,
    UnHoldLoadingScreen = 1,
}

public enum InitializationStatus
{
    NotStarted = 0,
    InProgress = 1,
    Completed = 2,
}

/// <summary>A start-up task: calls the callback exactly once with its own type, on success and failure alike.</summary>
public interface IInitializable
{
    void Initialize(Action<InitializableType> callback);
}

public sealed class InitializableItem
{
    public InitializableItem(InitializableType selfType, List<InitializableType> awaitedTypes, IInitializable initializable, InitializationMode mode)
    {
        // The list is kept, not copied, and Pump removes completed types from it, so give each
        // item its own list.
        SelfType = selfType;
        AwaitedTypes = awaitedTypes;
        Initializable = initializable;
        Mode = mode;
    }

    public InitializableItem(InitializableType selfType, InitializableType awaitedType, IInitializable initializable, InitializationMode mode)
        : this(selfType, [awaitedType], initializable, mode)
    {
    }

    public InitializableType SelfType { get; }
    public InitializationMode Mode { get; }
    public List<InitializableType> AwaitedTypes { get; }
    public IInitializable Initializable { get; }
}

/// <summary>
/// The start-up task runner, minimal: tasks start once what they await has completed, a task that
/// throws counts as completed (logged) so start-up never hangs on it. The full runner (durations,
/// analytics, per-type callbacks) replaces the body later; the surface stays.
/// </summary>
public static class Initializer
{
    sealed class State
    {
        public readonly List<InitializableItem> Initializables = new();
        public readonly Dictionary<InitializableType, InitializationStatus> Statuses = new();
        public bool Started;
        public Action? UnHoldComplete;
        public Action? HolderComplete;
        public bool HolderFired;
        public bool AllFired;
    }

    static State S => World.Current.GetState<State>();

    public static IReadOnlyList<InitializableItem> Initializables => S.Initializables;

    public static void AddInitializable(InitializableItem item)
    {
        var s = S;
        if (s.Initializables.Exists(i => i.SelfType == item.SelfType))
        {
            Log.Error("Initializer: " + item.SelfType + " is registered twice; the second registration is ignored.");
            return;
        }
        s.Initializables.Add(item);
        // After the start no other call would pick the item up, so it is pumped here and may run
        // before this method returns.
        if (s.Started) Pump(s);
    }

    public static InitializationStatus GetInitializationStatus(InitializableType type) =>
        S.Statuses.TryGetValue(type, out var st) ? st : InitializationStatus.NotStarted;

    public static bool IsInitCompleted(InitializableType type) =>
        S.Statuses.TryGetValue(type, out var st) && st == InitializationStatus.Completed;

    public static void RegisterHolderInitializationComplete(Action action) => S.HolderComplete += action;

    public static void Initialize(Action? onComplete)
    {
        var s = S;
        // A repeated call returns before storing its onComplete, so the first caller's callback
        // stands.
        if (s.Started) return;
        s.Started = true;
        s.UnHoldComplete = onComplete;
        Pump(s);
    }

    /// <summary>
    /// The state is passed along so that a callback arriving later completes its task in the State
    /// that started it.
    /// </summary>
    static void Pump(State s)
    {
        bool startedAny;
        do
        {
            startedAny = false;
            // Iterates over a copy because a task may add items while it runs.
            foreach (var item in s.Initializables.ToArray())
            {
                // Read afresh for each item, since a nested Pump may have started it. If B awaits
                // A and A calls back at once, B starts inside A's completion and this pass then
                // skips it.
                if (GetStatus(s, item.SelfType) != InitializationStatus.NotStarted) continue;
                item.AwaitedTypes.RemoveAll(t => t != InitializableType.None && GetStatus(s, t) == InitializationStatus.Completed);
                if (item.AwaitedTypes.Exists(t => t != InitializableType.None)) continue;
                // Set before the task runs, so a nested Pump cannot start it a second time.
                s.Statuses[item.SelfType] = InitializationStatus.InProgress;
                startedAny = true;
                var called = false;
                try
                {
                    item.Initializable.Initialize(t =>
                    {
                        // Makes completion count once, whether the task calls back twice or throws
                        // after calling back.
                        if (called) return;
                        called = true;
                        Complete(s, item.SelfType);
                    });
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    if (!called)
                    {
                        called = true;
                        Complete(s, item.SelfType);
                    }
                }
            }
        } while (startedAny);
        CheckDone(s);
    }

    static InitializationStatus GetStatus(State s, InitializableType t) =>
        s.Statuses.TryGetValue(t, out var st) ? st : InitializationStatus.NotStarted;

    static void Complete(State s, InitializableType type)
    {
        s.Statuses[type] = InitializationStatus.Completed;
        Pump(s);
    }

    static void CheckDone(State s)
    {
        // With no holding items this is true at the first check.
        if (!s.HolderFired && s.Initializables.TrueForAll(i => i.Mode != InitializationMode.HoldLoadingScreen || GetStatus(s, i.SelfType) == InitializationStatus.Completed))
        {
            // Set before invoking, as a handler that adds an item re-enters CheckDone.
            s.HolderFired = true;
            s.HolderComplete?.Invoke();
        }
        if (!s.AllFired && s.Initializables.TrueForAll(i => GetStatus(s, i.SelfType) == InitializationStatus.Completed))
        {
            s.AllFired = true;
            s.UnHoldComplete?.Invoke();
        }
    }
}
