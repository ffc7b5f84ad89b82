/*
 * Builds and runs the settings pop-up, its two switches and the gear button that opens it.
 * Register hooks the pop-up's template and the in-level gear into the game at start-up. A click on
 * a gear shows the screen with a source; Build lays out the objects, PrepareOnce attaches the
 * listeners, and Prepare fits the home button, panel height and information line to that source.
 * The switches hold no setting themselves: they read and write the persisted vibration flag or the
 * audio manager and redraw from there.
 */
using Lagoon.Game.Monetization.FailWarnings;
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Device;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.UI;

namespace Lagoon.Game.App.Settings;

/// <summary>
/// Where the pop-up was opened from. Gameplay is the value that can bring up the home button, and
/// it keeps the pop-up open after a click on that button.
/// </summary>
public enum SettingsScreenOpenSource
{
    Menu = 0,
    Gameplay = 1,
}

public sealed class SettingsScreenParameters(SettingsScreenOpenSource source) : BaseScreenParameters
{
    public SettingsScreenOpenSource source = source;
}

/// <summary>
/// The settings pop-up: sound and vibration switches, the privacy settings, a hidden information line that three
/// quick taps on the info button reveal, and inside a level from the map's start level on, the way home.
/// </summary>
public sealed class SettingsScreen : BaseScreen<SettingsScreenParameters>
{
    public const string Title = "Settings";
    public const float PanelHeight = 1150f;
    public const float PanelHeightWithHome = 1400f;

    public GameObject homeButtonParent = null!;
    public ZuvoButton homeButton = null!;
    public ZuvoButton infoButton = null!;
    public ZuvoButton exitButton = null!;
    public ZuvoButton privacySettingsButton = null!;
    public Text infoText = null!;
    public SettingsScreenOpenSource source;
    public RectTransform panel = null!;
    /// <summary>
    /// Longest gap between two taps of one series, measured on World.Time.Time; a gap of exactly
    /// this length still counts.
    /// </summary>
    public float tapInterval = 0.3f;
    /// <summary>
    /// Time of the latest tap in the running series. A completed series sets it back to 0, so that
    /// the next tap counts as a late one and starts afresh.
    /// </summary>
    public float lastPressedTime;
    public int pressCount;

    /// <summary>
    /// Runs before the first scene, so the template is known before a gear can ask for the screen,
    /// and the Game scene has its corner button among its content from the start.
    /// </summary>
    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.SettingsScreen, Build);
        GameScenes.AddSceneContent(SceneType.Game, _ => SettingsButton.BuildInLevel());
    }

    /// <summary>
    /// Attaches the button listeners and the two ScreenManager events. It belongs to one run per
    /// instance: a second run would subscribe OnOtherScreen twice, while OnDestroy removes it once.
    /// </summary>
    public override void PrepareOnce()
    {
        homeButton.AddPersistentListener(OnHomeButtonClick);
        infoButton.AddPersistentListener(OnInfoTriggerClicked);
        privacySettingsButton.AddPersistentListener(OnClickPrivacySettingsButton);
        ScreenManager.OnScreenOpened += OnOtherScreen;
        ScreenManager.OnScreenClosed += OnOtherScreen;
        _listening = true;
    }

    /// <summary>
    /// Set once the ScreenManager events are subscribed, so that OnDestroy has nothing to undo on
    /// an instance that was built but not prepared.
    /// </summary>
    bool _listening;
    Image? _backdrop;

    /// <summary>Another pop-up over this one (the privacy settings it opens): this one steps aside until that closes.</summary>
    public bool IsCovered { get; private set; }

    // Two panels drawn one over the other show the lower one's edges and close button around the upper; the pop-up
    // stays open underneath (closing the upper one comes back to it) but is drawn only while it is the top one.
    void OnOtherScreen(ScreenType _)
    {
        // Stays false when the settings are not open, so an event arriving after they closed while
        // covered turns the panel and backdrop on again for the next showing.
        var covered = false;
        if (ScreenManager.IsScreenOpen(ScreenType.SettingsScreen))
        {
            foreach (var type in ScreenManager.ActiveScreens.Keys)
            {
                if (type == ScreenType.SettingsScreen) continue;
                // Only a strictly higher sorting order covers this screen; a screen below it, one
                // of equal order or one without a pooled instance does not.
                if (ScreenManager.GetPooledScreen(type) is { } other && other.BaseSortingOrder > BaseSortingOrder) covered = true;
            }
        }
        // Opening and closing events of unrelated screens end here; the objects are switched only
        // when the covered state really changes.
        if (covered == IsCovered) return;
        IsCovered = covered;
        panel.GameObject.SetActive(!covered);
        // Looked up at the first change and kept. If no backdrop is found, the panel alone is
        // switched and the search is repeated at the next change.
        _backdrop ??= GameObject.Find("Backdrop")?.GetComponent<Image>();
        _backdrop?.GameObject.SetActive(!covered);
    }

    /// <summary>
    /// The ScreenManager events outlive this screen, so a handler left behind would keep the
    /// destroyed instance referenced and call into its dead panel.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!_listening) return;
        ScreenManager.OnScreenOpened -= OnOtherScreen;
        ScreenManager.OnScreenClosed -= OnOtherScreen;
    }

    protected override void Prepare(SettingsScreenParameters parameters)
    {
        source = parameters.source;
        // The home button needs both a level as the source and a level index that has reached the
        // configured start level. The fallback of int.MaxValue keeps the button hidden when no
        // start level is configured. With a start level of 5, for example, index 4 hides it and
        // index 5 shows it.
        var home = source == SettingsScreenOpenSource.Gameplay
                   && LevelHelper.GetLevelIndex() >= ConfigFallback.GetInt(ConfigKeys.SagaStartLevel, int.MaxValue);
        homeButtonParent.SetActive(home);
        // The panel grows by the home button's row only when it is there.
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, home ? PanelHeightWithHome : PanelHeight);
        // Only the text is refreshed here; whether the line is visible stays as the last triple
        // tap left it on this instance.
        infoText.Content = InfoLine();
    }

    /// <summary>
    /// Builds the two-line text. A ZuvoException while reading the version costs only the number,
    /// shown as "?"; the player ID is read outside the guard, so an exception there reaches
    /// Prepare.
    /// </summary>
    static string InfoLine()
    {
        string version;
        try
        {
            version = VersionHelper.Version.ToString(CultureInfo.InvariantCulture);
        }
        catch (ZuvoException)
        {
            version = "?";
        }
        return "Lagoon build " + version + "\nPlayer " + ZuvoIdHelper.GetID();
    }

    /// <summary>Leaves the level (through the quit warning when one applies); in a level the pop-up stays until the level is left.</summary>
    public void OnHomeButtonClick()
    {
        // Either the warning screen opens and the decision is left to it, or the quit event is
        // raised at once.
        if (FailWarningHelper.ShouldShowQuitWarning()) ScreenManager.ShowScreen(ScreenType.QuitScreen);
        else GameEventHubHelper.TriggerEvent(GameEventType.Quit, null, null, null, true);
        if (source != SettingsScreenOpenSource.Gameplay) HideScreen();
    }

    /// <summary>Three taps, each within the interval of the last, show or hide the information line.</summary>
    public void OnInfoTriggerClicked()
    {
        var now = (float)World.Time.Time;
        // With the interval at 0.3, taps at 10.0, 10.2 and 10.4 count 1, 2, 3 and toggle the line.
        // Had the third come at 10.6, its gap of 0.4 would have made it the first tap of a new
        // series.
        if (now - lastPressedTime > tapInterval)
        {
            lastPressedTime = now;
            pressCount = 1;
            return;
        }
        pressCount++;
        lastPressedTime = now;
        if (pressCount < 3) return;
        if (infoText is not null) infoText.GameObject.SetActive(!infoText.GameObject.ActiveSelf);
        // Clearing both values makes a fourth quick tap begin a new series instead of toggling the
        // line again.
        lastPressedTime = 0;
        pressCount = 0;
    }

    /// <summary>The privacy settings screen comes with the start-up chain; until then the button only says so.</summary>
    public void OnClickPrivacySettingsButton()
    {
        ScreenManager.ShowScreen(ScreenType.PrivacySettingsScreen);
    }

    /// <summary>
    /// Creates the whole object tree and fills the screen's public fields, on which PrepareOnce and
    /// Prepare rely. Rows and large buttons are placed downwards from the top of the content, the
    /// information line and its button upwards from the bottom, so these two follow the lower edge
    /// when the height changes.
    /// </summary>
    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<SettingsScreen>(nameof(ScreenType.SettingsScreen), parent);
        // Built at the taller height; Prepare sets the one that fits at each showing.
        var look = ScreenKit.BuildLook(screen, Title, new Vector2(1000, PanelHeightWithHome), null);
        screen.exitButton = look.CloseButton!;
        screen.panel = look.Panel;
        var content = look.Content.GameObject;
        look.Content.OffsetMin = new Vector2(70, 60);

        SwitchRow(content, "SoundRow", MenuArt.IconSound, "Sound", SettingsScreenButtonType.Sound, -110);
        SwitchRow(content, "VibrationRow", MenuArt.IconVibration, "Vibration", SettingsScreenButtonType.Haptic, -330);

        screen.privacySettingsButton = IconButton(content, "PrivacyButton", UiArt.ButtonBlue, MenuArt.IconPrivacy, "Privacy", -580);
        // The home button gets a parent stretched over the content, so its offset of -800 is
        // measured from the same top edge as the other rows, and hiding the parent removes the
        // button as a whole.
        screen.homeButtonParent = EngineUI.CreateObject("HomeButtonParent", content);
        var hp = (RectTransform)screen.homeButtonParent.Transform;
        hp.Stretch();
        screen.homeButton = IconButton(screen.homeButtonParent, "HomeButton", UiArt.ButtonOrange, MenuArt.IconHome, "Home", -800);

        screen.infoText = ScreenKit.CreateLabel(content, "InfoText", "", 40, ArtKit.Hex("#6C7A9C"), TextAnchor.MiddleCenter, shadow: false, bold: false);
        var irt = screen.infoText.RectTransform;
        irt.AnchorMin = irt.AnchorMax = new Vector2(0.5f, 0);
        irt.SizeDelta = new Vector2(620, 120);
        irt.AnchoredPosition = new Vector2(60, 90);
        screen.infoText.GameObject.SetActive(false);

        screen.infoButton = ScreenKit.CreateButton(content, "InfoButton", UiArt.Circle, null, new Vector2(120), sliced: false);
        screen.infoButton.GetComponent<Image>()!.Color = UiArt.BlueFace;
        var info = EngineUI.CreateObject("Icon", screen.infoButton.GameObject).AddComponent<Image>();
        info.Sprite = MenuArt.Get(MenuArt.IconInfo);
        info.RectTransform.SizeDelta = new Vector2(90);
        info.RaycastTarget = false;
        var ib = (RectTransform)screen.infoButton.Transform;
        ib.AnchorMin = ib.AnchorMax = new Vector2(0, 0);
        ib.AnchoredPosition = new Vector2(70, 90);
        return screen.GameObject;
    }

    /// <summary>
    /// Lays out one row: badge with icon on the left, label beside it, switch on the right. Rows
    /// are 190 high and the two callers place them 220 apart, which leaves a gap of 30.
    /// </summary>
    static void SwitchRow(GameObject content, string name, string icon, string label, SettingsScreenButtonType type, float y)
    {
        var row = EngineUI.CreateObject(name, content).AddComponent<Image>();
        row.Sprite = MenuArt.Get(MenuArt.Row);
        row.Type = ImageType.Sliced;
        row.RaycastTarget = false;
        var rt = row.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(840, 190);
        rt.AnchoredPosition = new Vector2(0, y);
        var badge = EngineUI.CreateObject("Badge", row.GameObject).AddComponent<Image>();
        badge.Sprite = UiArt.Get(UiArt.Circle);
        badge.Color = UiArt.BlueFace;
        badge.RaycastTarget = false;
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        badge.RectTransform.SizeDelta = new Vector2(130);
        badge.RectTransform.AnchoredPosition = new Vector2(100, 0);
        var iconImage = BadgeIcon(badge.GameObject, "Icon", icon);
        var text = ScreenKit.CreateLabel(row.GameObject, "Label", label, 64, ScreenKit.BodyColor, TextAnchor.MiddleLeft, shadow: false);
        text.RectTransform.AnchorMin = text.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        // With the pivot on the left edge, the text starts at 190 whatever width the label is
        // given.
        text.RectTransform.Pivot = new Vector2(0, 0.5f);
        text.RectTransform.SizeDelta = new Vector2(380, 100);
        text.RectTransform.AnchoredPosition = new Vector2(190, 0);
        var toggle = SettingsScreenButton.Build(row.GameObject, type);
        var trt = (RectTransform)toggle.Transform;
        trt.AnchorMin = trt.AnchorMax = new Vector2(1, 0.5f);
        trt.AnchoredPosition = new Vector2(-130, 0);
        // The speaker goes silent with the sound, so the row says its state at a glance.
        if (type != SettingsScreenButtonType.Sound) return;
        // The row's icons join the switch's own state lists, so one Show call flips them together
        // with the switch. The switch was already refreshed inside its Build, before these were
        // added; without another refresh both icons would be visible at first.
        toggle.enabledStates.Add(iconImage.GameObject);
        toggle.disabledStates.Add(BadgeIcon(badge.GameObject, "IconOff", MenuArt.IconSoundOff).GameObject);
        toggle.RefreshState();
    }

    static Image BadgeIcon(GameObject badge, string name, string icon)
    {
        var image = EngineUI.CreateObject(name, badge).AddComponent<Image>();
        image.Sprite = MenuArt.Get(icon);
        image.RectTransform.SizeDelta = new Vector2(96);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Makes a wide button with an icon left of its label. It needs a non-null label, because the
    /// child named "Label" is fetched from the button afterwards.
    /// </summary>
    static ZuvoButton IconButton(GameObject parent, string name, string sprite, string icon, string label, float y)
    {
        var button = ScreenKit.CreateButton(parent, name, sprite, label, new Vector2(620, 180), fontSize: 68);
        var rt = (RectTransform)button.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, y);
        var labelRect = button.GameObject.Find("Label")!.RectTransform();
        // Moves only the label's left edge, to clear the icon; the lower edge keeps its value.
        labelRect.OffsetMin = new Vector2(150, labelRect.OffsetMin.Y);
        var iconImage = EngineUI.CreateObject("Icon", button.GameObject).AddComponent<Image>();
        iconImage.Sprite = MenuArt.Get(icon);
        iconImage.RaycastTarget = false;
        var irt = iconImage.RectTransform;
        irt.AnchorMin = irt.AnchorMax = new Vector2(0, 0.5f);
        irt.SizeDelta = new Vector2(100);
        irt.AnchoredPosition = new Vector2(130, 10);
        return button;
    }
}

public enum SettingsScreenButtonType
{
    Sound = 0,
    Haptic = 1,
}

/// <summary>A switch of the settings: sound (effects and music together) or vibration, stored as it changes.</summary>
public sealed class SettingsScreenButton : Behaviour
{
    public SettingsScreenButtonType buttonType;
    /// <summary>
    /// Objects shown while the setting is on; those in disabledStates are shown while it is off.
    /// Build adds one to each list, and the sound row adds its icons.
    /// </summary>
    public List<GameObject> enabledStates = new();
    public List<GameObject> disabledStates = new();

    protected override void Start()
    {
        var button = GetComponent<ZuvoButton>()!;
        button.ClearListeners();
        button.AddListener(OnClick);
        RefreshState();
    }

    /// <summary>
    /// The setting may have changed while the switch was inactive, so it is read again whenever the
    /// switch comes back.
    /// </summary>
    protected override void OnEnable() => RefreshState();

    /// <summary>
    /// Sound and music are written together but only IsAudioOn is read, so the switch follows the
    /// effects; should the two differ, the next click brings them into line.
    /// </summary>
    public bool GetState() => buttonType == SettingsScreenButtonType.Haptic
        ? PersistenceManager.Get(HapticManager.HapticsEnabled)
        : AudioManager.IsAudioOn;

    public void SetState(bool isEnabled)
    {
        Show(isEnabled);
        if (buttonType == SettingsScreenButtonType.Haptic)
        {
            PersistenceManager.Set(HapticManager.HapticsEnabled, isEnabled);
            return;
        }
        AudioManager.IsAudioOn = isEnabled;
        AudioManager.IsMusicOn = isEnabled;
    }

    public void RefreshState() => Show(GetState());

    void Show(bool on)
    {
        foreach (var o in enabledStates) o.SetActive(on);
        foreach (var o in disabledStates) o.SetActive(!on);
    }

    public void OnClick()
    {
        SetState(!GetState());
        // Reads the stored value back, so the switch ends up showing what was really kept and not
        // just what was asked for.
        RefreshState();
    }

    public static SettingsScreenButton Build(GameObject parent, SettingsScreenButtonType type)
    {
        var go = EngineUI.CreateObject(type + "Switch", parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200, 104);
        var hit = go.AddComponent<Image>();
        // A fully transparent image gives the button its touch area, since the track and knob
        // drawn on it have their raycasts turned off.
        hit.Color = Color.White.WithAlpha(0);
        var button = go.AddComponent<ZuvoButton>();
        button.Animations = ButtonClips.Default;
        var toggle = go.AddComponent<SettingsScreenButton>();
        toggle.buttonType = type;
        toggle.enabledStates.Add(State(go, "On", UiArt.GreenFace, "ON", knobRight: true));
        toggle.disabledStates.Add(State(go, "Off", UiArt.GreyFace, "OFF", knobRight: false));
        // The type and both lists are in place only now, so this is the first refresh that can
        // show the right side.
        toggle.RefreshState();
        return toggle;
    }

    static GameObject State(GameObject parent, string name, Color tint, string label, bool knobRight)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).Stretch();
        var track = EngineUI.CreateObject("Track", go).AddComponent<Image>();
        track.Sprite = MenuArt.Get(MenuArt.SwitchTrack);
        track.Type = ImageType.Sliced;
        track.Color = tint;
        track.RaycastTarget = false;
        track.RectTransform.Stretch();
        var text = ScreenKit.CreateLabel(go, "Label", label, 38, Color.White, TextAnchor.MiddleCenter);
        text.Wrap = false;
        var trt = text.RectTransform;
        trt.SizeDelta = new Vector2(110, 70);
        // Label and knob take opposite sides: "ON" sits at -38 with the knob at 50, "OFF" at 38
        // with the knob at -50.
        trt.AnchoredPosition = new Vector2(knobRight ? -38 : 38, 2);
        var knob = EngineUI.CreateObject("Knob", go).AddComponent<Image>();
        knob.Sprite = MenuArt.Get(MenuArt.SwitchKnob);
        knob.RaycastTarget = false;
        knob.RectTransform.SizeDelta = new Vector2(96);
        knob.RectTransform.AnchoredPosition = new Vector2(knobRight ? 50 : -50, 2);
        return go;
    }
}

/// <summary>The round gear button that opens the settings, on the map and in a level.</summary>
public sealed class SettingsButton : Behaviour
{
    public const string CanvasName = "SettingsCanvas";

    public SettingsScreenOpenSource Source;

    protected override void Start()
    {
        var button = GetComponent<ZuvoButton>()!;
        button.ClearListeners();
        // Source is read at the click, not when the listener is added, so Build can set it after
        // adding the component.
        button.AddListener(() => ScreenManager.ShowScreen(ScreenType.SettingsScreen, new SettingsScreenParameters(Source)));
    }

    public static SettingsButton Build(GameObject parent, string name, SettingsScreenOpenSource source)
    {
        var button = ScreenKit.CreateButton(parent, name, UiArt.Circle, null, new Vector2(170), sliced: false);
        button.GetComponent<Image>()!.Sprite = MenuArt.Get(MenuArt.RoundButton);
        var gear = EngineUI.CreateObject("Gear", button.GameObject).AddComponent<Image>();
        gear.Sprite = MenuArt.Get(MenuArt.Gear);
        gear.RaycastTarget = false;
        gear.RectTransform.SizeDelta = new Vector2(104);
        gear.RectTransform.AnchoredPosition = new Vector2(0, 6);
        var settings = button.GameObject.AddComponent<SettingsButton>();
        settings.Source = source;
        return settings;
    }

    /// <summary>The level's own corner button, on a canvas of its own above the level's interface.</summary>
    public static GameObject BuildInLevel()
    {
        var canvas = EngineUI.CreateCanvas(CanvasName, SortingLayers.UI, 5, 0.5f).GameObject;
        var button = Build(canvas, "SettingsButton", SettingsScreenOpenSource.Gameplay);
        var rt = (RectTransform)button.Transform;
        // Anchored to the top right corner; the negative offsets move the button inwards from
        // there.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.AnchoredPosition = new Vector2(-120, -150);
        return canvas;
    }
}
