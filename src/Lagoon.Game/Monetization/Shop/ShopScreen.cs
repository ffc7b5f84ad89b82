/*
 * Builds, fills and lays out the shop pop-up, and registers it with the menus around it. At
 * startup Register makes Build the screen's template; Build creates only the frame, and the first
 * Prepare adds the cards from the shop data. A later Prepare hands those cards a new source and
 * purchase action. Opening the shop and buying an item both go through RefreshItems, which settles
 * which cards are active before ForceUpdateLayout places them, because inactive cards take no
 * space. The open instance and the last source sit in per-world state, where static callers read
 * them.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Monetization.Offers;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Monetization.Shop;

/// <summary>
/// The shop: one scrolling pop-up whose cards are built once per scene from the shop's data asset, in vertical,
/// horizontal and grid rows; later openings only refresh visibility, source and purchase action.
/// </summary>
public sealed class ShopScreen : BaseScreen
{
    /// <summary>
    /// Gap separates cards and rows inside one sub-layout; SectionGap separates whole sub-layouts
    /// and the free chest.
    /// </summary>
    public const float SidePadding = 36, Gap = 24, SectionGap = 40, TopPadding = 30;

    public ShopFreeChest freeChest = null!;
    public ScrollRect itemsScroll = null!;
    public RectTransform itemsRoot = null!;
    public GameObject clickBlocker = null!;
    public ZuvoButton exitButton = null!;
    public RectTransform ticketTargetRect = null!;

    bool _prepared;
    Action? _onScreenClosed;
    ShopScreenParameters _parameters = new();
    /// <summary>
    /// Holds only cards that have a ShopItem component. A card without one is listed in _layouts
    /// alone, so it is still placed but RefreshItems does not toggle it.
    /// </summary>
    readonly List<(ShopItemType Type, ShopItem Card)> _shopItems = new();
    readonly List<(ShopSubLayoutType Type, RectTransform Root, List<GameObject> Cards)> _layouts = new();

    sealed class State
    {
        public string Source = "";
        public ShopScreen? Open;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>
    /// Keeps the source of the last opening even after the shop closes, since closing clears only
    /// Open.
    /// </summary>
    public static string Source => S.Source;

    /// <summary>The shop on screen, if any: cards that show or hide themselves ask it to lay the list out again.</summary>
    public static ShopScreen? Current => S.Open is { IsDestroying: false, isScreenActive: true } s ? s : null;

    public IReadOnlyList<(ShopItemType Type, ShopItem Card)> Items => _shopItems;

    public static void Open(ShopScreenParameters parameters) => ScreenManager.ShowScreen(ScreenType.ShopScreen, parameters);

    /// <summary>
    /// The subscription lasts until OnDestroy rather than until the screen hides, so a purchase
    /// made elsewhere also refreshes a hidden, prepared shop.
    /// </summary>
    protected override void Awake() => IAPHelper.OnItemBought += OnItemBought;

    protected override void OnDestroy()
    {
        IAPHelper.OnItemBought -= OnItemBought;
        // Clears the slot only if this instance holds it, so destroying an old shop cannot erase a
        // newer one.
        if (S.Open == this) S.Open = null;
    }

    public override void Prepare(BaseScreenParameters parameters)
    {
        // Null or another parameter type falls back to default parameters, so the code below needs
        // no null checks on p.
        var p = parameters as ShopScreenParameters ?? new ShopScreenParameters();
        if (!ShopHelper.IsEnabled)
        {
            // A caller waits for the shop's end: with the shop off it ends at once.
            HideScreen();
            p.onScreenClosed?.Invoke();
            return;
        }
        base.Prepare(parameters);
        S.Open = this;
        // Must be stored before RefreshItems runs, which reads the hidden items from it.
        _parameters = p;
        var onPurchase = p.onPurchaseComplete;
        // The caller's callback runs before the shop hides. It is captured per opening, so the
        // cards have to be given the new action each time.
        Action? purchaseAction = p.hideScreenAfterPurchase ? () => { onPurchase?.Invoke(); HideScreen(); } : onPurchase;
        _onScreenClosed = p.onScreenClosed;
        // The free chest is asked for only in the menu scene, and not when the source contains
        // "life_" at any position.
        freeChest.SetActivity(SceneHandler.GetCurrentScene() == SceneType.Menu && !p.source.Contains("life_", StringComparison.Ordinal));
        S.Source = p.source;
        if (_prepared)
        {
            InstantScrollToTop();
            foreach (var (_, card) in _shopItems) card.UpdateParameters(p.source, purchaseAction);
            RefreshItems();
            return;
        }
        // Set before the data loads, so this instance builds its cards at most once and a later
        // opening cannot add duplicates.
        _prepared = true;
        ShopData data;
        try
        {
            data = ShopHelper.LoadShopData();
        }
        catch (Exception e)
        {
            Log.Error("[Shop] " + e.Message);
            // Falling back to empty data lets the setup below continue, so the exit button still
            // gets its listener.
            data = new ShopData();
        }
        foreach (var plan in ShopHelper.Plan(data))
        {
            var root = EngineUI.CreateObject("SubLayout" + plan.Type, itemsRoot.GameObject);
            var rt = (RectTransform)root.Transform;
            // Anchored across the parent's top edge: a SizeDelta.X of 0 means full width, and a
            // negative Y moves the root down.
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            var cards = new List<GameObject>();
            // The tuple shares this list by reference, so cards added in the loop below also
            // appear in _layouts.
            _layouts.Add((plan.Type, rt, cards));
            foreach (var type in plan.Cards)
                if (InstantiateProduct(type, p.source, purchaseAction, rt, plan.Type, plan.Data.RibbonOf(type)) is { } go) cards.Add(go);
        }
        RefreshItems();
        // Comes after RefreshItems because the layout pass sets the content height that the scroll
        // position is relative to.
        InstantScrollToTop();
        exitButton.ClearListeners();
        exitButton.AddListener(ExitButtonClicked);
    }

    /// <summary>
    /// Builds one card and binds it to its product. An exception is logged and answered with null,
    /// which the caller leaves out, so one failing card does not stop the others.
    /// </summary>
    GameObject? InstantiateProduct(ShopItemType type, string source, Action? onPurchaseComplete, RectTransform layoutRoot, ShopSubLayoutType layout, string? ribbon)
    {
        try
        {
            var go = ShopCards.Build(type, layoutRoot.GameObject, layout, ribbon);
            if (go.GetComponent<ShopItem>() is not { } card) return go;
            card.CardType = type;
            // Cards without a product skip Prepare but still join _shopItems, so their visibility
            // is refreshed like the rest.
            if (!ShopHelper.NeedsNoProduct(type) && ShopHelper.TryGetIAPType(type, out var product))
                card.Prepare(product, source, () => onPurchaseComplete?.Invoke(), null, null);
            _shopItems.Add((type, card));
            return go;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Error while instantiating product {0}: {1}", type, e.Message));
            return null;
        }
    }

    public void RefreshItems()
    {
        var hidden = _parameters.shouldHideItems;
        foreach (var (type, card) in _shopItems)
        {
            // A null hidden list hides nothing: the lookup then yields null, and null != true
            // holds.
            var shown = ShopHelper.CanShowItem(type) && hidden?.Contains(type) != true;
            card.GameObject.SetActive(shown);
            if (shown && card is SpecialOfferShopItem offer) offer.UpdateActivity();
            if (shown && card is SubscriptionShopItem sub) sub.UpdateActivity();
            // Reads ActiveSelf again instead of shown, because UpdateActivity may have changed it.
            // Once ads are off, a product that grants no-ads is hidden; a product that FindItem
            // does not know stays visible.
            if (card.GameObject.ActiveSelf && AdManagerAdapter.IsNoAd && !ShopHelper.NeedsNoProduct(type) && IAPHelper.FindItem(card._iapType)?.GrantsNoAds == true)
                card.GameObject.SetActive(false);
        }
        ForceUpdateLayout();
    }

    void OnItemBought(IAPTrack track)
    {
        if (!_prepared) return;
        RefreshItems();
        // Only these three purchases close the shop, and only while it is on screen. A track
        // without a bought item matches none of them.
        if (isScreenActive && track.BoughtItem?.EnumValue is IAPItemType.limited_sub or IAPItemType.lifetime_sub or IAPItemType.golden_pass_ticket)
            HideScreen();
    }

    /// <summary>
    /// The close callback runs here and not in HideScreen, so a purchase that hides the shop does
    /// not trigger it.
    /// </summary>
    public void ExitButtonClicked()
    {
        HideScreen();
        _onScreenClosed?.Invoke();
    }

    /// <summary>Stacks the sub-layouts top down: rows of full-width cards, one row across, or a grid of three.</summary>
    public void ForceUpdateLayout()
    {
        // Distance from the content's top to the next free spot, applied as a negative Y. With a
        // chest 300 high, the first section starts at 30 + 300 + 40 = 370.
        var y = TopPadding;
        if (freeChest.GameObject.ActiveSelf)
        {
            var frt = (RectTransform)freeChest.Transform;
            frt.AnchoredPosition = new Vector2(0, -y);
            y += frt.SizeDelta.Y + SectionGap;
        }
        foreach (var (type, root, cards) in _layouts)
        {
            var active = cards.Where(c => c.ActiveSelf).ToList();
            // A section with no active card is switched off and adds no height or gap.
            if (active.Count == 0)
            {
                root.GameObject.SetActive(false);
                continue;
            }
            root.GameObject.SetActive(true);
            // Horizontal puts all active cards in one row, while a grid keeps three columns even
            // when fewer are active: a fourth card starts row two at a third of the width.
            var columns = type switch { ShopSubLayoutType.Horizontal => active.Count, ShopSubLayoutType.Grid => 3, _ => 1 };
            var rowY = 0f;
            var rowHeight = 0f;
            for (var i = 0; i < active.Count; i++)
            {
                var col = i % columns;
                if (col == 0 && i > 0)
                {
                    // The finished row's tallest card decides where the next row starts.
                    rowY += rowHeight + Gap;
                    rowHeight = 0;
                }
                var crt = (RectTransform)active[i].Transform;
                var h = crt.SizeDelta.Y;
                rowHeight = MathF.Max(rowHeight, h);
                crt.AnchorMin = new Vector2((float)col / columns, 1);
                crt.AnchorMax = new Vector2((float)(col + 1) / columns, 1);
                crt.Pivot = new Vector2(0.5f, 1);
                // Cells share the width between the side paddings; the offset from each anchor cell holds for any width.
                var k = (2 * SidePadding + (columns - 1) * Gap) / columns;
                // The width is relative to the anchor cell, hence negative. The height goes back
                // unchanged, so repeated layouts do not make cards grow or shrink.
                crt.SizeDelta = new Vector2(-k, h);
                // With three columns k is (72 + 48) / 3 = 40, and the offsets are 16, 0 and -16:
                // the outer edges sit 36 from the sides and neighbours 24 apart. With one column k
                // is 72 and the offset 0.
                crt.AnchoredPosition = new Vector2(SidePadding + col * (Gap - k) - k / 2, -rowY);
            }
            root.SizeDelta = new Vector2(0, rowY + rowHeight);
            root.AnchoredPosition = new Vector2(0, -y);
            y += rowY + rowHeight + SectionGap;
        }
        // Adds 200 of empty scroll space beyond the last section's own gap.
        itemsRoot.SizeDelta = new Vector2(itemsRoot.SizeDelta.X, y + 200);
    }

    /// <summary>
    /// Inverted on purpose of the flag: clickable means the blocker, which covers the screen and
    /// takes the taps, is inactive.
    /// </summary>
    public void SetClickable(bool status) => clickBlocker.SetActive(!status);

    /// <summary>
    /// Stops any running scroll first, so leftover movement cannot carry the list away from the
    /// top, which is position 1.
    /// </summary>
    public void InstantScrollToTop()
    {
        itemsScroll.StopMovement();
        itemsScroll.VerticalNormalizedPosition = 1;
    }

    public override void HideScreen()
    {
        base.HideScreen();
        if (S.Open == this) S.Open = null;
    }

    public const string ShopButtonName = "ShopButton";
    public const string NoAdsButtonName = "NoAds";
    public const int ShopButtonOrder = -200, NoAdsButtonOrder = -190;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.ShopScreen, Build);
        // The shop and no-ads buttons head the map's button column; each builds nothing while it has nothing to sell.
        Menu.MapEventButtons.Add(ShopButtonName, ShopButtonOrder, column => ShopHelper.IsEnabled ? ShopButton.Build(column, ShopButtonName) : null);
        // The condition is checked whenever the column is built, not at registration, so the
        // button follows the current state.
        Menu.MapEventButtons.Add(NoAdsButtonName, NoAdsButtonOrder, column => NoAdsButton.IsWanted ? NoAdsButton.Build(column) : null);
        App.MenuFlow.MenuFlowSteps.RegisterUnlisted(SpecialOfferFlowItem.FlowStep, static afterWin => new SpecialOfferFlowItem(afterWin));
        App.MenuFlow.MenuFlowSteps.RegisterUnlisted(SubscriptionFlowItem.FlowStep, static afterWin => new SubscriptionFlowItem(afterWin));
        SpecialOfferScreen.RegisterTemplates(World.Current.Resources);
        SubscriptionScreen.Register(World.Current.Resources);
        FreeChestScreen.Register(World.Current.Resources);
    }

    /// <summary>
    /// Creates the frame without cards and must assign each component field that Prepare and the
    /// layout use, since those are declared non-null without a value.
    /// </summary>
    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<ShopScreen>(nameof(ScreenType.ShopScreen), parent);
        var root = screen.GameObject;
        var back = EngineUI.CreateImage("Background", root, ArtKit.Hex("#1B4F8A"), UiArt.Get(UiArt.Sky));
        back.RectTransform.Stretch();

        var header = EngineUI.CreateObject("Header", root);
        var hrt = (RectTransform)header.Transform;
        hrt.AnchorMin = new Vector2(0, 1);
        hrt.AnchorMax = new Vector2(1, 1);
        hrt.Pivot = new Vector2(0.5f, 1);
        // The scroll view's top offset of -300 matches this height; change both together.
        hrt.SizeDelta = new Vector2(0, 300);
        var ribbon = EngineUI.CreateImage("Ribbon", header, Color.White, UiArt.Get(UiArt.Ribbon));
        ribbon.Type = ImageType.Sliced;
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.SizeDelta = new Vector2(620, 190);
        ribbon.RectTransform.AnchoredPosition = new Vector2(0, -10);
        var title = ScreenKit.CreateLabel(ribbon.GameObject, "Title", "Shop", 84, Color.White, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch();
        title.RectTransform.OffsetMin = new Vector2(60, 50);
        title.RectTransform.OffsetMax = new Vector2(-60, -20);
        screen.exitButton = ScreenKit.CreateButton(header, "ExitButton", UiArt.Close, null, new Vector2(150, 150), sliced: false);
        var ert = (RectTransform)screen.exitButton.Transform;
        ert.AnchorMin = ert.AnchorMax = new Vector2(1, 0.5f);
        ert.AnchoredPosition = new Vector2(-100, -10);

        var view = EngineUI.CreateObject("ItemsScroll", root);
        var vrt = (RectTransform)view.Transform;
        vrt.Stretch();
        vrt.OffsetMax = new Vector2(0, -300);
        // A fully transparent image that gives the view a surface for drags starting between the
        // cards.
        var catcher = view.AddComponent<Image>();
        catcher.Color = Color.White.WithAlpha(0);
        view.AddComponent<RectMask>();
        var content = EngineUI.CreateObject("ItemsRoot", view);
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        // Only a starting height; ForceUpdateLayout replaces it with the measured one.
        crt.SizeDelta = new Vector2(0, 4000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Viewport = vrt;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Elastic;
        scroll.ScrollSensitivity = 120;
        screen.itemsScroll = scroll;
        screen.itemsRoot = crt;
        screen.freeChest = ShopFreeChest.Build(content, screen);

        // An empty object that marks a point 140 right of and 150 below the top-left corner.
        var target = EngineUI.CreateObject("TicketTarget", root);
        var trt = (RectTransform)target.Transform;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0, 1);
        trt.AnchoredPosition = new Vector2(140, -150);
        screen.ticketTargetRect = trt;

        var blocker = EngineUI.CreateImage("ClickBlocker", root, Color.White.WithAlpha(0));
        blocker.RectTransform.Stretch();
        blocker.RaycastTarget = true;
        screen.clickBlocker = blocker.GameObject;
        // Starts inactive, so the shop takes taps until SetClickable(false) is called.
        blocker.GameObject.SetActive(false);
        return root;
    }
}

/// <summary>The shop's page of the debug console: open it, and steer the free chest's clock and the free ticket.</summary>
public static class ShopDebug
{
    public const string Category = "Shop";

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        App.DebugTools.DebugConsole.AddButton(Category, "Open shop", () => ShopScreen.Open(new ShopScreenParameters { source = "debug_console" }));
        App.DebugTools.DebugConsole.AddButton(Category, "Free chest ready", () => App.Persistence.PersistenceManager.Set(FreeChestHelper.PersistedTypes.LastFreeChestTime, "0"));
        // The step is looked up at each press, so the button opens the screen of the offer step
        // current at that moment.
        App.DebugTools.DebugConsole.AddButton(Category, "Open special offer", () => ScreenManager.ShowScreen(SpecialOfferHelper.StepToScreenType(SpecialOfferHelper.GetStep(SpecialOfferTrackType.Normal)), new SpecialOfferScreenParameters { source = "debug_console" }));
        App.DebugTools.DebugConsole.AddButton(Category, "Open subscriptions", () => ScreenManager.ShowScreen(ScreenType.SubscriptionScreen, new OnCompleteScreenParameters()));
    }
}
