using System.Numerics;

namespace Lagoon.Engine;

/// <summary>One pointer's state as handlers see it. Positions are window pixels (y down).</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The handler object that took the press (down or click), null when none did.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object whose graphic was hit by the press, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object receiving drag events, once a drag began.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The graphic under the pointer for this event.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Still eligible for a click: cleared when a drag moved the press to another handler.</summary>
    public bool EligibleForClick { get; internal set; }

    public float PressTime { get; internal set; }

    public int ClickCount { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Window height when the event was routed, for the y-up views below.</summary>
    public float ScreenHeight { get; internal set; }

    /// <summary><see cref="Position"/> in screen pixels with y growing upward (origin bottom-left).</summary>
    public Vector2 ScreenPosition => new(Position.X, ScreenHeight - Position.Y);

    public Vector2 ScreenPressPosition => new(PressPosition.X, ScreenHeight - PressPosition.Y);

    /// <summary><see cref="Delta"/> with y growing upward.</summary>
    public Vector2 ScreenDelta => new(Delta.X, -Delta.Y);

    /// <summary>Where a press the interface did not take met the 3D scene (set by <see cref="PhysicsPointerHandler"/>).</summary>
    public Vector3 WorldPoint { get; internal set; }

    public Vector3 WorldNormal { get; internal set; }

    /// <summary>Marks the event as handled, for handlers that share one.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

/// <summary>Lets a component that handles pointer events decline a particular one (a label only wants presses on its links).</summary>
public interface IPointerEventFilter
{
    bool AcceptsPointer(PointerEventData e);
}

/// <summary>Takes the presses that no interface element took: the 3D board's ray cast plugs in here.</summary>
public interface IWorldPointerHandler
{
    void OnPointerDown(PointerEventData e);
    void OnPointerDrag(PointerEventData e);
    void OnPointerUp(PointerEventData e);
}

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

/// <summary>A list of listeners in the order added, safe to change while it is being invoked.</summary>
public sealed class UIEvent
{
    readonly ListenerList<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        var current = listeners.Snapshot();
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public sealed class UIEvent<T>
{
    readonly ListenerList<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        var current = listeners.Snapshot();
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>
/// The listeners of a <see cref="UIEvent"/>: invoking walks a copy that is only remade after a change, so a
/// listener may add or remove others mid-call and an unchanged event invokes without allocating.
/// </summary>
sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> items = new();
    TDelegate[] snapshot = [];
    bool changed;

    public int Count => items.Count;

    public void Add(TDelegate listener)
    {
        items.Add(listener);
        changed = true;
    }

    public void Remove(TDelegate listener) => changed |= items.Remove(listener);

    public void Clear()
    {
        items.Clear();
        changed = true;
    }

    public TDelegate[] Snapshot()
    {
        if (changed)
        {
            snapshot = items.ToArray();
            changed = false;
        }
        return snapshot;
    }
}
