/*
 * Keeps the world's objects, components and behaviours in flat lists and drives their callbacks.
 * ComponentAdded sorts a behaviour into the lists its hooks call for, and Activate gives it Awake
 * and OnEnable once its object is active. World.Frame then calls RunStart, RunUpdate,
 * RunLateUpdate and FlushDestroyed in that order. Destruction has two steps: queueing sets
 * IsDestroying, which hides things from queries, and the flush runs the callbacks, sets
 * IsDestroyed and compacts the lists. Flags are set before the callback they describe, so a
 * callback that re-enters this class does not run twice.
 */
namespace Lagoon.Engine;

/// <summary>
/// The world's registry of objects and behaviours and the order of their callbacks.
/// Walks iterate reused snapshot buffers, so objects may be created, moved or destroyed
/// from any callback; destruction itself happens at the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    readonly World world;
    readonly List<GameObject> objects = new();
    readonly List<Component> components = new();
    /// <summary>
    /// Disabling a behaviour does not take it out of these lists; only Compact does, so each walk
    /// tests the behaviour's state itself.
    /// </summary>
    readonly List<Behaviour> updaters = new();
    readonly List<Behaviour> lateUpdaters = new();
    readonly List<Behaviour> appListeners = new();
    /// <summary>
    /// A behaviour waits here while inactive or disabled, until it is started or destroyed.
    /// </summary>
    readonly List<Behaviour> pendingStart = new();
    /// <summary>
    /// Shared by RunPhase and NotifyApplication, which fill it, walk it and clear it again so it
    /// keeps no references between walks.
    /// </summary>
    readonly List<Behaviour> snapshot = new();
    /// <summary>
    /// Holds both GameObject and Component entries, which FlushDestroyed tells apart by type.
    /// </summary>
    readonly List<object> destroyQueue = new();
    long serial;
    /// <summary>
    /// Set whenever something is destroyed, so a flush that removed nothing skips scanning the
    /// lists.
    /// </summary>
    bool removedSomething;

    public Lifecycle(World world) => this.world = world;

    public long NextSerial() => ++serial;

    public int ObjectCount => objects.Count;

    public void Register(GameObject obj) => objects.Add(obj);

    public void RegisterTransform(Transform transform) => components.Add(transform);

    /// <summary>
    /// Registers before activating, so an Awake that queries the world can already find its own
    /// component. Under an inactive object Awake waits until PropagateActive reaches it.
    /// </summary>
    public void ComponentAdded(Component component)
    {
        components.Add(component);
        if (component is Behaviour b)
        {
            var hooks = b.Hooks;
            if (hooks.HasUpdate) updaters.Add(b);
            if (hooks.HasLateUpdate) lateUpdaters.Add(b);
            if (hooks.HasFocus || hooks.HasPause) appListeners.Add(b);
            b.PendingStart = true;
            pendingStart.Add(b);
        }
        if (component.GameObject.ActiveInHierarchy) Activate(component);
    }

    void Activate(Component component)
    {
        if (!component.Awoken)
        {
            component.Awoken = true;
            Guard(component, static c => c.CallAwake());
        }
        // Tested after Awake because Awake itself may have disabled the behaviour, queued its
        // destruction or deactivated its object.
        if (component is Behaviour { Enabled: true, Live: false, IsDestroying: false } b && b.GameObject.ActiveInHierarchy)
            Enable(b);
    }

    public void Enable(Behaviour b)
    {
        // Live pairs the callbacks: OnEnable runs only on a change from false to true, and
        // OnDisable only on the way back.
        if (b.Live) return;
        b.Live = true;
        Guard(b, static x => ((Behaviour)x).CallOnEnable());
    }

    public void Disable(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
        Guard(b, static x => ((Behaviour)x).CallOnDisable());
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/>, calling Awake/OnEnable or OnDisable as it changes.</summary>
    public void PropagateActive(GameObject root)
    {
        var now = root.ComputeActiveInHierarchy();
        // An unchanged result ends the walk here. For example, a child switched off itself stays
        // inactive when its parent turns on, so its subtree is not visited.
        if (now == root.ActiveInHierarchy) return;
        root.SetActiveInHierarchy(now);
        var list = root.Components;
        if (now)
        {
            // Count is read again on each turn, so components that an Awake adds to this object
            // are covered too; Awoken and Live keep them from being activated twice.
            for (var i = 0; i < list.Count; i++)
                if (!list[i].IsDestroying) Activate(list[i]);
        }
        else
        {
            world.Routines.StopOwnedBy(root);
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Behaviour b) Disable(b);
        }
        var children = root.Children;
        for (var i = 0; i < children.Count; i++) PropagateActive(children[i]);
    }

    // ----- per-frame phases

    public void RunStart()
    {
        // Start may create behaviours; they start in this same pass, before their first Update.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsDestroying || b.Started) { b.PendingStart = false; continue; }
            // Stays queued with PendingStart still true, so later passes try it again.
            if (!b.IsActiveAndEnabled) continue;
            b.Started = true;
            b.PendingStart = false;
            Guard(b, static x => ((Behaviour)x).CallStart());
        }
        // Removal waits until the loop is over, so indexes stay valid while Start callbacks append
        // to the list.
        pendingStart.RemoveAll(static b => !b.PendingStart);
    }

    public void RunUpdate() => RunPhase(updaters, late: false);

    public void RunLateUpdate() => RunPhase(lateUpdaters, late: true);

    void RunPhase(List<Behaviour> source, bool late)
    {
        snapshot.Clear();
        snapshot.AddRange(source);
        for (var i = 0; i < snapshot.Count; i++)
        {
            var b = snapshot[i];
            // State is read at each behaviour's turn, so one disabled by an earlier callback is
            // skipped. One created during this pass has not started and waits for a later
            // RunStart.
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try
            {
                if (late) b.CallLateUpdate();
                else b.CallUpdate();
            }
            catch (Exception e)
            {
                // Caught per behaviour, so one that throws does not stop the others in the phase.
                Log.Exception(e, b);
            }
        }
        snapshot.Clear();
    }

    public void NotifyFocus(bool hasFocus) => NotifyApplication(focus: true, hasFocus);

    public void NotifyPause(bool paused) => NotifyApplication(focus: false, paused);

    void NotifyApplication(bool focus, bool value)
    {
        snapshot.Clear();
        snapshot.AddRange(appListeners);
        foreach (var b in snapshot)
        {
            // The list mixes both hooks, so the wanted one is checked here: a behaviour with only
            // the pause hook is passed over on a focus change. Unlike RunPhase, this does not
            // require Started.
            if (!b.IsActiveAndEnabled || !(focus ? b.Hooks.HasFocus : b.Hooks.HasPause)) continue;
            try
            {
                if (focus) b.CallOnApplicationFocus(value);
                else b.CallOnApplicationPause(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, b);
            }
        }
        snapshot.Clear();
    }

    // ----- destruction

    public void QueueDestroy(GameObject obj)
    {
        // Flags the whole subtree at once, so queries skip it from now on although its callbacks
        // run only at the flush.
        MarkDestroying(obj);
        destroyQueue.Add(obj);
    }

    public void QueueDestroy(Component component)
    {
        component.IsDestroying = true;
        destroyQueue.Add(component);
    }

    static void MarkDestroying(GameObject obj)
    {
        obj.IsDestroying = true;
        foreach (var c in obj.Components) c.IsDestroying = true;
        foreach (var child in obj.Children) MarkDestroying(child);
    }

    public bool HasPendingDestroys => destroyQueue.Count > 0;

    /// <summary>Runs OnDisable and OnDestroy for everything queued, including what those callbacks queue.</summary>
    public void FlushDestroyed()
    {
        // Entries appended by callbacks extend this same loop. The IsDestroyed tests skip
        // duplicates: with a parent and then its child queued, destroying the parent also destroys
        // the child, and the child's entry does nothing.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject obj when !obj.IsDestroyed:
                    DestroyNow(obj);
                    obj.DetachDestroyed();
                    break;
                case Component c when !c.IsDestroyed:
                    DestroyComponentNow(c);
                    c.GameObject.RemoveComponent(c);
                    break;
            }
        }
        destroyQueue.Clear();
        if (removedSomething) Compact();
    }

    /// <summary>
    /// The whole subtree gets OnDisable before any OnDestroy runs. Then each object's components go
    /// in reverse order, followed by its children.
    /// </summary>
    void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // Disable first, top-down, as a deactivation would.
        PropagateActiveForDestroy(obj);
        obj.IsDestroyed = true;
        world.Routines.StopOwnedBy(obj);
        world.Tweens.KillLinkedTo(obj);
        var list = obj.Components;
        for (var i = list.Count - 1; i >= 0; i--) DestroyComponentNow(list[i]);
        for (var i = 0; i < obj.Children.Count; i++) DestroyNow(obj.Children[i]);
        removedSomething = true;
    }

    void PropagateActiveForDestroy(GameObject obj)
    {
        // Below an inactive object nothing is active, so there is nothing left to disable.
        if (!obj.ActiveInHierarchy) return;
        obj.SetActiveInHierarchy(false);
        foreach (var c in obj.Components)
            if (c is Behaviour b) Disable(b);
        foreach (var child in obj.Children)
        {
            child.IsDestroying = true;
            PropagateActiveForDestroy(child);
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroying = true;
        if (c is Behaviour b)
        {
            Disable(b);
            b.StopAllRoutines();
        }
        // A component that never awoke gets no OnDestroy. IsDestroyed is set only after the
        // callback.
        if (c.Awoken) Guard(c, static x => x.CallOnDestroy());
        c.IsDestroyed = true;
        removedSomething = true;
    }

    void Compact()
    {
        removedSomething = false;
        // RemoveAll keeps the remaining order, so update order and query order do not change.
        objects.RemoveAll(static o => o.IsDestroyed);
        components.RemoveAll(static c => c.IsDestroyed);
        updaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        appListeners.RemoveAll(static c => c.IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Destroys every root object of the scene right away (used between frames by scene swaps).</summary>
    public void DestroyScene(Scene scene)
    {
        // Only queues inside the loop, which leaves the list being enumerated untouched. Children
        // are destroyed along with their roots.
        foreach (var obj in objects)
            if (obj.Parent is null && !obj.IsDestroying && obj.Scene == scene) QueueDestroy(obj);
        FlushDestroyed();
    }

    // ----- queries

    public List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroying && (includeInactive || IsLive(c))) result.Add(t);
        return result;
    }

    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroying && (includeInactive || IsLive(c))) return t;
        return null;
    }

    /// <summary>
    /// A disabled behaviour counts as not live even on an active object; other components depend on
    /// the object alone.
    /// </summary>
    static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : c.GameObject.ActiveInHierarchy;

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroying) return o;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var o in objects)
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroying) result.Add(o);
        return result;
    }

    public GameObject? FindByPath(string path, bool includeInactive = false)
    {
        // Splits at the first slash: "UI/Panel/Button" gives root "UI" and rest "Panel/Button".
        // Roots may share a name, so the search moves on when one lacks the path.
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? null : path[(slash + 1)..];
        foreach (var o in objects)
        {
            if (o.Parent is not null || o.IsDestroying || o.Name != rootName) continue;
            var found = rest is null ? o : o.Find(rest);
            if (found is not null && !found.IsDestroying && (includeInactive || found.ActiveInHierarchy)) return found;
        }
        return null;
    }

    /// <summary>
    /// Runs lazily over the live list, so a caller that changes the registry while enumerating must
    /// copy it first, as World.Dispose does. Roots already queued for destruction are still
    /// included.
    /// </summary>
    public IEnumerable<GameObject> Roots()
    {
        foreach (var o in objects)
            if (o.Parent is null && !o.IsDestroyed) yield return o;
    }

    /// <summary>
    /// Logs the exception and returns, so the flags set beforehand stand: an Awake that throws
    /// still counts as done. The static lambdas capture nothing and so allocate nothing per call.
    /// </summary>
    static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, c);
        }
    }
}
