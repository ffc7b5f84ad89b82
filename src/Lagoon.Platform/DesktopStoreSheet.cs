/*
 * Builds a modal purchase sheet in code and hands the player's choice to one callback. Build
 * creates the canvas, puts this component with its callback on it, lays out the card from its top
 * edge downwards and wires both buttons to Answer. Answer lets the first choice through, destroys
 * the canvas object and then calls back with true for Buy or false for Cancel. Place and Button
 * hold the anchoring that the centred rows and the two buttons share.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Ports;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Platform;

/// <summary>
/// The desktop store's own confirmation sheet: it rises from the bottom of the window over the game's purchase
/// blocker with the product, its price and the Buy and Cancel buttons, where a phone's store shows its sheet.
/// </summary>
public sealed class DesktopStoreSheet : Behaviour
{
    public const string CanvasName = "DesktopStoreSheet";
    public const string BuyButtonName = "BuyButton";
    public const string CancelButtonName = "CancelButton";
    public const int SortingOrder = 30500;

    static readonly Color SheetColor = new(0.97f, 0.97f, 0.99f, 1f);
    static readonly Color Ink = ArtKit.Hex("#1F2A44");
    static readonly Color Muted = ArtKit.Hex("#66708A");

    /// <summary>
    /// Also marks whether the sheet is still open: Build sets it, the first Answer clears it, and
    /// null means that no further answer counts.
    /// </summary>
    Action<bool>? answered;

    /// <summary>
    /// Null until the end of Build, so code holding a sheet that Build returned can rely on both
    /// buttons.
    /// </summary>
    public Button BuyButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public string ProductTitle { get; private set; } = "";

    public string PriceText { get; private set; } = "";

    internal static DesktopStoreSheet Build(StoreProduct product, Action<bool> answered)
    {
        var canvas = EngineUI.CreateCanvas(CanvasName, SortingLayers.Collect, SortingOrder, 0.5f);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.GameObject;
        var sheet = root.AddComponent<DesktopStoreSheet>();
        sheet.answered = answered;
        sheet.ProductTitle = product.Title;
        // The currency comes from the product and the culture from the player's machine. The text
        // is made once, and the Price label below shows this same string.
        sheet.PriceText = BaseIAPPlatform.FormatPrice(product.LocalizedPrice, product.IsoCurrencyCode, CultureInfo.CurrentCulture);

        var dim = EngineUI.CreateImage("Dim", root, new Color(0f, 0f, 0f, 0.25f));
        // Takes the clicks beside the card over the whole canvas. It has no listener, so a click
        // there neither cancels nor reaches what lies beneath.
        dim.RaycastTarget = true;
        dim.RectTransform.Stretch();

        var card = EngineUI.CreateImage("Sheet", root, SheetColor, UiArt.Get(UiArt.White));
        card.Type = ImageType.Sliced;
        card.RaycastTarget = true;
        var cr = card.RectTransform;
        // Anchored to both bottom corners, so the width follows the canvas while the height stays
        // 1000. The pivot is on the bottom edge and y is -40, so 40 units hang below the window
        // and 960 show.
        cr.AnchorMin = new Vector2(0, 0);
        cr.AnchorMax = new Vector2(1, 0);
        cr.Pivot = new Vector2(0.5f, 0);
        cr.SizeDelta = new Vector2(0, 1000);
        cr.AnchoredPosition = new Vector2(0, -40);

        var grip = EngineUI.CreateImage("Grip", card.GameObject, new Color(0.75f, 0.77f, 0.83f, 1f), UiArt.Get(UiArt.White));
        grip.Type = ImageType.Sliced;
        Place(grip.RectTransform, new Vector2(160, 18), -40);

        var store = ScreenKit.CreateLabel(card.GameObject, "Store", "Desktop Store", 50, Muted, TextAnchor.MiddleLeft, shadow: false);
        Place(store.RectTransform, new Vector2(1060, 80), -120);

        var icon = EngineUI.CreateImage("Icon", card.GameObject, null, StartupArt.Get(StartupArt.Logo));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var ir = icon.RectTransform;
        ir.AnchorMin = ir.AnchorMax = new Vector2(0, 1);
        ir.SizeDelta = new Vector2(220, 160);
        ir.AnchoredPosition = new Vector2(200, -300);

        var title = ScreenKit.CreateLabel(card.GameObject, "Title", product.Title, 66, Ink, TextAnchor.MiddleLeft, shadow: false);
        var tr = title.RectTransform;
        tr.AnchorMin = tr.AnchorMax = new Vector2(0, 1);
        // With the pivot on the left edge, x is where the text starts: the title and the line
        // under it both begin at 360, whatever their widths.
        tr.Pivot = new Vector2(0, 0.5f);
        tr.SizeDelta = new Vector2(760, 100);
        tr.AnchoredPosition = new Vector2(360, -260);
        var game = ScreenKit.CreateLabel(card.GameObject, "Game", "Lagoon", 46, Muted, TextAnchor.MiddleLeft, shadow: false, bold: false);
        var gr = game.RectTransform;
        gr.AnchorMin = gr.AnchorMax = new Vector2(0, 1);
        gr.Pivot = new Vector2(0, 0.5f);
        gr.SizeDelta = new Vector2(760, 70);
        gr.AnchoredPosition = new Vector2(360, -340);

        var rule = EngineUI.CreateImage("Rule", card.GameObject, new Color(0.85f, 0.86f, 0.9f, 1f));
        Place(rule.RectTransform, new Vector2(1100, 4), -440);
        var priceLabel = ScreenKit.CreateLabel(card.GameObject, "PriceLabel", "Price", 54, Muted, TextAnchor.MiddleLeft, shadow: false, bold: false);
        Place(priceLabel.RectTransform, new Vector2(1060, 90), -520);
        var price = ScreenKit.CreateLabel(card.GameObject, "Price", sheet.PriceText, 60, Ink, TextAnchor.MiddleRight, shadow: false);
        // Same size and y as the "Price" caption; one aligns left and the other right, so the two
        // read as a single row.
        Place(price.RectTransform, new Vector2(1060, 90), -520);
        var note = ScreenKit.CreateLabel(card.GameObject, "Note", "A stand-in for the phone's store: no money is taken.", 40, Muted,
            TextAnchor.MiddleCenter, shadow: false, bold: false);
        Place(note.RectTransform, new Vector2(1060, 70), -620);

        sheet.CancelButton = Button(card.GameObject, CancelButtonName, UiArt.ButtonGrey, "Cancel", new Vector2(-280, 190));
        sheet.CancelButton.OnClick.AddListener(() => sheet.Answer(false));
        sheet.BuyButton = Button(card.GameObject, BuyButtonName, UiArt.ButtonBlue, "Buy", new Vector2(280, 190));
        sheet.BuyButton.OnClick.AddListener(() => sheet.Answer(true));
        return sheet;
    }

    /// <summary>
    /// Centres a row across the card and measures y from the card's top edge, so rows further down
    /// have lower values. The parent's height can change without moving them.
    /// </summary>
    static void Place(RectTransform rect, Vector2 size, float y)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(0, y);
    }

    // The store's own buttons: they answer while the game's buttons are blocked for the purchase.
    static Button Button(GameObject parent, string name, string sprite, string label, Vector2 position)
    {
        var image = EngineUI.CreateObject(name, parent).AddComponent<Image>();
        image.Sprite = UiArt.Get(sprite);
        image.Type = ImageType.Sliced;
        var rt = image.RectTransform;
        // Measured from the card's bottom centre, unlike the rows above. At x -280 and 280 with a
        // width of 500, the inner edges lie at -30 and 30, which leaves a gap of 60.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(500, 180);
        rt.AnchoredPosition = position;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = ScreenKit.CreateLabel(image.GameObject, "Label", label, 66, Color.White, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        // Insets of 25.2 below and 10.8 above put the label's middle 7.2 units over the button's.
        // The 180 repeats the button height set above, so change them together.
        text.RectTransform.OffsetMin = new Vector2(20, 180 * 0.14f);
        text.RectTransform.OffsetMax = new Vector2(-20, -180 * 0.06f);
        return button;
    }

    /// <summary>The player's answer: the sheet goes and the store goes on with the purchase or cancels it.</summary>
    public void Answer(bool buy)
    {
        // The field is emptied before the callback runs, so a second click, or a call to Answer
        // from inside the callback, returns without effect.
        var a = answered;
        if (a is null) return;
        answered = null;
        // Requested ahead of the callback, so the sheet goes even if the callback throws.
        GameObject.Destroy(GameObject);
        a(buy);
    }
}
