/*
 * Builds a panel that introduces one board element and tells listeners when the player dismisses
 * it. Open creates the screen, picks its texts by kind and wires the button to Close, which
 * destroys the screen and then raises the static Closed event. The subscriber list is held in the
 * current World's state, not in a static field, so subscriptions belong to one world.
 */
using Lagoon.Engine;

namespace Lagoon.Game.Modules.UI.LevelEnd;

/// <summary>The element an information screen introduces.</summary>
public enum ElementInfoKind
{
    Switcher = 92,
    Stop = 93,
    ZodePath = 94,
}

/// <summary>Introduces a board element on the first attempt at its level; the tutorial hand follows when it closes.</summary>
public sealed class ElementInfoScreen : Behaviour
{
    public const string ObjectName = "ElementInfoScreen";

    sealed class State
    {
        public Action<ElementInfoKind>? Closed;
    }

    /// <summary>Raised after a screen has closed.</summary>
    public static event Action<ElementInfoKind>? Closed
    {
        // World.Current is read at each call, so a listener must unsubscribe while the world it
        // subscribed in is still current.
        add => World.Current.GetState<State>().Closed += value;
        remove => World.Current.GetState<State>().Closed -= value;
    }

    public ElementInfoKind Kind { get; private set; }

    public Button ContinueButton { get; private set; } = null!;

    bool _closed;

    /// <summary>
    /// Kinds without an arm of their own, ZodePath among them, get the path-block texts, so a new
    /// kind needs an arm here.
    /// </summary>
    static (string Title, string Text) Texts(ElementInfoKind kind) => kind switch
    {
        ElementInfoKind.Switcher => ("NEW: SWITCHER", "Tap the switcher to turn everything on its arms by one place."),
        ElementInfoKind.Stop => ("NEW: STOP", "A stack that rolls onto a stop stays there instead of leaving the board."),
        _ => ("NEW: PATH BLOCKS", "Blocks already on the water path let passengers walk further."),
    };

    public static ElementInfoScreen Open(ElementInfoKind kind)
    {
        var root = LevelUi.Screen(ObjectName, 92);
        var screen = root.AddComponent<ElementInfoScreen>();
        screen.Kind = kind;
        var (title, text) = Texts(kind);
        var panel = LevelUi.Box("Panel", root, 0, 0, 1000, 900, LevelUi.Panel).GameObject;
        LevelUi.Label("Title", panel, title, 0, 300, 940, 140, 72, LevelUi.Title);
        LevelUi.Label("Text", panel, text, 0, 40, 880, 300, 48, new Color(0.35f, 0.35f, 0.40f)).Wrap = true;
        screen.ContinueButton = LevelUi.Button("ContinueButton", panel, "GOT IT", 0, -300, 560, 170, LevelUi.Green, screen.Close);
        return screen;
    }

    public void Close()
    {
        if (_closed) return;
        // Set before listeners run, so a second tap or a listener calling Close again cannot
        // repeat the event.
        _closed = true;
        GameObject.Destroy(GameObject);
        // Delegates are immutable, so a listener that unsubscribes during the loop does not
        // disturb it.
        var closed = World.GetState<State>().Closed;
        if (closed is null) return;
        // One listener's fault must not keep the others from hearing the close.
        foreach (var d in closed.GetInvocationList())
        {
            try
            {
                ((Action<ElementInfoKind>)d)(Kind);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
