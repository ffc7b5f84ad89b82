using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>Registers the level's screen templates with the screen system.</summary>
public static class LevelEndScreens
{
    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var resources = World.Current.Resources;
        Register(resources, ScreenType.SuccessScreen, SuccessScreen.Build);
        Register(resources, ScreenType.FailScreen, FailScreen.Build);
        Register(resources, ScreenType.SwitcherInfoScreen, p => ElementInfoScreen.Build(p, ElementInfoKind.Switcher));
        Register(resources, ScreenType.StopInfoScreen, p => ElementInfoScreen.Build(p, ElementInfoKind.Stop));
        Register(resources, ScreenType.ZodePathInfoScreen, p => ElementInfoScreen.Build(p, ElementInfoKind.ZodePath));
    }

    static void Register(ResourceStore resources, ScreenType type, Func<GameObject?, GameObject> build) =>
        resources.RegisterTemplate("Screens/" + type, build);

    internal static T? Show<T>(ScreenType type, BaseScreenParameters parameters) where T : BaseScreen =>
        ScreenManager.ShowScreen(type, parameters) as T;

    /// <summary>A label placed by its centre in a top-anchored content area.</summary>
    internal static Text Label(GameObject parent, string name, string content, float size, Color color, float y, float width, float height, bool shadow = false)
    {
        var text = ScreenKit.CreateLabel(parent, name, content, size, color, TextAnchor.MiddleCenter, shadow);
        var rt = (RectTransform)text.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(0, y);
        return text;
    }

    /// <summary>A soft rotating shine with an icon from the sprite library on it.</summary>
    internal static GameObject Hero(GameObject parent, SpriteType icon, Color shine, float y, float size)
    {
        var go = ShiningSlot(parent, shine, y, size);
        var iconGo = EngineUI.CreateObject("Icon", go);
        ((RectTransform)iconGo.Transform).SizeDelta = new Vector2(size * 0.58f);
        var iconImage = iconGo.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        iconGo.AddComponent<SpriteUpdater>().UpdateSprite(icon, SpriteStyle.Default);
        return go;
    }

    /// <summary>A shine with a round badge and a bold glyph on it, for news the sprite library has no icon for.</summary>
    internal static GameObject Badge(GameObject parent, string glyph, Color face, Color shine, float y, float size)
    {
        var go = ShiningSlot(parent, shine, y, size);
        var badgeGo = EngineUI.CreateObject("Badge", go);
        ((RectTransform)badgeGo.Transform).SizeDelta = new Vector2(size * 0.52f);
        var badge = badgeGo.AddComponent<Image>();
        badge.Sprite = UiArt.Get(UiArt.Circle);
        badge.Color = face;
        badge.RaycastTarget = false;
        var label = ScreenKit.CreateLabel(badgeGo, "Glyph", glyph, size * 0.3f, Color.White, TextAnchor.MiddleCenter);
        ((RectTransform)label.Transform).Stretch();
        return go;
    }

    /// <summary>The "Hero" slot both pictures share: a square hung from the top with a turning shine filling it.</summary>
    static GameObject ShiningSlot(GameObject parent, Color shine, float y, float size)
    {
        var go = EngineUI.CreateObject("Hero", parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(size);
        rt.AnchoredPosition = new Vector2(0, y);
        var shineGo = EngineUI.CreateObject("Shine", go);
        ((RectTransform)shineGo.Transform).Stretch();
        var image = shineGo.AddComponent<Image>();
        image.Sprite = UiArt.Get(UiArt.Shine);
        image.Color = shine;
        image.RaycastTarget = false;
        shineGo.AddComponent<TurnerMain>();
        return go;
    }

    /// <summary>A button anchored to the panel's bottom edge.</summary>
    internal static ZuvoButton BottomButton(GameObject panel, string name, string sprite, string label, Vector2 size, float y, float fontSize = 72)
    {
        var button = ScreenKit.CreateButton(panel, name, sprite, label, size, fontSize: fontSize);
        var rt = (RectTransform)button.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, y);
        return button;
    }
}

/// <summary>The won level's screen: the level's coins on the rewards plate and one claim button that ends the success flow.</summary>
public sealed class SuccessScreen : BaseScreen
{
    public const string ObjectName = nameof(ScreenType.SuccessScreen);

    public sealed class SuccessScreenParameters : BaseScreenParameters
    {
        public int LevelNumber;
        public int Coins;
    }

    public ZuvoButton ClaimButton => claimButton;

    public ZuvoButton claimButton = null!;

    public LevelSuccessRewardsPlate RewardsPlate { get; private set; } = null!;

    public Text Title { get; private set; } = null!;

    /// <summary>The bar towards the next gameplay element; hidden when none applies.</summary>
    public Economy.Rewards.ElementProgressManager ElementProgress { get; private set; } = null!;

    /// <summary>The bursts over the screen: two cannons from the lower corners and a sparkle from the star.</summary>
    public ConfettiPlayer Confetti { get; private set; } = null!;

    /// <summary>Coins of the level, shown on the rewards plate and released into counters on claim.</summary>
    public int Coins { get; private set; }

    bool _claimed;

    public static SuccessScreen? Open(int levelNumber, int coins) =>
        LevelEndScreens.Show<SuccessScreen>(ScreenType.SuccessScreen, new SuccessScreenParameters { LevelNumber = levelNumber, Coins = coins });

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<SuccessScreen>(ObjectName, parent);
        var look = ScreenKit.BuildLook(screen, "Level 1", new Vector2(1000, 1300), "Claim", closeButton: false);
        screen.Title = look.Title;
        var content = look.Content.GameObject;
        var hero = LevelEndScreens.Hero(content, SpriteType.StarCollection, ArtKit.Hex("#FFE27A").WithAlpha(0.9f), -180, 400);
        screen.Confetti = SuccessConfetti.Build(screen.GameObject, hero);
        LevelEndScreens.Label(content, "Praise", "Level Completed!", 82, ScreenKit.BodyColor, -420, 820, 120);
        LevelEndScreens.Label(content, "RewardsLabel", "Rewards", 50, ArtKit.Hex("#4F5B80"), -515, 600, 70);
        var plate = RewardsPlateBuilder.Build(content, new Vector2(600, 300));
        var prt = (RectTransform)plate.Transform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0);
        prt.AnchoredPosition = new Vector2(0, 215);
        screen.RewardsPlate = plate;
        screen.claimButton = look.PrimaryButton!;
        screen.claimButton.AudioType = AudioType.SuccessHit;
        // Below the panel: how far the next gameplay element is.
        screen.ElementProgress = Economy.Rewards.ElementProgressManager.Build(screen.GameObject);
        var ert = (RectTransform)screen.ElementProgress.Transform;
        ert.AnchorMin = ert.AnchorMax = new Vector2(0.5f, 0.5f);
        ert.AnchoredPosition = new Vector2(0, -800);
        return screen.GameObject;
    }

    // Wired once per pooled instance: the claim ends the success flow.
    public override void PrepareOnce() => claimButton.AddPersistentListener(Claim);

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        var p = parameters as SuccessScreenParameters;
        Coins = p?.Coins ?? 0;
        var level = p?.LevelNumber ?? LevelHelper.GetLevelIndex();
        Title.Content = "Level " + level.ToString(CultureInfo.InvariantCulture);
        RewardsPlate.Prepare(new RewardData(InventoryItemType.Currency1, Coins));
        SuccessConfetti.SortAbove(Confetti, BaseSortingOrder);
        ElementProgress.IsActive();
        _claimed = false;
        claimButton.Interactable = true;
    }

    /// <summary>Releases the won coins into the counters, then ends the success flow; once per show.</summary>
    public void Claim()
    {
        if (_claimed) return;
        _claimed = true;
        claimButton.Interactable = false;
        if (Coins > 0) InventoryHelper.ReduceDelayed(InventoryItemType.Currency1, Coins);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccessFlowComplete, null, null, null, true);
    }
}

/// <summary>The lost level's screen: why it was lost, Retry and, from a configured attempt on, Skip.</summary>
public sealed class FailScreen : BaseScreen
{
    public const string ObjectName = nameof(ScreenType.FailScreen);
    public const string OutOfTimeFailMessage = "OUT OF TIME!";
    public const string OutOfSpaceFailMessage = "NO SLOTS REMAINING!";
    public const string DefaultFailMessage = "Level Failed!";

    public sealed class FailScreenParameters : BaseScreenParameters
    {
        public LevelFailReason failReason;
        public int LevelNumber;
    }

    public ZuvoButton retryButton = null!;
    public ZuvoButton skipButton = null!;
    public Text failMessageText = null!;

    public ZuvoButton RetryButton => retryButton;
    public ZuvoButton SkipButton => skipButton;
    public Text FailMessageText => failMessageText;

    public Text Title { get; private set; } = null!;

    bool _retried;

    public static string GetFailMessage(LevelFailReason reason) => reason switch
    {
        LevelFailReason.Time => OutOfTimeFailMessage,
        LevelFailReason.Space => OutOfSpaceFailMessage,
        _ => DefaultFailMessage,
    };

    public static FailScreen? Open(LevelFailReason reason, int levelNumber) =>
        LevelEndScreens.Show<FailScreen>(ScreenType.FailScreen, new FailScreenParameters { failReason = reason, LevelNumber = levelNumber });

    /// <summary>Skip stays hidden while the configured attempt is at or above the current one; unreadable configuration hides it.</summary>
    public static bool IsSkipShown(int attempt)
    {
        int from;
        try
        {
            from = ConfigSystem.GetInt(ConfigKeys.NoEgoSkipStartAttempt);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or KeyNotFoundException or ZuvoException)
        {
            Log.Warning("FailScreen: " + ConfigKeys.NoEgoSkipStartAttempt + " cannot be read (" + e.Message + "); skip stays hidden.");
            return false;
        }
        return from < attempt;
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<FailScreen>(ObjectName, parent);
        var look = ScreenKit.BuildLook(screen, "Level 1", new Vector2(1000, 1180), null, closeButton: false);
        screen.Title = look.Title;
        var content = look.Content.GameObject;
        // The lost level's content sits high, leaving the bottom of the panel to the two buttons.
        look.Content.OffsetMin = new Vector2(70, 380);
        LevelEndScreens.Hero(content, SpriteType.Life, ArtKit.Hex("#9FB7E8").WithAlpha(0.55f), -180, 380);
        screen.failMessageText = LevelEndScreens.Label(content, "FailMessage", DefaultFailMessage, 80, ArtKit.Hex("#D9484A"), -430, 840, 120);
        LevelEndScreens.Label(content, "Hint", "Give it another try!", 54, ScreenKit.BodyColor, -540, 800, 80);
        var panel = look.Panel.GameObject;
        screen.retryButton = LevelEndScreens.BottomButton(panel, "RetryButton", UiArt.ButtonGreen, "Retry", new Vector2(560, 190), 250);
        screen.skipButton = LevelEndScreens.BottomButton(panel, "SkipButton", UiArt.ButtonGrey, "Skip", new Vector2(380, 130), 95, 58);
        return screen.GameObject;
    }

    public override void PrepareOnce()
    {
        retryButton.AddPersistentListener(Retry);
        skipButton.AddPersistentListener(() => GameEventHubHelper.TriggerEvent(GameEventType.LevelSkip, null, null, null, true));
    }

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        var p = parameters as FailScreenParameters;
        failMessageText.Content = GetFailMessage(p?.failReason ?? (LevelFailReason)(-1));
        var level = p?.LevelNumber ?? LevelHelper.GetLevelIndex();
        Title.Content = "Level " + level.ToString(CultureInfo.InvariantCulture);
        skipButton.GameObject.SetActive(IsSkipShown(LevelHelper.GetLevelAttemptNumber()));
        _retried = false;
        retryButton.Interactable = true;
    }

    public void Retry()
    {
        if (_retried) return;
        _retried = true;
        retryButton.Interactable = false;
        GameEventHubHelper.TriggerEvent(GameEventType.LevelRetry, null, null, null, true);
    }
}

/// <summary>
/// Shown instead of a half-built board when the level cannot be played: a broken level file, with a way back to
/// the menu, or content that did not load, with a retry that reloads it as well. The screen system has no type
/// for it, so it is its own canvas above every screen, with the same look.
/// </summary>
public sealed class BrokenLevelScreen : BaseScreen
{
    public const string ObjectName = "BrokenLevelScreen";
    public const string DamagedFilesTitle = "The game's files are damaged";
    public const string DamagedFilesMessage = "Some of the game's files are missing or damaged. Reinstall the game to repair them, then tap Retry.";
    const int SortingOrder = 1000;

    public ZuvoButton MenuButton { get; private set; } = null!;

    /// <summary>Reloads the content and the level; null for a broken level file, which a retry would not mend.</summary>
    public ZuvoButton? RetryButton { get; private set; }

    public Text Message { get; private set; } = null!;

    public static BrokenLevelScreen Open(string message, bool offerRetry = false) => Open("This level cannot be played", message, offerRetry);

    /// <summary>The game's own content is missing or damaged: say so, say how to repair it, and offer to try again.</summary>
    public static BrokenLevelScreen OpenDamagedFiles() => Open(DamagedFilesTitle, DamagedFilesMessage, offerRetry: true);

    static BrokenLevelScreen Open(string title, string message, bool offerRetry)
    {
        var canvas = EngineUI.CreateCanvas(ObjectName, SortingLayers.Screens, SortingOrder, 0.5f);
        canvas.GameObject.AddComponent<CanvasGroup>();
        var screen = canvas.GameObject.AddComponent<BrokenLevelScreen>();
        var look = ScreenKit.BuildLook(screen, "Oops!", new Vector2(1000, offerRetry ? 1240 : 1120), offerRetry ? null : "Menu", closeButton: false);
        var content = look.Content.GameObject;
        if (offerRetry) look.Content.OffsetMin = new Vector2(70, 380);
        LevelEndScreens.Badge(content, "!", ArtKit.Hex("#FFB020"), ArtKit.Hex("#FFE27A").WithAlpha(0.7f), -130, 260);
        LevelEndScreens.Label(content, "Title", title, 62, ScreenKit.BodyColor, -330, 840, 150);
        screen.Message = LevelEndScreens.Label(content, "Message", message, 42, ArtKit.Hex("#5A6688"), -520, 840, 220);
        if (offerRetry)
        {
            var panel = look.Panel.GameObject;
            screen.RetryButton = LevelEndScreens.BottomButton(panel, "RetryButton", UiArt.ButtonGreen, "Retry", new Vector2(560, 190), 250);
            screen.MenuButton = LevelEndScreens.BottomButton(panel, "MenuButton", UiArt.ButtonGrey, "Menu", new Vector2(380, 130), 95, 58);
            screen.RetryButton.AddPersistentListener(Retry);
        }
        else
        {
            screen.MenuButton = look.PrimaryButton!;
            screen.MenuButton.GameObject.Name = "MenuButton";
        }
        screen.MenuButton.AddPersistentListener(() =>
        {
            if (!SceneHandler.IsSceneLoadInProgress) SceneHandler.LoadScene(SceneType.Menu, "BrokenLevel", true);
        });
        canvas.GameObject.AddComponent<ScreenAppear>();
        screen.isScreenActive = true;
        return screen;
    }

    /// <summary>Reads the content again, so repaired files are taken up, and loads the level again.</summary>
    static void Retry()
    {
        if (SceneHandler.IsSceneLoadInProgress) return;
        if (GameContent.HasSystem)
        {
            try
            {
                GameContent.System.ReloadContent();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CatalogFormatException)
            {
                // Still damaged: the level load below fails again and this screen says so again.
                Log.Error("BrokenLevelScreen: the content does not read yet: " + e.Message);
            }
        }
        SceneHandler.LoadScene(SceneType.Game, "BrokenLevelRetry", true);
    }

    // Not one of the manager's screens: there is nothing to report on close.
    public override void HideScreen(string? source)
    {
        GameObject.SetActive(false);
        isScreenActive = false;
    }
}
