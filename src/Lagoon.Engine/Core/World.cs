using System.Reflection;

namespace Lagoon.Engine;

/// <summary>
/// All engine state and the state of the game's static helpers. Code finds it through
/// <see cref="Current"/>, which flows with the execution context, so two worlds (two tests)
/// can run side by side without seeing each other.
/// </summary>
public sealed class World : IDisposable
{
    static readonly AsyncLocal<World?> current = new();

    readonly Dictionary<Type, object> states = new();
    readonly List<IDrawListBuilder> builders = new();
    readonly List<IFrameSystem> systems = new();
    readonly IReadOnlyList<Assembly> hookAssemblies;
    bool hadFocus = true;
    bool wasPaused;

    public World(WorldOptions options)
    {
        Platform = options.Platform;
        Store = options.Store ?? new MemoryPlayerStore();
        LogHandler = options.LogHandler ?? ConsoleLogHandler.Instance;
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
        Resources = options.Resources ?? new ResourceStore();
        hookAssemblies = options.HookAssemblies;
        Time = new Clock(options.TimeSource ?? new StopwatchTimeSource());
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
        SyncContext = new MainThreadSynchronizationContext();
    }

    public static World Current =>
        current.Value ?? throw new InvalidOperationException("No world is current: enter one with World.MakeCurrent().");

    public static World? CurrentOrNull => current.Value;

    /// <summary>Makes this world current for the calling flow until the scope is disposed.</summary>
    public Scope MakeCurrent()
    {
        var previous = current.Value;
        current.Value = this;
        return new Scope(previous);
    }

    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => current.Value = previous;
    }

    public IPlatform Platform { get; }

    public Clock Time { get; }

    public IPlayerStore Store { get; set; }

    public ResourceStore Resources { get; }

    public SceneManager Scenes { get; }

    public MainThreadDispatcher Dispatcher { get; } = new();

    public MainThreadSynchronizationContext SyncContext { get; }

    public Random Random { get; set; }

    public ILogHandler LogHandler { get; set; }

    public InputFrame Input { get; } = new();

    public TextureRegistry Textures { get; } = new();

    public MeshRegistry Meshes { get; } = new();

    public DrawList DrawList { get; } = new();

    public bool IsDisposed { get; private set; }

    /// <summary>Set when the platform asked to close (the window's close button).</summary>
    public bool QuitRequested { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    internal TweenManager Tweens { get; }

    public int ObjectCount => Lifecycle.ObjectCount;

    public int RunningRoutineCount => Routines.Count;

    /// <summary>State of one static helper, created on first use and owned by this world.</summary>
    public T GetState<T>() where T : class, new()
    {
        if (states.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        states[typeof(T)] = created;
        return created;
    }

    public void ResetState<T>() where T : class => states.Remove(typeof(T));

    public void AddDrawListBuilder(IDrawListBuilder builder)
    {
        builders.Add(builder);
        builders.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveDrawListBuilder(IDrawListBuilder builder) => builders.Remove(builder);

    public void AddSystem(IFrameSystem system) => systems.Add(system);

    public void RemoveSystem(IFrameSystem system) => systems.Remove(system);

    /// <summary>Runs the start hooks before the splash and before the first scene, loads it, then runs the after-scene hooks.</summary>
    public void Boot(string? firstScene) => Boot(firstScene, hookAssemblies);

    /// <summary>Boots with the start hooks of <paramref name="assemblies"/>; a world boots once.</summary>
    public void Boot(string? firstScene, IReadOnlyList<Assembly> assemblies)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsBooted) throw new InvalidOperationException("The world has booted already; its start hooks run once.");
        IsBooted = true;
        using var _ = MakeCurrent();
        StartHooks.Run(assemblies, StartMoment.BeforeSplash, hooksRun);
        StartHooks.Run(assemblies, StartMoment.BeforeFirstScene, hooksRun);
        if (firstScene is not null)
        {
            Scenes.LoadScene(firstScene);
            Scenes.ApplyPending();
        }
        StartHooks.Run(assemblies, StartMoment.AfterFirstScene, hooksRun);
    }

    readonly List<(StartMoment Moment, MethodInfo Hook)> hooksRun = new();

    public bool IsBooted { get; private set; }

    /// <summary>Every start hook the boot ran, in the order it ran them.</summary>
    public IReadOnlyList<(StartMoment Moment, MethodInfo Hook)> HooksRun => hooksRun;

    /// <summary>One frame: time, input, queued work, Start, Update, routines, tweens, LateUpdate, destruction, scene swap (and the new scene's Start), draw list.</summary>
    public void Frame(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        // Entering a world that is already current would still write the flow's state, which allocates.
        var entered = current.Value != this;
        var scope = entered ? MakeCurrent() : default;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        SyncContext.MainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            Input.BeginFrame();
            Platform.PollInput(Input);
            if (Input.QuitRequested) QuitRequested = true;
            Time.InBackground = Input.Paused;
            Time.BeginFrame(unscaledDelta);
            DeliverApplicationEvents();

            SyncContext.Pump();
            Dispatcher.Drain();
            RunSystems(FramePhase.Input);

            Lifecycle.RunStart();
            Lifecycle.RunUpdate();
            Routines.Step();
            Tweens.Update();
            Lifecycle.RunLateUpdate();

            Lifecycle.FlushDestroyed();
            // A scene built now is started before it is first drawn, not a frame later.
            if (Scenes.ApplyPending()) Lifecycle.RunStart();
            RunSystems(FramePhase.PreRender);

            DrawList.Clear();
            foreach (var builder in builders) builder.Build(DrawList);
            Platform.Submit(DrawList);
            // The frame's writes go to disk together, after the frame was handed to the screen.
            (Store as IDurablePlayerStore)?.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            if (entered) scope.Dispose();
        }
    }

    void RunSystems(FramePhase phase)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Run(phase);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    void DeliverApplicationEvents()
    {
        if (Input.HasFocus != hadFocus)
        {
            hadFocus = Input.HasFocus;
            Lifecycle.NotifyFocus(hadFocus);
            if (!hadFocus) FlushStore();
        }
        if (Input.Paused != wasPaused)
        {
            wasPaused = Input.Paused;
            Lifecycle.NotifyPause(wasPaused);
            if (wasPaused) FlushStore();
        }
    }

    // A store that could not write keeps the values; leaving the game is the moment to try again.
    void FlushStore() => (Store as IDurablePlayerStore)?.Flush();

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        using (MakeCurrent())
        {
            foreach (var root in Lifecycle.Roots().ToList()) GameObject.Destroy(root);
            Lifecycle.FlushDestroyed();
        }
        Dispatcher.Clear();
        (Store as IDisposable)?.Dispose();
    }
}
