using System.Numerics;
using System.Reflection;

namespace Lagoon.Engine.Testing;

/// <summary>
/// A fresh world with an in-memory store, a manual clock and the headless platform, current for the
/// calling test until disposed. Steps frames at a fixed delta and injects input through the platform.
/// </summary>
public sealed class TestHost : IDisposable
{
    static readonly object SetupLock = new();
    static Action<World>[] worldSetups = [];

    readonly World.Scope scope;
    readonly SynchronizationContext? previousContext;

    /// <summary>
    /// Adds a step every test world made after it runs before the test sees the world (a game's in-memory platform
    /// ports); a test project adds its steps once, from its module initializer.
    /// </summary>
    public static void AddWorldSetup(Action<World> setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        lock (SetupLock) worldSetups = [.. worldSetups, setup];
    }

    public TestHost(float fps = 60f, int seed = 1234, IPlayerStore? store = null, Vector2? screenSize = null,
        IReadOnlyList<Assembly>? hookAssemblies = null, ResourceStore? resources = null)
    {
        FrameDelta = 1f / fps;
        Platform = new HeadlessPlatform(screenSize);
        Clock = new ManualTimeSource();
        LogHandler = new RecordingLogHandler();
        World = new World(new WorldOptions
        {
            Platform = Platform,
            Store = store ?? new MemoryPlayerStore(),
            TimeSource = Clock,
            LogHandler = LogHandler,
            RandomSeed = seed,
            HookAssemblies = hookAssemblies ?? [],
            Resources = resources,
        });
        scope = World.MakeCurrent();
        foreach (var setup in Volatile.Read(ref worldSetups)) setup(World);
        // Code awaited between frames resumes on this thread at the next frame, as on the game's main thread.
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(World.SyncContext);
        World.SyncContext.MainThreadId = Environment.CurrentManagedThreadId;
    }

    public World World { get; }

    public HeadlessPlatform Platform { get; }

    public ManualTimeSource Clock { get; }

    public RecordingLogHandler LogHandler { get; }

    public float FrameDelta { get; set; }

    public DrawList LastDrawList => Platform.LastDrawList;

    /// <summary>Runs one frame of the given length (the fixed delta by default).</summary>
    public void Step(float? delta = null)
    {
        var d = delta ?? FrameDelta;
        Clock.Advance(d);
        World.Frame(d);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs as many fixed frames as cover the seconds (at least one).</summary>
    public void Advance(float seconds)
    {
        var frames = System.Math.Max(1, (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f));
        Step(frames);
    }

    /// <summary>Steps frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps frames while real time passes, for work on other threads (HTTP, timers).</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public GameObject? Find(string path, bool includeInactive = false) => World.Lifecycle.FindByPath(path, includeInactive);

    public GameObject Get(string path) => Find(path, includeInactive: true) ?? throw new InvalidOperationException($"No object at '{path}'.");

    /// <summary>A press and release at a window position, over two frames (as a finger tap).</summary>
    public void Tap(Vector2 position, PointerButton button = PointerButton.Left)
    {
        Platform.Enqueue(new InputEvent.PointerMove(position), new InputEvent.PointerButtonChange(button, true));
        Platform.Enqueue(new InputEvent.PointerButtonChange(button, false));
        Step(2);
    }

    public void PointerDown(Vector2 position, PointerButton button = PointerButton.Left)
    {
        Platform.Enqueue(new InputEvent.PointerMove(position), new InputEvent.PointerButtonChange(button, true));
        Step();
    }

    public void PointerMove(Vector2 position)
    {
        Platform.Enqueue(new InputEvent.PointerMove(position));
        Step();
    }

    public void PointerUp(PointerButton button = PointerButton.Left)
    {
        Platform.Enqueue(new InputEvent.PointerButtonChange(button, false));
        Step();
    }

    public void PressKey(Key key)
    {
        Platform.Enqueue(new InputEvent.KeyChange(key, true));
        Platform.Enqueue(new InputEvent.KeyChange(key, false));
        Step(2);
    }

    public void TypeText(string text)
    {
        Platform.Enqueue(new InputEvent.TypeText(text));
        Step();
    }

    public void SetFocus(bool hasFocus)
    {
        Platform.Enqueue(new InputEvent.FocusChange(hasFocus));
        Step();
    }

    public void SetPaused(bool paused)
    {
        Platform.Enqueue(new InputEvent.PauseChange(paused));
        Step();
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(previousContext);
        World.Dispose();
        scope.Dispose();
    }
}
