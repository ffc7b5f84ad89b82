using Lagoon.Engine;
using Lagoon.Engine.Raylib;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Desktop;

/// <summary>
/// The first start as a player sees it: a screenshot of the splash, of the consent pop-up, whose Accept button it
/// then presses and releases where it is drawn, and of the loading bar. Answers true from the moment the level or the map is on screen.
/// </summary>
sealed class StartupShots(World world, RaylibPlatform platform, string shots, string speaker)
{
    bool _splash, _consent, _loading, _arrived, _released = true;
    int _consentFrames;
    System.Numerics.Vector2 _point;

    public bool Run()
    {
        if (_arrived) return true;
        if (_released && (GameController.Instance?.Board.Game is not null
                          || SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress))
            return _arrived = true;
        var input = world.Input;
        if (!_released)
        {
            // The window reports its own pointer every frame: the release must happen where the press did.
            input.MovePointer(_point);
            input.SetPointer(PointerButton.Left, false);
            _released = true;
            return false;
        }
        if (!_splash && SplashController.Instance is not null && world.Time.FrameCount > 2)
        {
            _splash = true;
            Shot("0-splash.png");
        }
        if (!_consent && ScreenManager.IsScreenOpen(ScreenType.ConsentScreen) && ScreenManager.GetPooledScreen(ScreenType.ConsentScreen) is ConsentScreen consent)
        {
            // Its entrance plays out first, as a player would wait for it.
            if (++_consentFrames == 40) Shot("0-consent.png");
            if (_consentFrames < 42) return false;
            _consent = true;
            UI.UpdateLayout();
            _point = ((RectTransform)consent.AcceptButton.Transform).WindowCenter;
            input.MovePointer(_point);
            input.SetPointer(PointerButton.Left, true);
            _released = false;
            Console.WriteLine(speaker + ": consent accepted.");
            return false;
        }
        if (!_loading && SplashController.HasEnded && GameObject.FindObjectsOfType<LoadingSceneController>().FirstOrDefault() is { ProgressSlider: { } bar })
        {
            // Taken again before every frame while the bar is short of full, so the one kept is of the frame it fills:
            // the level follows a frame later, and a slow frame can take the whole finish at once.
            if (bar.Value < 1) Shot("0-loading.png", _loadingShots++ == 0);
            else _loading = true;
        }
        return false;
    }

    int _loadingShots;

    void Shot(string file, bool say = true)
    {
        platform.RequestScreenshot(Path.Combine(shots, file));
        if (say) Console.WriteLine(speaker + ": screenshot " + file + ".");
    }
}
