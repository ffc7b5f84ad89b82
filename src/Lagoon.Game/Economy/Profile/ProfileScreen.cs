/*
 * Builds and runs the profile screen, the map button that opens it and the avatar picture both of
 * them show. Register hands the build methods to the resource templates and the map's button
 * column. Build then creates the object tree in code and fills the component fields, PrepareOnce
 * wires the listeners, and Prepare refreshes the content and records the name, icon and frame. The
 * live values are kept in ProfileHelper: choosing an item or ending a name edit writes there, and
 * avatar visuals and items redraw through callbacks registered with it. HideScreen compares the
 * live values with the recorded ones.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Boot;
using Lagoon.Game.Art;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Menu;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.RemoteConfig;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.Profile;

/// <summary>Shows an icon and a frame: the player's (following every change) or a bot's.</summary>
public sealed class AvatarVisualUpdater : Behaviour
{
    public Image icon = null!;
    public Image frame = null!;
    /// <summary>
    /// Read in Awake and again in OnDestroy, so it must be set before the object wakes and stay
    /// unchanged, or registering and unregistering no longer pair up.
    /// </summary>
    public bool followPlayer;

    protected override void Awake()
    {
        if (followPlayer) ProfileHelper.RegisterToAvatarUpdate(SetUserVisuals);
    }

    protected override void OnDestroy()
    {
        // Delegates are equal when target and method match, so this removes the callback added in
        // Awake; leaving it registered would keep calling into a destroyed component.
        if (followPlayer) ProfileHelper.UnregisterToAvatarUpdate(SetUserVisuals);
    }

    public void SetUserVisuals() => Set(ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Icon), ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Frame));

    public void SetBotVisuals(int iconId, int frameId) => Set(iconId, frameId);

    public void Set(int iconIndex, int frameIndex)
    {
        icon.Sprite = ProfileHelper.GetProfileElementSpriteForIndex(AvatarElementType.Icon, iconIndex);
        frame.Sprite = ProfileHelper.GetProfileElementSpriteForIndex(AvatarElementType.Frame, frameIndex);
    }

    /// <summary>An icon of <paramref name="size"/> with its frame around it.</summary>
    public static AvatarVisualUpdater Build(GameObject parent, string name, float size, bool followPlayer)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(size);
        var iconImage = EngineUI.CreateObject("Icon", go).AddComponent<Image>();
        // The pictures ignore raycasts, so a tap on an avatar reaches the button it is built into.
        iconImage.RaycastTarget = false;
        ((RectTransform)iconImage.Transform).Stretch();
        var frameImage = EngineUI.CreateObject("Frame", go).AddComponent<Image>();
        frameImage.RaycastTarget = false;
        var frt = (RectTransform)frameImage.Transform;
        // The frame scales with the icon by the ratio of their art sizes. The float size comes
        // first in the product, so the division is not an integer one.
        frt.SizeDelta = new Vector2(size * ProfileArt.FrameSize / ProfileArt.IconSize);
        // Set before the component wakes, so it listens only when it follows the player.
        go.SetActive(false);
        var updater = go.AddComponent<AvatarVisualUpdater>();
        updater.icon = iconImage;
        updater.frame = frameImage;
        updater.followPlayer = followPlayer;
        go.SetActive(true);
        // Draws the current choice now instead of waiting for the next change. Without
        // followPlayer the images get no sprites here, and the caller has to set them.
        if (followPlayer) updater.SetUserVisuals();
        return updater;
    }
}

/// <summary>One icon or frame to choose: a tick on the equipped one; frames are previewed around the current icon.</summary>
public sealed class AvatarSelectionPanelItem : Behaviour
{
    public AvatarElementType elementType;
    public int index;
    public AvatarVisualUpdater visual = null!;
    public Image tickIcon = null!;
    public ZuvoButton button = null!;

    /// <summary>
    /// Items listen one by one, so after a new choice the old item drops its tick and the new one
    /// gains it. Nothing is drawn here; ProfileScreen.Prepare does the first Refresh.
    /// </summary>
    protected override void Awake() => ProfileHelper.RegisterToAvatarUpdate(Refresh);

    protected override void OnDestroy() => ProfileHelper.UnregisterToAvatarUpdate(Refresh);

    /// <summary>
    /// Stores the choice without touching the visuals; the tick and previews follow through the
    /// registered Refresh.
    /// </summary>
    public void Choose() => ProfileHelper.SetEquippedProfileElement(elementType, index);

    /// <summary>
    /// Redraws the preview and the tick from the equipped pair. With icon 2 and frame 1 equipped,
    /// icon item 2 shows frame 1 and a tick, icon item 0 shows no frame, and frame item 3 shows
    /// icon 2 inside frame 3 without a tick.
    /// </summary>
    public void Refresh()
    {
        var equippedIcon = ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Icon);
        var equippedFrame = ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Frame);
        if (elementType == AvatarElementType.Icon)
        {
            visual.icon.Sprite = ProfileHelper.GetProfileElementSpriteForIndex(AvatarElementType.Icon, index);
            visual.frame.Sprite = ProfileHelper.GetProfileElementSpriteForIndex(AvatarElementType.Frame, equippedFrame);
            // Hides the frame by disabling its image, so among the icons just the equipped one is
            // framed.
            visual.frame.Enabled = equippedIcon == index;
        }
        else visual.Set(equippedIcon, index);
        tickIcon.GameObject.SetActive(ProfileHelper.GetActiveProfileElementIndex(elementType) == index);
    }
}

/// <summary>
/// The player's profile: the avatar, the name (typed or pasted, through the name rule), the user id and build, and a
/// page to choose the icon and the frame. Closing reports a changed profile once to analytics.
/// </summary>
public sealed class ProfileScreen : BaseScreen
{
    public const string ObjectName = nameof(ScreenType.ProfileScreen);
    public const string MapButtonName = "Profile";
    /// <summary>
    /// Seconds between the end of an edit and the edit button accepting taps again.
    /// </summary>
    public const float NameButtonCooldown = 1f;

    public ZuvoButton backButton = null!;
    public ZuvoButton avatarChangeButton = null!;
    public ZuvoButton privacySettingsButton = null!;
    public ZuvoButton abInfoButton = null!;
    public ZuvoButton nameChangeButton = null!;
    public ZuvoButton iconsButton = null!;
    public ZuvoButton framesButton = null!;
    public ZuvoButton doneButton = null!;
    public InputField nameInputField = null!;
    public Text profileInfoText = null!;
    public Text abInfoText = null!;
    public Text title = null!;
    public GameObject settingsPanel = null!;
    public GameObject iconAndFramePanel = null!;
    public GameObject iconsPanel = null!;
    public GameObject framesPanel = null!;
    public Image iconsButtonEnabledBackground = null!;
    public Image framesButtonEnabledBackground = null!;
    /// <summary>
    /// Filled by Grid while the screen is built, icons before frames; PrepareOnce wires the buttons
    /// from it and Prepare refreshes from it.
    /// </summary>
    public readonly List<AvatarSelectionPanelItem> items = new();

    /// <summary>
    /// Taps on the info text since the last Prepare, which sets it back to zero.
    /// </summary>
    public int TapCount { get; private set; }
    /// <summary>
    /// The name, icon and frame as they were at the last Prepare; HasChanged compares the live
    /// profile with them.
    /// </summary>
    string _initialName = "";
    int _initialIcon, _initialFrame;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        // The key is the folder prefix plus the enum member's name, so renaming that member
        // changes the template path too.
        World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.ProfileScreen, Build);
        MapEventButtons.Add(MapButtonName, 0, BuildMapButton);
    }

    /// <summary>
    /// Needs Build to have filled the fields and the item list, since it goes through them to
    /// attach the handlers.
    /// </summary>
    public override void PrepareOnce()
    {
        abInfoButton.AddPersistentListener(OnAbInfoTap);
        privacySettingsButton.AddPersistentListener(() => ScreenManager.ShowScreen(ScreenType.PrivacySettingsScreen));
        avatarChangeButton.AddPersistentListener(() => ShowAvatarPage(true));
        doneButton.AddPersistentListener(() => ShowAvatarPage(false));
        iconsButton.AddPersistentListener(() => ShowTab(AvatarElementType.Icon));
        framesButton.AddPersistentListener(() => ShowTab(AvatarElementType.Frame));
        nameChangeButton.AddPersistentListener(nameInputField.ActivateInputField);
        // Called per character; a returned '\0' means the character is dropped.
        nameInputField.OnValidateInput = ValidateInput;
        nameInputField.CharacterLimit = ProfileHelper.MaxNameLength;
        // The edit button is locked while the field has focus; OnEndEdit unlocks it after the
        // cooldown.
        nameInputField.OnSelect.AddListener(_ => nameChangeButton.Interactable = false);
        nameInputField.OnEndEdit.AddListener(OnEndEdit);
        foreach (var item in items) item.button.AddPersistentListener(item.Choose);
    }

    /// <summary>
    /// Resets what the previous opening may have left behind: the tap count, the A/B text, the
    /// page, the tab and the edit button.
    /// </summary>
    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        TapCount = 0;
        abInfoText.GameObject.SetActive(false);
        var payer = SegmentationHelper.IAPSegment == PlayerSegment.Payer ? 1 : 0;
        // With level index 12, game version 1.4, a payer and build 7, the second line reads " AND
        // Level : 12 v1.4--p1-b7".
        profileInfoText.Content = string.Format(CultureInfo.InvariantCulture, "User ID : {0}\n {1} Level : {2} v{3}--p{4}-b{5}",
            ZuvoIdHelper.GetID(), "AND", LevelHelper.GetLevelIndex(), VersionHelper.GetGameVersion(), payer, VersionHelper.Version);
        ShowAvatarPage(false);
        ShowTab(AvatarElementType.Icon);
        // The snapshot is taken before the player can edit anything, so HasChanged measures this
        // opening alone.
        _initialName = ProfileHelper.GetPlayerName();
        _initialIcon = ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Icon);
        _initialFrame = ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Frame);
        // Set silently, so filling the field does not count as an edit by the player.
        nameInputField.SetTextWithoutNotify(_initialName);
        // The last opening may have closed during the cooldown, with the button still locked.
        nameChangeButton.Interactable = true;
        foreach (var item in items) item.Refresh();
    }

    /// <summary>The name rule on every character the field is about to add, typed or pasted.</summary>
    public static char ValidateInput(string input, int charIndex, char addedChar) =>
        ProfileHelper.IsCharAllowedInName(addedChar) && input.Length < ProfileHelper.MaxNameLength ? addedChar : '\0';

    public void OnEndEdit(string text)
    {
        // SetPlayerName returns the name it really stored, which may differ from the typed text;
        // the field is then corrected to match, without raising its change event.
        var stored = ProfileHelper.SetPlayerName(text);
        if (stored != text) nameInputField.SetTextWithoutNotify(stored);
        // Unscaled time lets the cooldown finish even when game time is stopped, and the link ends
        // the delay with the screen object, so the callback does not reach a destroyed button.
        Tween.DelayedCall(NameButtonCooldown, () => nameChangeButton.Interactable = true).SetUnscaled().SetLink(GameObject);
    }

    public void OnAbInfoTap()
    {
        TapCount++;
        // The first five taps only count. The sixth shows the A/B values, and further taps reload
        // them.
        if (TapCount <= 5) return;
        abInfoText.GameObject.SetActive(true);
        abInfoText.Content = RemoteConfigManager.GetABTestValues();
    }

    /// <summary>
    /// Switches between the two pages, which fill the same area, so one must be off whenever the
    /// other is on.
    /// </summary>
    public void ShowAvatarPage(bool avatarPage)
    {
        settingsPanel.SetActive(!avatarPage);
        iconAndFramePanel.SetActive(avatarPage);
        title.Content = avatarPage ? "Avatar" : "Profile";
    }

    public void ShowTab(AvatarElementType type)
    {
        // A type other than Icon selects the frames tab.
        var icons = type == AvatarElementType.Icon;
        iconsPanel.SetActive(icons);
        framesPanel.SetActive(!icons);
        // Blue marks the open tab and grey the other; Build starts with the same colours for the
        // icons tab.
        iconsButtonEnabledBackground.Sprite = UiArt.Get(icons ? UiArt.ButtonBlue : UiArt.ButtonGrey);
        framesButtonEnabledBackground.Sprite = UiArt.Get(icons ? UiArt.ButtonGrey : UiArt.ButtonBlue);
    }

    /// <summary>Whether the profile differs from what it was when the screen opened: name, frame, then icon.</summary>
    public bool HasChanged() =>
        ProfileHelper.GetPlayerName() != _initialName
        || ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Frame) != _initialFrame
        || ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Icon) != _initialIcon;

    public override void HideScreen(string? source)
    {
        // A call on a screen that is not active stops here, before the comparison, so it cannot
        // report the same change again.
        if (!isScreenActive) return;
        // An edit still open when the screen closes is ended first, so the typed name is the one stored and reported.
        if (nameInputField.IsFocused) nameInputField.DeactivateInputField();
        // Compares end states, not steps: switching from icon 0 to 2 and back to 0 reports
        // nothing. It must follow the end of the edit above, which may still store a new name.
        if (HasChanged())
        {
            AnalyticsManager.SendEvent(ProfileHelper.ProfileChange, new Dictionary<string, object>
            {
                ["profile_name"] = ProfileHelper.GetPlayerName(),
                ["profile_icon"] = ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Icon).ToString(CultureInfo.InvariantCulture),
                ["profile_frame"] = ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Frame).ToString(CultureInfo.InvariantCulture),
            }, null);
        }
        base.HideScreen(source);
    }

    /// <summary>The player's avatar in the map's button column; a tap opens the profile.</summary>
    public static GameObject? BuildMapButton(GameObject column)
    {
        var go = EngineUI.CreateObject("ProfileButton", column);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(190);
        // Fully transparent, yet still a raycast target: it gives the button its tap area, as the
        // avatar images ignore raycasts.
        go.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var button = go.AddComponent<ZuvoButton>();
        button.Animations = ButtonClips.Default;
        AvatarVisualUpdater.Build(go, "Avatar", 160, followPlayer: true);
        button.AddPersistentListener(() => ScreenManager.ShowScreen(ScreenType.ProfileScreen));
        return go;
    }

    /// <summary>
    /// Creates the whole screen in code and returns its root. Positions given through Place start
    /// at the top centre of the parent, so y grows more negative further down.
    /// </summary>
    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<ProfileScreen>(ObjectName, parent);
        var look = ScreenKit.BuildLook(screen, "Profile", new Vector2(1060, 1720), null);
        screen.title = look.Title;
        // The look must come with a close button; the null-forgiving mark only silences the
        // compiler.
        screen.backButton = look.CloseButton!;
        var content = look.Content.GameObject;

        // The profile page.
        var settings = Panel(content, "SettingsPanel");
        screen.settingsPanel = settings;
        var avatar = AvatarVisualUpdater.Build(settings, "Avatar", 300, followPlayer: true);
        Place((RectTransform)avatar.Transform, new Vector2(0, -210));
        screen.avatarChangeButton = ScreenKit.CreateButton(settings, "AvatarChangeButton", UiArt.ButtonBlue, "Change Avatar", new Vector2(560, 150), fontSize: 56);
        Place((RectTransform)screen.avatarChangeButton.Transform, new Vector2(0, -470));
        LevelEndScreens.Label(settings, "NameLabel", "Your name", 46, ScreenKit.BodyColor, -600, 820, 70).Bold = false;
        screen.nameInputField = NameField(settings, out var pencil);
        screen.nameChangeButton = pencil;
        LevelEndScreens.Label(settings, "NameHint", "Letters and digits, up to " + ProfileHelper.MaxNameLength + ".", 36, ArtKit.Hex("#7A86A8"), -800, 820, 60).Bold = false;
        screen.privacySettingsButton = ScreenKit.CreateButton(settings, "PrivacyButton", UiArt.ButtonOrange, "Privacy", new Vector2(440, 150), fontSize: 56);
        Place((RectTransform)screen.privacySettingsButton.Transform, new Vector2(0, -950));
        var info = EngineUI.CreateObject("InfoButton", settings);
        Place((RectTransform)info.Transform, new Vector2(0, -1190), new Vector2(900, 180));
        // An invisible image that makes the whole info area tappable, for the hidden A/B text.
        info.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        screen.abInfoButton = info.AddComponent<ZuvoButton>();
        screen.profileInfoText = ScreenKit.CreateLabel(info, "ProfileInfo", "", 34, ArtKit.Hex("#7A86A8"), TextAnchor.MiddleCenter, shadow: false, bold: false);
        screen.profileInfoText.RectTransform.Stretch();
        screen.abInfoText = LevelEndScreens.Label(settings, "AbInfo", "", 30, ArtKit.Hex("#7A86A8"), -1330, 900, 90);
        screen.abInfoText.Bold = false;

        // The avatar page: two tabs over a grid each.
        var page = Panel(content, "IconAndFramePanel");
        screen.iconAndFramePanel = page;
        screen.iconsButton = ScreenKit.CreateButton(page, "IconsButton", UiArt.ButtonBlue, "Icons", new Vector2(380, 140), fontSize: 54);
        Place((RectTransform)screen.iconsButton.Transform, new Vector2(-200, -90));
        // The tab's background is the button's own image, whose sprite ShowTab swaps.
        screen.iconsButtonEnabledBackground = screen.iconsButton.GetComponent<Image>()!;
        screen.framesButton = ScreenKit.CreateButton(page, "FramesButton", UiArt.ButtonGrey, "Frames", new Vector2(380, 140), fontSize: 54);
        Place((RectTransform)screen.framesButton.Transform, new Vector2(200, -90));
        screen.framesButtonEnabledBackground = screen.framesButton.GetComponent<Image>()!;
        // One cell is made per element in the data, so the grid grows with it, while the Done
        // button stays at -1330. Check the rows against that position when adding elements.
        screen.iconsPanel = Grid(screen, page, "IconsPanel", AvatarElementType.Icon, ProfileHelper.iconData.elements.Length);
        screen.framesPanel = Grid(screen, page, "FramesPanel", AvatarElementType.Frame, ProfileHelper.frameData.elements.Length);
        screen.doneButton = ScreenKit.CreateButton(page, "DoneButton", UiArt.ButtonGreen, "Done", new Vector2(460, 170));
        Place((RectTransform)screen.doneButton.Transform, new Vector2(0, -1330));
        return screen.GameObject;
    }

    /// <summary>
    /// Stretched over its parent, so sibling panels lie on top of each other and are told apart by
    /// which one is active.
    /// </summary>
    static GameObject Panel(GameObject parent, string name)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).Stretch();
        return go;
    }

    /// <summary>
    /// Adds one selectable cell per index from 0 to count - 1, three to a row, and appends the
    /// items to the screen's list. A count of zero gives an empty panel.
    /// </summary>
    static GameObject Grid(ProfileScreen screen, GameObject parent, string name, AvatarElementType type, int count)
    {
        var grid = Panel(parent, name);
        const int columns = 3;
        const float cell = 270;
        for (var i = 0; i < count; i++)
        {
            var go = EngineUI.CreateObject(type + i.ToString(CultureInfo.InvariantCulture), grid);
            // The column is i % 3 - 1, that is -1, 0 or 1, and the row is the integer quotient i /
            // 3. For i = 5 that gives column 1 and row 1, so x = 270 and y = -590. Cells are 250
            // wide, leaving a gap of 20.
            Place((RectTransform)go.Transform, new Vector2((i % columns - 1) * cell, -320 - i / columns * cell), new Vector2(cell - 20));
            var back = go.AddComponent<Image>();
            back.Sprite = UiArt.Get(UiArt.Inset);
            back.Type = ImageType.Sliced;
            var button = go.AddComponent<ZuvoButton>();
            button.Animations = ButtonClips.Default;
            var visual = AvatarVisualUpdater.Build(go, "Avatar", 170, followPlayer: false);
            var tick = EngineUI.CreateObject("Tick", go).AddComponent<Image>();
            tick.Sprite = MenuArt.Get(MenuArt.Check);
            tick.RaycastTarget = false;
            Place(tick.RectTransform, new Vector2(88, 88), new Vector2(80));
            // Switched off while the item is added, so its Awake, which registers Refresh, runs
            // after the fields that Refresh reads are set.
            go.SetActive(false);
            var item = go.AddComponent<AvatarSelectionPanelItem>();
            item.elementType = type;
            item.index = i;
            item.visual = visual;
            item.tickIcon = tick;
            item.button = button;
            go.SetActive(true);
            screen.items.Add(item);
        }
        return grid;
    }

    /// <summary>
    /// Builds the name box and, beside it, the button that starts an edit. The button is a child of
    /// the parent, not of the field, and is handed back through pencil.
    /// </summary>
    static InputField NameField(GameObject parent, out ZuvoButton pencil)
    {
        var fieldGo = EngineUI.CreateObject("NameField", parent);
        Place((RectTransform)fieldGo.Transform, new Vector2(-60, -700), new Vector2(700, 140));
        var back = fieldGo.AddComponent<Image>();
        back.Sprite = UiArt.Get(UiArt.Inset);
        back.Type = ImageType.Sliced;
        var text = ScreenKit.CreateLabel(fieldGo, "Text", "", 58, ScreenKit.BodyColor, TextAnchor.MiddleLeft, shadow: false);
        // Typed markup is shown as plain characters instead of being applied as formatting.
        text.RichText = false;
        text.Wrap = false;
        text.RectTransform.Stretch();
        // Insets come after Stretch, which sets the rectangle they adjust. With 40 on both sides,
        // a 700 wide field leaves 620 for text; the placeholder uses the same insets so the two
        // line up.
        text.RectTransform.OffsetMin = new Vector2(40, 0);
        text.RectTransform.OffsetMax = new Vector2(-40, 0);
        var placeholder = ScreenKit.CreateLabel(fieldGo, "Placeholder", "Your name", 58, ArtKit.Hex("#8C97B5"), TextAnchor.MiddleLeft, shadow: false, bold: false);
        placeholder.RectTransform.Stretch();
        placeholder.RectTransform.OffsetMin = new Vector2(40, 0);
        placeholder.RectTransform.OffsetMax = new Vector2(-40, 0);
        var field = fieldGo.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        pencil = ScreenKit.CreateButton(parent, "NameChangeButton", UiArt.ButtonOrange, "Edit", new Vector2(190, 140), fontSize: 46);
        Place((RectTransform)pencil.Transform, new Vector2(370, -700));
        return field;
    }

    static void Place(RectTransform rt, Vector2 position, Vector2? size = null)
    {
        // With both anchors on one point, SizeDelta is the actual size and the position is an
        // offset from the parent's top centre: (-200, -90) lies 200 to the left and 90 down.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        // Without a size the rectangle keeps the one it has, as for buttons created with their
        // own.
        if (size is { } s) rt.SizeDelta = s;
        rt.AnchoredPosition = position;
    }
}
