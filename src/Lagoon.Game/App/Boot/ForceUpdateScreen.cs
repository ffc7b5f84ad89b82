/*
 * Builds the splash's forced-update screen and handles its button. Build lays it out without a
 * close button, wires the update button to UpdateGame and marks the screen active before returning
 * it. UpdateGame opens the store page and then records the press through ForceUpdateManager, so
 * the next version check can report the update as forced.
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

/// <summary>Stops the game on the splash when its version may no longer be played; its one button opens the store.</summary>
public sealed class ForceUpdateScreen : BaseScreen
{
    public const string StoreLink = "https://play.google.com/store/apps/details?id=";
    public const string Message = "A new version of Lagoon is out. Please update the game to keep playing.";

    public ZuvoButton UpdateButton { get; private set; } = null!;

    public void UpdateGame()
    {
        // The configured store id wins; the package name is used when there is none. It is escaped
        // below because it becomes a query value.
        var id = Services.SdkKeys.SDKKeyManager.GetValueForKey(Services.SdkKeys.SDKSettingsKey.StoreID) ?? Services.RemoteContent.RemoteContentSystem.GetPackageName();
        try
        {
            if (!World.Platform.OpenUrl(new Uri(StoreLink + Uri.EscapeDataString(id)))) Log.Warning("ForceUpdateScreen: the system could not open the store.");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // Runs even when the store did not open or the call threw; the press is what is recorded.
        ForceUpdateManager.OnForceUpdateButtonClicked();
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<ForceUpdateScreen>(SplashController.ForceUpdateTemplate, parent);
        var look = ScreenKit.BuildLook(screen, "Update", new Vector2(1000, 1150), "Update", closeButton: false);
        var content = look.Content.GameObject;
        ConsentScreens.Picture(content, StartupArt.Update, -170, 260);
        ConsentScreens.Body(content, "Text", Message, -340, 300, 54);
        screen.UpdateButton = look.PrimaryButton!;
        screen.UpdateButton.AddPersistentListener(screen.UpdateGame);
        screen.isScreenActive = true;
        return screen.GameObject;
    }
}
