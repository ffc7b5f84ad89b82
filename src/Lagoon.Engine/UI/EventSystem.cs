using System.Numerics;

namespace Lagoon.Engine;

/// <summary>The interface's pointer routing as static helpers; the state belongs to the current world.</summary>
public static class EventSystem
{
    static InputRouter Router => UI.StateOf(World.Current).Router;

    /// <summary>Pointer travel in window pixels before a press becomes a drag.</summary>
    public static float DragThreshold
    {
        get => Router.DragThreshold;
        set => Router.DragThreshold = MathF.Max(0, value);
    }

    /// <summary>Off: no interface events and no 3D fallback (for transitions).</summary>
    public static bool Enabled
    {
        get => Router.Enabled;
        set => Router.Enabled = value;
    }

    public static IWorldPointerHandler? WorldPointerHandler
    {
        get => Router.WorldHandler;
        set => Router.WorldHandler = value;
    }

    /// <summary>Whether a raycast-target interface element is under the pointer (as of the last layout).</summary>
    public static bool IsPointerOverUI() => IsPointerOverUI(World.Current.Input.PointerPosition);

    public static bool IsPointerOverUI(Vector2 windowPoint) => UI.StateOf(World.Current).Raycast(windowPoint) is not null;

    /// <summary>Every raycast target under a window point, front to back, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int RaycastAll(Vector2 windowPoint, List<GameObject> results) => UI.StateOf(World.Current).RaycastAll(windowPoint, results);

    /// <summary>The front-most raycast target under a window point.</summary>
    public static GameObject? RaycastAt(Vector2 windowPoint) => UI.StateOf(World.Current).Raycast(windowPoint)?.GameObject;

    /// <summary>The element with keyboard focus (an input field being edited).</summary>
    public static Selectable? Selected => UI.StateOf(World.Current).Selected;

    public static void SetSelected(Selectable? selectable) => UI.StateOf(World.Current).Select(selectable);
}
