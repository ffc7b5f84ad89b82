using Lagoon.Engine;
using Lagoon.Game.Analytics;

namespace Lagoon.Game.App.GameEvents;

public static class GameEventTypeExtensions
{
    /// <summary>The analytics event name of the type, or null when it sends none.</summary>
    public static string? ToAnalyticsName(this GameEventType type) => type switch
    {
        GameEventType.LevelStart => "level_start",
        GameEventType.LevelSuccess => "level_success",
        GameEventType.LevelFail => "level_fail",
        GameEventType.LevelStageStart => "level_stage_start",
        GameEventType.LevelStageSuccess => "level_stage_success",
        GameEventType.LevelStageFail => "level_stage_fail",
        GameEventType.EndGameOfferUsed => "ego_use",
        GameEventType.Quit => "level_quit",
        _ => null,
    };
}

/// <summary>Listeners and analytics keys of one event type.</summary>
public sealed class GameEventParameters
{
    public Action<Dictionary<string, object>>? GatherParameters { get; private set; }

    public Action<Dictionary<string, object>>? DistributeParameters { get; private set; }

    public List<string> AnalyticsKeys { get; } = new();

    // Each listener under its own guard: one that throws must not cost the others (or the level) their turn.
    public void Gather(Dictionary<string, object> parameters) => EventRaiser.Raise(GatherParameters, parameters);

    public void Distribute(Dictionary<string, object> parameters) => EventRaiser.Raise(DistributeParameters, parameters);

    public void Register(Action<Dictionary<string, object>>? gather, Action<Dictionary<string, object>>? distribute, List<string>? analyticsKeys)
    {
        if (gather is not null) GatherParameters += gather;
        if (distribute is not null) DistributeParameters += distribute;
        if (analyticsKeys is not null) AnalyticsKeys.AddRange(analyticsKeys);
    }

    public void Unregister(Action<Dictionary<string, object>>? gather, Action<Dictionary<string, object>>? distribute, List<string>? analyticsKeys)
    {
        if (gather is not null) GatherParameters -= gather;
        if (distribute is not null) DistributeParameters -= distribute;
        if (analyticsKeys is null) return;
        foreach (var key in analyticsKeys) AnalyticsKeys.Remove(key);
    }
}

/// <summary>
/// Decouples the raisers of level events from the features that react: gather listeners fill one
/// shared dictionary, distribute listeners act on it, then the level analytics event goes out.
/// </summary>
public static class GameEventHubHelper
{
    sealed class State
    {
        public readonly Dictionary<GameEventType, GameEventParameters> Events = new();
    }

    static GameEventParameters Entry(GameEventType type)
    {
        var events = World.Current.GetState<State>().Events;
        if (!events.TryGetValue(type, out var e)) events[type] = e = new GameEventParameters();
        return e;
    }

    /// <summary>The registered analytics keys of a type (for inspection).</summary>
    public static IReadOnlyList<string> GetAnalyticsKeys(GameEventType type) => Entry(type).AnalyticsKeys;

    public static void Register(GameEventType type, Action<Dictionary<string, object>>? gatherParameters,
        Action<Dictionary<string, object>>? distributeParameters, List<string>? analyticsKeys = null) =>
        Entry(type).Register(gatherParameters, distributeParameters, analyticsKeys);

    public static void Register(GameEventType[] types, Action<Dictionary<string, object>>? gatherParameters,
        Action<Dictionary<string, object>>? distributeParameters, List<string>? analyticsKeys = null)
    {
        foreach (var t in types) Register(t, gatherParameters, distributeParameters, analyticsKeys);
    }

    public static void Unregister(GameEventType type, Action<Dictionary<string, object>>? gatherParameters,
        Action<Dictionary<string, object>>? distributeParameters, List<string>? analyticsKeys = null) =>
        Entry(type).Unregister(gatherParameters, distributeParameters, analyticsKeys);

    public static void Unregister(GameEventType[] types, Action<Dictionary<string, object>>? gatherParameters,
        Action<Dictionary<string, object>>? distributeParameters, List<string>? analyticsKeys = null)
    {
        foreach (var t in types) Unregister(t, gatherParameters, distributeParameters, analyticsKeys);
    }

    public static void TriggerEvent(GameEventType type, Dictionary<string, object>? parameters, List<string>? analyticsKeys,
        Dictionary<string, object>? customParameters, bool sendAnalytics)
    {
        var entry = Entry(type);
        parameters ??= new Dictionary<string, object>();
        entry.Gather(parameters);
        // Read the distribute list only now, so a listener added by a gather listener runs in this raise.
        entry.Distribute(parameters);
        if (sendAnalytics) SendAnalytics(type, entry, parameters, analyticsKeys, customParameters);
    }

    static void SendAnalytics(GameEventType type, GameEventParameters entry, Dictionary<string, object> parameters,
        List<string>? analyticsKeys, Dictionary<string, object>? customParameters)
    {
        var name = type.ToAnalyticsName();
        if (name is null) return;
        var set = new Dictionary<string, object>();
        if (analyticsKeys is not null)
        {
            AddKeys(set, entry.AnalyticsKeys, parameters, name);
            AddKeys(set, analyticsKeys, parameters, name);
        }
        AnalyticsManager.SendEvent(name, set, customParameters);
    }

    // A repeated key is sent once; a key the listeners did not fill is left out with a log line, so the
    // event is never lost after its listeners have already run.
    static void AddKeys(Dictionary<string, object> set, List<string> keys, Dictionary<string, object> parameters, string eventName)
    {
        foreach (var key in keys)
        {
            if (set.ContainsKey(key)) continue;
            if (parameters.TryGetValue(key, out var value)) set[key] = value;
            else Log.Error("[GameEventHub] " + eventName + ": analytics key \"" + key + "\" is missing from the parameters; sent without it.");
        }
    }
}
