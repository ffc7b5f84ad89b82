using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Art;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Monetization.FailWarnings;

/// <summary>
/// One feature's fail warning, over the fail screen on a canvas of its own: what the player is about to lose, a
/// "Give up" that goes on with the give-up and a close button that goes back to the level's end. A feature
/// registers its template with <see cref="Template"/> under "FailWarningPrefabs/FailWarning" + its type.
/// </summary>
public sealed class FailWarningPopUp : BaseScreen
{
    public const string ObjectName = "FailWarningPopUp";
    public const string GiveUpLabel = "Give up";
    // Above the level's end screens, below the damaged-files screen.
    public const int SortingOrder = 900;

    public ZuvoButton GiveUpButton { get; private set; } = null!;
    public ZuvoButton CloseButton { get; private set; } = null!;
    public Text Title { get; private set; } = null!;
    public Text Message { get; private set; } = null!;

    Action? _giveUp, _back;

    /// <summary>The template of a feature's fail warning; <paramref name="message"/> is asked each time it opens.</summary>
    public static Func<GameObject?, GameObject> Template(string title, Func<string> message, string glyph, Color face) =>
        parent => Build(parent, title, message, glyph, face).GameObject;

    static FailWarningPopUp Build(GameObject? parent, string title, Func<string> message, string glyph, Color face)
    {
        var canvas = EngineUI.CreateCanvas(ObjectName, SortingLayers.Screens, SortingOrder, 0.5f);
        if (parent is not null) canvas.GameObject.SetParent(parent, false);
        canvas.GameObject.AddComponent<CanvasGroup>();
        var popUp = canvas.GameObject.AddComponent<FailWarningPopUp>();
        var look = ScreenKit.BuildLook(popUp, "Wait!", new Vector2(1000, 1000), GiveUpLabel);
        popUp.GiveUpButton = look.PrimaryButton!;
        popUp.GiveUpButton.GameObject.Name = "GiveUpButton";
        popUp.GiveUpButton.GetComponent<Image>()!.Sprite = UiArt.Get(UiArt.ButtonOrange);
        popUp.CloseButton = look.CloseButton!;
        var content = look.Content.GameObject;
        WarningArt.Badge(content, glyph, face, -150, 300);
        popUp.Title = LevelEndScreens.Label(content, "Feature", title, 66, face, -360, 840, 110);
        popUp.Message = LevelEndScreens.Label(content, "Message", "", 50, ScreenKit.BodyColor, -520, 820, 200);
        popUp.Message.Bold = false;
        popUp.GiveUpButton.AddPersistentListener(() => popUp.Finish(giveUp: true));
        popUp._messageSource = message;
        canvas.GameObject.AddComponent<ScreenAppear>();
        return popUp;
    }

    Func<string>? _messageSource;

    /// <summary>Shows the warning over the fail screen; exactly one of the two actions runs, once.</summary>
    public void Show(Action giveUp, Action back)
    {
        _giveUp = giveUp;
        _back = back;
        Message.Content = _messageSource?.Invoke() ?? "";
        isScreenActive = true;
    }

    // The close button calls this through the shared look.
    public override void HideScreen(string? source) => Finish(giveUp: false);

    void Finish(bool giveUp)
    {
        var action = giveUp ? _giveUp : _back;
        _giveUp = _back = null;
        isScreenActive = false;
        GameObject.Destroy(GameObject);
        action?.Invoke();
    }
}

/// <summary>
/// Walks the fail warnings that hold before a give-up on the fail screen: each "Give up" brings the next one,
/// the last goes on with the give-up; closing one goes back with nothing given up.
/// </summary>
public sealed class FailWarningWalk
{
    int _index;
    readonly Action _giveUp;

    public FailWarningPopUp? Current { get; private set; }

    FailWarningWalk(Action giveUp) => _giveUp = giveUp;

    /// <summary>Starts the walk; with no warning holding the give-up runs at once.</summary>
    public static FailWarningWalk Start(Action giveUp)
    {
        var walk = new FailWarningWalk(giveUp);
        walk.Next();
        return walk;
    }

    public bool IsOpen => Current is not null;

    void Next()
    {
        Current = null;
        while (FailWarningHelper.FailWarningExists(ref _index, out var template))
        {
            var go = World.Current.Resources.Instantiate(template!);
            if (go?.GetComponent<FailWarningPopUp>() is { } popUp)
            {
                Current = popUp;
                popUp.Show(Next, () => Current = null);
                return;
            }
            Log.Error("FailWarning template is not a warning pop-up: " + template);
            if (go is not null) GameObject.Destroy(go);
        }
        _giveUp();
    }
}

/// <summary>
/// The quit screen inside a level, opened by the settings' home button while a quit warning holds: the text
/// naming what would be lost, one card per holding warning, "Keep playing" and "Quit".
/// </summary>
public sealed class QuitScreen : BaseScreen
{
    public const string Heading = "Quit level?";
    public const float CardHeight = 170f;

    public ZuvoButton KeepPlayingButton { get; private set; } = null!;
    public ZuvoButton QuitButton { get; private set; } = null!;
    public Text Message { get; private set; } = null!;
    public RectTransform Cards { get; private set; } = null!;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void RegisterTemplates() =>
        World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.QuitScreen, Build);

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<QuitScreen>(nameof(ScreenType.QuitScreen), parent);
        var look = ScreenKit.BuildLook(screen, Heading, new Vector2(1000, 1300), null);
        var content = look.Content.GameObject;
        look.Content.OffsetMin = new Vector2(70, 400);
        WarningArt.Badge(content, "!", ArtKit.Hex("#FF8A3D"), -120, 220);
        screen.Message = LevelEndScreens.Label(content, "Message", "", 50, ScreenKit.BodyColor, -310, 840, 150);
        var cards = EngineUI.CreateObject("Cards", content);
        screen.Cards = (RectTransform)cards.Transform;
        screen.Cards.AnchorMin = screen.Cards.AnchorMax = new Vector2(0.5f, 1);
        screen.Cards.Pivot = new Vector2(0.5f, 1);
        screen.Cards.SizeDelta = new Vector2(840, CardHeight * 3);
        screen.Cards.AnchoredPosition = new Vector2(0, -400);
        var panel = look.Panel.GameObject;
        screen.KeepPlayingButton = LevelEndScreens.BottomButton(panel, "KeepPlayingButton", UiArt.ButtonGreen, "Keep playing", new Vector2(620, 190), 260, 68);
        screen.QuitButton = LevelEndScreens.BottomButton(panel, "QuitButton", UiArt.ButtonGrey, "Quit", new Vector2(380, 130), 100, 58);
        return screen.GameObject;
    }

    public override void PrepareOnce()
    {
        KeepPlayingButton.AddPersistentListener(() => HideScreen());
        QuitButton.AddPersistentListener(Quit);
    }

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        Message.Content = FailWarningHelper.GetQuitWarningString();
        foreach (var child in Cards.GameObject.Children.ToList())
        {
            child.SetActive(false);
            GameObject.Destroy(child);
        }
        var y = 0f;
        foreach (var template in FailWarningHelper.GetQuitWarningTemplates())
        {
            // A feature without a card is still named in the text above.
            if (template is null || World.Current.Resources.Instantiate(template, Cards.GameObject) is not { } card) continue;
            var rt = (RectTransform)card.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, y);
            y -= CardHeight;
        }
    }

    /// <summary>Leaves the level: the features' quit listeners end what was at stake.</summary>
    public void Quit()
    {
        HideScreen();
        GameEventHubHelper.TriggerEvent(GameEventType.Quit, null, null, null, true);
    }
}

/// <summary>A quit warning's card on the quit screen: the feature's badge, its name and what is at stake now.</summary>
public static class QuitWarningCard
{
    public static Func<GameObject?, GameObject> Template(string name, Func<string> detail, string glyph, Color face) => parent =>
    {
        var row = EngineUI.CreateObject("QuitWarningCard", parent).AddComponent<Image>();
        row.Sprite = UiArt.Get(UiArt.Panel);
        row.Type = ImageType.Sliced;
        row.Color = ArtKit.Hex("#EEF3FF");
        row.RaycastTarget = false;
        row.RectTransform.SizeDelta = new Vector2(840, QuitScreen.CardHeight - 16);
        var badge = EngineUI.CreateObject("Badge", row.GameObject).AddComponent<Image>();
        badge.Sprite = UiArt.Get(UiArt.Circle);
        badge.Color = face;
        badge.RaycastTarget = false;
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        badge.RectTransform.SizeDelta = new Vector2(110);
        badge.RectTransform.AnchoredPosition = new Vector2(85, 0);
        // A multiplier such as "x1.3" needs a smaller face than a count to stay inside the badge.
        var glyphText = ScreenKit.CreateLabel(badge.GameObject, "Glyph", glyph, glyph.Length > 2 ? 32 : 46, Color.White, TextAnchor.MiddleCenter);
        glyphText.Wrap = false;
        glyphText.RectTransform.Stretch();
        var title = ScreenKit.CreateLabel(row.GameObject, "Name", name, 46, ScreenKit.BodyColor, TextAnchor.MiddleLeft, shadow: false);
        Place(title.RectTransform, 24);
        var info = ScreenKit.CreateLabel(row.GameObject, "Detail", detail(), 38, ArtKit.Hex("#5A6688"), TextAnchor.MiddleLeft, shadow: false, bold: false);
        Place(info.RectTransform, -30);
        return row.GameObject;
    };

    static void Place(RectTransform rt, float y)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(640, 60);
        rt.AnchoredPosition = new Vector2(170, y);
    }
}

/// <summary>The badge with its turning shine both warning screens open with.</summary>
static class WarningArt
{
    internal static void Badge(GameObject parent, string glyph, Color face, float y, float size)
    {
        var shine = EngineUI.CreateObject("Shine", parent).AddComponent<Image>();
        shine.Sprite = UiArt.Get(UiArt.Shine);
        shine.Color = face.WithAlpha(0.35f);
        shine.RaycastTarget = false;
        Top(shine.RectTransform, new Vector2(size * 1.3f), y);
        shine.GameObject.AddComponent<TurnerMain>();
        var badge = EngineUI.CreateObject("Badge", parent).AddComponent<Image>();
        badge.Sprite = UiArt.Get(UiArt.Circle);
        badge.Color = face;
        badge.RaycastTarget = false;
        Top(badge.RectTransform, new Vector2(size * 0.7f), y);
        var text = ScreenKit.CreateLabel(badge.GameObject, "Glyph", glyph, size * 0.3f, Color.White, TextAnchor.MiddleCenter);
        text.Wrap = false;
        text.RectTransform.Stretch();
    }

    static void Top(RectTransform rt, Vector2 size, float y)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(0, y);
    }
}
