using Lagoon.Engine;
using Lagoon.Game.Modules.App.Persistence;
using Lagoon.Game.Modules.Services.Privacy;
using Lagoon.Game.Time;

namespace Lagoon.Game.Modules.Analytics;

/// <summary>
/// The install day and time of this installation, stored at its first start: the cohort day of the configuration
/// request and the install time of the user posts. A wipe stores them again, as for a fresh install.
/// </summary>
public static class RetentionHelper
{
    public static class PersistedTypes
    {
        public static readonly PersistedItem<int> InstallDayUTC = new("InstallDayUTC", -1);
        public static readonly PersistedItem<int> InstallDateUTC = new("InstallDateUTC", -1);
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Initialize()
    {
        StoreInstallDayIfNeeded();
        UserBlockManager.OnUserWipeComplete += StoreInstallDayIfNeeded;
    }

    public static void StoreInstallDayIfNeeded()
    {
        if (PersistenceManager.Get(PersistedTypes.InstallDayUTC) != -1) return;
        PersistenceManager.Set(PersistedTypes.InstallDayUTC, DateTimeUtils.GetDayUTC());
        PersistenceManager.Set(PersistedTypes.InstallDateUTC, DateTimeUtils.GetSecondsSinceEpochUTC());
    }

    /// <summary>Today's UTC day number minus the install day's.</summary>
    public static int GetCohortDay() => DateTimeUtils.GetDayUTC() - PersistenceManager.Get(PersistedTypes.InstallDayUTC);

    public static int GetInstallSeconds() => PersistenceManager.Get(PersistedTypes.InstallDateUTC);
}
