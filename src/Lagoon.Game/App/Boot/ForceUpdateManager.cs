/*
 * Decides whether this version may still be played and reports version changes to analytics.
 * ProcessForceUpdate compares the game version with the remote one and, when it is lower, opens
 * the splash's update screen. A press of that screen's button sets a persisted flag, which stays
 * until the next OnVersionCheck; there it marks a reported update as forced and is then cleared.
 */
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Services.RemoteConfig;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Boot;

/// <summary>The forced-update check of the splash and the version-check report of an update.</summary>
public static class ForceUpdateManager
{
    public const string ForceUpdateShownEvent = "force_update_popup_shown";
    public const string UserUpdatedEvent = "user_updated";

    public static readonly Persistence.PersistedItem<bool> ForceUpdatePersistedItem = new("ForceUpdate", false);

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => VersionHelper.OnVersionCheck += OnVersionCheck;

    public static void ProcessForceUpdate(out bool shouldForceUpdate)
    {
        shouldForceUpdate = false;
        // With no remote version to compare with, the player is let through.
        if (!RemoteConfigManager.TryGetForceUpdateVersion(out var version) || version is null) return;
        // An equal version passes; only a lower one is stopped.
        if (VersionHelper.GetGameVersion() >= version) return;
        shouldForceUpdate = true;
        ShowForceUpdatePopup();
    }

    public static void ShowForceUpdatePopup()
    {
        if (SplashController.Instance is { } splash) splash.ShowForceUpdateScreen();
        else Log.Error("ForceUpdateManager: no splash to show the force-update screen on.");
        SendDirect(ForceUpdateShownEvent, new Dictionary<string, object>());
    }

    public static void OnForceUpdateButtonClicked() => Persistence.PersistenceManager.Set(ForceUpdatePersistedItem, true);

    public static bool IsForceUpdated() => Persistence.PersistenceManager.Get(ForceUpdatePersistedItem);

    public static void OnVersionCheck(int currentVersion, int lastVersion)
    {
        // A last version of -1 reports nothing, nor does an unchanged or lower one: 10 to 12 is
        // sent, 12 to 12 is not.
        if (lastVersion != -1 && lastVersion < currentVersion)
        {
            SendDirect(UserUpdatedEvent, new Dictionary<string, object>
            {
                ["currentVersion"] = currentVersion,
                ["lastVersion"] = lastVersion,
                ["updateMode"] = IsForceUpdated() ? "force" : "normal",
            });
        }
        // Cleared on each check, after the report has read it, so one press cannot mark a later
        // update as forced too.
        Persistence.PersistenceManager.Set(ForceUpdatePersistedItem, false);
    }

    /// <summary>Straight to the analytics core: these events carry neither the user id nor the gathered fields.</summary>
    static void SendDirect(string name, Dictionary<string, object> parameters)
    {
        try
        {
            Analytics.Analytics.SendEvent(name, parameters, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
