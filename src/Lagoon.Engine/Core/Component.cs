using System.Collections.Concurrent;
using System.Reflection;

namespace Lagoon.Engine;

/// <summary>A piece of data or behaviour attached to one game object for its whole life.</summary>
public abstract class Component
{
    GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public string Name => GameObject.Name;

    /// <summary>Set once Destroy was called on it (or on its object); callbacks stop at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    /// <summary>Creation order across the world: the tie-breaker that keeps every walk deterministic.</summary>
    internal long Serial { get; private set; }

    internal void Attach(GameObject owner, long serial)
    {
        gameObject = owner;
        Serial = serial;
    }

    protected virtual void Awake() { }

    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();

    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => gameObject is null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}

/// <summary>A component with an enabled switch and the per-frame lifecycle.</summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    List<Routine>? routines;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroying || !GameObject.ActiveInHierarchy || !Awoken) return;
            if (value) World.Lifecycle.Enable(this);
            else World.Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroying && GameObject.ActiveInHierarchy;

    /// <summary>OnEnable ran and OnDisable has not yet.</summary>
    internal bool Live { get; set; }

    internal bool Started { get; set; }

    internal bool PendingStart { get; set; }

    internal BehaviourHooks Hooks => BehaviourHooks.For(GetType());

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnApplicationFocus(bool hasFocus) { }

    protected virtual void OnApplicationPause(bool paused) { }

    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Runs the routine up to its first yield now; it then resumes once per frame after Update.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => StartRoutine((System.Collections.IEnumerator)routine);

    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroying || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start on '{Name}': the object is inactive or destroyed.");
        var handle = new Routine(this, routine);
        (routines ??= new List<Routine>()).Add(handle);
        World.Routines.Start(handle);
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (var i = 0; i < routines.Count; i++) routines[i].Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => routines?.Remove(routine);
}

/// <summary>Which per-frame callbacks a behaviour type overrides, so the world only calls those.</summary>
internal sealed class BehaviourHooks
{
    static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFocus { get; private init; }
    public bool HasPause { get; private init; }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourHooks
    {
        HasUpdate = Overrides(t, "Update", Type.EmptyTypes),
        HasLateUpdate = Overrides(t, "LateUpdate", Type.EmptyTypes),
        HasFocus = Overrides(t, "OnApplicationFocus", [typeof(bool)]),
        HasPause = Overrides(t, "OnApplicationPause", [typeof(bool)]),
    });

    static bool Overrides(Type type, string name, Type[] args)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
