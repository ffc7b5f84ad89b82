using System.Collections;
using System.Text;
using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.Ports;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Analytics;

/// <summary>
/// Forwards events to the second analytics service: queued in memory, sent in batches of at most 100 every 5 seconds
/// once the service's dependency check has answered available. The queue's snapshot file gets one line per event as
/// it is queued and is rewritten with what remains after each batch, so a killed run loses nothing it queued; the
/// snapshot of an earlier run is put before the events this run queued before the load. A service that never
/// becomes ready would let the queue grow run after run: past <see cref="QueueLimit"/> events the oldest go, with an
/// error line saying how many.
/// </summary>
public sealed class FirebaseAnalyticsPlatform : IAnalyticsPlatform, IInitializable
{
    public const string QueueFileName = "zuvo_anx_firebase";
    public const int BatchSize = 100;
    public const float SendIntervalSeconds = 5f;

    /// <summary>About five hundred levels' worth of events, a few megabytes of file.</summary>
    public const int DefaultQueueLimit = 10000;

    sealed class State
    {
        public FirebaseAnalyticsPlatform? Instance;
        public string? QueueFilePath;
        public int QueueLimit = DefaultQueueLimit;
    }

    static State S => World.Current.GetState<State>();

    readonly object lockObj = new();
    readonly List<(string Name, ServiceParameter[] Parameters)> eventList = new();
    // Tags this run's lines in the snapshot file, so the load can tell an earlier run's events from its own.
    readonly string runId = Guid.NewGuid().ToString("N");
    readonly string? queueFile;
    readonly int limit;
    float lastSend;
    float sendInterval;
    float initialSendInterval;
    bool isWebRequestRunning;
    bool isFirebaseInitialized;
    Action<InitializableType>? callback;
    string userId = "";
    World? world;

    FirebaseAnalyticsPlatform(string? queueFile, int limit)
    {
        this.queueFile = queueFile;
        this.limit = limit;
    }

    public static FirebaseAnalyticsPlatform? Instance => S.Instance;

    /// <summary>The snapshot file: the player's data folder's "zuvo_anx_firebase" once the host named one; else none (memory only).</summary>
    public static string? QueueFilePath
    {
        get => S.QueueFilePath ?? (GameContent.HasPersistentDataPath ? Path.Combine(GameContent.PersistentDataPath, QueueFileName) : null);
        set => S.QueueFilePath = value;
    }

    /// <summary>The most events the queue keeps; set before the platform is made.</summary>
    public static int QueueLimit
    {
        get => S.QueueLimit;
        set => S.QueueLimit = value > 0 ? value : DefaultQueueLimit;
    }

    public bool IsFirebaseInitialized => isFirebaseInitialized;

    public int QueuedCount
    {
        get { lock (lockObj) return eventList.Count; }
    }

    public IReadOnlyList<string> QueuedNames
    {
        get { lock (lockObj) return eventList.Select(e => e.Name).ToList(); }
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var platform = S.Instance ??= new FirebaseAnalyticsPlatform(QueueFilePath, QueueLimit);
        Analytics.AddPlatform(platform);
        Initializer.AddInitializable(new InitializableItem(InitializableType.Firebase, InitializableType.None, platform, InitializationMode.HoldLoadingScreen));
    }

    public void Initialize(Action<InitializableType> callback)
    {
        this.callback = callback;
        world = World.Current;
        var service = PlatformPorts.Get<IAnalyticsService>();
        service.SetAnalyticsCollectionEnabled(true);
        Task<DependencyStatus> check;
        try
        {
            check = service.CheckDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<DependencyStatus>(e);
        }
        var w = world;
        check.ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            ZUVOMainThreadDispatcher.ExecuteOnMainThread(w, () => OnDependencyCheck(status));
        }, TaskScheduler.Default);
        sendInterval = initialSendInterval = SendIntervalSeconds;
        LoadEventList();
    }

    void OnDependencyCheck(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
            Log.Error("Could not resolve all Firebase dependencies: " + status);
        else
        {
            Log.Info("[analytics] Firebase App Created");
            isFirebaseInitialized = true;
            if (!string.IsNullOrEmpty(userId)) GiveUserId(userId);
        }
        SetEnvironmentProperty();
        callback?.Invoke(InitializableType.Firebase);
    }

    static void GiveUserId(string id)
    {
        PlatformPorts.Get<IAnalyticsService>().SetUserId(id);
        PlatformPorts.Get<ICrashReporter>().SetUserId(id);
    }

    public static void SetEnvironmentProperty() => PlatformPorts.Get<IAnalyticsService>().SetUserProperty("environment", "prod");

    public void SendEvent(string eventName, Dictionary<string, object> parameters, Dictionary<string, object> customParameters)
    {
        var list = new List<ServiceParameter>(parameters?.Count ?? 0);
        if (parameters is not null)
        {
            foreach (var kv in parameters)
            {
                switch (kv.Value)
                {
                    // No parameter at all rather than an invented text for an absent value.
                    case null: break;
                    case long l: list.Add(ServiceParameter.Of(kv.Key, l)); break;
                    case double d: list.Add(ServiceParameter.Of(kv.Key, d)); break;
                    default: list.Add(ServiceParameter.Of(kv.Key, ServerAnalyticsPayload.Text(kv.Value))); break;
                }
            }
        }
        var entry = (eventName, list.ToArray());
        lock (lockObj)
        {
            eventList.Add(entry);
            AppendToFile(entry);
            if (eventList.Count > limit)
            {
                ReportDropped(DropOldest());
                SaveEventList();
            }
        }
    }

    // Down to nine tenths of the limit, so a full queue rewrites its file once per many events, not per event.
    int DropOldest()
    {
        if (eventList.Count <= limit) return 0;
        var n = eventList.Count - (limit - limit / 10);
        eventList.RemoveRange(0, n);
        return n;
    }

    void ReportDropped(int n)
    {
        if (n > 0) Log.Error("[analytics] The second service's queue is over " + limit + " events: the " + n + " oldest were dropped.");
    }

    public void Update(float deltaTime)
    {
        lock (lockObj)
        {
            var now = (float)World.Current.Time.RealtimeSinceStartup;
            if (eventList.Count > 0 && lastSend < now - sendInterval && !isWebRequestRunning)
                GeneralCoroutineRunner.Run(SendRoutine());
        }
    }

    IEnumerator SendRoutine()
    {
        lastSend = (float)World.Current.Time.RealtimeSinceStartup;
        isWebRequestRunning = true;
        if (!isFirebaseInitialized)
        {
            isWebRequestRunning = false;
            yield break;
        }
        lock (lockObj)
        {
            var n = Math.Min(BatchSize, eventList.Count);
            var batch = eventList.GetRange(0, n);
            eventList.RemoveRange(0, n);
            SaveEventList();
            var service = PlatformPorts.Get<IAnalyticsService>();
            foreach (var (name, parameters) in batch) service.LogEvent(name, parameters);
            isWebRequestRunning = false;
        }
        yield return null;
        sendInterval = initialSendInterval;
    }

    public void Save()
    {
        lock (lockObj) SaveEventList();
    }

    public void SetUserId(string id)
    {
        userId = id ?? "";
        if (isFirebaseInitialized) GiveUserId(userId);
    }

    public void HandleException(Exception exception) => PlatformPorts.Get<ICrashReporter>().RecordException(exception);

    public void DeletePlatformData()
    {
        var service = PlatformPorts.Get<IAnalyticsService>();
        service.SetAnalyticsCollectionEnabled(false);
        service.ResetAnalyticsData();
    }

    public static Task<string> GetInstanceId() => InstallationIds.GetAnalyticsInstallationIdAsync();

    // ---- the snapshot file: one JSON line per event, {"r": run, "n": name, "p": [[name, kind, value], ...]} ----

    string Line(string run, (string Name, ServiceParameter[] Parameters) e)
    {
        var p = new JArray();
        foreach (var sp in e.Parameters)
        {
            JToken value = sp.Kind switch
            {
                ServiceParameterKind.Long => new JValue(sp.Long),
                ServiceParameterKind.Double => new JValue(sp.Double),
                _ => new JValue(sp.Text),
            };
            p.Add(new JArray(sp.Name, (int)sp.Kind, value));
        }
        return new JObject { ["r"] = run, ["n"] = e.Name, ["p"] = p }.ToString(Formatting.None);
    }

    static (string Run, string Name, ServiceParameter[] Parameters) Parse(string line)
    {
        var o = JObject.Parse(line);
        var list = new List<ServiceParameter>();
        foreach (var token in (JArray)o["p"]!)
        {
            var a = (JArray)token;
            var name = (string)a[0]!;
            list.Add((ServiceParameterKind)(int)a[1]! switch
            {
                ServiceParameterKind.Long => ServiceParameter.Of(name, (long)a[2]!),
                ServiceParameterKind.Double => ServiceParameter.Of(name, (double)a[2]!),
                ServiceParameterKind.Text => ServiceParameter.Of(name, (string?)a[2]),
                var k => throw new InvalidDataException("unknown parameter kind " + (int)k),
            });
        }
        return ((string)o["r"]!, (string)o["n"]!, list.ToArray());
    }

    void AppendToFile((string Name, ServiceParameter[] Parameters) e)
    {
        if (queueFile is null) return;
        try
        {
            File.AppendAllText(queueFile, Line(runId, e) + "\n", Utf8);
        }
        catch (Exception ex)
        {
            Log.Error("[analytics] Event List Save Error: " + ex.Message);
        }
    }

    static readonly UTF8Encoding Utf8 = new(false);

    void LoadEventList()
    {
        lock (lockObj)
        {
            try
            {
                if (queueFile is null) throw new FileNotFoundException("the queue has no file in this world");
                var earlier = new List<(string, ServiceParameter[])>();
                var damaged = 0;
                // Only the newest earlier lines can stay: the older ones are counted, never parsed.
                var own = "\"r\":\"" + runId + "\"";
                var kept = new Queue<string>();
                var skipped = 0;
                foreach (var line in File.ReadLines(queueFile, Utf8))
                {
                    if (line.Length == 0 || line.Contains(own, StringComparison.Ordinal)) continue;
                    kept.Enqueue(line);
                    if (kept.Count > limit)
                    {
                        kept.Dequeue();
                        skipped++;
                    }
                }
                foreach (var line in kept)
                {
                    try
                    {
                        var (run, name, parameters) = Parse(line);
                        if (run != runId) earlier.Add((name, parameters));
                    }
                    catch (Exception)
                    {
                        // A line cut short by a kill mid-append.
                        damaged++;
                    }
                }
                if (damaged > 0) Log.Warning("[analytics] LoadEventList: " + damaged + " damaged line(s) skipped");
                eventList.InsertRange(0, earlier);
                ReportDropped(skipped + DropOldest());
                SaveEventList();
            }
            catch (Exception e)
            {
                Log.Warning("[analytics] LoadEventList: " + e.Message);
            }
        }
    }

    void SaveEventList()
    {
        if (queueFile is null) return;
        try
        {
            var sb = new StringBuilder();
            foreach (var e in eventList) sb.Append(Line(runId, e)).Append('\n');
            // Whole or not at all: a kill during the rewrite leaves the previous snapshot.
            var temp = queueFile + ".tmp";
            File.WriteAllText(temp, sb.ToString(), Utf8);
            File.Move(temp, queueFile, true);
        }
        catch (Exception e)
        {
            Log.Error("[analytics] Event List Save Error: " + e.Message);
        }
    }
}
