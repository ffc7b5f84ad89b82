/*
 * Fixes the order in which the engine calls Behaviour callbacks, along with the rules for
 * activation, destruction, queries and sibling order. Probe adds a line to a journal for each
 * callback, and Take returns the lines since the last call and empties it. Tests open a TestHost,
 * which has to come before any object is made, then change objects, step whole frames and compare
 * the journal. A Take with its result ignored discards the lines from the set-up.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Core;

/// <summary>Writes every callback it gets to a shared journal as "name:Callback".</summary>
sealed class Probe : Behaviour
{
    /// <summary>
    /// Looked up in the current world on each access, so the list belongs to the world the test is
    /// running in and isn't a static shared between tests.
    /// </summary>
    public static List<string> Journal => World.Current.GetState<List<string>>();

    /// <summary>
    /// Lets a test act in the middle of a frame. It runs after the note, so "Update" is in the
    /// journal even when the hook throws.
    /// </summary>
    public Action<Probe>? OnUpdate;

    void Note(string what) => Journal.Add($"{Name}:{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Copies before clearing, because Journal returns the live list and Clear would empty the
    /// result too.
    /// </summary>
    static List<string> Take()
    {
        var copy = Probe.Journal.ToList();
        Probe.Journal.Clear();
        return copy;
    }

    [Fact]
    public void Creation_runs_awake_and_enable_at_once_and_start_before_the_first_update()
    {
        using var host = new TestHost();
        new GameObject("a").AddComponent<Probe>();
        // No frame has been stepped yet, so both callbacks ran inside AddComponent.
        Assert.Equal(["a:Awake", "a:OnEnable"], Take());
        host.Step();
        Assert.Equal(["a:Start", "a:Update", "a:LateUpdate"], Take());
        host.Step();
        Assert.Equal(["a:Update", "a:LateUpdate"], Take());
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_start_until_the_next_frame()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        // Has to come before AddComponent, which on an active object would run Awake at once.
        go.SetActive(false);
        go.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Take());
        // Awake and OnEnable run inside this call, but Start still waits for the next Step.
        go.SetActive(true);
        Assert.Equal(["a:Awake", "a:OnEnable"], Take());
        host.Step();
        Assert.Equal(["a:Start", "a:Update", "a:LateUpdate"], Take());
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_does_not_awake_again()
    {
        using var host = new TestHost();
        var parent = new GameObject("p");
        parent.AddComponent<Probe>();
        var child = new GameObject("c", parent);
        child.AddComponent<Probe>();
        host.Step();
        Take();

        parent.SetActive(false);
        Assert.Equal(["p:OnDisable", "c:OnDisable"], Take());
        // The child keeps its own flag and is inactive just through its parent, which is why
        // reactivating the parent is enough to enable it again.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Step();
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(["p:OnEnable", "c:OnEnable"], Take());
        host.Step();
        // Every Update in the frame comes before the first LateUpdate, and Start is absent because
        // it ran in the first frame.
        Assert.Equal(["p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate"], Take());
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        using var host = new TestHost();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        host.Step();
        Take();

        // The object's own flag doesn't change; the new parent makes it inactive in the hierarchy,
        // and OnDisable runs within the call, without a frame.
        go.SetParent(hidden);
        Assert.Equal(["a:OnDisable"], Take());
        go.SetParent(null);
        Assert.Equal(["a:OnEnable"], Take());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_runs_disable_then_destroy_for_children_too()
    {
        using var host = new TestHost();
        var parent = new GameObject("p");
        parent.AddComponent<Probe>();
        var child = new GameObject("c", parent);
        child.AddComponent<Probe>();
        host.Step();
        Take();

        // Merely marks the object: until the next Step has run, IsDestroying is true and
        // IsDestroyed false.
        GameObject.Destroy(parent);
        Assert.Empty(Take());
        Assert.False(parent.IsDestroyed);
        Assert.True(parent.IsDestroying);
        host.Step();
        // Marked objects get no Update in their last frame. Teardown goes in two passes, OnDisable
        // for parent and child, then OnDestroy for both.
        Assert.Equal(["p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy"], Take());
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(host.Find("p"));
        host.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame_and_destroyed_ones_get_no_further_updates()
    {
        using var host = new TestHost();
        var spawner = new GameObject("spawner").AddComponent<Probe>();
        var victim = new GameObject("victim").AddComponent<Probe>();
        var late = new GameObject("late").AddComponent<Probe>();
        host.Step();
        Take();

        spawner.OnUpdate = self =>
        {
            // Unhooks itself so that the second Step doesn't spawn another object.
            self.OnUpdate = null;
            new GameObject("spawned").AddComponent<Probe>();
            GameObject.Destroy(victim.GameObject);
        };
        host.Step();
        // The spawned object wakes in the middle of spawner's Update but gets no Update or
        // LateUpdate in this frame. The victim, marked before its turn, is skipped, and it is torn
        // down after the last LateUpdate.
        Assert.Equal(
            ["spawner:Update", "spawned:Awake", "spawned:OnEnable", "late:Update",
             "spawner:LateUpdate", "late:LateUpdate", "victim:OnDisable", "victim:OnDestroy"],
            Take());
        host.Step();
        // Start runs ahead of the frame's updates, so the newest object's Start comes first
        // although its Update comes last.
        Assert.Equal(["spawned:Start", "spawner:Update", "late:Update", "spawned:Update",
            "spawner:LateUpdate", "late:LateUpdate", "spawned:LateUpdate"], Take());
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_but_not_the_object()
    {
        using var host = new TestHost();
        var probe = new GameObject("a").AddComponent<Probe>();
        host.Step();
        Take();
        probe.Enabled = false;
        host.Step();
        Assert.Equal(["a:OnDisable"], Take());
        Assert.True(probe.GameObject.ActiveInHierarchy);
        probe.Enabled = true;
        host.Step();
        // Start isn't repeated when a behaviour is enabled again.
        Assert.Equal(["a:OnEnable", "a:Update", "a:LateUpdate"], Take());
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_alive()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        host.Step();
        Take();
        GameObject.Destroy(probe);
        host.Step();
        Assert.Equal(["a:OnDisable", "a:OnDestroy"], Take());
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        using var host = new TestHost();
        var bad = new GameObject("bad").AddComponent<Probe>();
        new GameObject("good").AddComponent<Probe>();
        host.Step();
        Take();
        // "bad" was created first and so updates first; "good:Update" in the journal proves that
        // the frame went on after the exception.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        host.Step();
        Assert.Contains("good:Update", Take());
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Queries_are_in_creation_order_and_skip_inactive_unless_asked()
    {
        using var host = new TestHost();
        var a = new GameObject("a") { Tag = "Enemy" };
        var b = new GameObject("b") { Tag = "Enemy" };
        var c = new GameObject("c", a) { Tag = "Enemy" };
        var pa = a.AddComponent<Probe>();
        var pb = b.AddComponent<Probe>();
        var pc = c.AddComponent<Probe>();
        b.SetActive(false);

        // Creation order, not hierarchy order, decides: with b included the result is a, b, c,
        // although c is a child of a.
        Assert.Equal([pa, pc], GameObject.FindObjectsOfType<Probe>());
        Assert.Equal([pa, pb, pc], GameObject.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Equal([a, c], GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Same(a, GameObject.FindWithTag("Enemy"));
        Assert.Same(pa, a.GetComponentInChildren<Probe>());
        Assert.Same(pc, c.GetComponentInParent<Probe>());
        // A slash walks from parent to child by name. Find skips inactive objects, so "b" gives
        // null though it exists.
        Assert.Same(c, GameObject.Find("a/c"));
        Assert.Null(GameObject.Find("b"));
    }

    [Fact]
    public void Sibling_order_and_cycles()
    {
        using var host = new TestHost();
        var root = new GameObject("root");
        var x = new GameObject("x", root);
        var y = new GameObject("y", root);
        var z = new GameObject("z", root);
        z.SetAsFirstSibling();
        Assert.Equal(["z", "x", "y"], root.Children.Select(o => o.Name));
        // The index counts places after the move: from z, x, y, taking x out and putting it at 2
        // gives z, y, x.
        x.SetSiblingIndex(2);
        Assert.Equal(["z", "y", "x"], root.Children.Select(o => o.Name));
        Assert.Equal(2, x.GetSiblingIndex());
        // x is a child of root, so this would close a loop in the hierarchy, and SetParent throws.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(x));
    }
}
