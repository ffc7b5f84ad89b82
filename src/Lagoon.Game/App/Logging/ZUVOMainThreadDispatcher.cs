using System.Runtime.CompilerServices;
using Lagoon.Engine;

namespace Lagoon.Game.App.Logging;

/// <summary>
/// The one hand-over from other threads to the main thread: a queue per world, run once per frame by the
/// component on the persistent service object. An action that throws ends that frame's pass; the actions after
/// it run on the next frame, in order.
/// </summary>
public sealed class ZUVOMainThreadDispatcher : Behaviour
{
    public const string ObjectName = "ZUVOMainThreadDispatcher";

    sealed class State
    {
        public ZUVOMainThreadDispatcher? Instance;
    }

    /// <summary>The queue and its lock; held only for one enqueue or one dequeue, never while an action runs.</summary>
    sealed class ExecutionQueue
    {
        public readonly Queue<Action> Actions = new();
    }

    // Reachable from any thread without touching the world's own (main-thread) state; dies with its world.
    static readonly ConditionalWeakTable<World, ExecutionQueue> Queues = new();

    static ExecutionQueue QueueOf(World world) => Queues.GetValue(world, static _ => new ExecutionQueue());

    public static ZUVOMainThreadDispatcher? Instance => World.Current.GetState<State>().Instance;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var s = World.Current.GetState<State>();
        if (s.Instance is { IsDestroying: false }) return;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        s.Instance = go.AddComponent<ZUVOMainThreadDispatcher>();
    }

    /// <summary>
    /// Callable from any thread that carries the world's flow (tasks and threads started from game code do); the
    /// action runs on the main thread at the next frame's pass. A callback from a thread outside every flow must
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
        var queue = QueueOf(world);
        lock (queue) queue.Actions.Enqueue(action);
    }

    protected override void Update()
    {
        var queue = QueueOf(World);
        while (true)
        {
            Action action;
            lock (queue)
            {
                if (!queue.Actions.TryDequeue(out action!)) return;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return;
            }
        }
    }
}
