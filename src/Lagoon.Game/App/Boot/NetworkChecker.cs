using Lagoon.Engine;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Boot;

/// <summary>Whether the device is online; the platform's answer, which a test or a host may replace.</summary>
public static class NetworkChecker
{
    public const int Priority = 10;

    sealed class State
    {
        public Func<bool> Probe = static () => true;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Reachability as the platform reports it; a desktop is taken as online, its backend may still be down.</summary>
    public static Func<bool> Probe
    {
        get => S.Probe;
        set => S.Probe = value ?? (static () => true);
    }

    public static bool IsNetworkAvailable => CheckFunc();

    public static bool CheckFunc()
    {
        try
        {
            return S.Probe();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static void OnFail() => ScreenManager.ShowScreen(ScreenType.ConnectionProblems, new ConnectionProblemsScreenParameters(null));
}
