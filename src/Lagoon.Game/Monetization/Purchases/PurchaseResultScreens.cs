/*
 * Builds the purchase result screens and the blocker shown while a purchase runs, all in code
 * rather than from stored layouts. PurchaseResultScreens registers the two screen builders as
 * templates, and its Show picks a screen from the purchase result and wraps the caller's callback
 * in that screen's parameters. The screen's Prepare then unpacks the callback and sets the text,
 * and its single button hides the screen before running the callback. Store messages use the same
 * screens through their own parameter type, which replaces the text and leaves no callback to run.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Monetization.Purchases;

/// <summary>A text that replaces a result screen's own: the pending and restore messages. It carries no completion.</summary>
public sealed class PurchaseRestoreScreenMessageParameters : OnCompleteScreenParameters
{
    /// <summary>
    /// Both screens read a null here as an empty text, so the default purchase sentence never
    /// stands in for a missing message.
    /// </summary>
    public string Message { get; set; } = "";
}

public sealed class PurchaseFailedScreenParameters : BaseScreenParameters
{
    public PurchaseFailedScreenParameters(Action? onClose) => this.onClose = onClose;

    public Action? onClose;
}

/// <summary>The full-screen blocker shown while a purchase runs: it swallows every tap under the store's sheet.</summary>
public static class PurchaseCanvas
{
    public const string CanvasName = "PurchaseCanvas";
    public const int SortingOrder = 29000;

    /// <summary>
    /// Parents the canvas without keeping its world placement and returns its root, which holds the
    /// whole blocker: hiding or destroying that one object lifts it.
    /// </summary>
    public static GameObject Build(GameObject parent)
    {
        var canvas = EngineUI.CreateCanvas(CanvasName, SortingLayers.Collect, SortingOrder, 0.5f);
        canvas.GameObject.SetParent(parent, false);
        var shade = EngineUI.CreateImage("Shade", canvas.GameObject, new Color(0f, 0f, 0f, 0.35f));
        // The dark tint alone would let taps through; being a raycast target and stretched over
        // the canvas is what makes the shade catch them.
        shade.RaycastTarget = true;
        shade.RectTransform.Stretch();
        return canvas.GameObject;
    }
}

/// <summary>The end of a purchase that went through, or the store's pending and restore messages.</summary>
public sealed class PurchaseSuccessScreen : OnCompleteScreen
{
    public const string DefaultTextPurchase = "Your purchase is successful!";

    public Text textPurchase = null!;

    public ZuvoButton ContinueButton { get; private set; } = null!;

    protected override void Prepare(OnCompleteScreenParameters parameters)
    {
        // The message type derives from OnCompleteScreenParameters, so it has to be tested before
        // the normal path, which would overwrite its text with the default.
        if (parameters is PurchaseRestoreScreenMessageParameters message)
        {
            // Cleared by hand because this path skips the base Prepare; a callback left from an
            // earlier showing would otherwise run after a mere message.
            OnComplete = null;
            textPurchase.Content = message.Message ?? "";
            return;
        }
        base.Prepare(parameters);
        textPurchase.Content = DefaultTextPurchase;
    }

    public void ContinueButtonClicked()
    {
        // Hiding comes first, so a completion that opens another screen does so after this one has
        // been told to go.
        HideScreen();
        TriggerOnComplete();
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<PurchaseSuccessScreen>(nameof(ScreenType.PurchaseSuccess), parent);
        // With no close button, the primary button is the exit this layout offers, and it is the
        // one that runs the completion.
        var look = ScreenKit.BuildLook(screen, "Thank You!", new Vector2(980, 980), "Continue", closeButton: false);
        screen.textPurchase = Body(look, ArtKit.Hex("#3FBF5A"), MenuArt.Get(MenuArt.Check), null);
        screen.ContinueButton = look.PrimaryButton!;
        screen.ContinueButton.AddPersistentListener(screen.ContinueButtonClicked);
        return screen.GameObject;
    }

    /// <summary>
    /// Lays out the badge and the message label for both result screens and returns the label, left
    /// empty for Prepare to fill. Icon and glyph are independent: success passes a sprite, failure
    /// passes "!", and a null skips that part.
    /// </summary>
    internal static Text Body(ScreenLook look, Color badgeColor, Sprite? icon, string? glyph)
    {
        var content = look.Content.GameObject;
        var badge = EngineUI.CreateObject("Badge", content).AddComponent<Image>();
        badge.Sprite = UiArt.Get(UiArt.Circle);
        badge.Color = badgeColor;
        badge.RaycastTarget = false;
        var brt = badge.RectTransform;
        // Anchored to the top centre, so negative offsets go down. With centred pivots the
        // 260-high badge spans 40 to 300 below the top edge and the 200-high text 340 to 540,
        // which leaves a gap of 40; move one and the other must follow.
        brt.AnchorMin = brt.AnchorMax = new Vector2(0.5f, 1);
        brt.SizeDelta = new Vector2(260);
        brt.AnchoredPosition = new Vector2(0, -170);
        if (icon is not null)
        {
            var mark = EngineUI.CreateObject("Icon", badge.GameObject).AddComponent<Image>();
            mark.Sprite = icon;
            mark.Color = Color.White;
            mark.RaycastTarget = false;
            mark.PreserveAspect = true;
            mark.RectTransform.SizeDelta = new Vector2(150);
        }
        if (glyph is not null)
        {
            var mark = ScreenKit.CreateLabel(badge.GameObject, "Glyph", glyph, 180, Color.White, TextAnchor.MiddleCenter);
            mark.RectTransform.Stretch();
        }
        var text = ScreenKit.CreateLabel(content, "TextPurchase", "", 58, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        var rt = text.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(800, 200);
        rt.AnchoredPosition = new Vector2(0, -440);
        text.Bold = false;
        return text;
    }
}

/// <summary>The end of a purchase that did not go through, or the store's restore failure.</summary>
public sealed class PurchaseFailedScreen : BaseScreen
{
    public const string DefaultTextPurchase = "Your purchase has failed!";

    public Action? onClose;

    public ZuvoButton confirmButton = null!;

    public Text textPurchase = null!;

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        // Any other parameter type, a store message included, gives null here, which also drops a
        // callback kept from an earlier showing.
        onClose = (parameters as PurchaseFailedScreenParameters)?.onClose;
        textPurchase.Content = parameters is PurchaseRestoreScreenMessageParameters m ? m.Message ?? "" : DefaultTextPurchase;
    }

    public void ContinueButtonClicked()
    {
        HideScreen();
        // Taken out and cleared before the call, so a second tap, or a callback that comes back to
        // this screen, can't run it twice.
        var close = onClose;
        onClose = null;
        close?.Invoke();
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<PurchaseFailedScreen>(nameof(ScreenType.PurchaseFail), parent);
        var look = ScreenKit.BuildLook(screen, "Oops!", new Vector2(980, 980), "OK", closeButton: false);
        screen.textPurchase = PurchaseSuccessScreen.Body(look, ArtKit.Hex("#E2574C"), null, "!");
        screen.confirmButton = look.PrimaryButton!;
        screen.confirmButton.AddPersistentListener(screen.ContinueButtonClicked);
        return screen.GameObject;
    }
}

public static class PurchaseResultScreens
{
    /// <summary>
    /// Each key ends in the name of the ScreenType value, the same name Build gives the screen's
    /// root, so renaming an enum value changes both together.
    /// </summary>
    public static void RegisterTemplates(ResourceStore resources)
    {
        resources.RegisterTemplate("Screens/" + ScreenType.PurchaseSuccess, PurchaseSuccessScreen.Build);
        resources.RegisterTemplate("Screens/" + ScreenType.PurchaseFail, PurchaseFailedScreen.Build);
    }

    /// <summary>The result screen of a purchase's outcome; the usual end of a shop or offer purchase.</summary>
    public static void Show(IAPResultType result) => Show(result, null);

    /// <summary>
    /// Success alone leads to the success screen; every other result ends on the failure screen.
    /// The callback runs from either one and isn't told which, so a caller that cares must keep the
    /// result itself.
    /// </summary>
    public static void Show(IAPResultType result, Action? onComplete)
    {
        if (result == IAPResultType.Success) ScreenManager.ShowScreen(ScreenType.PurchaseSuccess, new OnCompleteScreenParameters(onComplete));
        else ScreenManager.ShowScreen(ScreenType.PurchaseFail, new PurchaseFailedScreenParameters(onComplete));
    }
}
