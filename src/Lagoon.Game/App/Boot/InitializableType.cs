/*
 * Names the kinds of start-up task, which the runner uses as keys for statuses, durations and
 * callbacks, with one task allowed per kind.
 */
using Lagoon.Engine;
using Lagoon.Game.Analytics;

namespace Lagoon.Game.App.Boot;

/// <summary>Every start-up task kind; the names are also analytics parameter keys.</summary>
public enum InitializableType
{
    /// <summary>
    /// Not a task: in an awaited list it stands for waiting on nothing.
    /// </summary>
    None = 0,
    AnalyticsCore = 1,
    Firebase = 2,
    GameAnalytics = 3,
    FirebaseRemoteConfig = 4,
    InAppAdvertisement = 5,
    InAppPurchasing = 6,
    Retention = 7,
    PlaytimeCounter = 8,
    VersionHelper = 9,
    LocalNotification = 10,
    InGameAppKillChecker = 11,
    Attribution = 12,
    AdManagerExternalNetworksAdapter = 13,
    eCPMManager = 14,
    MemoryTracker = 15,
    LifeSystem = 16,
    FpsCountHelper = 17,
    LoginHelper = 18,
    ProgressHelper = 19,
    ServerAnalytics = 20,
    RemoteContent = 21,
}
