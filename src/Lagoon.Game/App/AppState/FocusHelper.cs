/*
 * Passes the engine's pause changes on to the rest of the game. Register makes one object that
 * outlives scene loads and carries this component; when the engine reports a pause,
 * OnApplicationPause raises OnFocusLost, and on resume OnFocusGained. The handlers are kept in the
 * current world's state, so modules can subscribe without holding the component.
 */
using Lagoon.Game.Ports;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Boot;

namespace Lagoon.Game.App.AppState;

/// <summary>Turns the engine's pause changes into focus-lost and focus-gained events for the modules.</summary>
public sealed class FocusHelper : Behaviour
{
    public const string ObjectName = "FocusHelper";

    sealed class State
    {
        public Action? OnFocusGained;
        public Action? OnFocusLost;
        public FocusHelper? Instance;
    }

    static State S => World.Current.GetState<State>();

    public static event Action? OnFocusGained
    {
        add => S.OnFocusGained += value;
        remove => S.OnFocusGained -= value;
    }

    public static event Action? OnFocusLost
    {
        add => S.OnFocusLost += value;
        remove => S.OnFocusLost -= value;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        S.Instance = go.AddComponent<FocusHelper>();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Initializer.IsInitCompleted(InitializableType.Firebase)) PlatformPorts.Get<ICrashReporter>().Log("Application pause: " + paused);
        var s = S;
        if (paused) s.OnFocusLost?.Invoke();
        else s.OnFocusGained?.Invoke();
    }

    /// <summary>
    /// Leaves only a crash-report line; the events follow pause changes alone, so a focus change
    /// without a pause raises neither.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (Initializer.IsInitCompleted(InitializableType.Firebase)) PlatformPorts.Get<ICrashReporter>().Log("Application focus: " + hasFocus);
    }
}
