/*
 * Lets the player pick pre-boosters and then starts the level. Each show runs
 * PreBoosterScreen.Prepare, which refreshes the level text, the badges and the cards and then
 * looks for a tutorial. The cards copy the selection held by PreBoosterHelper and write each
 * toggle back to it, so the picks outlast the screen being hidden for a purchase. Play trims the
 * selection and loads the game scene, by way of an interstitial when that scene is already the
 * current one. Close drops the selection and, outside the menu, leads back to the map.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Art;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.PreBoosters;

/// <summary>One pre-booster card: locked below its level, else a toggle when owned and the way to buy it when not.</summary>
public sealed class PreBoosterButton : Behaviour
{
    public PreBoosterType type;
    public ZuvoButton button = null!;
    public GameObject locked = null!;
    public GameObject deselected = null!;
    public GameObject selected = null!;
    public GameObject addIcon = null!;
    public GameObject countIcon = null!;
    public Text countText = null!;
    public Text lockedText = null!;
    /// <summary>
    /// The card's copy of the helper's selection, used to work out the opposite state on a press.
    /// UpdateButtonState keeps the two in step for an unlocked card.
    /// </summary>
    public bool _isSelected;
    PreBoosterScreen? _preBoosterScreen;
    /// <summary>
    /// True once the inventory tracker is registered; it keeps repeated shows from registering it
    /// again and tells OnDestroy whether there is one to remove.
    /// </summary>
    bool _tracking;

    public PreBoosterData? Data => PreBoosterHelper.GetPreBoosterData(type);

    /// <summary>
    /// The opening level itself counts as open: with an open level of 7, the card is locked at 6
    /// and usable at 7.
    /// </summary>
    public bool IsLocked => LevelHelper.GetLevelIndex() < PreBoosterHelper.GetOpenLevel(type);

    public void Prepare(PreBoosterScreen preBoosterScreen)
    {
        _preBoosterScreen = preBoosterScreen;
        lockedText.Content = "LEVEL " + PreBoosterHelper.GetOpenLevel(type).ToString(CultureInfo.InvariantCulture);
        _isSelected = PreBoosterHelper.IsPreBoosterSelected(type);
        // For an unlocked card this also writes the selection just read back to the helper, which
        // changes nothing.
        UpdateButtonState(IsLocked, _isSelected);
        button.Interactable = true;
        if (!_tracking)
        {
            _tracking = true;
            InventoryHelper.RegisterTracker(PreBoosterHelper.PreBoosterTypeToInventoryType(type), OnInventoryUpdate);
        }
        // Fills in the count at once, as the tracker is there for later changes and is not
        // registered again on a second show.
        OnInventoryUpdate(InventoryHelper.GetInventoryItem(PreBoosterHelper.PreBoosterTypeToInventoryType(type), false));
    }

    protected override void OnDestroy()
    {
        if (_tracking) InventoryHelper.RemoveTracker(PreBoosterHelper.PreBoosterTypeToInventoryType(type), OnInventoryUpdate);
    }

    /// <summary>
    /// The order of the checks decides the outcome: a locked card ignores the press, an owned one
    /// toggles, and one with none left leads to the purchase screen, even if it is still marked as
    /// selected.
    /// </summary>
    public void OnButtonClick()
    {
        if (IsLocked) return;
        if (InventoryHelper.GetInventoryItem(PreBoosterHelper.PreBoosterTypeToInventoryType(type), false) > 0)
        {
            UpdateButtonState(false, !_isSelected);
            return;
        }
        // Checked before the screen is hidden, so a pre-booster without data leaves the player
        // here and not on an empty purchase screen.
        if (Data is not { } data) return;
        _preBoosterScreen?.CloseScreenForPurchase();
        ScreenManager.ShowScreen(ScreenType.PreBoosterPurchaseScreen, new PreBoosterPurchaseScreenParameters { Data = data });
    }

    /// <summary>
    /// Also the tracker's callback. An amount of 0 or less shows the plus, and 3 shows the badge
    /// with "3". The selection is left alone, even when the count drops to zero.
    /// </summary>
    public void OnInventoryUpdate(int amount)
    {
        addIcon.SetActive(amount <= 0);
        countIcon.SetActive(amount > 0);
        countText.Content = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateButtonState(bool isLocked, bool isSelected)
    {
        // Returns before _isSelected and the helper are touched, so showing a card as locked does
        // not change the stored selection.
        if (isLocked)
        {
            locked.SetActive(true);
            deselected.SetActive(false);
            selected.SetActive(false);
            return;
        }
        _isSelected = isSelected;
        locked.SetActive(false);
        deselected.SetActive(!isSelected);
        selected.SetActive(isSelected);
        PreBoosterHelper.UpdateSelectionPreBooster(type, isSelected);
    }
}

/// <summary>
/// Before a level: the level, the three pre-booster cards and play. A tutorial per pre-booster at the level it opens,
/// until play is pressed there. Play loads the level with the picks still owned; the level takes one of each.
/// </summary>
public sealed class PreBoosterScreen : BaseScreen
{
    public const string ObjectName = nameof(ScreenType.PreBoosterScreen);
    public const string SourceMenu = "PreBooster Menu";
    public const string SourceInGame = "PreBooster InGame";
    public const string CloseSource = "PreBooster Close";

    public static class PersistedTypes
    {
        /// <summary>
        /// Indexed by the PreBoosterType value, so the order must follow that enum. The strings are
        /// the stored keys: changing one loses its flag and the tutorial would show again.
        /// </summary>
        public static readonly PersistedItem<bool>[] Tutorials =
        [
            new("PreBoosterScreenTutorialShowed3", false),
            new("PreBoosterScreenTutorialShowed4", false),
            new("PreBoosterScreenTutorialShowed5", false),
        ];
    }

    public ZuvoButton playButton = null!;
    public ZuvoButton closeButton = null!;
    public Text levelText = null!;
    public Text tutorialText = null!;
    public GameObject tutorialPanel = null!;
    public readonly List<GameObject> lockOnlyObjects = new();
    /// <summary>
    /// Position matches the LevelType value, as UpdateLevelTypeObjects compares the two.
    /// </summary>
    public readonly List<GameObject> levelTypeBadges = new();
    /// <summary>
    /// Position matches the PreBoosterType value, which lets ShowTutorialIfExist pick a card by its
    /// row.
    /// </summary>
    public readonly List<PreBoosterButton> preBoosterButtons = new();

    /// <summary>The tutorial row chosen at this show (0..2), or -1.</summary>
    public int CurrentTutorial { get; private set; } = -1;

    /// <summary>The card the chosen tutorial points at, or none.</summary>
    public PreBoosterButton? TutorialTarget { get; private set; }

    /// <summary>
    /// Set by the first play press and cleared at the next Prepare. It covers the time an
    /// interstitial is up, when no scene load is in progress yet to stop a second press.
    /// </summary>
    bool _playing;

    /// <summary>
    /// Registers the builders of both screens, since PreBoosterPurchaseScreen has no start hook of
    /// its own.
    /// </summary>
    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.PreBoosterScreen, Build);
        World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.PreBoosterPurchaseScreen, PreBoosterPurchaseScreen.Build);
    }

    public override void PrepareOnce()
    {
        playButton.AddPersistentListener(OnPlayButtonClicked);
        closeButton.AddPersistentListener(OnCloseButtonClicked);
        // Bound once for the screen's lifetime. Binding in the card's Prepare would add a listener
        // at each show, and two toggles from one press would cancel out.
        foreach (var card in preBoosterButtons) card.button.AddPersistentListener(card.OnButtonClick);
    }

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        _playing = false;
        playButton.Interactable = true;
        var level = LevelHelper.GetLevelIndex();
        levelText.Content = "Level " + level.ToString(CultureInfo.InvariantCulture);
        // The lock note is visible only below the opening level.
        foreach (var o in lockOnlyObjects) o.SetActive(level < PreBoosterHelper.OpenLevel);
        foreach (var card in preBoosterButtons) card.Prepare(this);
        UpdateLevelTypeObjects(TypeOf(level));
        ShowTutorialIfExist();
    }

    /// <summary>The level's type; a level the list does not know (no list loaded yet) is shown and played as a normal one.</summary>
    static LevelType TypeOf(int level)
    {
        // Catches only ZuvoException; any other failure still reaches the caller. LoadGame uses
        // the same fallback, so the badge and the start mode agree.
        try
        {
            return LevelHelper.GetLevelType(level);
        }
        catch (Lagoon.Game.App.Logging.ZuvoException e)
        {
            Log.Warning("PreBoosterScreen: " + e.Message + " Level " + level.ToString(CultureInfo.InvariantCulture) + " shows as a normal level.");
            return LevelType.Normal;
        }
    }

    public void UpdateLevelTypeObjects(LevelType levelType)
    {
        // At most one badge is on: value 2 shows "HARD", and a value past the last badge hides
        // them all.
        for (var i = 0; i < levelTypeBadges.Count; i++) levelTypeBadges[i].SetActive((int)levelType == i);
    }

    public void ShowTutorialIfExist()
    {
        // The screen is reused between shows, so the previous result is cleared before the search.
        CurrentTutorial = -1;
        TutorialTarget = null;
        tutorialPanel.SetActive(false);
        var level = LevelHelper.GetLevelIndex();
        for (var row = 0; row < PersistedTypes.Tutorials.Length; row++)
        {
            // Needs the exact opening level, not one past it. The first matching row wins, because
            // each path below returns.
            if (PreBoosterHelper.GetOpenLevel((PreBoosterType)row) != level) continue;
            CurrentTutorial = row;
            // Each row points at its own card: the last card for the last pre-booster.
            if (ConfigFallback.GetBool(ConfigKeys.IsPreBoosterTutorialForced, false) && row < preBoosterButtons.Count) TutorialTarget = preBoosterButtons[row];
            // The row and its target are already set here, so a tutorial seen before keeps them
            // and only its bubble stays hidden.
            if (PersistenceManager.Get(PersistedTypes.Tutorials[row])) return;
            var data = PreBoosterHelper.GetPreBoosterData((PreBoosterType)row);
            tutorialText.Content = "New! " + (data?.BoosterName ?? "") + "\n" + (data?.BoosterDescription ?? "");
            tutorialPanel.SetActive(true);
            return;
        }
    }

    public void OnPlayButtonClicked()
    {
        if (_playing || SceneHandler.IsSceneLoadInProgress) return;
        _playing = true;
        playButton.Interactable = false;
        var level = LevelHelper.GetLevelIndex();
        // Done before any load begins, because the selection is read again when the new level
        // starts.
        PreBoosterHelper.KeepOwnedSelection();
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.LevelIndex, level);
        // Recorded on play and not when shown, so closing the screen leaves the tutorial to appear
        // again. With -1 there is no row to mark.
        if (CurrentTutorial >= 0) PersistenceManager.Set(PersistedTypes.Tutorials[CurrentTutorial], true);
        if (SceneHandler.GetCurrentScene() == SceneType.Game)
        {
            // The load waits for the ad's callback and ignores its result. The level was read at
            // the press, so the callback loads that same level.
            AdManagerAdapter.ShowInterstitialAd(new AdCallerInfo("fail_retry", ""), _ => LoadGame(level, SourceInGame));
            return;
        }
        LoadGame(level, SourceMenu);
    }

    static void LoadGame(int level, string source)
    {
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.LevelIndex, level);
        // The level data loader reads how the level starts: survivor levels in their own mode, every other as normal.
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.GameStartType,
            TypeOf(level) == LevelType.SurvivorMode ? GameType.SurvivorMode : GameType.Normal);
        SceneHandler.LoadScene(SceneType.Game, source, true);
    }

    public void OnCloseButtonClicked()
    {
        // Runs before the scene check, so closing in the menu drops the picks too.
        PreBoosterHelper.ResetSelectedPreBoosters();
        // The shared close button has already hidden the screen when it is the one pressed.
        if (isScreenActive) HideScreen();
        if (SceneHandler.GetCurrentScene() == SceneType.Menu) return;
        // In a level the screen is over an ended board: leave for the map. The level's own controller answers
        // ReturnHome when it still listens; the map is loaded here when nothing took the way home.
        GameEventHubHelper.TriggerEvent(GameEventType.ReturnHome, null, null, null, true);
        // Relies on a ReturnHome handler starting its load before TriggerEvent returns; one that
        // started later would not be seen here, and a second load would begin.
        if (!SceneHandler.IsSceneLoadInProgress) SceneHandler.LoadScene(SceneType.Menu, CloseSource, true);
    }

    /// <summary>
    /// Hides without resetting the selection or going home, unlike OnCloseButtonClicked, so the
    /// other picks are still there after the purchase.
    /// </summary>
    public void CloseScreenForPurchase() => HideScreen();

    /// <summary>
    /// Listed in the order of the LevelType values 0 to 3; Build makes one badge from each entry.
    /// The first has no text, so a level of type 0 shows no word.
    /// </summary>
    static readonly (string Name, Color Tint)[] LevelTypes =
    [
        ("", ArtKit.Hex("#4DA8FF")), ("MEDIUM", ArtKit.Hex("#D37414")), ("HARD", ArtKit.Hex("#BE2842")), ("SUPER HARD", ArtKit.Hex("#7E3FD6")),
    ];

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<PreBoosterScreen>(ObjectName, parent);
        var look = ScreenKit.BuildLook(screen, "Level", new Vector2(1060, 1250), "Play");
        screen.levelText = look.Title;
        screen.closeButton = look.CloseButton!;
        screen.playButton = look.PrimaryButton!;
        var content = look.Content.GameObject;
        // The badges all share one position, which works because UpdateLevelTypeObjects leaves at
        // most one active.
        foreach (var (name, tint) in LevelTypes)
        {
            var badge = LevelEndScreens.Label(content, "LevelType" + name, name, 60, tint, -40, 820, 90);
            screen.levelTypeBadges.Add(badge.GameObject);
        }
        LevelEndScreens.Label(content, "Pick", "Select pre-boosters", 54, ScreenKit.BodyColor, -130, 880, 80);
        // Centres the row on the middle card: i of 0, 1 and 2 gives x of -300, 0 and 300. Cards
        // are 270 wide, which leaves gaps of 30.
        for (var i = 0; i < 3; i++) screen.preBoosterButtons.Add(BuildCard(content, (PreBoosterType)i, new Vector2((i - 1) * 300, -430)));
        var lockNote = LevelEndScreens.Label(content, "LockNote", "Pre-boosters open at level " + ConfigFallback.GetInt(ConfigKeys.PreBoosterOpenLevel, 7), 42, ArtKit.Hex("#7A86A8"), -680, 880, 70);
        lockNote.Bold = false;
        screen.lockOnlyObjects.Add(lockNote.GameObject);
        var bubble = EngineUI.CreateObject("Tutorial", content);
        var brt = (RectTransform)bubble.Transform;
        brt.AnchorMin = brt.AnchorMax = new Vector2(0.5f, 1);
        brt.SizeDelta = new Vector2(880, 220);
        brt.AnchoredPosition = new Vector2(0, -760);
        var bimg = bubble.AddComponent<Image>();
        bimg.Sprite = MenuArt.Get(MenuArt.Bubble);
        bimg.Type = ImageType.Sliced;
        bimg.RaycastTarget = false;
        screen.tutorialText = ScreenKit.CreateLabel(bubble, "Text", "", 42, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        screen.tutorialText.RectTransform.Stretch();
        // Insets the stretched text by 40 at the sides and 20 above and below, so the 880 by 220
        // bubble leaves it 800 by 180.
        screen.tutorialText.RectTransform.OffsetMin = new Vector2(40, 20);
        screen.tutorialText.RectTransform.OffsetMax = new Vector2(-40, -20);
        screen.tutorialPanel = bubble;
        return screen.GameObject;
    }

    /// <summary>
    /// The order of creation is the stacking order: the two state layers first, then the icon and
    /// the corner marks, and the lock layer last so that it covers them.
    /// </summary>
    static PreBoosterButton BuildCard(GameObject parent, PreBoosterType type, Vector2 position)
    {
        var go = EngineUI.CreateObject("Card" + ((int)type + 1), parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(270, 330);
        rt.AnchoredPosition = position;
        var back = go.AddComponent<Image>();
        back.Sprite = UiArt.Get(UiArt.Inset);
        back.Type = ImageType.Sliced;
        var card = go.AddComponent<PreBoosterButton>();
        card.type = type;
        card.button = go.AddComponent<ZuvoButton>();
        card.button.Animations = ButtonClips.Default;
        card.selected = Layer(go, "Selected", ArtKit.Hex("#5CD65C"));
        card.deselected = Layer(go, "Deselected", ArtKit.Hex("#CFE6FF"));
        var icon = EngineUI.CreateObject("Icon", go).AddComponent<Image>();
        icon.Sprite = SpriteLibraryHelper.GetSprite(PreBoosterHelper.PreBoosterTypeToInventoryType(type), SpriteStyle.Default);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.SizeDelta = new Vector2(190);
        icon.RectTransform.AnchoredPosition = new Vector2(0, 20);
        // A child of the selected layer, so it appears and disappears with it and needs no
        // switching of its own.
        var tick = EngineUI.CreateObject("Tick", card.selected).AddComponent<Image>();
        tick.Sprite = MenuArt.Get(MenuArt.Check);
        tick.RaycastTarget = false;
        tick.RectTransform.SizeDelta = new Vector2(80);
        tick.RectTransform.AnchoredPosition = new Vector2(-100, 130);
        card.countIcon = EngineUI.CreateObject("Count", go);
        var crt = (RectTransform)card.countIcon.Transform;
        crt.SizeDelta = new Vector2(110, 80);
        crt.AnchoredPosition = new Vector2(90, -130);
        var cimg = card.countIcon.AddComponent<Image>();
        cimg.Sprite = MenuArt.Get(MenuArt.Badge);
        cimg.Type = ImageType.Sliced;
        card.countText = ScreenKit.CreateLabel(card.countIcon, "Text", "0", 44, Color.White, TextAnchor.MiddleCenter);
        card.countText.RectTransform.Stretch();
        // Sits on the same spot as the count badge; OnInventoryUpdate shows one or the other.
        card.addIcon = EngineUI.CreateObject("Add", go);
        var art = (RectTransform)card.addIcon.Transform;
        art.SizeDelta = new Vector2(90);
        art.AnchoredPosition = new Vector2(90, -130);
        card.addIcon.AddComponent<Image>().Sprite = MenuArt.Get(MenuArt.Plus);
        // Partly transparent, so the icon still shows through beneath the level text.
        card.locked = Layer(go, "Locked", new Color(0.2f, 0.25f, 0.4f, 0.78f));
        card.lockedText = ScreenKit.CreateLabel(card.locked, "LockedText", "LEVEL", 50, Color.White, TextAnchor.MiddleCenter);
        card.lockedText.RectTransform.Stretch();
        return card;
    }

    static GameObject Layer(GameObject parent, string name, Color color)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).Stretch();
        var image = go.AddComponent<Image>();
        image.Sprite = UiArt.Get(UiArt.Inset);
        image.Type = ImageType.Sliced;
        image.Color = color;
        // Lets presses pass through to the card's own background, whichever layer is showing.
        image.RaycastTarget = false;
        return go;
    }
}
