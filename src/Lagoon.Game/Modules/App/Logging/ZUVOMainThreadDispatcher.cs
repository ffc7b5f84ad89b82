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
        public ZUVOMainThreadDispatcher? Instance;
    }

    public static ZUVOMainThreadDispatcher? Instance => World.Current.GetState<State>().Instance;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Initialize()
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        World.Current.GetState<State>().Instance = go.AddComponent<ZUVOMainThreadDispatcher>();
    }

    /// <summary>
    /// Callable from any thread that carries the world's flow (tasks and threads started from game code do); the
    /// action runs on the main thread at the next frame's drain. A callback from a thread outside every flow must
    /// name its world: the queue belongs to the world, so a disposed world is never fed.
    /// </summary>
    public static void ExecuteOnMainThread(Action? action)
    {
        if (World.CurrentOrNull is not { } world)
        {
            Console.Error.WriteLine("[Error] No world is current on this thread; the main-thread action was dropped.");
            return;
        }
        ExecuteOnMainThread(world, action);
    }

    public static void ExecuteOnMainThread(World world, Action? action)
    {
        if (action is null)
        {
            using (world.MakeCurrent()) Log.Warning("Trying to execute null action");
            return;
        }
        if (world.IsDisposed) return;
        world.Dispatcher.Enqueue(action);
    }
}
