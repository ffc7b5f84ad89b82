using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Input;

namespace Lagoon.Game.App.DebugTools;

/// <summary>Starts the debug console at the end of the splash, only when configuration switches it on.</summary>
public static class SRInitter
{
    sealed class State
    {
        public bool IsInitialized;
    }

    static State S => World.Current.GetState<State>();

    public static bool isInitialized => S.IsInitialized;

    [StartHook(StartMoment.AfterFirstScene)]
    public static void Register() => SplashController.OnSplashEnd += OnSplashEnd;

    public static void OnSplashEnd()
    {
        bool enabled;
        try
        {
            enabled = ConfigSystem.GetBool(ConfigKeys.SRDebugEnabled);
        }
        catch (Exception e)
        {
            // A broken switch keeps the console off rather than breaking the end of the splash.
            Log.Exception(e);
            return;
        }
        if (enabled) Initialize();
    }

    /// <summary>The console's scale is the screen's larger side over 2688, times 1.5.</summary>
    public static float ScaleFor(float width, float height) => MathF.Max(width, height) / CanvasScaler.ReferenceHeight * 1.5f;

    public static void Initialize()
    {
        var size = World.Current.Platform.ScreenSize;
        DebugConsole.Start(ScaleFor(size.X, size.Y));
        S.IsInitialized = true;
        DebugConsoleOverlay.Install();
        DebugConsole.EnableTrigger();
    }
}
