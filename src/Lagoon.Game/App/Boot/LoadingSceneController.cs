using System.Collections;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Levels;
using Lagoon.Game.UI.Screens;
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
