using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Identity;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.Services.RemoteConfig;
using Lagoon.Game.UI.Screens;
using Lagoon.Wire;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Boot;

/// <summary>
/// The splash of the Initial scene and the start-up chain behind it: country, consent, device ids, login (a blocked
/// user gets a new user, a wipe and consent again), remote configuration and the forced-update check, each awaited.
/// The splash waits frame by frame for the chain, then announces its end and hands over to the loading controller. A
/// failed country lookup, and any step that throws, ends the run on the connection-problems screen, whose continue
/// runs the chain again; a forced update keeps the game on the splash.
/// </summary>
public sealed class SplashController : Behaviour
{
    public const string SplashTemplate = "Prefabs/Splash";
    public const string LoadingControllerTemplate = "Prefabs/LoadingSceneController";
    public const string ForceUpdateTemplate = "ForceUpdateScreen";
    public const string CanvasName = "SplashCanvas";
    public const string StatusText = "Connecting…";

    sealed class State
    {
        public Action? OnSplashEnd;
        public bool Ended;
        public bool WaitForConsent = true;
        public SplashController? Instance;
        public UserCountryData? CountryData;
        public bool ChainRunning;
        public int ChainRuns;
        public Task? Chain;
        public readonly List<KeyValuePair<string, TimeSpan>> StepTimes = new();
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Raised once, when the splash hands over to the loading controller.</summary>
    public static event Action? OnSplashEnd
    {
        add => S.OnSplashEnd += value;
        remove => S.OnSplashEnd -= value;
    }

    public static bool HasEnded => S.Ended;

    /// <summary>True until a run of the chain got through every step without a forced update.</summary>
    public static bool WaitForConsent => S.WaitForConsent;

    public static SplashController? Instance => S.Instance is { IsDestroying: false } i ? i : null;

    public static bool IsChainRunning => S.ChainRunning;

    /// <summary>Runs of the chain in this process.</summary>
    public static int ChainRuns => S.ChainRuns;

    /// <summary>The running or last run of the chain.</summary>
    public static Task? Chain => S.Chain;

    /// <summary>How long each step of the last runs took, in order (a blocked user's start has the consent step twice).</summary>
    public static IReadOnlyList<KeyValuePair<string, TimeSpan>> StepTimes => S.StepTimes;

    public GameObject? ForceUpdateScreenObject { get; private set; }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var world = World.Current;
        world.Resources.RegisterTemplate(SplashTemplate, BuildSplash);
        world.Resources.RegisterTemplate(ForceUpdateTemplate, ForceUpdateScreen.Build);
        GameScenes.AddSceneContent(SceneType.Initial, _ => world.Resources.Instantiate(SplashTemplate));
        // From the first frame on: the chain's awaits must resume on the main thread, and its screens need the scene.
        world.SyncContext.Post(_ => RunChain(), null);
    }

    /// <summary>Starts a run of the chain, unless one is running; the continue of the connection-problems screen.</summary>
    public static void RunChain()
    {
        var s = S;
        if (s.ChainRunning)
        {
            Log.Warning("SplashController: the start-up chain is running already.");
            return;
        }
        if (!s.WaitForConsent) return;
        s.ChainRunning = true;
        s.ChainRuns++;
        s.Chain = RunChainAsync(s);
    }

    static async Task RunChainAsync(State s)
    {
        try
        {
            await RunSteps(s);
        }
        catch (Exception e)
        {
            // A step that fails unexpectedly must not leave the splash waiting for ever.
            Log.Error("SplashController: the start-up chain failed: " + e.Message);
            Log.Exception(e);
            s.CountryData = null;
            s.ChainRunning = false;
            ShowConnectionProblems();
            return;
        }
        s.ChainRunning = false;
    }

    static async Task RunSteps(State s)
    {
        var watch = Stopwatch.StartNew();
        var country = await Step(s, watch, "Country", ProcessCountryData);
        if (country is null)
        {
            Log.Error("No internet connection");
            s.ChainRunning = false;
            ShowConnectionProblems();
            return;
        }
        s.CountryData = country;
        await Step(s, watch, "Consent", () => ProcessConsent(country));
        Step(s, watch, "DeviceIds", DeviceManager.Fetch);
        var (user, failure) = await Step(s, watch, "Login", () => UserServerDataHelper.GetUserFindData(false));
        Send("user_find", new Dictionary<string, object> { ["user_id"] = ZuvoIdHelper.GetID() }, null);
        if (user is null) Log.Error("Failed to get user data! " + failure);
        else if (!user.Blocked) UserServerDataHelper.UpdatePlayerData(user);
        else
        {
            await Step(s, watch, "NewUser", UserBlockManager.CreateNewUser);
            await Step(s, watch, "Consent", () => ProcessConsent(country));
            Send("create_user", new Dictionary<string, object> { ["user_id"] = ZuvoIdHelper.GetID() }, null);
        }
        await Step(s, watch, "RemoteConfig", RemoteConfigManager.Initialize);
        ForceUpdateManager.ProcessForceUpdate(out var forced);
        if (forced) return;
        s.CountryData = null;
        s.WaitForConsent = false;
    }

    static async Task<T> Step<T>(State s, Stopwatch watch, string name, Func<Task<T>> step)
    {
        var start = watch.Elapsed;
        try
        {
            return await step();
        }
        finally
        {
            s.StepTimes.Add(new(name, watch.Elapsed - start));
        }
    }

    static async Task Step(State s, Stopwatch watch, string name, Func<Task> step) =>
        await Step(s, watch, name, async () =>
        {
            await step();
            return true;
        });

    static void Step(State s, Stopwatch watch, string name, Action step)
    {
        var start = watch.Elapsed;
        step();
        s.StepTimes.Add(new(name, watch.Elapsed - start));
    }

    static async Task<UserCountryData?> ProcessCountryData()
    {
        var (data, failure) = await UserCountryDataHelper.GetCountryData();
        if (data is null)
        {
            if (failure is not null) Log.Error("[Country] The country lookup failed: " + failure);
            return null;
        }
        CountryHelper.SetCountryCode(data.CountryCode);
        Send("country_code_received", new Dictionary<string, object> { ["country_code"] = data.CountryCode ?? "", ["user_id"] = ZuvoIdHelper.GetID() }, null);
        return data;
    }

    /// <summary>The consent routine on the general runner; done once consent is settled, without waiting for the tracking answer.</summary>
    static Task ProcessConsent(UserCountryData country)
    {
        var done = new TaskCompletionSource();
        GeneralCoroutineRunner.Run(ConsentHelper.ProcessConsent(country.ShowUserCentrics, country.ShowDoNotSell, () =>
        {
            ConsentHelper.RequestTrackingAuthorization(status => Send("att", null, new Dictionary<string, object> { ["status"] = status.ToString() }));
            done.TrySetResult();
        }));
        return done.Task;
    }

    static void ShowConnectionProblems()
    {
        BaseScreen? screen = null;
        try
        {
            screen = ScreenManager.ShowScreen(ScreenType.ConnectionProblemsScreenInitial, new ConnectionProblemsScreenParameters(RunChain));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (screen is null)
        {
            Log.Error("SplashController: the connection-problems screen could not be shown; trying again shortly.");
            Tween.DelayedCall(2f, RunChain).SetUnscaled();
        }
    }

    static void Send(string name, Dictionary<string, object>? parameters, Dictionary<string, object>? custom)
    {
        try
        {
            AnalyticsManager.SendEvent(name, parameters, custom);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Announces the normal end of the splash, once; each subscriber runs on its own.</summary>
    public static void RaiseSplashEnd()
    {
        var s = S;
        if (s.Ended) return;
        s.Ended = true;
        EventRaiser.Raise(s.OnSplashEnd);
    }

    /// <summary>Shows the force-update screen over the splash; it stays for the rest of the process.</summary>
    public void ShowForceUpdateScreen()
    {
        if (ForceUpdateScreenObject is { IsDestroying: false }) return;
        ForceUpdateScreenObject = World.Resources.Instantiate(ForceUpdateTemplate, GameObject);
        if (ForceUpdateScreenObject is null) Log.Error("SplashController: the \"" + ForceUpdateTemplate + "\" template is missing.");
    }

    protected override void Awake()
    {
        var s = S;
        if (s.Instance is { IsDestroying: false } live && live != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s.Instance = this;
        StartRoutine(WaitForChain());
    }

    IEnumerator WaitForChain()
    {
        while (S.WaitForConsent) yield return null;
        RaiseSplashEnd();
        var go = World.Resources.Instantiate(LoadingControllerTemplate, GameObject);
        var loading = go?.GetComponent<LoadingSceneController>();
        if (loading is null)
        {
            Log.Error("SplashController: the \"" + LoadingControllerTemplate + "\" template has no loading controller; using a bare one.");
            if (go is not null) GameObject.Destroy(go);
            loading = new GameObject("LoadingSceneController").AddComponent<LoadingSceneController>();
            loading.GameObject.SetParent(GameObject, false);
        }
        loading.Initialize();
    }

    /// <summary>The splash object: its canvas with the splash picture and a quiet status line.</summary>
    static GameObject BuildSplash(GameObject? parent)
    {
        var canvas = EngineUI.CreateCanvas(CanvasName, SortingLayers.UI, 0, 0.5f);
        if (parent is not null) canvas.GameObject.SetParent(parent, false);
        var root = canvas.GameObject;
        SplashArt.Build(root);
        var status = ScreenKit.CreateLabel(root, "Status", StatusText, 56, Color.White.WithAlpha(0.9f), TextAnchor.MiddleCenter);
        SplashArt.Place(status.RectTransform, new Vector2(0.5f, 0), new Vector2(900, 100), new Vector2(0, 260));
        root.AddComponent<SplashController>();
        return root;
    }
}
