using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Persistence;

namespace Lagoon.Game.App.DebugTools;

/// <summary>
/// The developer console's model: options by category, registered by the modules that own the
/// values (stored values go through <see cref="PersistenceManager"/> like any other), and whether
/// the console is started, its trigger armed and its panel open.
/// </summary>
public static class DebugConsole
{
    sealed class State
    {
        public readonly List<string> Categories = new();
        public readonly List<DebugOption> Options = new();
        public bool IsStarted;
        public bool TriggerEnabled;
        public bool IsOpen;
        public float Scale = 1f;
        public Action<bool>? OpenChanged;
        public DebugConsoleTrigger? Trigger;
    }

    static State S => World.Current.GetState<State>();

    public static IReadOnlyList<string> Categories => S.Categories;

    public static IReadOnlyList<DebugOption> Options => S.Options;

    public static bool IsStarted => S.IsStarted;

    public static bool TriggerEnabled => S.TriggerEnabled;

    public static bool IsOpen => S.IsOpen;

    /// <summary>Interface scale of the panel.</summary>
    public static float Scale => S.Scale;

    /// <summary>Raised with the new open state.</summary>
    public static event Action<bool>? OpenChanged
    {
        add => S.OpenChanged += value;
        remove => S.OpenChanged -= value;
    }

    /// <summary>Adds an option; one with the same category and name replaces the earlier one.</summary>
    public static T Register<T>(T option) where T : DebugOption
    {
        var s = S;
        var i = s.Options.FindIndex(o => o.Category == option.Category && o.Name == option.Name);
        if (i >= 0) s.Options[i] = option;
        else s.Options.Add(option);
        if (!s.Categories.Contains(option.Category)) s.Categories.Add(option.Category);
        return option;
    }

    public static List<DebugOption> GetOptions(string category) => S.Options.FindAll(o => o.Category == category);

    public static DebugOption? Find(string category, string name) => S.Options.Find(o => o.Category == category && o.Name == name);

    public static BoolOption AddStored(string category, string name, PersistedItem<bool> item) =>
        Register(new BoolOption(category, name, () => PersistenceManager.Get(item), v => PersistenceManager.Set(item, v)));

    public static IntOption AddStored(string category, string name, PersistedItem<int> item, int step = 1) =>
        Register(new IntOption(category, name, () => PersistenceManager.Get(item), v => PersistenceManager.Set(item, v), step));

    public static FloatOption AddStored(string category, string name, PersistedItem<float> item, float step = 0.1f) =>
        Register(new FloatOption(category, name, () => PersistenceManager.Get(item), v => PersistenceManager.Set(item, v), step));

    public static TextOption AddStored(string category, string name, PersistedItem<string> item) =>
        Register(new TextOption(category, name, () => PersistenceManager.Get(item) ?? "", v => PersistenceManager.Set(item, v)));

    public static ButtonOption AddButton(string category, string name, Action action) => Register(new ButtonOption(category, name, action));

    /// <summary>Starts the console with the given scale; the trigger stays off until <see cref="EnableTrigger"/>.</summary>
    public static void Start(float scale)
    {
        var s = S;
        s.IsStarted = true;
        s.Scale = scale > 0 && float.IsFinite(scale) ? scale : 1f;
    }

    /// <summary>Arms F12 and the corner long-press.</summary>
    public static void EnableTrigger()
    {
        var s = S;
        if (!s.IsStarted || s.TriggerEnabled) return;
        s.TriggerEnabled = true;
        s.Trigger = new DebugConsoleTrigger();
        World.Current.AddSystem(s.Trigger);
    }

    public static void Open() => SetOpen(true);

    public static void Close() => SetOpen(false);

    public static void Toggle() => SetOpen(!S.IsOpen);

    static void SetOpen(bool open)
    {
        var s = S;
        if (open && !s.IsStarted) return;
        if (s.IsOpen == open) return;
        s.IsOpen = open;
        s.OpenChanged?.Invoke(open);
    }
}

/// <summary>
/// Opens the console from input: F12 toggles it; on touch screens a long press in the top-left
/// corner stands in for the phone's multi-finger gesture.
/// </summary>
public sealed class DebugConsoleTrigger : IFrameSystem
{
    /// <summary>Seconds the press must stay in the corner.</summary>
    public const float LongPressSeconds = 1.5f;

    /// <summary>The corner square's side, as a share of the screen's shorter side.</summary>
    public const float CornerFraction = 0.12f;

    bool pressing;
    float held;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Input) return;
        var world = World.Current;
        var input = world.Input;
        if (input.WasKeyPressed(Key.F12))
        {
            DebugConsole.Toggle();
            return;
        }
        var inCorner = InCorner(input.PointerPosition, world.Platform.ScreenSize);
        if (input.WasPressed())
        {
            pressing = inCorner;
            held = 0;
            return;
        }
        if (!pressing) return;
        if (!input.IsHeld() || !inCorner)
        {
            pressing = false;
            return;
        }
        held += world.Time.UnscaledDeltaTime;
        if (held < LongPressSeconds) return;
        pressing = false;
        DebugConsole.Open();
    }

    static bool InCorner(Vector2 p, Vector2 screen)
    {
        var side = MathF.Min(screen.X, screen.Y) * CornerFraction;
        return p.X >= 0 && p.Y >= 0 && p.X <= side && p.Y <= side;
    }
}
