using System.Collections;
using Lagoon.Engine;

namespace Lagoon.Game.App.Timers;

/// <summary>The component that runs routines for static code; lives on a persistent object.</summary>
public sealed class GeneralCoroutineRunnerInstance : Behaviour
{
    public Routine Run(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartRoutine(Wrap(routine));
    }

    static IEnumerator Wrap(IEnumerator routine)
    {
        yield return routine;
    }

    public bool TryStop(Routine? handle)
    {
        if (handle is null) return false;
        handle.Stop();
        return true;
    }
}

/// <summary>Runs routines for static code that has no scene object; they survive scene switches.</summary>
public static class GeneralCoroutineRunner
{
    public const string ObjectName = "GeneralCoroutineRunnerInstance";

    sealed class State
    {
        public GeneralCoroutineRunnerInstance? Instance;
    }

    static GeneralCoroutineRunnerInstance Instance
    {
        get
        {
            var s = World.Current.GetState<State>();
            if (s.Instance is { IsDestroying: false } live) return live;
            var go = new GameObject(ObjectName);
            GameObject.DontDestroyOnLoad(go);
            return s.Instance = go.AddComponent<GeneralCoroutineRunnerInstance>();
        }
    }

    public static Routine Run(IEnumerator routine) => Instance.Run(routine);

    public static bool TryStop(Routine? handle) => Instance.TryStop(handle);

    /// <summary>
    /// A routine to yield from another one, run inside it: it takes no frame of its own at its start or its end, as
    /// a routine waited on would (one each), yet an exception in it ends only it, logged, as if it had its own.
    /// </summary>
    public static IEnumerator Inline(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return new Guarded(routine);
    }

    sealed class Guarded(IEnumerator body) : IEnumerator
    {
        readonly Stack<IEnumerator> stack = new([body]);

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                try
                {
                    if (!top.MoveNext())
                    {
                        stack.Pop();
                        continue;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    stack.Clear();
                    break;
                }
                // Nested enumerators are walked here, so the guard covers them too; every other wait goes up.
                if (top.Current is IEnumerator nested) stack.Push(nested);
                else
                {
                    Current = top.Current;
                    return true;
                }
            }
            Current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// Runs the action once the first frame is on screen: for start hooks that set work going ahead on other threads,
    /// which would otherwise hold the first frame up on the runtime's shared locks.
    /// </summary>
    public static Routine AfterFirstFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Run(NextFrame(action));
    }

    static IEnumerator NextFrame(Action action)
    {
        yield return new WaitForFrames(1);
        action();
    }
}
