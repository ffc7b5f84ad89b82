/*
 * Builds the shop's product cards as game objects in code. Build chooses a builder from the card
 * type and the layout, names the result after the type and adds the ribbon last. The builders
 * share a few pieces: Card for the panel, Item for the card component and its price button, Coins
 * and Contents for what the product gives, and Label for fixed text. Cards leave here with an
 * empty coin row and a placeholder price, to be filled in later through the fields set on the
 * component. FitOnChange listens for those late texts and fits them to their width again.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Offers;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Monetization.Shop;

/// <summary>The card templates of the shop, one look per kind of product, each sized for the narrowest phone.</summary>
public static class ShopCards
{
    /// <summary>
    /// Card applies a height and a width delta of 0, so the widths below are not set on the cards
    /// here; they are the room the fixed sizes inside must fit. A tile's 300 wide button, centred
    /// in 360, leaves 30 on each side.
    /// </summary>
    public const float PackHeight = 400, OfferHeight = 560, GridHeight = 500, RowCardHeight = 560, SubscriptionHeight = 640;
    /// <summary>The narrowest canvas of the three phone shapes is about 1226 wide; a third of it, less gaps.</summary>
    public const float GridCardWidth = 360, RowCardWidth = 360, FullCardWidth = 1150;

    public static readonly Color CardColor = ArtKit.Hex("#FFF7E8");
    public static readonly Color TitleColor = ArtKit.Hex("#2D3F66");
    public static readonly Color OfferColor = ArtKit.Hex("#FFE7B8");

    /// <summary>
    /// SpecialOffer7 is named apart from the range because its enum value is 30, while offers 1 to
    /// 6 are 0 to 5. A type without an arm shows its enum name as it stands, so GoldenPass reads
    /// "GoldenPass"; give a new card an arm if players are to see its title.
    /// </summary>
    public static string Title(ShopItemType type) => type switch
    {
        >= ShopItemType.SpecialOffer1 and <= ShopItemType.SpecialOffer6 or ShopItemType.SpecialOffer7 => "Special Offer",
        ShopItemType.StarterPack => "Starter Pack",
        ShopItemType.StarterPack2 => "Starter Pack II",
        ShopItemType.MasterPack => "Master Pack",
        ShopItemType.MegaPack => "Mega Pack",
        ShopItemType.LegendaryPack => "Legendary Pack",
        ShopItemType.GiantPack => "Giant Pack",
        ShopItemType.EpicPack => "Epic Pack",
        ShopItemType.BoosterPack1 => "Boosters",
        ShopItemType.BoosterPack2 => "Booster Box",
        ShopItemType.BoosterPack3 => "Booster Crate",
        ShopItemType.UnlimitedLife1Hr => "Unlimited Lives",
        ShopItemType.UnlimitedLife24Hrs => "Unlimited Lives",
        ShopItemType.OnlyNoAds => "No Ads",
        >= ShopItemType.SkipAdTicket1 and <= ShopItemType.SkipAdTicket4 => "Skip Tickets",
        _ => type.ToString(),
    };

    /// <summary>
    /// The step test comes first, so a type with a step gets the offer card in any layout. The
    /// layout matters to the info card, the free ticket and the ordinary products: those become
    /// wide packs in a vertical layout and tiles in the other two.
    /// </summary>
    public static GameObject Build(ShopItemType type, GameObject parent, ShopSubLayoutType layout, string? ribbon)
    {
        GameObject go = type switch
        {
            _ when SpecialOfferHelper.StepOf(type) >= 0 => BuildOffer(type, parent),
            ShopItemType.LimitedSub => SubscriptionShopItem.Build(parent),
            ShopItemType.SkipAdInfo => BuildInfo(parent, layout),
            ShopItemType.FreeSkipAdTicket => FreeSkipAdShopItem.Build(parent, layout),
            _ => layout == ShopSubLayoutType.Vertical ? BuildPack(type, parent) : BuildTile(type, parent, layout),
        };
        // Set here for all cards, so the object's name matches the enum name whichever builder
        // made it.
        go.Name = type.ToString();
        // Null and empty text both mean no ribbon.
        if (ribbon is { Length: > 0 }) Ribbon(go, ribbon);
        return go;
    }

    /// <summary>
    /// Hands the new object back through go, which the builders need for adding children and
    /// components. The panel image is not a raycast target, so touches on it are left to other
    /// elements.
    /// </summary>
    static RectTransform Card(GameObject parent, string name, float height, Color color, out GameObject go)
    {
        go = EngineUI.CreateObject(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(0, height);
        var bg = go.AddComponent<Image>();
        bg.Sprite = UiArt.Get(UiArt.Panel);
        bg.Type = ImageType.Sliced;
        bg.Color = color;
        bg.RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// The type parameter lets an offer use its own component while the button is wired the same
    /// way for all. Both anchors get the same point, so position is an offset from that point of
    /// buttonParent and size does not stretch with the card.
    /// </summary>
    static T Item<T>(GameObject go, GameObject buttonParent, Vector2 anchor, Vector2 position, Vector2 size) where T : ShopItem, new()
    {
        var card = go.AddComponent<T>();
        var price = ScreenKit.CreateButton(buttonParent, "PriceButton", UiArt.ButtonGreen, IAPHelper.NoPriceText, size, fontSize: 62);
        var prt = (RectTransform)price.Transform;
        prt.AnchorMin = prt.AnchorMax = anchor;
        prt.AnchoredPosition = position;
        card.tapButton = price;
        card.button = price.GameObject.AddComponent<ShopItemButton>();
        // The button starts with the no-price text, so its label has to be fitted when the real
        // price replaces it. The 50 leaves 25 on each side: a 330 wide pack button gives the price
        // 280.
        if (price.GameObject.Find("Label")?.GetComponent<Text>() is { } label) price.GameObject.AddComponent<FitOnChange>().Set(label, size.X - 50, 62);
        return card;
    }

    /// <summary>
    /// For text that is known when the card is built: it is fitted to the box width once, with 55%
    /// of the size as the lower limit (60 may go down to 33), and nothing watches it for later
    /// changes.
    /// </summary>
    static Text Label(GameObject parent, string name, string content, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, bool shadow = false)
    {
        var t = ScreenKit.CreateLabel(parent, name, content, size, color, align, shadow);
        var rt = t.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = box;
        rt.AnchoredPosition = position;
        ShopText.Fit(t, box.X, size, size * 0.55f);
        return t;
    }

    /// <summary>A coin amount beside the coin: the number is the pack's headline.</summary>
    static ShopTextItem Coins(GameObject parent, Vector2 anchor, Vector2 position, float size, float width)
    {
        // All measures scale with size. The icon is 1.2 sizes wide and the text starts at 1.35,
        // which leaves a small gap. At size 70 and width 400 the icon takes 84, the text starts at
        // 94.5 and has 305.5 left.
        var row = EngineUI.CreateObject("Coins", parent);
        var rt = (RectTransform)row.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(width, size * 1.3f);
        var icon = EngineUI.CreateImage("CoinIcon", row, Color.White, SpriteLibraryHelper.GetSprite(InventoryItemType.Currency1, SpriteStyle.Default));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var irt = icon.RectTransform;
        irt.AnchorMin = irt.AnchorMax = new Vector2(0, 0.5f);
        irt.SizeDelta = new Vector2(size * 1.2f);
        irt.AnchoredPosition = new Vector2(size * 0.6f, 0);
        var text = ScreenKit.CreateLabel(row, "Amount", "", size, ArtKit.Hex("#F5B400"), TextAnchor.MiddleLeft);
        var trt = text.RectTransform;
        trt.Stretch();
        trt.OffsetMin = new Vector2(size * 1.35f, 0);
        var outline = text.GameObject.AddComponent<Shadow>();
        outline.EffectColor = ArtKit.Hex("#7A4A00");
        outline.EffectDistance = new Vector2(0, -4);
        var item = row.AddComponent<ShopTextItem>();
        item.text = text;
        item.isStartingWithX = false;
        // The amount is still empty here, so fitting waits for the first text; the width is the
        // row less the same 1.35 inset given to the text above.
        row.AddComponent<FitOnChange>().Set(text, width - size * 1.35f, size);
        return item;
    }

    /// <summary>
    /// Makes an empty holder that the card fills with icons later; here it gets its place and
    /// measures.
    /// </summary>
    static ShopBoosterLayout Contents(GameObject parent, Vector2 anchor, Vector2 position, float icon, int perRow)
    {
        var go = EngineUI.CreateObject("Contents", parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        var layout = go.AddComponent<ShopBoosterLayout>();
        layout.IconSize = icon;
        // Amounts are 45% of the icon but not below 40, to stay readable: a tile's 84 icon would
        // give 37.8 and gets 40, an offer's 118 icon gives 53.1.
        layout.AmountSize = MathF.Max(40, icon * 0.45f);
        layout.PerRow = perRow;
        return layout;
    }

    /// <summary>
    /// The full-width card: coins hang from the left edge, contents from the middle and the price
    /// from the right edge, so a wider canvas spreads them apart instead of scaling them.
    /// </summary>
    static GameObject BuildPack(ShopItemType type, GameObject parent)
    {
        Card(parent, type.ToString(), PackHeight, CardColor, out var go);
        Label(go, "Title", Title(type), 60, TitleColor, new Vector2(0, 1), new Vector2(290, -62), new Vector2(440, 80), TextAnchor.MiddleLeft);
        var card = Item<ShopItem>(go, go, new Vector2(1, 0.5f), new Vector2(-200, -20), new Vector2(330, 150));
        card._coinText = Coins(go, new Vector2(0, 0.5f), new Vector2(240, -30), 70, 400);
        card.shopBoosterLayout = Contents(go, new Vector2(0.5f, 0.5f), new Vector2(20, -10), 96, 3);
        return go;
    }

    /// <summary>
    /// A narrow card with the price at the bottom. Coin products show a picture and an amount
    /// without a title; the others show a title and their contents, and leave _coinText unset.
    /// </summary>
    static GameObject BuildTile(ShopItemType type, GameObject parent, ShopSubLayoutType layout)
    {
        // Coin5 and Coin6 have the values 33 and 34, outside the run of 11 to 14 that the range
        // covers.
        var coinsOnly = type is >= ShopItemType.Coin1 and <= ShopItemType.Coin4 or ShopItemType.Coin5 or ShopItemType.Coin6;
        Card(parent, type.ToString(), layout == ShopSubLayoutType.Grid ? GridHeight : RowCardHeight, CardColor, out var go);
        var card = Item<ShopItem>(go, go, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(300, 130));
        if (coinsOnly)
        {
            // The index is added to CurrencyPack1 below, so the six pack sprites must have
            // consecutive values in SpriteType. Coin5 gives 4; the last arm can be reached by
            // Coin6 alone, because coinsOnly has let nothing else in.
            var pack = type switch { ShopItemType.Coin1 => 0, ShopItemType.Coin2 => 1, ShopItemType.Coin3 => 2, ShopItemType.Coin4 => 3, ShopItemType.Coin5 => 4, _ => 5 };
            var art = EngineUI.CreateImage("PackArt", go, Color.White, SpriteLibraryHelper.GetSprite((SpriteType)((int)SpriteType.CurrencyPack1 + pack), SpriteStyle.Default));
            art.PreserveAspect = true;
            art.RaycastTarget = false;
            art.RectTransform.AnchorMin = art.RectTransform.AnchorMax = new Vector2(0.5f, 1);
            art.RectTransform.SizeDelta = new Vector2(200);
            art.RectTransform.AnchoredPosition = new Vector2(0, -140);
            card._coinText = Coins(go, new Vector2(0.5f, 0.5f), new Vector2(0, -30), 56, 300);
        }
        else
        {
            Label(go, "Title", Title(type), 50, TitleColor, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(310, 70));
            card.shopBoosterLayout = Contents(go, new Vector2(0.5f, 0.5f), new Vector2(0, 30), 84, 2);
        }
        return go;
    }

    /// <summary>
    /// Reached for types whose step is 0 or more, so the step stored on the card is a real one. The
    /// title is a child of the band and moves with it.
    /// </summary>
    static GameObject BuildOffer(ShopItemType type, GameObject parent)
    {
        Card(parent, type.ToString(), OfferHeight, OfferColor, out var go);
        var band = EngineUI.CreateImage("Band", go, ArtKit.Hex("#E2574C"), UiArt.Get(UiArt.Ribbon));
        band.Type = ImageType.Sliced;
        band.RaycastTarget = false;
        band.RectTransform.AnchorMin = band.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        band.RectTransform.SizeDelta = new Vector2(620, 150);
        // The band is 150 high and centred 10 below the card's top edge, so it stands 65 above the
        // card; whatever lies above needs that much room.
        band.RectTransform.AnchoredPosition = new Vector2(0, -10);
        var title = Label(band.GameObject, "Title", Title(type), 58, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(480, 80), shadow: true);
        title.RaycastTarget = false;
        var card = Item<SpecialOfferShopItem>(go, go, new Vector2(1, 0), new Vector2(-210, 110), new Vector2(340, 150));
        card.step = SpecialOfferHelper.StepOf(type);
        card._coinText = Coins(go, new Vector2(0, 0), new Vector2(260, 110), 72, 420);
        card.shopBoosterLayout = Contents(go, new Vector2(0.5f, 0.5f), new Vector2(0, 50), 118, 5);
        return go;
    }

    /// <summary>
    /// Adds its component directly instead of through Item, because there is nothing to buy and so
    /// no price button. That leaves tapButton and button unset on this card. Grid gets the grid
    /// height, both other layouts the pack height.
    /// </summary>
    static GameObject BuildInfo(GameObject parent, ShopSubLayoutType layout)
    {
        Card(parent, nameof(ShopItemType.SkipAdInfo), layout == ShopSubLayoutType.Grid ? GridHeight : PackHeight, ArtKit.Hex("#E3F1FF"), out var go);
        var card = go.AddComponent<ShopSkipAdInfoItem>();
        var icon = EngineUI.CreateImage("Ticket", go, Color.White, SpriteLibraryHelper.GetSprite(InventoryItemType.SkipAdTicket, SpriteStyle.Default));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        icon.RectTransform.SizeDelta = new Vector2(150);
        icon.RectTransform.AnchoredPosition = new Vector2(0, -110);
        var text = ScreenKit.CreateLabel(go, "Info", "A ticket takes an ad's reward without the ad.", 40, TitleColor, TextAnchor.MiddleCenter, shadow: false, bold: false);
        text.RectTransform.AnchorMin = text.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        text.RectTransform.SizeDelta = new Vector2(300, 240);
        text.RectTransform.AnchoredPosition = new Vector2(0, 150);
        // The builders above leave CardType alone; this one sets it itself.
        card.CardType = ShopItemType.SkipAdInfo;
        return go;
    }

    /// <summary>A corner ribbon the data asset puts on a card.</summary>
    static void Ribbon(GameObject card, string text)
    {
        var tag = EngineUI.CreateImage("Ribbon", card, ArtKit.Hex("#E2574C"), UiArt.Get(UiArt.ButtonOrange));
        tag.Type = ImageType.Sliced;
        tag.RaycastTarget = false;
        var rt = tag.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(300, 76);
        rt.AnchoredPosition = new Vector2(0, 4);
        // Upper-cased by invariant rules, so the device language cannot change the letters, as
        // Turkish does with "i".
        var label = ScreenKit.CreateLabel(tag.GameObject, "Text", text.ToUpperInvariant(), 38, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(16, 8);
        label.RectTransform.OffsetMax = new Vector2(-16, -4);
        // 268 is the ribbon's 300 less the 16 inset on each side.
        ShopText.Fit(label, 268, 38, 24);
    }
}

/// <summary>Fits its text again whenever the content changes: prices arrive after the card is built.</summary>
public sealed class FitOnChange : Behaviour
{
    Text? text;
    float width, size;

    /// <summary>
    /// Stores the limits and subscribes, but fits nothing until the content next changes. Call it
    /// once per component, as each call adds a subscription and OnDestroy removes one.
    /// </summary>
    public void Set(Text t, float w, float s)
    {
        text = t;
        width = w;
        size = s;
        t.Changed += Refit;
    }

    /// <summary>
    /// Starts from the full size each time, so a shorter text can grow back, with half of it as the
    /// lower limit (62 may go down to 31). Empty text has nothing to measure and is skipped. The
    /// handler is detached during the fit, so a change raised by Fit itself cannot call it again
    /// without end.
    /// </summary>
    void Refit(Text t)
    {
        if (t.Content.Length == 0) return;
        t.Changed -= Refit;
        ShopText.Fit(t, width, size, size * 0.5f);
        t.Changed += Refit;
    }

    /// <summary>
    /// Without this the text's event would keep calling a destroyed component. The field is null
    /// when Set has not run.
    /// </summary>
    protected override void OnDestroy()
    {
        if (text is not null) text.Changed -= Refit;
    }
}

/// <summary>The skip-ad section's information card; it sells nothing.</summary>
public sealed class ShopSkipAdInfoItem : ShopItem
{
}
