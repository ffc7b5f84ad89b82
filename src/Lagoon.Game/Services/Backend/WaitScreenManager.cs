using Lagoon.Engine;
using Lagoon.Game.App.Logging;

namespace Lagoon.Game.Services.Backend;

/// <summary>
/// One wait screen for every request that asks for it: shown with the first, hidden when the last has ended. The
/// screen lives with its scene and is made again when the next request finds it gone; the count lives on.
/// </summary>
public static class WaitScreenManager
{
    public const string TemplatePath = "WaitScreen";
    public const string UnbalancedHide = "Multiple wait screen show!";

    sealed class State
    {
        public WaitScreen? Screen;
        public int ActiveCount;
    }

    static State S => World.Current.GetState<State>();

    public static int ActiveCount => S.ActiveCount;

    /// <summary>The live screen, or none.</summary>
    public static WaitScreen? Screen => S.Screen is { IsDestroyed: false, IsDestroying: false } screen ? screen : null;

    public static bool IsShown => Screen?.IsShown == true;

    public static void Show()
    {
        var s = S;
        if (Screen is null)
        {
            s.Screen = World.Current.Resources.Instantiate(TemplatePath)?.GetComponent<WaitScreen>();
            if (s.Screen is null) Log.Error("[Backend] The \"" + TemplatePath + "\" template is not registered; requests run without a wait screen.");
        }
        s.Screen?.ShowScreen();
        s.ActiveCount++;
    }

    public static void Hide()
    {
        var s = S;
        if (s.ActiveCount == 0) throw new ZuvoException(UnbalancedHide);
        s.ActiveCount--;
        if (s.ActiveCount == 0) Screen?.HideScreen();
    }

    internal static void RegisterTemplate(ResourceStore resources) => resources.RegisterTemplate(TemplatePath, WaitScreen.Build);
}
