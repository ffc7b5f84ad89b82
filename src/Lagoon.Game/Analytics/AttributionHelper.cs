/*
 * Settles the stored attribution values and completes the Attribution start-up task. OnSplashEnd
 * chooses the wait and queues the task; Initialize completes it at once if the values or an answer
 * are already there, and otherwise keeps the callback. After that, a conversion answer, the timer
 * or the level success ends the wait, and all of them go through CompleteOnce. The callback, the
 * start time and the handled flag live in per-world state because the answers come in through
 * static methods.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Levels;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Analytics;

/// <summary>
/// Keeps where the player came from (campaign, conversion data, media source) and is the start-up task that waits
/// for it: at most 10 s for a player at level index 4 or more, until the success of level index 4 (without holding the
/// loading screen) for a newer one. Either end stores the marker "empty" so the wait is never repeated. The task's
/// callback is called once: later answers still store and report, but no longer complete anything.
/// </summary>
public sealed class AttributionHelper : IInitializable
{
    /// <summary>
    /// Not an empty string, so IsValueSet counts a wait that ended without data as settled and the
    /// next launch does not wait.
    /// </summary>
    public const string EmptyMarker = "empty";
    public const string DebugCategory = "Attribution";
    public const string LevelTimeoutError = "LEVEL_TIMEOUT";

    public static class PersistedTypes
    {
        /// <summary>
        /// The default is null, not "", so a first answer without a campaign ("") still differs
        /// from what is stored and gets processed.
        /// </summary>
        public static readonly PersistedItem<string> CONVERSION_DATA_CAMPAIGN_KEY = new("conversion_data_af_campaign", null!);
        public static readonly PersistedItem<string> CONVERSION_DATA_KEY = new("conversion_data_af", "");
        public static readonly PersistedItem<string> CONVERSION_MEDIA_SOURCE_KEY = new("conversion_media_source_af", "");
    }

    sealed class State
    {
        /// <summary>
        /// Remembers an answer that came before Initialize, when there was no callback to call yet.
        /// </summary>
        public bool IsConversionCallbacksHandled;
        public Action<InitializableType>? Callback;
        public DateTime? InitTime;
        /// <summary>
        /// In seconds; float.MaxValue means that no timer is started.
        /// </summary>
        public float ConversionDataTimeout = 10f;
        public int ConversionDataLevelLimit = 4;
    }

    static State S => World.Current.GetState<State>();

    public static float ConversionDataTimeout => S.ConversionDataTimeout;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        SplashController.OnSplashEnd += OnSplashEnd;
        DebugConsole.Register(new TextOption(DebugCategory, nameof(CONVERSION_CAMPAIGN_SR), () => CONVERSION_CAMPAIGN_SR, v => CONVERSION_CAMPAIGN_SR = v));
        DebugConsole.Register(new TextOption(DebugCategory, nameof(CONVERSION_MEDIA_SR), () => CONVERSION_MEDIA_SR, v => CONVERSION_MEDIA_SR = v));
    }

    public static string CONVERSION_CAMPAIGN_SR
    {
        get => GetConversionDataCampaign() ?? "";
        set => PersistenceManager.Set(PersistedTypes.CONVERSION_DATA_CAMPAIGN_KEY, value);
    }

    public static string CONVERSION_MEDIA_SR
    {
        get => GetConversionMediaSource();
        set => PersistenceManager.Set(PersistedTypes.CONVERSION_MEDIA_SOURCE_KEY, value);
    }

    /// <summary>
    /// The campaign is left out on purpose of this test: an answer may lack one and still count as
    /// settled.
    /// </summary>
    public static bool IsValueSet() => !string.IsNullOrEmpty(GetConversionData()) && !string.IsNullOrEmpty(GetConversionMediaSource());

    public static string GetConversionData() => PersistenceManager.Get(PersistedTypes.CONVERSION_DATA_KEY) ?? "";

    public static string? GetConversionDataCampaign() => PersistenceManager.Get(PersistedTypes.CONVERSION_DATA_CAMPAIGN_KEY);

    public static string GetConversionMediaSource() => PersistenceManager.Get(PersistedTypes.CONVERSION_MEDIA_SOURCE_KEY) ?? "";

    /// <summary>Registers the start-up task once the splash chain has ended; its mode follows the table of outcomes.</summary>
    public static void OnSplashEnd()
    {
        var s = S;
        var mode = InitializationMode.HoldLoadingScreen;
        if (!IsValueSet())
        {
            // With the limit at 4, index 3 gets no timer and does not hold the loading screen;
            // index 4 holds it for up to 10 seconds.
            var below = LevelHelper.GetLevelIndex() < s.ConversionDataLevelLimit;
            s.ConversionDataTimeout = below ? float.MaxValue : 10f;
            mode = below ? InitializationMode.UnHoldLoadingScreen : InitializationMode.HoldLoadingScreen;
            GameEventHubHelper.Register(GameEventType.LevelSuccess, null, OnLevelSuccess);
        }
        Initializer.AddInitializable(new InitializableItem(InitializableType.Attribution, InitializableType.AnalyticsCore, new AttributionHelper(), mode));
    }

    public void Initialize(Action<InitializableType> callback)
    {
        var s = S;
        s.InitTime = LocalNow();
        if (IsValueSet())
        {
            callback(InitializableType.Attribution);
            return;
        }
        s.Callback = callback;
        // A failure answer may have come earlier without storing anything, so IsValueSet alone
        // would miss it and the task would wait for an answer already given.
        if (s.IsConversionCallbacksHandled)
        {
            s.Callback = null;
            callback(InitializableType.Attribution);
            return;
        }
        if (s.ConversionDataTimeout < float.MaxValue) RoutineHelper.RunAfterDelay(OnTimeout, s.ConversionDataTimeout);
    }

    static void OnTimeout()
    {
        var s = S;
        // The timer is not cancelled when an answer arrives, so a late tick must not overwrite
        // real values with the marker.
        if (s.IsConversionCallbacksHandled) return;
        AnalyticsManager.SendEvent("on_conversion_data_timeout", null, null);
        StoreEmpty();
        CompleteOnce(s);
    }

    static void StoreEmpty()
    {
        PersistenceManager.Set(PersistedTypes.CONVERSION_DATA_CAMPAIGN_KEY, EmptyMarker);
        PersistenceManager.Set(PersistedTypes.CONVERSION_DATA_KEY, EmptyMarker);
        PersistenceManager.Set(PersistedTypes.CONVERSION_MEDIA_SOURCE_KEY, EmptyMarker);
    }

    static void CompleteOnce(State s)
    {
        var cb = s.Callback;
        // Cleared before the call: a second answer must not complete the task again.
        s.Callback = null;
        cb?.Invoke(InitializableType.Attribution);
    }

    /// <summary>
    /// Ends the wait only on the success of exactly the limit level: with 4, indexes 3 and 5 are
    /// ignored, as is a missing or non-int entry. The handler stays registered, but once the marker
    /// is stored the first check turns later calls away.
    /// </summary>
    public static void OnLevelSuccess(Dictionary<string, object> parameters)
    {
        if (IsValueSet()) return;
        if (!parameters.TryGetValue(LevelHelper.AnalyticsKeys.LEVEL_INDEX, out var v) || v is not int level || level != S.ConversionDataLevelLimit) return;
        // Stored before the failure is reported, because OnConversionDataFail itself writes no
        // values.
        StoreEmpty();
        OnConversionDataFail(LevelTimeoutError);
    }

    public static void OnConversionDataSuccess(string conversionData)
    {
        try
        {
            var stored = GetConversionDataCampaign();
            var data = JObject.Parse(conversionData);
            var campaign = TextEntry(data, "campaign");
            // A repeat of the stored campaign is neither stored nor reported again.
            if (campaign == stored) return;
            PersistenceManager.Set(PersistedTypes.CONVERSION_DATA_CAMPAIGN_KEY, campaign);
            PersistenceManager.Set(PersistedTypes.CONVERSION_DATA_KEY, conversionData);
            var parameters = new Dictionary<string, object>();
            // Nulls are dropped, plain values keep their .NET type and nested ones become compact
            // JSON: {"a":1,"b":null,"c":[1,2]} gives a = 1 and c = "[1,2]".
            foreach (var p in data.Properties())
                if (p.Value.Type != JTokenType.Null) parameters[p.Name] = p.Value is JValue jv ? jv.Value! : p.Value.ToString(Newtonsoft.Json.Formatting.None);
            var media = TextEntry(data, "media_source");
            // Campaign and data are already stored here, but without a media source IsValueSet
            // stays false and the task goes on waiting for the timer or the level.
            if (media.Length == 0)
            {
                Log.Info("Media source is empty");
                return;
            }
            PersistenceManager.Set(PersistedTypes.CONVERSION_MEDIA_SOURCE_KEY, media);
            AnalyticsManager.SendEvent("on_conversion_data_success", parameters, null);
            OnConversionDataHandle();
        }
        catch (Exception e)
        {
            Log.Warning("[attribution] the conversion data did not read: " + e.Message);
            AnalyticsManager.SendEvent("on_conversion_data_exception", new Dictionary<string, object> { ["error"] = e.Message }, null);
            OnConversionDataHandle();
        }
    }

    /// <summary>
    /// A missing or null entry reads as "", while another type, such as the number 7, throws; the
    /// caller's catch then reports it and ends the wait.
    /// </summary>
    static string TextEntry(JObject data, string key)
    {
        if (!data.TryGetValue(key, out var token) || token.Type == JTokenType.Null) return "";
        if (token.Type != JTokenType.String) throw new InvalidCastException("\"" + key + "\" is not a text");
        return (string)token!;
    }

    public static void OnConversionDataFail(string error)
    {
        AnalyticsManager.SendEvent("on_conversion_data_fail", new Dictionary<string, object> { ["error"] = error }, null);
        OnConversionDataHandle();
    }

    static void OnConversionDataHandle()
    {
        var s = S;
        var started = s.InitTime is not null;
        // Sent before CompleteOnce clears the callback, or isCallNull would always be true.
        // Without a start time the duration counts from DateTime.MinValue, which
        // isCalledBeforeInit = true marks.
        AnalyticsManager.SendEvent("conversion_data_received", new Dictionary<string, object>
        {
            ["duration"] = LocalNow() - (s.InitTime ?? DateTime.MinValue),
            ["isCalledBeforeInit"] = !started,
            ["isCallNull"] = s.Callback is null,
        }, null);
        // Set even when no callback is waiting, so that a later Initialize completes at once and a
        // pending timer does nothing.
        s.IsConversionCallbacksHandled = true;
        CompleteOnce(s);
    }

    /// <summary>
    /// Both ends of the duration come from here, so they share the same local clock.
    /// </summary>
    static DateTime LocalNow() => Time.DateTimeUtils.GetDateTimeFromSeconds(Time.DateTimeUtils.GetSecondsSinceEpochLocal());
}
