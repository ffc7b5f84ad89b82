using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Monetization.FailWarnings;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>
/// Shown instead of a half-built board when the level cannot be played: a broken level file, with a way back to
/// the menu, or content that did not load, with a retry that reloads it as well. The screen system has no type
/// for it, so it is its own canvas above every screen, with the same look.
/// </summary>
public sealed class BrokenLevelScreen : BaseScreen
{
    public const string ObjectName = "BrokenLevelScreen";
    public const string DamagedFilesTitle = "The game's files are damaged";
    public const string DamagedFilesMessage = "Some of the game's files are missing or damaged. Reinstall the game to repair them, then tap Retry.";
    const int SortingOrder = 1000;

    public ZuvoButton MenuButton { get; private set; } = null!;

    /// <summary>Reloads the content and the level; null for a broken level file, which a retry would not mend.</summary>
    public ZuvoButton? RetryButton { get; private set; }

    public Text Message { get; private set; } = null!;

    public static BrokenLevelScreen Open(string message, bool offerRetry = false) => Open("This level cannot be played", message, offerRetry);

    /// <summary>The game's own content is missing or damaged: say so, say how to repair it, and offer to try again.</summary>
    public static BrokenLevelScreen OpenDamagedFiles() => Open(DamagedFilesTitle, DamagedFilesMessage, offerRetry: true);

    static BrokenLevelScreen Open(string title, string message, bool offerRetry)
    {
        var canvas = EngineUI.CreateCanvas(ObjectName, SortingLayers.Screens, SortingOrder, 0.5f);
        canvas.GameObject.AddComponent<CanvasGroup>();
        var screen = canvas.GameObject.AddComponent<BrokenLevelScreen>();
        var look = ScreenKit.BuildLook(screen, "Oops!", new Vector2(1000, offerRetry ? 1240 : 1120), offerRetry ? null : "Menu", closeButton: false);
        var content = look.Content.GameObject;
        if (offerRetry) look.Content.OffsetMin = new Vector2(70, 380);
        LevelEndScreens.Badge(content, "!", ArtKit.Hex("#FFB020"), ArtKit.Hex("#FFE27A").WithAlpha(0.7f), -130, 260);
        LevelEndScreens.Label(content, "Title", title, 62, ScreenKit.BodyColor, -330, 840, 150);
        screen.Message = LevelEndScreens.Label(content, "Message", message, 42, ArtKit.Hex("#5A6688"), -520, 840, 220);
        if (offerRetry)
        {
            var panel = look.Panel.GameObject;
            screen.RetryButton = LevelEndScreens.BottomButton(panel, "RetryButton", UiArt.ButtonGreen, "Retry", new Vector2(560, 190), 250);
            screen.MenuButton = LevelEndScreens.BottomButton(panel, "MenuButton", UiArt.ButtonGrey, "Menu", new Vector2(380, 130), 95, 58);
            screen.RetryButton.AddPersistentListener(Retry);
        }
        else
        {
            screen.MenuButton = look.PrimaryButton!;
            screen.MenuButton.GameObject.Name = "MenuButton";
        }
        screen.MenuButton.AddPersistentListener(() =>
        {
            if (!SceneHandler.IsSceneLoadInProgress) SceneHandler.LoadScene(SceneType.Menu, "BrokenLevel", true);
        });
        canvas.GameObject.AddComponent<ScreenAppear>();
        screen.isScreenActive = true;
        return screen;
    }

    /// <summary>Reads the content again, so repaired files are taken up, and loads the level again.</summary>
    static void Retry()
    {
        if (SceneHandler.IsSceneLoadInProgress) return;
        if (GameContent.HasSystem)
        {
            try
            {
                GameContent.System.ReloadContent();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CatalogFormatException)
            {
                // Still damaged: the level load below fails again and this screen says so again.
                Log.Error("BrokenLevelScreen: the content does not read yet: " + e.Message);
            }
        }
        SceneHandler.LoadScene(SceneType.Game, "BrokenLevelRetry", true);
    }

    // Not one of the manager's screens: there is nothing to report on close.
    public override void HideScreen(string? source)
    {
        GameObject.SetActive(false);
        isScreenActive = false;
    }
}
