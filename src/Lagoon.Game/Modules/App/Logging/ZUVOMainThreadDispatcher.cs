using Lagoon.Engine;

namespace Lagoon.Game.Modules.App.Logging;

/// <summary>
/// The one hand-over from other threads to the main thread. The queue is the engine's dispatcher of the
/// world, drained once per frame; this component only marks the persistent service object.
/// </summary>
public sealed class ZUVOMainThreadDispatcher : Behaviour
{
    public const string ObjectName = "ZUVOMainThreadDispatcher";

    sealed class State
    {
        public int Initialized;
        public ZUVOMainThreadDispatcher? Instance;
    }

    // For threads that start outside any world's flow (native SDK callbacks): the last world that set us up.
    static volatile MainThreadDispatcher? fallbackQueue;

    public static ZUVOMainThreadDispatcher? Instance => World.Current.GetState<State>().Instance;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Initialize()
    {
        var world = World.Current;
        var s = world.GetState<State>();
        if (Interlocked.Exchange(ref s.Initialized, 1) == 1) return;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        s.Instance = go.AddComponent<ZUVOMainThreadDispatcher>();
        fallbackQueue = world.Dispatcher;
    }

    /// <summary>Callable from any thread; the action runs on the main thread at the next frame's drain.</summary>
    public static void ExecuteOnMainThread(Action? action)
    {
        if (action is null)
        {
            Log.Warning("Trying to execute null action");
            return;
        }
        var queue = World.CurrentOrNull?.Dispatcher ?? fallbackQueue;
        if (queue is null)
        {
            Log.Error("No main-thread dispatcher exists yet; the action was dropped.");
            return;
        }
        queue.Enqueue(action);
    }
}
