using Lagoon.Engine;
using Lagoon.Game.Services.Device;

namespace Lagoon.Game.Analytics;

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
        Analytics.SendEvent(eventName, p, c);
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
