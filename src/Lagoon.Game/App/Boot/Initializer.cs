/*
 * Runs the start-up tasks in the order their dependencies allow. Tasks are registered with
 * AddInitializable, then Initialize drops unknown dependencies and starts whatever waits for
 * nothing. Each completion goes through OnInitializeComplete, which runs the callbacks, checks
 * whether a mode is finished, takes the kind out of the other tasks' awaited lists and starts
 * those left with an empty one. Tasks may complete inside their own Initialize, so these methods
 * re-enter one another; setting statuses before calling out keeps a task or a completion from
 * running twice. The state belongs to the current world.
 */
using System.Globalization;
using System.Text;
using Lagoon.Engine;
using Lagoon.Game.Analytics;

namespace Lagoon.Game.App.Boot;

/// <summary>
/// The start-up task runner: each task starts once the tasks it awaits have completed, the loading screen is told when
/// every task that holds it is done, and the run's durations go to analytics. A task that throws from its Initialize,
/// or whose completion handlers throw, is logged and counts as completed, so start-up never hangs on it; a second
/// callback from one task is ignored.
/// </summary>
public static class Initializer
{
    public const string CompletedEvent = "initialization_completed";
    public const string DurationsEvent = "initialization_durations";

    sealed class State
    {
        public readonly List<InitializableItem> Initializables = new();
        public readonly Dictionary<InitializableType, double> StartTimes = new();
        public readonly OrderedDictionary<InitializableType, TimeSpan> Durations = new();
        /// <summary>
        /// Empty until Initialize fills it; a kind without an entry reads as NotStarted.
        /// </summary>
        public readonly Dictionary<InitializableType, InitializationStatus> Statuses = new();
        /// <summary>
        /// The UnHoldLoadingScreen entry covers the whole run: it completes only when the holding
        /// tasks are done too.
        /// </summary>
        public readonly Dictionary<InitializationMode, InitializationStatus> ModeStatuses = new();
        public readonly Dictionary<InitializableType, Action?> Callbacks = new();
        public Action? UnHoldComplete;
        public Action? HolderComplete;
        public Action<float>? Progress;
        public int TotalCount;
        public int TotalHolderCount;
        public double InitTime;
        public double RealInitTime;
        public double NativeStartupTime = -1;
        public bool Started;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Seconds on the world's real-time clock: the one clock of the run's start times and durations.</summary>
    static double Now => World.Current.Time.RealtimeSinceStartup;

    public static IReadOnlyList<InitializableItem> Initializables => S.Initializables;

    public static bool IsStarted => S.Started;

    /// <summary>Completed tasks with how long each took, in the order they completed.</summary>
    public static IReadOnlyList<KeyValuePair<InitializableType, TimeSpan>> Durations => S.Durations.ToList();

    public static event Action<float>? OnInitializerProgress
    {
        add => S.Progress += value;
        remove => S.Progress -= value;
    }

    /// <summary>Registers a task. A second task of the same kind is refused: statuses and completions go by kind.</summary>
    public static void AddInitializable(InitializableItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var s = S;
        if (s.Initializables.Exists(i => i.SelfType == item.SelfType))
        {
            Log.Error("Initializer: " + item.SelfType + " is registered twice; the second registration is ignored.");
            return;
        }
        s.Initializables.Add(item);
        if (!s.Started) return;
        // Late: counted and started like the others, so what awaits it is not stranded.
        Log.Warning("Initializer: " + item.SelfType + " was registered after the start.");
        s.Statuses[item.SelfType] = InitializationStatus.NotStarted;
        s.TotalCount++;
        if (item.Mode == InitializationMode.HoldLoadingScreen) s.TotalHolderCount++;
        // In this order: FilterMissing can leave None as the only entry, and RemoveCompleted then
        // takes it out. The other way round None would stay and the task would never start, as the
        // pass that removes None runs once, in Initialize.
        FilterMissing(s, item);
        RemoveCompleted(s, item);
        TriggerReadyInitializables(s);
    }

    public static InitializationStatus GetInitializationStatus(InitializableType type) =>
        S.Statuses.TryGetValue(type, out var st) ? st : InitializationStatus.NotStarted;

    public static bool IsInitCompleted(InitializableType type) =>
        S.Statuses.TryGetValue(type, out var st) && st == InitializationStatus.Completed;

    public static InitializationMode GetInitializationModeForType(InitializableType type) =>
        S.Initializables.Find(i => i.SelfType == type)?.Mode ?? InitializationMode.UnHoldLoadingScreen;

    /// <summary>
    /// Replaces any earlier action. It has to be set before the holding tasks are done, as their
    /// completion is announced once.
    /// </summary>
    public static void RegisterHolderInitializationComplete(Action action) => S.HolderComplete = action;

    /// <summary>
    /// Adds to the earlier callbacks of the kind; one registered after that kind has completed is
    /// not run.
    /// </summary>
    public static void RegisterInitializationCompleteCallback(InitializableType type, Action callback)
    {
        var callbacks = S.Callbacks;
        callbacks[type] = callbacks.TryGetValue(type, out var existing) ? existing + callback : callback;
    }

    /// <summary>Starts the runner; once per process, a second call is ignored.</summary>
    public static void Initialize(Action? callback)
    {
        var s = S;
        if (s.Started)
        {
            Log.Warning("Initializer: started once already.");
            return;
        }
        s.Started = true;
        s.UnHoldComplete = callback;
        s.InitTime = Now;
        s.RealInitTime = Now;
        s.NativeStartupTime = -1;
        foreach (var item in s.Initializables) s.Statuses[item.SelfType] = InitializationStatus.NotStarted;
        s.ModeStatuses[InitializationMode.HoldLoadingScreen] = InitializationStatus.InProgress;
        s.ModeStatuses[InitializationMode.UnHoldLoadingScreen] = InitializationStatus.InProgress;
        s.TotalCount = s.Initializables.Count;
        s.TotalHolderCount = s.Initializables.Count(i => i.Mode == InitializationMode.HoldLoadingScreen);
        TriggerProgressForLoading(s);
        // Has to come before the first start: a task awaiting only missing kinds is left with
        // None, which the next call removes.
        foreach (var item in s.Initializables) FilterMissing(s, item);
        InitializeForAwaitedType(s, InitializableType.None);
        // With nothing (left) to hold the loading screen, its completion is due now, not at some later task's end.
        CheckCompletions(s);
    }

    /// <summary>Drops awaited kinds nobody registered, so a missing module never blocks the tasks that wait for it.</summary>
    static void FilterMissing(State s, InitializableItem item)
    {
        var list = item.AwaitedTypes;
        for (var i = 0; i < list.Count;)
        {
            var t = list[i];
            if (t == InitializableType.None || s.Initializables.Exists(x => x.SelfType == t))
            {
                i++;
                continue;
            }
            // The last missing kind is swapped for None instead of leaving the list empty. With
            // Firebase and Retention awaited and neither registered, Firebase is removed first,
            // then Retention becomes None.
            if (list.Count > 1)
            {
                list.RemoveAt(i);
                continue;
            }
            list.Clear();
            list.Add(InitializableType.None);
            break;
        }
    }

    /// <summary>
    /// For a late task: kinds already completed send no further completion that would take them off
    /// its list.
    /// </summary>
    static void RemoveCompleted(State s, InitializableItem item) =>
        item.AwaitedTypes.RemoveAll(t => t == InitializableType.None || s.Statuses.TryGetValue(t, out var st) && st == InitializationStatus.Completed);

    /// <summary>
    /// Releases the tasks waiting for this kind; with None it releases those that wait for nothing,
    /// which is how the run begins.
    /// </summary>
    static void InitializeForAwaitedType(State s, InitializableType type)
    {
        foreach (var item in s.Initializables) item.AwaitedTypes.Remove(type);
        TriggerReadyInitializables(s);
    }

    static void TriggerReadyInitializables(State s)
    {
        // By index with the length read again each step: completions inside a task's Initialize start more tasks.
        for (var i = 0; i < s.Initializables.Count; i++)
        {
            var item = s.Initializables[i];
            // The status test lets nested walks overlap: a task started by an inner walk is
            // skipped by the outer one.
            if (GetStatus(s, item.SelfType) != InitializationStatus.NotStarted || item.AwaitedTypes.Count > 0) continue;
            Start(s, item);
        }
    }

    static void Start(State s, InitializableItem item)
    {
        var type = item.SelfType;
        s.StartTimes[type] = Now;
        // Set before Initialize is called: if that call registers another task, the walk it sets
        // off must not start this one again.
        s.Statuses[type] = InitializationStatus.InProgress;
        // Belongs to this one start: neither a repeated callback nor a throw after calling back
        // may complete the task twice.
        var called = false;
        void Callback(InitializableType reported)
        {
            if (called)
            {
                Log.Warning("Initializer: " + type + " called back more than once; the later calls are ignored.");
                return;
            }
            called = true;
            if (reported != type) Log.Warning("Initializer: the task " + type + " called back as " + reported + ".");
            // Completes the kind that was registered, whatever the task reported; using the
            // reported one would leave this task in progress for good.
            OnInitializeComplete(s, type);
        }
        try
        {
            item.Initializable.Initialize(Callback);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // A throw after the callback is only logged, since the task already counts as
            // completed.
            if (!called)
            {
                Log.Error("Initializer: " + type + " failed to start; counted as completed.");
                Callback(type);
            }
        }
    }

    static InitializationStatus GetStatus(State s, InitializableType t) =>
        s.Statuses.TryGetValue(t, out var st) ? st : InitializationStatus.NotStarted;

    static void OnInitializeComplete(State s, InitializableType type)
    {
        // First, so callbacks and event handlers that ask for this task's status already see it
        // completed.
        s.Statuses[type] = InitializationStatus.Completed;
        // Before the events: the task whose completion ends the start-up belongs in the durations as well.
        if (s.StartTimes.TryGetValue(type, out var started)) s.Durations[type] = TimeSpan.FromSeconds(Now - started);
        if (s.Callbacks.TryGetValue(type, out var callback)) Guard(callback, "the completion callback of " + type);
        if (GetInitializationModeForType(type) == InitializationMode.HoldLoadingScreen) TriggerProgressForLoading(s);
        // Before the waiting tasks are started, so the end of the last holding task is announced
        // without waiting for their Initialize calls.
        CheckCompletions(s);
        InitializeForAwaitedType(s, type);
    }

    static void CheckCompletions(State s)
    {
        // A mode moves from InProgress to Completed once and never back, so a task registered late
        // cannot announce it again.
        if (ModeStatus(s, InitializationMode.HoldLoadingScreen) == InitializationStatus.InProgress
            && s.Initializables.TrueForAll(i => i.Mode != InitializationMode.HoldLoadingScreen || GetStatus(s, i.SelfType) == InitializationStatus.Completed))
        {
            // Changed before the event and the handler, either of which may lead back into this
            // method.
            s.ModeStatuses[InitializationMode.HoldLoadingScreen] = InitializationStatus.Completed;
            SendCompleted(s, InitializationMode.HoldLoadingScreen);
            Guard(s.HolderComplete, "the loading screen's completion");
        }
        // Asks for every task, holding or not, and comes second, so the loading screen's
        // completion is announced first when one task ends both.
        if (ModeStatus(s, InitializationMode.UnHoldLoadingScreen) == InitializationStatus.InProgress
            && s.Initializables.TrueForAll(i => GetStatus(s, i.SelfType) == InitializationStatus.Completed))
        {
            s.ModeStatuses[InitializationMode.UnHoldLoadingScreen] = InitializationStatus.Completed;
            SendCompleted(s, InitializationMode.UnHoldLoadingScreen);
            SendDurations(s);
            Guard(s.UnHoldComplete, "the start-up's completion");
        }
    }

    static InitializationStatus ModeStatus(State s, InitializationMode mode) =>
        s.ModeStatuses.TryGetValue(mode, out var st) ? st : InitializationStatus.NotStarted;

    /// <summary>The share of holding tasks already started, from 0 to 1.</summary>
    static void TriggerProgressForLoading(State s)
    {
        var waiting = s.Initializables.Count(i => i.Mode == InitializationMode.HoldLoadingScreen && GetStatus(s, i.SelfType) == InitializationStatus.NotStarted);
        // Four holding tasks with one not started give 1 - 1/4 = 0.75. Without holding tasks the
        // progress is 1, which also avoids a division by zero.
        var progress = s.TotalHolderCount == 0 ? 1f : 1f - (float)waiting / s.TotalHolderCount;
        var handlers = s.Progress;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<float>)d)(progress);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Runs each handler on its own: one that throws must not keep the others or the walk from going on.</summary>
    static void Guard(Action? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Log.Error("Initializer: " + what + " failed: " + e.Message);
                Log.Exception(e);
            }
        }
    }

    static void SendCompleted(State s, InitializationMode mode)
    {
        var now = Now;
        Send(CompletedEvent, new Dictionary<string, object>
        {
            ["duration"] = TimeSpan.FromSeconds(now - s.InitTime),
            ["realInitTime"] = ((float)s.RealInitTime).ToString(CultureInfo.InvariantCulture),
            ["realDuration"] = ((float)(now - s.RealInitTime)).ToString(CultureInfo.InvariantCulture),
            ["nativeStartupTime"] = s.NativeStartupTime.ToString(CultureInfo.InvariantCulture),
            ["nativeTimeSinceLaunch"] = (-1.0).ToString(CultureInfo.InvariantCulture),
            ["mode"] = mode,
        });
    }

    static void SendDurations(State s)
    {
        var parameters = new Dictionary<string, object>();
        // One entry per completed task, its mode and its seconds to one decimal: a holding
        // Firebase task that took 1.26 s gives "HoldLoadingScreen:1.3" under "Firebase".
        foreach (var (type, duration) in s.Durations)
            parameters[type.ToString()] = GetInitializationModeForType(type) + ":" + duration.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        Send(DurationsEvent, parameters);
    }

    /// <summary>
    /// Runs in the middle of the completion steps: an exception let through would skip the handlers
    /// that follow.
    /// </summary>
    static void Send(string name, Dictionary<string, object> parameters)
    {
        try
        {
            AnalyticsManager.SendEvent(name, parameters, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Makes every task that something not holding the loading screen waits on stop holding it as well.</summary>
    public static void AssignNonWaitedInitializables()
    {
        // A holding task is switched when a kind it awaits, directly or further down the chain,
        // does not hold the loading screen: if Retention holds and awaits Firebase, which does
        // not, Retention stops holding, or the screen would wait for Firebase through it. The
        // search reads the live awaited lists, which the runner empties as tasks complete, and
        // Initialize counts the holding tasks, so this belongs before Initialize.
        foreach (var item in S.Initializables)
            if (item.Mode != InitializationMode.UnHoldLoadingScreen && HasNonWaitedWaiter(item, new HashSet<InitializableType>()))
                item.Mode = InitializationMode.UnHoldLoadingScreen;
    }

    static bool HasNonWaitedWaiter(InitializableItem item, HashSet<InitializableType> seen)
    {
        // Each kind is visited once per search, so tasks awaiting each other in a circle cannot
        // make it recurse forever.
        if (!seen.Add(item.SelfType)) return false;
        foreach (var t in item.AwaitedTypes)
        {
            if (t == InitializableType.None) continue;
            var awaited = S.Initializables.Find(i => i.SelfType == t);
            if (awaited is null) continue;
            if (awaited.Mode == InitializationMode.UnHoldLoadingScreen || HasNonWaitedWaiter(awaited, seen)) return true;
        }
        return false;
    }

    /// <summary>The kinds a task waits for, directly or through the tasks it waits for.</summary>
    public static List<InitializableType> GetAllAwaitedTypes(InitializableItem item)
    {
        var all = new List<InitializableType>();
        Collect(item, all, new HashSet<InitializableType>());
        // If a task waits for B and C, and both wait for D, the walk yields B, D, C, D; Distinct
        // makes that B, D, C.
        return all.Distinct().ToList();
    }

    static void Collect(InitializableItem item, List<InitializableType> into, HashSet<InitializableType> seen)
    {
        // Stops at a task that waits for None, which keeps None itself out of the result.
        if (!seen.Add(item.SelfType) || item.AwaitedTypes.Contains(InitializableType.None)) return;
        foreach (var t in item.AwaitedTypes)
        {
            into.Add(t);
            if (S.Initializables.Find(i => i.SelfType == t) is { } awaited) Collect(awaited, into, seen);
        }
    }

    /// <summary>
    /// Prints the awaited lists as they stand; they shrink as tasks complete, so the full tree
    /// shows only before Initialize.
    /// </summary>
    public static void DebugInitTree()
    {
        var list = S.Initializables;
        if (list.Count == 0)
        {
            Log.Info("No Initializables found");
            return;
        }
        var sb = new StringBuilder();
        foreach (var item in list)
        {
            sb.Append("Initializable: ").Append(item.SelfType).Append(" \n");
            sb.Append("Awaited Types: ").Append(string.Join(",", GetAllAwaitedTypes(item))).Append(" \n");
            sb.Append("Mode: ").Append(item.Mode).Append(" \n");
            sb.Append("------------------------------------ \n");
        }
        Log.Info(sb.ToString());
    }

    /// <summary>
    /// Walks the statuses, which Initialize fills, so before the start there is nothing to list.
    /// </summary>
    public static void DebugInitializerStatuses()
    {
        var sb = new StringBuilder();
        foreach (var (type, status) in S.Statuses)
            sb.Append(type).Append(": ").Append(status).Append(" : ").Append(GetInitializationModeForType(type)).Append('\n');
        Log.Info(sb.ToString());
    }
}
