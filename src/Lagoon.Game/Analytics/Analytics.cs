using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Identity;
using Lagoon.Game.Services.SdkKeys;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Analytics;

/// <summary>
/// The analytics core: the platforms in registration order (at most one of each concrete type), the fan-out of
/// every event, the per-frame pump, and the start-up task that starts the attribution SDK and links the account.
/// A platform that throws is logged and skipped, so it costs neither the other platforms nor the calling feature.
/// </summary>
public static class Analytics
{
    public const string ObjectName = "AnalyticsGO";
    public const string AccountLinkEvent = "account_link";
    public const string FtueStepEvent = "ftue_step";
    public static readonly PersistedItem<int> InstallTimestamp = new("zuvo_install_ts", -1);

    sealed class State
    {
        public readonly List<IAnalyticsPlatform> Platforms = new();
        public readonly HashSet<Type> AddedPlatformTypes = new();
        public AnalyticsBehaviour? Instance;
        public bool IsInitialized;
    }

    static State S => World.Current.GetState<State>();

    public static IReadOnlyList<IAnalyticsPlatform> Platforms => S.Platforms;

    public static bool IsInitialized => S.IsInitialized;

    /// <summary>Registers a platform; a second one of an already registered concrete type is ignored.</summary>
    public static void AddPlatform(IAnalyticsPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var s = S;
        if (!s.AddedPlatformTypes.Add(platform.GetType())) return;
        s.Platforms.Add(platform);
    }

    /// <summary>The fan-out without the user id and the gather hooks; null custom parameters share the parameters' map.</summary>
    public static void SendEvent(string eventName, Dictionary<string, object>? parameters, Dictionary<string, object>? customParameters)
    {
        parameters ??= new Dictionary<string, object>();
        customParameters ??= parameters;
        ForEach(p => p.SendEvent(eventName, parameters, customParameters), eventName);
        Log.Info("[analytics] Event logged: " + eventName);
    }

    public static void SetUserId(string id) => ForEach(p => p.SetUserId(id), "SetUserId");

    /// <summary>
    /// Hands a logged exception to every platform. A platform that fails still lets the others have it; the first
    /// failure is then thrown on to the log handler, which reports it once without sending it round again.
    /// </summary>
    public static void OnExceptionCaught(Exception exception)
    {
        var list = S.Platforms;
        Exception? first = null;
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].HandleException(exception);
            }
            catch (Exception e)
            {
                // Every platform hears of it first; the first failure is then thrown to the caller.
                first ??= e;
            }
        }
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }

    public static void DeleteAnalyticsData() => ForEach(p => p.DeletePlatformData(), "DeletePlatformData");

    public static void SaveAll() => ForEach(p => p.Save(), "Save");

    /// <summary>Runs every frame, so it loops itself rather than capturing the frame's time in a closure.</summary>
    internal static void UpdatePlatforms(float deltaTime)
    {
        var list = S.Platforms;
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Update(deltaTime);
            }
            catch (Exception e)
            {
                Log.Error("[analytics] " + list[i].GetType().Name + " failed on Update: " + e.Message);
            }
        }
    }

    static void ForEach(Action<IAnalyticsPlatform> call, string what)
    {
        var list = S.Platforms;
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                call(list[i]);
            }
            catch (Exception e)
            {
                Log.Error("[analytics] " + list[i].GetType().Name + " failed on " + what + ": " + e.Message);
            }
        }
    }

    public static void SendAccountLinkEvent() =>
        AnalyticsManager.SendEvent(AccountLinkEvent, new Dictionary<string, object>
        {
            ["user_id"] = ZuvoIdHelper.GetID(),
            ["appsflyer_id"] = InstallationIds.GetAttributionId(),
            ["country_code"] = CountryHelper.GetCountryCode(),
        }, null);

    public static void SendFTUEEvent(string ftueStep, int index) =>
        SendEvent(FtueStepEvent, new Dictionary<string, object> { ["step_name"] = ftueStep, ["index"] = index }, null);

    /// <summary>The first moment this installation asked, stored on the first call, as a local date and time.</summary>
    public static DateTime GetInstallDate()
    {
        var ts = PersistenceManager.Get(InstallTimestamp);
        if (ts < 0)
        {
            ts = Time.DateTimeUtils.GetSecondsSinceEpochUTC();
            PersistenceManager.Set(InstallTimestamp, ts);
        }
        return DateTimeOffset.FromUnixTimeSeconds(ts).LocalDateTime;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        Log.Info("[analytics] internal init");
        var s = S;
        if (s.Instance is { IsDestroying: false }) return;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        s.Instance = go.AddComponent<AnalyticsBehaviour>();
        Initializer.AddInitializable(new InitializableItem(InitializableType.AnalyticsCore, InitializableType.None, s.Instance, InitializationMode.HoldLoadingScreen));
    }

    /// <summary>
    /// The start-up task's work: each step stands alone, so a failed attribution start still gives the platforms the
    /// user id and still links the account.
    /// </summary>
    internal static void InitializeOnce(IAttributionListener listener)
    {
        var s = S;
        if (s.IsInitialized) return;
        s.IsInitialized = true;
        Log.Info("[analytics] init");
        var sdk = PlatformPorts.Get<IAttributionSdk>();
        Guarded(() =>
        {
            var key = SDKKeyManager.GetValueForKey(SDKSettingsKey.AppsFlyerSDKKey) ?? "";
            sdk.Init(key, listener);
            sdk.SetAnonymizeUser(false);
            sdk.Start();
            sdk.SetDebugLog(false);
        });
        var id = ZuvoIdHelper.GetID();
        Guarded(() => SetUserId(id));
        Guarded(() => sdk.SetCustomerUserId(id));
        Guarded(SendAccountLinkEvent);
    }

    static void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error("Error while initalizing Analytics Core " + e);
        }
    }
}
