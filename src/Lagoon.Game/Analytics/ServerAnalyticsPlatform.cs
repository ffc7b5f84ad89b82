using System.Collections;
using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.Services.RemoteContent;

namespace Lagoon.Game.Analytics;

/// <summary>
/// Delivers every event to the game's own backend. Each event is stored as one row of a SQLite table the moment it is
/// sent; a sender routine posts the oldest row, one at a time, deletes it once the server has taken it and waits with
/// a doubling delay (2 s up to 60 s) after a failure. A row the server refuses for good (a 4xx other than 401, 403,
/// 408 and 429) is dropped with an error line, so it cannot hold up every later event; a database fault in the sender is
/// logged, the connection reset and the sender tried again after the delay.
/// </summary>
public sealed class ServerAnalyticsPlatform : IAnalyticsPlatform, IInitializable
{
    public const string DatabaseFileName = "server_analytics";
    public const float MAX_RETRY_DELAY = 60f;

    sealed class State
    {
        public ServerAnalyticsPlatform? Instance;
        public Action<Dictionary<string, object>>? AnyEvent;
        public long EventOrder;
        public string? DatabasePath;
        public Func<PayloadContext>? Context;
    }

    static State S => World.Current.GetState<State>();

    float retryDelay = 1f;
    bool isProcessingEvents;
    // Separate from the handle: a routine that ends inside its first step ends before its handle is stored.
    bool senderAlive;
    Routine? sender;
    readonly AnalyticsQueueDatabase database;

    ServerAnalyticsPlatform(string? path) => database = new AnalyticsQueueDatabase(path);

    /// <summary>The platform of this world, made on first use over the queue file in the player's data folder.</summary>
    public static ServerAnalyticsPlatform Instance => S.Instance ??= new ServerAnalyticsPlatform(DatabasePath);

    /// <summary>
    /// The queue's file: the player's data folder's "server_analytics" once the host named a folder; without one (a bare
    /// test world) the queue lives in memory. Set before first use to put it elsewhere.
    /// </summary>
    public static string? DatabasePath
    {
        get => S.DatabasePath ?? (GameContent.HasPersistentDataPath ? Path.Combine(GameContent.PersistentDataPath, DatabaseFileName) : null);
        set => S.DatabasePath = value;
    }

    /// <summary>The device and run facts of each payload; tests pin them.</summary>
    public static Func<PayloadContext> Context
    {
        get => S.Context ?? CurrentContext;
        set => S.Context = value;
    }

    public AnalyticsQueueDatabase Database => database;

    public float RetryDelay => retryDelay;

    public bool IsSending => senderAlive;

    /// <summary>Run on a fresh map for every stored event; each entry becomes a top-level field of its payload.</summary>
    public static event Action<Dictionary<string, object>>? AnyEventParameters
    {
        add => S.AnyEvent += value;
        remove => S.AnyEvent -= value;
    }

    /// <summary>The extra top-level fields of one event's payload.</summary>
    public static Dictionary<string, object> GatherAnyEventParameters(string eventName)
    {
        var map = new Dictionary<string, object>();
        AnalyticsManager.RunHook(S.AnyEvent, map, eventName);
        return map;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        UserBlockManager.OnUserWipeStart += OnWipeStart;
        UserBlockManager.OnUserWipeComplete += OnWipeComplete;
        var platform = Instance;
        try
        {
            platform.database.CreateTable();
        }
        catch (Exception e)
        {
            Log.Error("[Server Analytics] The event queue could not be opened: " + e.Message);
        }
        Analytics.AddPlatform(platform);
        Initializer.AddInitializable(new InitializableItem(InitializableType.ServerAnalytics, InitializableType.None, platform, InitializationMode.HoldLoadingScreen));
    }

    public void Initialize(Action<InitializableType> callback) => callback(InitializableType.ServerAnalytics);

    static PayloadContext CurrentContext() => new(
        ZuvoIdHelper.GetID(),
        RemoteContentSystem.GetPackageName(),
        VersionHelper.GetGameVersion().ToString(),
        Time.DateTimeUtils.GetSecondsSinceEpochUTC(),
        PersistenceManager.Get(LevelHelper.PersistedTypes.LastStartedMainLevelIndex),
        LevelHelper.GetAttemptId(),
        LevelHelper.GetLevelAttemptNumber(),
        ZUVOSystemInfo.OperatingSystem,
        ZUVOSystemInfo.DeviceModel,
        ZUVOSystemInfo.DeviceBrand,
        VersionHelper.Version);

    public void SendEvent(string eventName, Dictionary<string, object> parameters, Dictionary<string, object> customParameters)
    {
        var s = S;
        var anyEvent = GatherAnyEventParameters(eventName);
        var payload = ServerAnalyticsPayload.Build(++s.EventOrder, eventName, parameters, customParameters, anyEvent, Context());
        database.Insert(payload);
        StartSenderIfNeeded();
    }

    void StartSenderIfNeeded()
    {
        if (isProcessingEvents || senderAlive) return;
        isProcessingEvents = true;
        senderAlive = true;
        sender = GeneralCoroutineRunner.Run(Sender());
    }

    /// <summary>
    /// A refusal of the payload that no retry can turn into success. A time-out, a rate limit and a refused client
    /// (401, 403: the certificate or the login, not the event) can pass once the server or the set-up does.
    /// </summary>
    public static bool IsPermanentRejection(int status) => status is >= 400 and <= 499 and not 401 and not 403 and not 408 and not 429;

    sealed class PostOutcome
    {
        public bool Done, Success;
        public int Status;
        public string Body = "";
    }

    IEnumerator Sender()
    {
        while (isProcessingEvents)
        {
            string? payload = null;
            long id = -1;
            var readFailed = false;
            try
            {
                (payload, id) = database.Next();
            }
            catch (Exception e)
            {
                DatabaseFault(e);
                readFailed = true;
            }
            if (readFailed)
            {
                yield return new WaitForSeconds(retryDelay);
                continue;
            }
            if (id < 0)
            {
                isProcessingEvents = false;
                break;
            }
            if (string.IsNullOrEmpty(payload))
            {
                Log.Warning("[Server Analytics] No event payload");
                if (!TryDelete(id)) yield return new WaitForSeconds(retryDelay);
                else retryDelay = 1f;
                continue;
            }
            var outcome = new PostOutcome();
            BackendHelper.Post(BackendRequester.Analytics, payload,
                _ => { outcome.Success = true; outcome.Done = true; },
                (status, body) => { outcome.Status = status; outcome.Body = body; outcome.Done = true; });
            while (!outcome.Done) yield return null;
            if (outcome.Success)
            {
                if (!TryDelete(id))
                {
                    yield return new WaitForSeconds(retryDelay);
                    continue;
                }
                retryDelay = 1f;
                continue;
            }
            if (IsPermanentRejection(outcome.Status))
            {
                Log.Error("[Server Analytics] The server refused event row " + id + " for good (HTTP " + outcome.Status + "); it is dropped: " + Shorten(outcome.Body));
                if (TryDelete(id)) retryDelay = 1f;
                else yield return new WaitForSeconds(retryDelay);
                continue;
            }
            retryDelay = Math.Min(retryDelay * 2f, MAX_RETRY_DELAY);
            yield return new WaitForSeconds(retryDelay);
        }
        senderAlive = false;
        sender = null;
    }

    bool TryDelete(long id)
    {
        try
        {
            database.Delete(id);
            return true;
        }
        catch (Exception e)
        {
            DatabaseFault(e);
            return false;
        }
    }

    /// <summary>A fresh connection after the delay, so a transient fault (a full disk, a locked file) does not end sending for the run.</summary>
    void DatabaseFault(Exception e)
    {
        Log.Error("[Server Analytics] Database error in the sender: " + (e is Microsoft.Data.Sqlite.SqliteException sqlite ? DiskSpace.Describe(sqlite, database.Path) : e.Message));
        database.Release();
        retryDelay = Math.Min(retryDelay * 2f, MAX_RETRY_DELAY);
    }

    static string Shorten(string text) => text.Length <= 256 ? text : text[..256] + "…";

    public void Save()
    {
    }

    public void Update(float deltaTime)
    {
    }

    public void SetUserId(string id)
    {
    }

    public void DeletePlatformData() => database.DeleteAll();

    public void HandleException(Exception exception) => Log.Error("[Server Analytics] Exception: " + exception.Message);

    public void StopEventProcessing()
    {
        isProcessingEvents = false;
        if (sender is not null) GeneralCoroutineRunner.TryStop(sender);
        sender = null;
        senderAlive = false;
    }

    public static void OnWipeStart()
    {
        var p = Instance;
        p.StopEventProcessing();
        // The wipe deletes the file: it must not be held open meanwhile.
        p.database.Release();
    }

    public static void OnWipeComplete()
    {
        var p = Instance;
        p.StopEventProcessing();
        p.database.Release();
        try
        {
            p.database.CreateTable();
            p.StartSenderIfNeeded();
        }
        catch (Exception e)
        {
            Log.Error("[Server Analytics] The event queue could not be reopened after the wipe: " + e.Message);
        }
    }
}
