/*
 * Runs the map's play button and the hook through which survivor levels start. Build creates the
 * objects, fills the visual lists in level type order and calls Refresh, which sets the texts,
 * faces and idle motion. Awake and Start connect the inventory tracker and the click. A press runs
 * the play checks, may hand over to the pre-booster screen, and otherwise stores the level and
 * game type as scene parameters before starting the load.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.UI;

namespace Lagoon.Game.Menu;

/// <summary>The survivor mode's way into a level, set by that mode when it exists.</summary>
public static class SurvivorAdapter
{
    /// <summary>
    /// Kept in the current World's state, so a handler set in one world isn't seen in another.
    /// </summary>
    sealed class State
    {
        public Action? OnPlayButtonClick;
    }

    /// <summary>
    /// Null means no survivor game is available, and OnButtonClicked then starts such levels as
    /// normal ones.
    /// </summary>
    public static Action? OnPlayButtonClick
    {
        get => World.Current.GetState<State>().OnPlayButtonClick;
        set => World.Current.GetState<State>().OnPlayButtonClick = value;
    }
}

/// <summary>
/// The map's play button: "LEVEL n" in the current level type's colours, the type's name above it, the X2 effect
/// while the player owns a multiplier; a press runs the play checks and starts the level once.
/// </summary>
public sealed class MenuPlayButton : Behaviour
{
    public const string LevelTextPrefix = "LEVEL ";
    public const string Source = "MenuPlayButton";
    public static readonly string PreBoosterTemplate = "Screens/" + ScreenType.PreBoosterScreen;

    /// <summary>Entry i shows for level type i.</summary>
    public List<GameObject> levelTypeVisuals = new();

    /// <summary>Entry i shows for level type i + 1.</summary>
    public List<GameObject> levelTypeTexts = new();

    public List<GameObject> levelTypeMultiplierVisuals = new();
    public GameObject levelNamesParent = null!;
    public List<Text> levelTexts = new();
    public GameObject x2VFX = null!;
    public RectTransform face = null!;

    /// <summary>
    /// True while the X2 badge is showing; TrackX2 uses it to ignore counts when there is no badge
    /// to hide.
    /// </summary>
    public bool isX2Enabled;
    /// <summary>
    /// Blocks further presses from the moment a start begins; cleared again if no scene load came
    /// of it.
    /// </summary>
    bool _sceneLoadInProgress;
    /// <summary>
    /// Holds the delegate registered in Awake so that OnDestroy can remove the same one, and is
    /// null if Awake never ran.
    /// </summary>
    Action<int>? _x2Tracker;
    Tween? _idle, _punch, _x2Pulse;

    public bool SceneLoadInProgress => _sceneLoadInProgress;

    ZuvoButton Button => GetComponent<ZuvoButton>()!;

    protected override void Awake()
    {
        _x2Tracker = TrackX2;
        InventoryHelper.RegisterTracker(InventoryItemType.X2Multiplier, _x2Tracker);
    }

    /// <summary>
    /// Also runs while Build is still adding this component, when the lists are empty and the
    /// object fields null, so what Refresh calls must cope with both.
    /// </summary>
    protected override void OnEnable() => Refresh();

    void Refresh()
    {
        PlayNormalAnim();
        SetLevelTexts();
        UpdateVisuals(false);
    }

    protected override void Start()
    {
        Button.AddListener(OnButtonClicked);
        // Shows the badge for a multiplier the player already owns; the tracker callback only
        // turns it off.
        if (InventoryHelper.GetInventoryItem(InventoryItemType.X2Multiplier, false) > 0) EnableX2VFX(true, false);
    }

    protected override void OnDestroy()
    {
        GetComponent<ZuvoButton>()?.ClearListeners();
        if (_x2Tracker is not null) InventoryHelper.RemoveTracker(InventoryItemType.X2Multiplier, _x2Tracker);
    }

    /// <summary>
    /// A level without a list entry counts as Normal so the map still shows a usable button.
    /// Exceptions of other kinds pass through to the caller.
    /// </summary>
    static LevelType CurrentType()
    {
        try
        {
            return LevelHelper.GetLevelType(LevelHelper.GetLevelIndex());
        }
        catch (Exception e) when (e is ZuvoException or ArgumentOutOfRangeException)
        {
            Log.Warning("MenuPlayButton: the current level has no list entry (" + e.Message + "); it plays as a normal one.");
            return LevelType.Normal;
        }
    }

    public void UpdateVisuals(bool inAnimation)
    {
        var level = LevelHelper.GetLevelIndex();
        var type = CurrentType();
        if (levelNamesParent is not null) levelNamesParent.SetActive(type != LevelType.Normal);
        // The type's number picks the entry: type 2 shows visual 2 here and text 1 in the next
        // loop, while type 0 shows no text at all.
        for (var i = 0; i < levelTypeVisuals.Count; i++) levelTypeVisuals[i].SetActive((int)type == i);
        for (var i = 0; i < levelTypeTexts.Count; i++) levelTypeTexts[i].SetActive((int)type == i + 1);
        // Without a configured open level the int.MaxValue fallback keeps this false even when the
        // switch is on.
        var multiplier = ConfigFallback.GetBool(ConfigKeys.LevelTypeMultiplierEnabled, false)
                         && level >= ConfigFallback.GetInt(ConfigKeys.LevelTypeMultiplierOpenLevel, int.MaxValue);
        if (!multiplier)
            foreach (var v in levelTypeMultiplierVisuals) v.SetActive(false);
    }

    public void UpdateVisualsForAnimation() => UpdateVisuals(false);

    /// <summary>After a win the new level's look arrives with a little bounce when it is a special one.</summary>
    public void PlayProgressAnimation()
    {
        // UpdateVisuals hides the name tags for a normal level, so there would be nothing to
        // bounce.
        if (CurrentType() == LevelType.Normal) return;
        UpdateVisuals(true);
        // Stops an earlier bounce first, or two tweens would drive the same scale.
        _punch?.Kill();
        levelNamesParent.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        _punch = levelNamesParent.Transform.ScaleTo(1f, 0.45f).SetEase(Ease.OutBack).SetUnscaled().SetLink(GameObject);
    }

    /// <summary>A slow breathing of the face, so the button invites a tap.</summary>
    public void PlayNormalAnim()
    {
        _idle?.Kill();
        if (face is null) return;
        // Starts from full size again, since a restart may catch the face in the middle of a
        // breath.
        face.LocalScale = Vector3.One;
        // Loops without end, 0.9 seconds up and 0.9 back; the link ties it to this object's
        // lifetime.
        _idle = face.ScaleTo(1.04f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled().SetLink(GameObject);
    }

    /// <summary>
    /// Pauses the breathing without ending it; PlayNormalAnim kills the paused tween and starts a
    /// new one.
    /// </summary>
    public void PlayPressAnim() => _idle?.Pause();

    public void SetLevelTexts()
    {
        var text = LevelTextPrefix + LevelHelper.GetLevelIndex().ToString(CultureInfo.InvariantCulture);
        foreach (var t in levelTexts) t.Content = text;
    }

    /// <summary>
    /// Does nothing unless isAfterAnim is true. Calling it again restarts the pulse rather than
    /// adding a second one.
    /// </summary>
    public void EnableX2VFX(bool isAfterAnim, bool isGoingToPlayButton)
    {
        if (!isAfterAnim || x2VFX is null) return;
        x2VFX.SetActive(true);
        isX2Enabled = true;
        _x2Pulse?.Kill();
        x2VFX.Transform.LocalScale = Vector3.One;
        _x2Pulse = x2VFX.Transform.ScaleTo(1.12f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled().SetLink(GameObject);
    }

    /// <summary>
    /// Called with the multiplier count by the inventory tracker. Only a count of 0 matters, and
    /// the pulse is killed before the badge is hidden.
    /// </summary>
    public void TrackX2(int count)
    {
        if (count != 0 || !isX2Enabled || x2VFX is null) return;
        _x2Pulse?.Kill();
        x2VFX.SetActive(false);
        isX2Enabled = false;
    }

    /// <summary>
    /// Locks the button while the menu flow runs, until OnFlowInputEnable; this is separate from
    /// the scene load lock.
    /// </summary>
    public void OnFlowStarted() => Button.Interactable = false;

    public void OnFlowInputEnable() => Button.Interactable = true;

    /// <summary>
    /// Starts the current level once. Every road either loads a scene or leaves the button usable: a level type
    /// with no way of its own to start plays as a normal level.
    /// </summary>
    public void OnButtonClicked()
    {
        // The lock is tested first, so a press during a load doesn't run the checks, whose failure
        // actions can open a screen.
        if (_sceneLoadInProgress || !EnterGameplayHelper.TryEnterGameplay()) return;
        // The pre-booster screen takes over only if it is switched on, has a template and really
        // opens; a null screen falls through to a direct start. Returning before the lock is set
        // leaves the button usable once that screen closes.
        if (ConfigFallback.GetBool(ConfigKeys.PreBoosterEnabled, false) && World.Resources.HasTemplate(PreBoosterTemplate)
            && ScreenManager.ShowScreen(ScreenType.PreBoosterScreen) is not null)
            return;
        _sceneLoadInProgress = true;
        try
        {
            var level = LevelHelper.GetLevelIndex();
            // Stored before the load begins, because the parameters describe the level to the
            // scene being loaded.
            SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.LevelIndex, level);
            var type = CurrentType();
            // Needs both the type and a registered handler. The return still passes through the
            // finally block, so the lock is released if the handler started no load.
            if (type == LevelType.SurvivorMode && SurvivorAdapter.OnPlayButtonClick is { } play)
            {
                SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, GameType.SurvivorMode);
                play();
                return;
            }
            // Medium, Hard and SuperHard are ordinary games with another look, so they pass
            // without a warning; a survivor level without a handler gets one.
            if (type is not (LevelType.Normal or LevelType.Medium or LevelType.Hard or LevelType.SuperHard))
                Log.Warning("MenuPlayButton: no game starts levels of type " + type + "; level " + level.ToString(CultureInfo.InvariantCulture) + " plays as a normal one.");
            SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, GameType.Normal);
            SceneHandler.LoadScene(SceneType.Game, Source, true);
        }
        catch (Exception e)
        {
            // Logged and not passed on, so a failed start leaves the player on the map, where the
            // finally block can unlock the button.
            Log.Exception(e, this);
        }
        finally
        {
            // Locked only while a scene is really on its way.
            if (!SceneHandler.IsSceneLoadInProgress) _sceneLoadInProgress = false;
        }
    }

    // ----- template

    static readonly (string Sprite, bool Menu)[] Faces =
    [
        (UiArt.ButtonGreen, false), (UiArt.ButtonOrange, false), (MenuArt.ButtonRed, true), (MenuArt.ButtonPurple, true), (UiArt.ButtonBlue, false),
    ];

    /// <summary>
    /// Entry i belongs to level type i + 1, as Normal has no tag, so there is one entry fewer than
    /// in Faces. Keep both in the order of the LevelType values.
    /// </summary>
    static readonly (string Name, Color Tint, int Skulls)[] Names =
    [
        ("MEDIUM LEVEL", ArtKit.Hex("#D37414"), 0),
        ("HARD LEVEL", ArtKit.Hex("#BE2842"), 1),
        ("SUPER HARD LEVEL", ArtKit.Hex("#6A35C8"), 2),
        ("SURVIVOR", ArtKit.Hex("#1B8078"), 0),
    ];

    /// <summary>The button as the map places it: a big glossy face per level type, the level line, the type's tag and the X2 badge.</summary>
    public static MenuPlayButton Build(GameObject parent, string name, Vector2 size)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).SizeDelta = size;
        // An invisible image over the whole button takes the presses, since the faces on top of it
        // have RaycastTarget off.
        var hit = go.AddComponent<Image>();
        hit.Color = Color.White.WithAlpha(0);
        var button = go.AddComponent<ZuvoButton>();
        button.Animations = ButtonClips.Default;
        var play = go.AddComponent<MenuPlayButton>();
        // The breathing scales this child and not the root, so the press area, the name tags and
        // the X2 badge stay still.
        var face = (RectTransform)EngineUI.CreateObject("Face", go).Transform;
        face.Stretch();
        play.face = face;
        // The faces lie on top of each other in level type order; UpdateVisuals leaves active only
        // the one for the current type.
        foreach (var (sprite, menu) in Faces)
        {
            var look = EngineUI.CreateObject("Look", face.GameObject).AddComponent<Image>();
            look.Sprite = menu ? MenuArt.Get(sprite) : UiArt.Get(sprite);
            look.Type = ImageType.Sliced;
            look.RaycastTarget = false;
            look.RectTransform.Stretch();
            play.levelTypeVisuals.Add(look.GameObject);
        }
        var label = ScreenKit.CreateLabel(face.GameObject, "Label", LevelTextPrefix + "1", 100, Color.White, TextAnchor.MiddleCenter);
        label.Wrap = false;
        var lrt = label.RectTransform;
        lrt.Stretch();
        // The bottom margin is larger than the top one, which lifts the text: at a height of 300
        // they are 42 and 18, putting its centre 12 above the button's.
        lrt.OffsetMin = new Vector2(20, size.Y * 0.14f);
        lrt.OffsetMax = new Vector2(-20, -size.Y * 0.06f);
        play.levelTexts.Add(label);

        play.levelNamesParent = EngineUI.CreateObject("LevelNames", go);
        var names = (RectTransform)play.levelNamesParent.Transform;
        names.AnchorMin = names.AnchorMax = new Vector2(0.5f, 1);
        // Sitting on the button's top edge rather than above it, so it stays clear of the map's nodes.
        names.SizeDelta = new Vector2(520, 76);
        names.AnchoredPosition = new Vector2(0, 0);
        foreach (var (text, tint, skulls) in Names)
        {
            var tag = EngineUI.CreateObject(text, play.levelNamesParent).AddComponent<Image>();
            tag.Sprite = MenuArt.Get(MenuArt.Tag);
            tag.Type = ImageType.Sliced;
            tag.Color = tint;
            tag.RaycastTarget = false;
            // Allows 28 units per character plus 110 for the ends, and at least 320: "HARD LEVEL"
            // has 10 characters and gets 390.
            tag.RectTransform.SizeDelta = new Vector2(MathF.Max(320, text.Length * 28 + 110), 76);
            var t = ScreenKit.CreateLabel(tag.GameObject, "Name", text, 42, Color.White, TextAnchor.MiddleCenter);
            t.Wrap = false;
            t.RectTransform.Stretch();
            // Tags with skulls keep 70 units free on the left so the text doesn't run under them.
            t.RectTransform.OffsetMin = new Vector2(skulls > 0 ? 70 : 10, 10);
            for (var i = 0; i < skulls; i++)
            {
                var skull = EngineUI.CreateObject("Skull", tag.GameObject).AddComponent<Image>();
                skull.Sprite = MenuArt.Get(MenuArt.Skull);
                skull.RaycastTarget = false;
                skull.RectTransform.AnchorMin = skull.RectTransform.AnchorMax = new Vector2(0, 0.5f);
                skull.RectTransform.SizeDelta = new Vector2(68);
                // Skulls are 68 wide but only 40 apart, so the two on a super hard tag, at 44 and
                // 84, overlap.
                skull.RectTransform.AnchoredPosition = new Vector2(44 + i * 40, 4);
            }
            play.levelTypeTexts.Add(tag.GameObject);
        }

        play.x2VFX = EngineUI.CreateObject("X2", go);
        var x2 = (RectTransform)play.x2VFX.Transform;
        x2.AnchorMin = x2.AnchorMax = new Vector2(1, 1);
        x2.SizeDelta = new Vector2(130);
        x2.AnchoredPosition = new Vector2(-20, -10);
        var x2Icon = play.x2VFX.AddComponent<Image>();
        x2Icon.Sprite = SpriteLibraryHelper.GetSprite(SpriteType.X2Multiplier, SpriteStyle.Default);
        x2Icon.PreserveAspect = true;
        x2Icon.RaycastTarget = false;
        // Hidden until Start or a later EnableX2VFX call shows it.
        play.x2VFX.SetActive(false);
        // Enabled before its parts existed: show the level now that they do.
        play.Refresh();
        return play;
    }
}
