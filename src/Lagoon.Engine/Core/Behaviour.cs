/*
 * Turns changes of the enabled switch into lifecycle calls and ties routines to the behaviour that
 * started them. The virtual callbacks are empty here, and the internal Call wrappers let the
 * engine reach them although they are protected. Hooks tells which per-frame callbacks the
 * concrete type overrides. A started routine is both listed here, so that StopAllRoutines can find
 * it, and handed to World.Routines.
 */
namespace Lagoon.Engine;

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
            // On an inactive, dying or not yet awoken object only the flag changes, and no
            // lifecycle call is made.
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

    /// <summary>
    /// GetType gives the concrete class, so overrides made anywhere below Behaviour are seen.
    /// </summary>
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
        // Enabled is not tested, so a disabled behaviour on an active object can still start
        // routines.
        if (IsDestroying || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start on '{Name}': the object is inactive or destroyed.");
        var handle = new Routine(this, routine);
        (routines ??= new List<Routine>()).Add(handle);
        // The handle is listed before it starts, because its first step runs inside this call and
        // ForgetRoutine must be able to find it.
        World.Routines.Start(handle);
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        // A routine owned by another behaviour is ignored without an error.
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
