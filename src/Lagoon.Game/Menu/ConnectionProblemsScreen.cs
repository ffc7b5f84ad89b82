/*
 * Builds the no-connection screen in code on the shared screen look, with a badge, a message and
 * one button that hides it. The network check in EnterGameplayHelper shows it when it fails, and
 * that press of the play button then starts no level.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.UI;

namespace Lagoon.Game.Menu;

/// <summary>What the network play check shows when the game cannot reach the network: a note and a button to close it.</summary>
public sealed class ConnectionProblemsScreen : BaseScreen
{
    /// <summary>
    /// Set by Build alone, so it is null until Build has made the look.
    /// </summary>
    public ZuvoButton OkButton { get; private set; } = null!;

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<ConnectionProblemsScreen>(nameof(ScreenType.ConnectionProblems), parent);
        var look = ScreenKit.BuildLook(screen, "No Connection", new Vector2(1000, 1050), "OK");
        var content = look.Content.GameObject;
        var badge = EngineUI.CreateObject("Badge", content).AddComponent<Image>();
        badge.Sprite = UiArt.Get(UiArt.Circle);
        badge.Color = ArtKit.Hex("#4DA8FF");
        badge.RaycastTarget = false;
        var brt = badge.RectTransform;
        // Anchored to the top centre of the content, so the negative offset below moves the badge
        // down from that edge.
        brt.AnchorMin = brt.AnchorMax = new Vector2(0.5f, 1);
        brt.SizeDelta = new Vector2(260);
        brt.AnchoredPosition = new Vector2(0, -170);
        var wifi = EngineUI.CreateObject("Wifi", badge.GameObject).AddComponent<Image>();
        wifi.Sprite = MenuArt.Get(MenuArt.IconWifi);
        wifi.RectTransform.SizeDelta = new Vector2(170);
        wifi.RaycastTarget = false;
        var text = LevelEndScreens.Label(content, "Text", "Please check your internet connection and try again.", 54, ScreenKit.BodyColor, -430, 820, 200);
        text.Bold = false;
        screen.OkButton = look.PrimaryButton!;
        // Captures this screen, so the button closes the instance it was built for.
        screen.OkButton.AddPersistentListener(() => screen.HideScreen());
        return screen.GameObject;
    }
}
