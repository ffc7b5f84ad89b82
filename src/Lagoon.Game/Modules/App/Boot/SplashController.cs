using Lagoon.Engine;

namespace Lagoon.Game.Modules.App.Boot;

/// <summary>The splash of the Initial scene. For now only the end-of-splash announcement; the chain joins later.</summary>
public partial class SplashController : Behaviour
{
    sealed class State
    {
        public Action? OnSplashEnd;
        public bool Ended;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Raised once when the splash chain ends normally.</summary>
    public static event Action? OnSplashEnd
    {
        add => S.OnSplashEnd += value;
        remove => S.OnSplashEnd -= value;
    }

    public static bool HasEnded => S.Ended;

    /// <summary>Announces the normal end of the splash; a second call does nothing.</summary>
    public static void RaiseSplashEnd()
    {
        var s = S;
        if (s.Ended) return;
        s.Ended = true;
        s.OnSplashEnd?.Invoke();
    }
}
