namespace Lagoon.Engine;

/// <summary>A scene load that has been asked for and happens between two frames.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    /// <summary>False when a later request replaced this one before it happened.</summary>
    public bool Superseded { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Loads named scenes one at a time. A scene is built by a registered method; loading destroys every
/// object of the old scene except persistent ones and happens only between frames.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly List<(string Name, Action<Scene> Build)> registered = new();
    SceneLoadOperation? pending;
    int pendingIndex = -1;

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new Scene("Startup", -1) { IsLoaded = true };
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public int SceneCountInBuild => registered.Count;

    /// <summary>Raised after a scene's objects have been built, with the new scene (name and build index).</summary>
    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public int Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"Scene '{name}' is registered twice.");
        registered.Add((name, build));
        return registered.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < registered.Count; i++)
            if (registered[i].Name == name) return i;
        return -1;
    }

    public bool HasScene(string name) => IndexOf(name) >= 0;

    public SceneLoadOperation LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        return LoadScene(index);
    }

    /// <summary>Asks for a scene; the swap happens after the current frame. A later request in the same frame wins.</summary>
    public SceneLoadOperation LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= registered.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        if (pending is not null) pending.Superseded = true;
        pending = new SceneLoadOperation(registered[buildIndex].Name);
        pendingIndex = buildIndex;
        return pending;
    }

    public bool HasPendingLoad => pending is not null;

    /// <summary>Performs a requested swap; called by the world between frames. True when a scene was built.</summary>
    internal bool ApplyPending()
    {
        var swapped = false;
        while (pending is not null)
        {
            swapped = true;
            var op = pending;
            var index = pendingIndex;
            pending = null;
            pendingIndex = -1;

            var old = ActiveScene;
            world.Lifecycle.DestroyScene(old);
            old.IsLoaded = false;
            SceneUnloaded?.Invoke(old);

            var scene = new Scene(registered[index].Name, index);
            ActiveScene = scene;
            try
            {
                registered[index].Build(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            scene.IsLoaded = true;
            op.Complete();
            try
            {
                SceneLoaded?.Invoke(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            // Anything the new scene destroyed while building goes now, before the first frame.
            world.Lifecycle.FlushDestroyed();
        }
        return swapped;
    }
}
