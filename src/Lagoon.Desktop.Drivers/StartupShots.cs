using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Desktop.Drivers;

/// <summary>
/// The first start as a player sees it: a screenshot of the splash, of the consent pop-up, whose Accept button it
/// then taps where it is drawn, and of the loading bar. Answers true from the moment the level or the map is on screen.
/// </summary>
sealed class StartupShots(Tour tour)
{
    bool _splash, _consent, _loading, _arrived;
    int _consentFrames, _loadingShots;

    /// <summary>Where the start is, for a tour that gives up waiting.</summary>
    public string Stage => !_splash ? "the splash" : !_consent ? "the splash or the consent pop-up" : !_loading ? "the loading bar" : "the first level or the map";

    public bool Run()
    {
        if (_arrived) return true;
        if (GameController.Instance?.Board.Game is not null || SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress)
            return _arrived = true;
        if (!_splash && SplashController.Instance is not null && World.Current.Time.FrameCount > 2)
        {
            _splash = true;
            tour.Shot("0-splash.png");
        }
        if (!_consent && ScreenManager.IsScreenOpen(ScreenType.ConsentScreen) && ScreenManager.GetPooledScreen(ScreenType.ConsentScreen) is ConsentScreen consent)
        {
            // Its entrance plays out first, as a player would wait for it.
            if (++_consentFrames == 40) tour.Shot("0-consent.png");
            if (_consentFrames < 42) return false;
            _consent = true;
            tour.Tap(consent.AcceptButton.Transform);
            tour.Say("consent accepted.");
            return false;
        }
        if (!_loading && SplashController.HasEnded && GameObject.FindObjectsOfType<LoadingSceneController>().FirstOrDefault() is { ProgressSlider: { } bar })
        {
            // Taken again before every frame while the bar is short of full, so the one kept is of the frame it fills:
            // the level follows a frame later, and a slow frame can take the whole finish at once.
            if (bar.Value < 1) tour.Shot("0-loading.png", _loadingShots++ == 0);
            else _loading = true;
        }
        return false;
    }
}
