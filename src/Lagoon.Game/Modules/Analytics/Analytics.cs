using Lagoon.Engine;
using Lagoon.Game.Modules.Utility;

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

    /// <summary>Adds the user id and passes the event to every registered platform.</summary>
    public static void SendEvent(string eventName, Dictionary<string, object>? parameters, Dictionary<string, object>? customParameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var p = parameters is null ? new Dictionary<string, object>() : new Dictionary<string, object>(parameters);
        p[UserIdKey] = ZuvoIdHelper.GetID();
        Analytics.Send(eventName, p, customParameters);
    }
}
