using Lagoon.Engine;

namespace Lagoon.Game.Analytics;

/// <summary>An analytics back end: the own-server queue and the second analytics service implement it.</summary>
public interface IAnalyticsPlatform
{
    /// <summary>Persists what the platform holds in memory.</summary>
    void Save();

    void SendEvent(string eventName, Dictionary<string, object> parameters, Dictionary<string, object> customParameters);

    /// <summary>Once per frame, with the frame's duration in seconds.</summary>
    void Update(float deltaTime);

    /// <summary>Forgets what the platform holds or has sent.</summary>
    void DeletePlatformData();

    void SetUserId(string id);

    /// <summary>An exception the game's log handler reported.</summary>
    void HandleException(Exception exception);
}
