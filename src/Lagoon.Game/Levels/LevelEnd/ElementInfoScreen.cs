using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>
/// Introduces a board element on the first attempt at its level; the tutorial hand follows when it closes.
/// The screen of the types SwitcherInfoScreen, StopInfoScreen and ZodePathInfoScreen.
/// </summary>
public sealed class ElementInfoScreen : BaseScreen
{
    sealed class State
    {
        public Action<ElementInfoKind>? Closed;
    }

    /// <summary>Raised after a screen has closed.</summary>
    public static event Action<ElementInfoKind>? Closed
    {
        add => World.Current.GetState<State>().Closed += value;
        remove => World.Current.GetState<State>().Closed -= value;
    }

    public ElementInfoKind Kind { get; private set; }

    /// <summary>The panel's "Got it" button.</summary>
    public ZuvoButton exitButton = null!;

    /// <summary>The backdrop: a tap beside the panel closes the screen too.</summary>
    public ZuvoButton bgExitButton = null!;

    public ZuvoButton ContinueButton => exitButton;

    public static ScreenType ScreenTypeOf(ElementInfoKind kind) => (ScreenType)(int)kind;

    static (string Title, string Text) Texts(ElementInfoKind kind) => kind switch
    {
        ElementInfoKind.Switcher => ("New: Switcher", "Tap the switcher to turn everything on its arms by one place."),
        ElementInfoKind.Stop => ("New: Stop", "A stack that rolls onto a stop stays there instead of leaving the board."),
        _ => ("New: Path Blocks", "Blocks already on the water path let passengers walk further."),
    };

    /// <summary>The information screen open now, of whichever element, or null.</summary>
    public static ElementInfoScreen? Showing()
    {
        foreach (var kind in Enum.GetValues<ElementInfoKind>())
            if (ScreenManager.IsScreenOpen(ScreenTypeOf(kind)) && ScreenManager.GetPooledScreen(ScreenTypeOf(kind)) is ElementInfoScreen s) return s;
        return null;
    }

    public static ElementInfoScreen? Open(ElementInfoKind kind) =>
        LevelEndScreens.Show<ElementInfoScreen>(ScreenTypeOf(kind), new BaseScreenParameters());

    public static GameObject Build(GameObject? parent, ElementInfoKind kind)
    {
        var screen = ScreenKit.CreateScreenRoot<ElementInfoScreen>(ScreenTypeOf(kind).ToString(), parent);
        screen.Kind = kind;
        var (title, text) = Texts(kind);
        var look = ScreenKit.BuildLook(screen, title, new Vector2(1000, 1000), "Got it", closeButton: false);
        var content = look.Content.GameObject;
        LevelEndScreens.Badge(content, "!", ArtKit.Hex("#4DA8FF"), ArtKit.Hex("#8FD3FF").WithAlpha(0.7f), -170, 340);
        var body = LevelEndScreens.Label(content, "Text", text, 54, ScreenKit.BodyColor, -470, 820, 240);
        body.Bold = false;
        screen.exitButton = look.PrimaryButton!;
        // The backdrop takes the tap; it must not squash like a button.
        screen.bgExitButton = look.Backdrop.GameObject.AddComponent<ZuvoButton>();
        screen.bgExitButton.Animated = false;
        return screen.GameObject;
    }

    public override void PrepareOnce()
    {
        exitButton.AddPersistentListener(() => HideScreen());
        bgExitButton.AddPersistentListener(() => HideScreen());
    }

    public override void HideScreen(string? source)
    {
        // A second tap in the same frame finds the screen closed already.
        if (!isScreenActive) return;
        base.HideScreen(source);
        // One listener's fault must not keep the others from hearing the close.
        EventRaiser.Raise(World.GetState<State>().Closed, Kind);
    }
}
