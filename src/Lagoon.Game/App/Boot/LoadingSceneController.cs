using Lagoon.Game.Ports;
using System.Collections;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.AppState;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Services.Device;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Time;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Boot;

/// <summary>
/// The loading scene: sends the launch events once per process, checks that the device is online (the
/// connection-problems screen until it is), starts the start-up tasks once under a progress bar, and when the tasks
/// that hold it are done loads <c>Game</c> while the player is before the map, else <c>Menu</c>.
/// </summary>
public sealed class LoadingSceneController : Behaviour
{
    public const string Source = "Loading Scene Controller";
    public const string CanvasName = "LoadingCanvas";
    public const string LoadingText = "Loading…";
    public const float MinBarDuration = 0.7f;
    public const float MaxBarDuration = 1.3f;
    public const float FinishDuration = 0.05f;

    sealed class State
    {
        public SceneType? NextSceneOverride;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The scene to load instead of the player's (a host that always wants one, as the tests' level harness).</summary>
    public static SceneType? NextSceneOverride
    {
        get => S.NextSceneOverride;
        set => S.NextSceneOverride = value;
    }

    public Slider? ProgressSlider { get; set; }
    public CanvasGroup? SplashCanvasGroup { get; set; }
    public GameObject? SplashScreen { get; set; }
    public Image? SplashLogo { get; set; }

    bool splashEnded;
    Tween? sliderTween;
    float lastProgress;
    bool isInitializationCompleted;
    bool subscribed;

    public float LastProgress => lastProgress;

    public bool IsInitializationCompleted => isInitializationCompleted;

    public void Initialize()
    {
        ZuvoLogHandler.Register();
        InitialAnalyticsEvents.Init();
        SplashScreen?.SetActive(true);
        if (!NetworkChecker.IsNetworkAvailable)
        {
            Log.Error("No internet connection");
            SplashScreen?.SetActive(false);
            ScreenManager.ShowScreen(ScreenType.ConnectionProblemsScreenInitial, new ConnectionProblemsScreenParameters(Initialize));
            return;
        }
        if (!Initializer.IsStarted)
        {
            Initializer.RegisterHolderInitializationComplete(OnInitializerComplete);
            Initializer.OnInitializerProgress += OnInitializerProgress;
            subscribed = true;
            Initializer.Initialize(static () => { });
        }
        if (LoadingSceneData.IsZuvoLogoEnabled) PlayLogo();
        else
        {
            SplashCanvasGroup?.GameObject.SetActive(false);
            splashEnded = true;
        }
    }

    public void OnInitializerProgress(float progress)
    {
        lastProgress = progress;
        if (isInitializationCompleted || !splashEnded || ProgressSlider is not { } slider) return;
        sliderTween?.Kill();
        var duration = MinBarDuration + (float)World.Random.NextDouble() * (MaxBarDuration - MinBarDuration);
        sliderTween = Tween.To(() => slider.Value, v => slider.Value = v, progress, duration).SetEase(Ease.Linear).SetLink(GameObject);
    }

    public void OnInitializerComplete()
    {
        isInitializationCompleted = true;
        sliderTween?.Kill();
        if (ProgressSlider is not { } slider)
        {
            LoadNextScene();
            return;
        }
        // The content is settled once the holding tasks are done (the remote catalogue among them): the next scene's
        // files are read while the bar finishes.
        LevelAddressableHelper.ReadAhead(NextSceneOverride ?? GetNextScene());
        sliderTween = Tween.To(() => slider.Value, v => slider.Value = v, 1f, FinishDuration).SetEase(Ease.Linear).SetLink(GameObject)
            .OnComplete(static () => GeneralCoroutineRunner.Run(LoadOnceDrawn()));
    }

    // The full bar is drawn once before the scene changes: with its files read ahead, the change takes no frame of its own.
    static IEnumerator LoadOnceDrawn()
    {
        yield return null;
        LoadNextScene();
    }

    public static void LoadNextScene() => SceneHandler.LoadScene(NextSceneOverride ?? GetNextScene(), Source, true);

    /// <summary>The level while the player is before the map, the map from its start level on.</summary>
    public static SceneType GetNextScene() => MapRoute.NextScene();

    void PlayLogo()
    {
        if (SplashLogo is null || SplashCanvasGroup is null)
        {
            splashEnded = true;
            return;
        }
        SplashCanvasGroup.GameObject.SetActive(true);
        var logo = SplashLogo;
        var group = SplashCanvasGroup;
        logo.Color = Color.White.WithAlpha(0);
        var sequence = new Sequence().SetLink(GameObject);
        sequence.Insert(0, Tween.To(() => logo.Color.A, a => logo.Color = logo.Color.WithAlpha(a), 1f, 0.3f));
        var scale = logo.Transform.LocalScale;
        sequence.Insert(0.5f, logo.Transform.ScaleTo(scale + new Vector3(0.05f), 1f));
        sequence.Append(Tween.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.5f));
        sequence.OnComplete(() =>
        {
            group.GameObject.SetActive(false);
            splashEnded = true;
            OnInitializerProgress(lastProgress);
        });
    }

    protected override void OnDestroy()
    {
        if (subscribed) Initializer.OnInitializerProgress -= OnInitializerProgress;
    }

    /// <summary>The template: the splash picture behind a progress bar, on a canvas above the splash object.</summary>
    public static GameObject Build(GameObject? parent)
    {
        var canvas = EngineUI.CreateCanvas("LoadingSceneController", SortingLayers.UI, 10, 0.5f);
        if (parent is not null)
        {
            // Inside the splash's canvas: the whole of it, drawn over it.
            canvas.GameObject.SetParent(parent, false);
            ((RectTransform)canvas.Transform).Stretch();
            canvas.OverrideSorting = true;
        }
        var root = canvas.GameObject;
        var controller = root.AddComponent<LoadingSceneController>();
        var picture = SplashArt.Build(root, "SplashScreen");
        controller.SplashScreen = picture;

        var bar = EngineUI.CreateObject("ProgressBar", picture);
        SplashArt.Place((RectTransform)bar.Transform, new Vector2(0.5f, 0), new Vector2(820, 96), new Vector2(0, 300));
        var back = bar.AddComponent<Image>();
        back.Sprite = UiArt.Get(UiArt.BarBack);
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        var area = EngineUI.CreateObject("FillArea", bar);
        var art = (RectTransform)area.Transform;
        art.Stretch();
        art.OffsetMin = new Vector2(14, 14);
        art.OffsetMax = new Vector2(-14, -14);
        var fill = EngineUI.CreateObject("Fill", area);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = UiArt.Get(UiArt.BarFill);
        fillImage.Type = ImageType.Sliced;
        fillImage.RaycastTarget = false;
        var frt = (RectTransform)fill.Transform;
        frt.OffsetMin = Vector2.Zero;
        frt.OffsetMax = Vector2.Zero;
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = frt;
        slider.Interactable = false;
        slider.SetValueWithoutNotify(0);
        controller.ProgressSlider = slider;
        var label = ScreenKit.CreateLabel(picture, "LoadingLabel", LoadingText, 56, Color.White, TextAnchor.MiddleCenter);
        SplashArt.Place(label.RectTransform, new Vector2(0.5f, 0), new Vector2(900, 100), new Vector2(0, 410));

        var logoGroup = EngineUI.CreateObject("ZuvoLogo", root);
        ((RectTransform)logoGroup.Transform).Stretch();
        controller.SplashCanvasGroup = logoGroup.AddComponent<CanvasGroup>();
        var logoBack = EngineUI.CreateImage("Backdrop", logoGroup, Color.White, UiArt.Get(UiArt.White));
        logoBack.RectTransform.Stretch();
        controller.SplashLogo = EngineUI.CreateImage("Logo", logoGroup, Color.White, StartupArt.Get(StartupArt.Logo));
        controller.SplashLogo.RectTransform.SizeDelta = new Vector2(520);
        logoGroup.SetActive(false);
        return root;
    }
}

/// <summary>Whether the maker's logo animation plays before the progress bar; nothing in the game turns it on.</summary>
public static class LoadingSceneData
{
    public static bool IsZuvoLogoEnabled { get; set; }

    public static bool ZuvoLogoEnabled => IsZuvoLogoEnabled;
}

/// <summary>The launch events, once per process, and the session tracking over focus changes.</summary>
public static class InitialAnalyticsEvents
{
    public const int NewSessionThreshold = 300;

    public static class PersistedTypes
    {
        public static readonly PersistedItem<bool> IsDeviceInfoSent = new("is_device_info_sent_new", false);
        public static readonly PersistedItem<bool> IsNewInstallSent = new("is_new_install_sent", false);
    }

    sealed class State
    {
        public int LastPauseTime;
        public bool Initialized;
    }

    static State S => World.Current.GetState<State>();

    public static bool IsInitialized => S.Initialized;

    /// <summary>On the first call only; a retry after a failed reachability check sends nothing again.</summary>
    public static void Init()
    {
        var s = S;
        if (s.Initialized) return;
        s.Initialized = true;
        if (!PersistenceManager.Get(PersistedTypes.IsNewInstallSent) && LevelHelper.GetLevelIndex() == 1)
        {
            Send("zuvo_new_install", new Dictionary<string, object>());
            PersistenceManager.Set(PersistedTypes.IsNewInstallSent, true);
        }
        Send("zuvo_app_launch", null);
        FocusHelper.OnFocusGained += OnFocusGained;
        FocusHelper.OnFocusLost += OnFocusLost;
        if (!PersistenceManager.Get(PersistedTypes.IsDeviceInfoSent))
        {
            Send("device_info", DeviceInfo());
            PersistenceManager.Set(PersistedTypes.IsDeviceInfoSent, true);
        }
    }

    public static void OnFocusLost() => S.LastPauseTime = DateTimeUtils.GetSecondsSinceEpochUTC();

    public static void OnFocusGained()
    {
        var away = DateTimeUtils.GetSecondsSinceEpochUTC() - S.LastPauseTime;
        if (away > NewSessionThreshold)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "New session started after {0} seconds", away));
            Send("zuvo_session_start", null);
        }
        else Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Session resumed after {0} seconds", away));
    }

    /// <summary>What this machine tells of itself; the graphics facts the window does not expose are left at their defaults.</summary>
    static Dictionary<string, object> DeviceInfo()
    {
        var memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return new Dictionary<string, object>
        {
            ["graphics_device_id"] = 0,
            ["graphics_device_name"] = "",
            ["graphics_device_type"] = "OpenGL",
            ["graphics_device_vendor"] = "",
            ["graphics_device_vendor_id"] = 0,
            ["graphics_device_version"] = "",
            ["graphics_memory_size"] = 0,
            ["graphics_multithreaded"] = false,
            ["graphics_shader_level"] = 0,
            ["max_texture_size"] = 0,
            ["npot_support"] = "Full",
            ["processor_count"] = Environment.ProcessorCount,
            ["processor_frequency"] = 0,
            ["processor_type"] = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString(),
            ["rendering_threading_mode"] = "Direct",
            ["supported_render_target_count"] = 1,
            ["supports_multi_sampled_textures"] = 0,
            ["supports_shadows"] = false,
            ["supports_vibration"] = Audio.HapticManager.IsSupported(),
            ["system_memory_size"] = (int)Math.Min(int.MaxValue, memory / (1024 * 1024)),
            ["user_id"] = ZuvoIdHelper.GetID(),
        };
    }

    static void Send(string name, Dictionary<string, object>? parameters)
    {
        try
        {
            AnalyticsManager.SendEvent(name, parameters, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>Whether the device is online; the platform's answer, which a test or a host may replace.</summary>
public static class NetworkChecker
{
    public const int Priority = 10;

    sealed class State
    {
        public Func<bool> Probe = static () => true;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Reachability as the platform reports it; a desktop is taken as online, its backend may still be down.</summary>
    public static Func<bool> Probe
    {
        get => S.Probe;
        set => S.Probe = value ?? (static () => true);
    }

    public static bool IsNetworkAvailable => CheckFunc();

    public static bool CheckFunc()
    {
        try
        {
            return S.Probe();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static void OnFail() => ScreenManager.ShowScreen(ScreenType.ConnectionProblems, new ConnectionProblemsScreenParameters(null));
}

/// <summary>The connection-problems screens' parameters: what continue runs.</summary>
public sealed class ConnectionProblemsScreenParameters : BaseScreenParameters
{
    public ConnectionProblemsScreenParameters(Action? onComplete) => this.onComplete = onComplete;

    public Action? onComplete;
}

/// <summary>The start-up's connection-problems screen: continue hides it and runs again what failed.</summary>
public sealed class ConnectionProblemsScreenInitial : BaseScreen
{
    public const string Message = "We could not reach the game's servers. Please check your internet connection and try again.";

    public ZuvoButton ContinueButton { get; private set; } = null!;

    Action? onComplete;

    public override void PrepareOnce() => ContinueButton.AddPersistentListener(Continue);

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        onComplete = (parameters as ConnectionProblemsScreenParameters)?.onComplete;
        if (onComplete is null) Log.Error("ConnectionProblemsScreenInitial: opened without a continue action; continue only closes it.");
    }

    public void Continue()
    {
        if (!isScreenActive) return;
        var c = onComplete;
        onComplete = null;
        HideScreen();
        c?.Invoke();
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var resources = World.Current.Resources;
        resources.RegisterTemplate("Screens/" + ScreenType.ConnectionProblemsScreenInitial, Build);
        resources.RegisterTemplate(SplashController.LoadingControllerTemplate, LoadingSceneController.Build);
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<ConnectionProblemsScreenInitial>(nameof(ScreenType.ConnectionProblemsScreenInitial), parent);
        var look = ScreenKit.BuildLook(screen, "No Connection", new Vector2(1000, 1150), "Try Again", closeButton: false);
        var content = look.Content.GameObject;
        ConsentScreens.Picture(content, StartupArt.NoSignal, -170, 260);
        ConsentScreens.Body(content, "Text", Message, -340, 300, 52);
        screen.ContinueButton = look.PrimaryButton!;
        return screen.GameObject;
    }
}

/// <summary>Stops the game on the splash when its version may no longer be played; its one button opens the store.</summary>
public sealed class ForceUpdateScreen : BaseScreen
{
    public const string StoreLink = "https://play.google.com/store/apps/details?id=";
    public const string Message = "A new version of Lagoon is out. Please update the game to keep playing.";

    public ZuvoButton UpdateButton { get; private set; } = null!;

    public void UpdateGame()
    {
        var id = Services.SdkKeys.SDKKeyManager.GetValueForKey(Services.SdkKeys.SDKSettingsKey.StoreID) ?? Services.RemoteContent.RemoteContentSystem.GetPackageName();
        try
        {
            if (!World.Platform.OpenUrl(new Uri(StoreLink + Uri.EscapeDataString(id)))) Log.Warning("ForceUpdateScreen: the system could not open the store.");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        ForceUpdateManager.OnForceUpdateButtonClicked();
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<ForceUpdateScreen>(SplashController.ForceUpdateTemplate, parent);
        var look = ScreenKit.BuildLook(screen, "Update", new Vector2(1000, 1150), "Update", closeButton: false);
        var content = look.Content.GameObject;
        ConsentScreens.Picture(content, StartupArt.Update, -170, 260);
        ConsentScreens.Body(content, "Text", Message, -340, 300, 54);
        screen.UpdateButton = look.PrimaryButton!;
        screen.UpdateButton.AddPersistentListener(screen.UpdateGame);
        screen.isScreenActive = true;
        return screen.GameObject;
    }
}
