using Lagoon.Game.Ports;
using System.Collections;
using Lagoon.Engine;
using Lagoon.Game.App.AppState;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.Time;
using Newtonsoft.Json;

namespace Lagoon.Game.Analytics;

/// <summary>
/// The install day and time of this installation, stored at its first start (the cohort day of the configuration
/// request, the install time of the user posts), and the retention days 1 to 7, 14 and 30, each reported once. The
/// first check waits until every module has registered (after the first scene), so the day it marks as reported has
/// reached the analytics platforms. A wipe stores the install day again, as for a fresh install.
/// </summary>
public static class RetentionHelper
{
    public static readonly int[] retentionTargets = [1, 2, 3, 4, 5, 6, 7, 14, 30];

    public static class PersistedTypes
    {
        public static readonly PersistedItem<int> InstallDayUTC = new("InstallDayUTC", -1);
        public static readonly PersistedItem<int> InstallDateUTC = new("InstallDateUTC", -1);
        public static readonly PersistedItem<int> LastRetentionSendDayUTC = new("LastRetentionSendDayUTC", -1);
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        StoreInstallDayIfNeeded();
        UserBlockManager.OnUserWipeComplete += StoreInstallDayIfNeeded;
        FocusHelper.OnFocusGained += SendRetentionEvent;
    }

    /// <summary>The start's check: only now are the platforms and the gather hooks of every module registered.</summary>
    [StartHook(StartMoment.AfterFirstScene)]
    public static void FirstCheck() => SendRetentionEvent();

    public static void StoreInstallDayIfNeeded()
    {
        if (PersistenceManager.Get(PersistedTypes.InstallDayUTC) != -1) return;
        PersistenceManager.Set(PersistedTypes.InstallDayUTC, DateTimeUtils.GetDayUTC());
        PersistenceManager.Set(PersistedTypes.InstallDateUTC, DateTimeUtils.GetSecondsSinceEpochUTC());
    }

    public static void SendRetentionEvent()
    {
        var d = GetCohortDay();
        if (d == PersistenceManager.Get(PersistedTypes.LastRetentionSendDayUTC) || Array.IndexOf(retentionTargets, d) < 0) return;
        var name = "rt" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sdk = PlatformPorts.Get<IAttributionSdk>();
        Guard(() => sdk.SendEvent(name, null));
        PersistenceManager.Set(PersistedTypes.LastRetentionSendDayUTC, d);
        var id = ZuvoIdHelper.GetID();
        Guard(() => sdk.SendEvent(name, new Dictionary<string, string> { ["user_id"] = id }));
        AnalyticsManager.SendEvent(name, new Dictionary<string, object> { ["user_id"] = id }, null);
    }

    internal static void Guard(Action sdkCall)
    {
        try
        {
            sdkCall();
        }
        catch (Exception e)
        {
            Log.Error("[analytics] the attribution SDK failed: " + e.Message);
        }
    }

    /// <summary>Today's UTC day number minus the install day's.</summary>
    public static int GetCohortDay() => DateTimeUtils.GetDayUTC() - PersistenceManager.Get(PersistedTypes.InstallDayUTC);

    public static int GetInstallSeconds() => PersistenceManager.Get(PersistedTypes.InstallDateUTC);

    public static int GetRelativeCohortDay() => (DateTimeUtils.GetSecondsSinceEpochUTC() - GetInstallSeconds()) / 86400;
}
