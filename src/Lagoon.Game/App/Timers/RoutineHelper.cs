using System.Collections;
using Lagoon.Engine;

namespace Lagoon.Game.App.Timers;

/// <summary>Delayed actions and per-frame actions for static code.</summary>
public static class RoutineHelper
{
    public const string ObjectName = "RoutineRunner";

    sealed class State
    {
        public RoutineRunner? Runner;
        public List<Action>? TimerActions;
    }

    static State S => World.Current.GetState<State>();

    static RoutineRunner Runner
    {
        get
        {
            var s = S;
            if (s.Runner is { IsDestroying: false } live) return live;
            var go = new GameObject(ObjectName);
            GameObject.DontDestroyOnLoad(go);
            s.Runner = go.AddComponent<RoutineRunner>();
            // A new runner means the per-frame loop died with the old one; start it again.
            if (s.TimerActions is not null) s.Runner.StartRoutine(EveryFrame(s.TimerActions));
            return s.Runner;
        }
    }

    /// <summary>Runs the action once, the given seconds of game time from now.</summary>
    public static Routine RunAfterDelay(Action action, float conversionDataTimeout)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Runner.StartRoutine(AfterDelay(action, conversionDataTimeout));
    }

    static IEnumerator AfterDelay(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>Runs the action after that many frames; at once (inside the call) for 0 or less.</summary>
    public static void DoWithFrameDelay(int frameDelay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (frameDelay <= 0)
        {
            action();
            return;
        }
        Runner.StartRoutine(AfterFrames(action, frameDelay));
    }

    static IEnumerator AfterFrames(Action action, int frames)
    {
        yield return new WaitForFrames(frames);
        action();
    }

    /// <summary>Adds an action run every frame, in registration order; there is no removal.</summary>
    public static void RegisterToTimer(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var s = S;
        var runner = Runner;
        if (s.TimerActions is null)
        {
            s.TimerActions = new List<Action>();
            runner.StartRoutine(EveryFrame(s.TimerActions));
        }
        s.TimerActions.Add(action);
    }

    static IEnumerator EveryFrame(List<Action> actions)
    {
        while (true)
        {
            for (var i = 0; i < actions.Count; i++)
            {
                try
                {
                    actions[i]();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            yield return null;
        }
    }
}
