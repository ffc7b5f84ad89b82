using System.Collections;
using Lagoon.Engine;

namespace Lagoon.Game.Modules.App.Timers;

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
    /// Runs the action once the first frame is on screen: for start hooks that set work going on pool threads,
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
