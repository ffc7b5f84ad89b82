/*
 * Shows the start-up message about a missing connection with a single try-again button. Register
 * stores Build as the screen's template; Build lays the screen out and fills ContinueButton, which
 * PrepareOnce then wires to Continue, so Build has to come first. Prepare stores the action to run
 * on continue, and Continue uses that action up.
 */
using System.Collections;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Boot;

/// <summary>The start-up's connection-problems screen: continue hides it and runs again what failed.</summary>
public sealed class ConnectionProblemsScreenInitial : BaseScreen
{
    public const string Message = "We could not reach the game's servers. Please check your internet connection and try again.";

    public ZuvoButton ContinueButton { get; private set; } = null!;

    Action? onComplete;

    public override void PrepareOnce() => ContinueButton.AddPersistentListener(Continue);

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        onComplete = (parameters as ConnectionProblemsScreenParameters)?.onComplete;
        if (onComplete is null) Log.Error("ConnectionProblemsScreenInitial: opened without a continue action; continue only closes it.");
    }

    public void Continue()
    {
        // Presses while the screen is not active are dropped, so the action is not run then.
        if (!isScreenActive) return;
        var c = onComplete;
        // Cleared before the hide and the call: the action may open this screen again, and Prepare
        // would then store a new one that a later clear would wipe out.
        onComplete = null;
        HideScreen();
        c?.Invoke();
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var resources = World.Current.Resources;
        resources.RegisterTemplate("Screens/" + ScreenType.ConnectionProblemsScreenInitial, Build);
        resources.RegisterTemplate(SplashController.LoadingControllerTemplate, LoadingSceneController.Build);
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<ConnectionProblemsScreenInitial>(nameof(ScreenType.ConnectionProblemsScreenInitial), parent);
        var look = ScreenKit.BuildLook(screen, "No Connection", new Vector2(1000, 1150), "Try Again", closeButton: false);
        var content = look.Content.GameObject;
        ConsentScreens.Picture(content, StartupArt.NoSignal, -170, 260);
        ConsentScreens.Body(content, "Text", Message, -340, 300, 52);
        screen.ContinueButton = look.PrimaryButton!;
        return screen.GameObject;
    }
}
