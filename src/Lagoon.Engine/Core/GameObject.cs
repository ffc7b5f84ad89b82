/*
 * Keeps one node's parent link, child list, components and cached active state in step, and leaves
 * callbacks, world-wide searches and queued destruction to World.Lifecycle. Construction binds the
 * node to the current world, puts a transform in component slot 0 and registers both. SetActive
 * and SetParent change the local state first, then ask the lifecycle to propagate activity. Only a
 * root stores its scene; other nodes find theirs by walking up.
 */
namespace Lagoon.Engine;

/// <summary>A node of the world's object tree: a name, a tag, a layer, an active switch, children and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> components = new(4);
    readonly List<GameObject> children = new();
    /// <summary>
    /// Null while the object has a parent; SetParent and DetachDestroyed keep it so.
    /// </summary>
    Scene? rootScene;

    public GameObject(string name = "GameObject", GameObject? parent = null)
        : this(name, parent, static () => new Transform())
    {
    }

    /// <summary>
    /// The factory lets engine code start an object with a subclass of Transform.
    /// </summary>
    internal GameObject(string name, GameObject? parent, Func<Transform> makeTransform)
    {
        World = World.Current;
        Name = name;
        Serial = World.Lifecycle.NextSerial();
        Transform = makeTransform();
        Transform.Attach(this, World.Lifecycle.NextSerial());
        components.Add(Transform);
        // The transform does not pass through ComponentAdded here, so it is marked awoken by hand.
        Transform.Awoken = true;
        World.Lifecycle.Register(this);
        World.Lifecycle.RegisterTransform(Transform);
        if (parent is not null)
        {
            CheckSameWorld(parent);
            Parent = parent;
            parent.children.Add(this);
            // ActiveSelf starts true, so the parent's state alone decides the child's.
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
        else
        {
            rootScene = World.Scenes.ActiveScene;
            ActiveInHierarchy = true;
        }
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer number 0..31, used by ray casts and cameras as a bit in a mask.</summary>
    public int Layer
    {
        get => layer;
        // A mask has 32 bits: in C# 1 << 32 on an int wraps to 1 << 0, so layer 32 would be taken
        // for layer 0.
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    int layer;

    public Transform Transform { get; private set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    /// <summary>Makes room for <paramref name="count"/> children, so pieces parented in play do not grow the list then.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public int ChildCount => children.Count;

    public GameObject GetChild(int index) => children[index];

    /// <summary>
    /// A live view of the list, not a snapshot: adding a component while looping over it with
    /// foreach throws.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>
    /// Cached rather than computed on each read; it changes when SetActiveInHierarchy is called.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroying { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool CompareTag(string tag) => Tag == tag;

    internal long Serial { get; }

    public Scene Scene
    {
        get
        {
            var node = this;
            while (node.Parent is not null) node = node.Parent;
            return node.rootScene!;
        }
    }

    internal void MoveToScene(Scene scene)
    {
        if (Parent is not null) throw new InvalidOperationException("Only a root object can move between scenes.");
        rootScene = scene;
    }

    /// <summary>Full path from the root, "Root/Child/Leaf".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (ActiveSelf == value) return;
        ActiveSelf = value;
        World.Lifecycle.PropagateActive(this);
    }

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    /// <summary>
    /// Reads the parent's cached value, so a parent must be updated before its children. With
    /// ActiveSelf true under an inactive parent the result is false.
    /// </summary>
    internal bool ComputeActiveInHierarchy() => ActiveSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    // ----- components

    public T AddComponent<T>() where T : Component, new()
    {
        // Subclasses of Transform are refused too, since the Transform property and slot 0 have to
        // name the same object.
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException("An object has exactly one transform.");
        return AddComponent(new T());
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroying) throw new InvalidOperationException($"Cannot add a component to '{Name}': it is being destroyed.");
        // Attaching comes first because Component.GameObject throws until an owner is set, and
        // ComponentAdded receives the component next.
        component.Attach(this, World.Lifecycle.NextSerial());
        components.Add(component);
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Searches in list order with the transform first. T may be an interface or base class,
        // and a component queued for destruction is still found until it is marked destroyed.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing the list, which GetComponentsInChildren relies on to gather a
        // whole subtree.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node makes its whole subtree inactive, so the search can stop here.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in children) child.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and looks at inactive ancestors as well.
        for (var node = this; node is not null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void ReplaceTransform(Transform transform)
    {
        var old = Transform;
        transform.Attach(this, World.Lifecycle.NextSerial());
        // The placement is copied while the old transform is still in use, before slot 0 and the
        // property switch to the new one.
        transform.CopyPlacementFrom(old);
        transform.Awoken = true;
        components[0] = transform;
        Transform = transform;
        // The old transform is marked at once and does not go through the destroy queue.
        old.IsDestroyed = true;
        World.Lifecycle.RegisterTransform(transform);
    }

    // ----- hierarchy

    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (parent is not null)
        {
            CheckSameWorld(parent);
            // The walk begins at the new parent itself, so parenting an object to itself is caught
            // as well. Without this check a loop would make the upward walks, such as Scene, run
            // for ever.
            for (var node = parent; node is not null; node = node.Parent)
                if (node == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }

        // Read before the link is cut: a child has no rootScene of its own, so afterwards its
        // scene could not be found.
        var scene = Scene;
        // Must run while the old parent is still linked; the value it hands out is passed to
        // AfterReparent once the new link is in place.
        Transform.BeforeReparent(worldPositionStays, out var world);
        Parent?.children.Remove(this);
        Parent = parent;
        if (parent is null) rootScene = scene;
        else
        {
            parent.children.Add(this);
            rootScene = null;
        }
        Transform.AfterReparent(worldPositionStays, world);
        // The new parent may differ in activity: an active object moved under an inactive one
        // becomes inactive.
        World.Lifecycle.PropagateActive(this);
    }

    internal void DetachDestroyed()
    {
        if (Parent is null) return;
        // The scene is copied from the parent first, so Scene still works once this object is a
        // root.
        rootScene = Parent.Scene;
        Parent.children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// Roots report 0, whatever other roots exist.
    /// </summary>
    public int GetSiblingIndex() => Parent is null ? 0 : Parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var list = Parent.children;
        list.Remove(this);
        // Clamped after the removal, when the list is one shorter. For A, B, C, moving A to
        // int.MaxValue leaves B, C, clamps to 2 and gives B, C, A.
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a relative path "Child/Grandchild" (active or not).</summary>
    public GameObject? Find(string relativePath)
    {
        var node = this;
        // Empty parts are dropped, so "A//B" equals "A/B" and an empty path returns this object.
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            // Takes the first child with the name and does not backtrack: if two siblings are
            // called "A" and only the second holds "B", "A/B" gives null.
            foreach (var child in node.children)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    public bool IsChildOf(GameObject ancestor)
    {
        // Starts at the parent, so an object is not a child of itself.
        for (var node = Parent; node is not null; node = node.Parent)
            if (node == ancestor) return true;
        return false;
    }

    void CheckSameWorld(GameObject other)
    {
        if (other.World != World) throw new InvalidOperationException("Objects of different worlds cannot be linked.");
    }

    // ----- static helpers in the engine's vocabulary

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        // An object already being destroyed is skipped, so a repeated call does not queue it
        // again.
        if (obj is null || obj.IsDestroying) return;
        obj.World.Lifecycle.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroying) return;
        if (component is Transform) throw new InvalidOperationException("Destroy the object instead of its transform.");
        component.GameObject.World.Lifecycle.QueueDestroy(component);
    }

    /// <summary>Keeps a root object (moved to the root if needed) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Detaching comes first because MoveToScene throws for a child; SetParent's default asks
        // for the world position to stay.
        if (obj.Parent is not null) obj.SetParent(null);
        obj.MoveToScene(obj.World.Scenes.PersistentScene);
    }

    /// <summary>Active components of a type, in creation order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.Lifecycle.FindComponents<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.Lifecycle.FindComponent<T>(includeInactive);

    public static GameObject? FindWithTag(string tag) => World.Current.Lifecycle.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.Lifecycle.FindAllWithTag(tag);

    /// <summary>Finds an active object by full path "Root/Child" among the roots of every loaded scene.</summary>
    public static GameObject? Find(string path, World? world = null) => (world ?? World.Current).Lifecycle.FindByPath(path);

    public override string ToString() => Name;
}
