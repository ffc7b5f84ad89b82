using Lagoon.Game.Ports;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Identity;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI.Screens;
using Lagoon.Wire;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Services.Privacy;

/// <summary>
/// Replaces a blocked account (a new server user, a full local wipe, the SDKs' identities reset) and stops the game
/// after an accepted deletion request. Modules that hold files open close them on <see cref="OnUserWipeStart"/> and
/// open them again on <see cref="OnUserWipeComplete"/>; modules that keep stored records in memory drop them there.
/// </summary>
public static class UserBlockManager
{
    public const string OptOutForceQuitTemplate = "OptOutForceQuit";
    public const string StartLine = "[Wipe] Starting early full wipe…";
    public const string DoneLine = "[Wipe] Done. App will boot as a fresh install.";

    /// <summary>The additional ad network's data-processing option for limited data use.</summary>
    public const string LimitedDataUse = "LDU";

    sealed class State
    {
        public Action? WipeStart, WipeComplete;
        public readonly List<string> Kept = new();
        public string? TemporaryCacheFolder;
        public int Wipes;
    }

    static State S => World.Current.GetState<State>();

    public static event Action? OnUserWipeStart
    {
        add => S.WipeStart += value;
        remove => S.WipeStart -= value;
    }

    public static event Action? OnUserWipeComplete
    {
        add => S.WipeComplete += value;
        remove => S.WipeComplete -= value;
    }

    /// <summary>How many local wipes ran in this process.</summary>
    public static int WipeCount => S.Wipes;

    /// <summary>The application's temporary cache folder, wiped too; none on platforms without one of its own.</summary>
    public static string? TemporaryCacheFolder
    {
        get => S.TemporaryCacheFolder;
        set => S.TemporaryCacheFolder = value;
    }

    /// <summary>
    /// A path inside the data folder that is not the game's to delete (the desktop's stand-in backend, a platform
    /// stand-in's device-level ids); set by the host before the boot.
    /// </summary>
    public static void KeepOnWipe(string path)
    {
        var full = Path.GetFullPath(path);
        if (!S.Kept.Contains(full)) S.Kept.Add(full);
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => World.Current.Resources.RegisterTemplate(OptOutForceQuitTemplate, BuildForceQuit);

    /// <summary>The blocked user's recovery: a new server user (asked again after each failure, on the player's continue), then the wipe.</summary>
    public static async Task CreateNewUser()
    {
        while (true)
        {
            var record = await RequestNewUserData();
            if (record is null || !WireChecks.IsPlainId(record.UserID))
            {
                await ShowErrorScreen();
                continue;
            }
            await ResetData();
            UserServerDataHelper.UpdatePlayerData(record);
            return;
        }
    }

    static async Task<UserServerData?> RequestNewUserData()
    {
        try
        {
            var (record, failure) = await UserServerDataHelper.CreateNewUserData(true);
            if (record is null) Log.Error("[Wipe] No new user: " + failure);
            return record;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>The failure result screen; done when the player continues.</summary>
    public static Task ShowErrorScreen()
    {
        var done = new TaskCompletionSource();
        var screen = ScreenManager.ShowScreen(ScreenType.ResultScreen, new OptOutResultScreenParameters { IsSuccess = false, OnComplete = () => done.TrySetResult() });
        if (screen is null)
        {
            // No screen to wait on: try again after a pause rather than at once, over and over.
            Log.Error("[Wipe] The result screen could not be shown; trying again shortly.");
            return Task.Delay(TimeSpan.FromSeconds(2));
        }
        return done.Task;
    }

    public static async Task ResetData()
    {
        var s = S;
        s.Wipes++;
        EventRaiser.Raise(s.WipeStart);
        WipeLocal();
        try
        {
            await ResetSDKs();
        }
        catch (Exception e)
        {
            // The local data is gone either way; the game goes on as a fresh install.
            Log.Exception(e);
        }
        EventRaiser.Raise(s.WipeComplete);
    }

    /// <summary>Every stored value, then the game's folders; each step on its own, a failure logged and the wipe going on.</summary>
    public static void WipeLocal()
    {
        Log.Info(StartLine);
        // Open bundles are file handles inside the data folder: closed before the folder is emptied.
        CloseContent();
        try
        {
            World.Current.Store.DeleteAll();
        }
        catch (Exception e)
        {
            Log.Error("[Wipe] Failed deleting the stored values: " + e.Message);
        }
        var data = GameContent.PersistentDataPath;
        var keep = new List<string>(S.Kept);
        // The store was emptied in place; its open file is not deleted from under it.
        if (World.Current.Store is SqlitePlayerStore sqlite)
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" }) keep.Add(sqlite.Path + suffix);
        LocalWipe.SafeDeleteDir(data, data, keep);
        if (S.TemporaryCacheFolder is { } temp) LocalWipe.SafeDeleteDir(temp, data, keep);
        CloseContent();
        Log.Info(DoneLine);
    }

    static void CloseContent()
    {
        if (!GameContent.HasSystem) return;
        try
        {
            GameContent.System.ClearCache();
        }
        catch (Exception e)
        {
            Log.Error("[Wipe] Failed clearing the downloaded content: " + e.Message);
        }
    }

    /// <summary>
    /// The SDKs' identities, in this order: the second analytics service's data and user id with the crash reporter's
    /// user id and the service's installation, then the attribution SDK's customer id, then the ad SDK's user id. Each
    /// step stands alone: one SDK that throws leaves the others reset.
    /// </summary>
    public static async Task ResetSDKs()
    {
        Guarded(() => PlatformPorts.Get<IAnalyticsService>().ResetAnalyticsData());
        Guarded(() => PlatformPorts.Get<IAnalyticsService>().SetUserId(""));
        Guarded(() => PlatformPorts.Get<ICrashReporter>().SetUserId(""));
        await InstallationIds.DeleteInstallationAsync();
        Guarded(() => PlatformPorts.Get<IAttributionSdk>().SetCustomerUserId(""));
        Guarded(() => PlatformPorts.Get<IAdMediation>().SetUserId(""));
    }

    /// <summary>
    /// After an accepted deletion request, every SDK that collects or shares stops: the second analytics service's
    /// collection, the attribution SDK (stopped, its user anonymised), the ad SDK (no consent, do not sell) and the
    /// additional ad network (limited data use). Each step stands alone.
    /// </summary>
    public static void StopAllSdksNow()
    {
        Guarded(() => PlatformPorts.Get<IAnalyticsService>().SetAnalyticsCollectionEnabled(false));
        Guarded(() =>
        {
            var attribution = PlatformPorts.Get<IAttributionSdk>();
            attribution.Stop(true);
            attribution.SetAnonymizeUser(true);
        });
        Guarded(() =>
        {
            var ads = PlatformPorts.Get<IAdMediation>();
            ads.SetHasUserConsent(false);
            ads.SetDoNotSell(true);
        });
        Guarded(() => PlatformPorts.Get<IAdMediation>().SetAdditionalNetworkDataProcessingOptions([LimitedDataUse], 0, 0));
    }

    static void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Ends play behind the force-quit overlay: game time stops.</summary>
    public static void OptOutForceQuit()
    {
        var overlay = World.Current.Resources.Instantiate(OptOutForceQuitTemplate);
        if (overlay is not null) GameObject.DontDestroyOnLoad(overlay);
        else Log.Error("[Privacy] The \"" + OptOutForceQuitTemplate + "\" template is missing.");
        World.Current.Time.TimeScale = 0;
    }

    /// <summary>A dark full-screen layer above everything, taking every tap, with the notice and a way to close the game.</summary>
    static GameObject BuildForceQuit(GameObject? parent)
    {
        var canvas = EngineUI.CreateCanvas(OptOutForceQuitTemplate, SortingLayers.Collect, 200, 0.5f);
        if (parent is not null) canvas.GameObject.SetParent(parent, false);
        var root = canvas.GameObject;
        var backdrop = EngineUI.CreateImage("Backdrop", root, new Color(0.03f, 0.06f, 0.16f, 0.92f), UiArt.Get(UiArt.White));
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = true;
        var badge = EngineUI.CreateImage("Picture", root, Color.White, StartupArt.Get(StartupArt.Check));
        badge.RaycastTarget = false;
        badge.RectTransform.SizeDelta = new Vector2(260);
        badge.RectTransform.AnchoredPosition = new Vector2(0, 360);
        var title = ScreenKit.CreateLabel(root, "Title", "Your data is being deleted", 76, Color.White, TextAnchor.MiddleCenter);
        title.RectTransform.SizeDelta = new Vector2(1000, 120);
        title.RectTransform.AnchoredPosition = new Vector2(0, 130);
        var text = ScreenKit.CreateLabel(root, "Text", "We have received your request. The game cannot be played with this account any more.", 50,
            Color.White.WithAlpha(0.85f), TextAnchor.UpperCenter, shadow: false, bold: false);
        text.RectTransform.SizeDelta = new Vector2(900, 260);
        text.RectTransform.AnchoredPosition = new Vector2(0, -60);
        var quit = ScreenKit.CreateButton(root, "QuitButton", UiArt.ButtonGrey, "Close Game", new Vector2(600, 180), fontSize: 64);
        ((RectTransform)quit.Transform).AnchoredPosition = new Vector2(0, -380);
        quit.AddPersistentListener(() => World.Current.Input.QuitRequested = true);
        return root;
    }
}
