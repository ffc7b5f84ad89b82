using Lagoon.Engine;
using Lagoon.Game.Modules.Services.Device;

namespace Lagoon.Game.Modules.Analytics;

/// <summary>An analytics back end: the own-server queue and the second analytics service implement it.</summary>
public interface IAnalyticsPlatform
{
    void SendEvent(string eventName, Dictionary<string, object> parameters, Dictionary<string, object>? customParameters);

    void OnExceptionCaught(Exception exception);
}

/// <summary>The analytics core: the registry of platforms. Kept minimal until the full core lands.</summary>
public static class Analytics
{
    sealed class State
    {
        public readonly List<IAnalyticsPlatform> Platforms = new();
    }

    static State S => World.Current.GetState<State>();

    public static IReadOnlyList<IAnalyticsPlatform> Platforms => S.Platforms;

    public static void RegisterPlatform(IAnalyticsPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (!S.Platforms.Contains(platform)) S.Platforms.Add(platform);
    }

    public static void UnregisterPlatform(IAnalyticsPlatform platform) => S.Platforms.Remove(platform);

    /// <summary>Hands a logged exception to every platform.</summary>
    public static void OnExceptionCaught(Exception exception)
    {
        var list = S.Platforms;
        for (var i = 0; i < list.Count; i++) list[i].OnExceptionCaught(exception);
    }

    internal static void Send(string eventName, Dictionary<string, object> parameters, Dictionary<string, object>? customParameters)
    {
        var list = S.Platforms;
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].SendEvent(eventName, parameters, customParameters);
            }
            catch (Exception e)
            {
                // One broken platform must not cost the others the event.
                Log.Error("[analytics] " + list[i].GetType().Name + " failed on " + eventName + ": " + e.Message);
            }
        }
    }
}

/// <summary>The one entry point for analytics events.</summary>
public static class AnalyticsManager
{
    public const string UserIdKey = "user_id";

    sealed class State
    {
        public Action<Dictionary<string, object>>? Gather;
        public Action<Dictionary<string, object>>? GatherCustom;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Run on the parameters of every event; subscribers add or replace entries.</summary>
    public static event Action<Dictionary<string, object>>? GatherAnyEventParameters
    {
        add => S.Gather += value;
        remove => S.Gather -= value;
    }

    /// <summary>Run on the custom parameters of every event, after the parameters were copied in.</summary>
    public static event Action<Dictionary<string, object>>? GatherAnyEventCustomParameters
    {
        add => S.GatherCustom += value;
        remove => S.GatherCustom -= value;
    }

    /// <summary>
    /// Adds the user id when missing, copies the parameters into the custom ones (keys already there win),
    /// runs both gather hooks and passes the event to every registered platform.
    /// </summary>
    public static void SendEvent(string eventName, Dictionary<string, object>? parameters, Dictionary<string, object>? customParameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var p = parameters is null ? new Dictionary<string, object>() : new Dictionary<string, object>(parameters);
        if (!p.ContainsKey(UserIdKey)) p[UserIdKey] = ZuvoIdHelper.GetID();
        var c = customParameters is null ? new Dictionary<string, object>() : new Dictionary<string, object>(customParameters);
        foreach (var kv in p) c.TryAdd(kv.Key, kv.Value);
        var s = S;
        RunHook(s.Gather, p, eventName);
        RunHook(s.GatherCustom, c, eventName);
        Analytics.Send(eventName, p, c);
    }

    /// <summary>Runs every subscriber on its own, so one that throws costs the event only its own entries.</summary>
    internal static void RunHook(Action<Dictionary<string, object>>? hook, Dictionary<string, object> map, string what)
    {
        if (hook is null) return;
        foreach (var d in hook.GetInvocationList())
        {
            try
            {
                ((Action<Dictionary<string, object>>)d)(map);
            }
            catch (Exception e)
            {
                Log.Error("[analytics] a gather hook (" + d.Method.DeclaringType?.Name + "." + d.Method.Name + ") failed on " + what + ": " + e.Message);
            }
        }
    }
}

/// <summary>
/// The own-server analytics platform. For now only its every-event hook lives here, so modules can subscribe
/// at start-up; the queue and upload come with the full platform.
/// </summary>
public sealed class ServerAnalyticsPlatform
{
    sealed class State
    {
        public Action<Dictionary<string, object>>? AnyEvent;
    }

    static State S => World.Current.GetState<State>();

    ServerAnalyticsPlatform()
    {
    }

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
}
