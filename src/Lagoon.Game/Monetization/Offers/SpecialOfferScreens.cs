/*
 * Sells the ladder's bundles in two places: as cards in the shop and as pop-ups, one per step plus
 * one for the no-ads offer alone. Both report a successful ladder purchase to SpecialOfferHelper,
 * whose update event makes the shop cards recheck whether they show. A pop-up is built by the
 * template registered for its screen type, which fixes its product; PrepareOnce then fills in the
 * rewards, and Prepare takes the caller's completion and wires the buttons. That completion leaves
 * by one route, either Close or the result screen.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Monetization.Shop;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Monetization.Offers;

/// <summary>A special-offer card in the shop: shown while its ladder step is one of the one or two on offer.</summary>
public sealed class SpecialOfferShopItem : ShopItem
{
    public SpecialOfferTrackType type = SpecialOfferTrackType.Normal;
    /// <summary>
    /// Ladder index counted from 0, not a product number; it must be a key of
    /// ShopHelper.specialOfferMap, which UpdateActivity indexes without a check.
    /// </summary>
    public int step;

    public override void Prepare(IAPItemType iapType, string purchaseSource, Action? onComplete, Action? onFailAction, Action? onHide)
    {
        base.Prepare(iapType, purchaseSource, onComplete, onFailAction, null);
        UpdateActivity();
        // Prepare may run again on the same card; removing the handler first keeps it subscribed
        // once.
        SpecialOfferHelper.OnSpecialOfferUpdate -= UpdateActivity;
        SpecialOfferHelper.OnSpecialOfferUpdate += UpdateActivity;
    }

    /// <summary>
    /// Runs on Prepare and after each ladder update. The source the shop was opened with decides
    /// the choice: one containing "ego_" leaves a single card, one containing "life_" only bundles
    /// with timed unlimited lives. The layout is refreshed afterwards because cards may have
    /// appeared or gone.
    /// </summary>
    public void UpdateActivity()
    {
        var source = ShopScreen.Source;
        var isEgo = source.Contains("ego_", StringComparison.Ordinal);
        var hide = source.Contains("life_", StringComparison.Ordinal);
        GameObject.SetActive(SpecialOfferHelper.GetBundleSpecialOffersToShow(isEgo, hide).Contains(ShopHelper.specialOfferMap[step]));
        ShopScreen.Current?.ForceUpdateLayout();
    }

    public override void OnPurchaseComplete(IAPResultType result)
    {
        // The step is marked before the result screens, so the shop already shows the next step behind them.
        if (result == IAPResultType.Success) SpecialOfferHelper.SpecialOfferBought(type, step);
        // Runs for failures too. After a success the update event may already have deactivated
        // this card.
        base.OnPurchaseComplete(result);
    }

    /// <summary>
    /// The event outlives the card, so a handler left behind would be called on a destroyed object.
    /// </summary>
    protected override void OnDestroy() => SpecialOfferHelper.OnSpecialOfferUpdate -= UpdateActivity;
}

/// <summary>
/// The pop-up that sells one ladder step. A purchase opens its result screen, which runs the caller's completion
/// when it closes; the pop-up itself only hides, so the caller completes once.
/// </summary>
public sealed class SpecialOfferScreen : BaseScreen
{
    public ShopItemButton buyButton = null!;
    public ZuvoButton buyTap = null!;
    public ZuvoButton closeButton = null!;
    public ShopBoosterLayout shopBoosterLayout = null!;
    public ShopTextItem _coinText = null!;
    public ShopTextItem? _lifeText;
    /// <summary>
    /// Set by Build before the screen is prepared; the rewards, the price and the step to mark all
    /// follow from it.
    /// </summary>
    public IAPItemType _iapType;
    /// <summary>
    /// Held from Prepare until Close or OnBought takes it. Both clear the field before passing the
    /// action on, so it cannot run twice.
    /// </summary>
    Action? _onComplete;
    string _source = "";

    public override void PrepareOnce()
    {
        // A product missing from the catalogue counts as having no rewards, which leaves the
        // layout empty and the coin text as built.
        var rewards = IAPHelper.FindItem(_iapType) is null ? [] : IAPHelper.GetRewards(_iapType);
        shopBoosterLayout.Prepare(rewards);
        if (rewards.Find(r => r.Type == InventoryItemType.Currency1) is { } coins) _coinText.UpdateVisuals(coins);
        if (rewards.Find(r => r.Type == InventoryItemType.UnlimitedLifeTimed) is { } life) _lifeText?.UpdateVisuals(life);
    }

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        // Parameters of another type, or none, open the pop-up with no completion and an empty
        // source.
        var p = parameters as SpecialOfferScreenParameters ?? new SpecialOfferScreenParameters();
        _onComplete = p.onComplete;
        _source = p.source;
        // The sorting order changes only for the two no-ads products, and only inside the game
        // scene; other pop-ups keep the order they were built with.
        if (_iapType is IAPItemType.only_noads_offer or IAPItemType.special_offer_1 && SceneHandler.GetCurrentScene() == SceneType.Game && GetComponent<Canvas>() is { } canvas)
            canvas.SortingOrder = 150;
        // A failure while preparing the price button is only logged, so the lines below still run
        // and the player can close the pop-up.
        try
        {
            buyButton.Prepare(_iapType, "", "");
        }
        catch (Exception e)
        {
            Log.Error("EXCEPTION -- " + GameObject.Name + ": " + e.Message);
        }
        // Prepare can run again on the same screen; without clearing, one tap would start a
        // purchase for each earlier opening.
        buyTap.ClearListeners();
        buyTap.AddListener(Buy);
        closeButton.ClearListeners();
        closeButton.AddListener(Close);
    }

    void Buy() => IAPHelper.StartPurchase(_iapType, _source, OnBought, null);

    void OnBought(IAPResultType result)
    {
        // The no-ads offer alone has no place on the ladder, so it marks nothing. For the others
        // the product number is passed as the step, and SetSpecialOfferStep maps special_offer_7
        // to the last index.
        if (result == IAPResultType.Success && _iapType != IAPItemType.only_noads_offer)
            SpecialOfferHelper.SpecialOfferBought(SpecialOfferTrackType.Normal, (int)_iapType);
        var onComplete = _onComplete;
        _onComplete = null;
        OnPurchaseComplete(result, onComplete);
        HideScreen();
    }

    /// <summary>The result screen carries the caller's completion: it runs when that screen closes, and only there.</summary>
    public void OnPurchaseComplete(IAPResultType result, Action? onComplete)
    {
        // Success shows the rewards after the success screen and hands them the completion. Any
        // other result goes to the failure screen, which receives the completion directly.
        if (result == IAPResultType.Success)
        {
            var rewards = IAPHelper.FindItem(_iapType) is null ? [] : IAPHelper.GetRewards(_iapType);
            ScreenManager.ShowScreen(ScreenType.PurchaseSuccess, new OnCompleteScreenParameters(() => ShopItem.ShowRewards(rewards, onComplete)));
        }
        else ScreenManager.ShowScreen(ScreenType.PurchaseFail, new PurchaseFailedScreenParameters(onComplete));
    }

    void Close()
    {
        // The action is taken and cleared before hiding, then run last, so a completion that opens
        // another screen finds this one already told to hide.
        var onComplete = _onComplete;
        _onComplete = null;
        HideScreen();
        onComplete?.Invoke();
    }

    public static bool ShouldShowOfferScreen() => false;

    /// <summary>
    /// Registers a template for each ladder step and one for the no-ads offer, under the "Screens/"
    /// names. Products for steps 0 to 5 have the step's own number: step 3 pairs (IAPItemType)3
    /// with SpecialOffer4. The last step needs its product named. Both values are locals of the
    /// loop body, so each template captures its own pair.
    /// </summary>
    public static void RegisterTemplates(ResourceStore resources)
    {
        for (var step = 0; step < SpecialOfferHelper.StepCount; step++)
        {
            var product = step == SpecialOfferHelper.LastStep ? IAPItemType.special_offer_7 : (IAPItemType)step;
            var type = SpecialOfferHelper.StepToScreenType(step);
            resources.RegisterTemplate("Screens/" + type, parent => Build(parent, type, product));
        }
        resources.RegisterTemplate("Screens/" + ScreenType.OnlyNoAdsScreen, parent => Build(parent, ScreenType.OnlyNoAdsScreen, IAPItemType.only_noads_offer));
    }

    public static GameObject Build(GameObject? parent, ScreenType type, IAPItemType product)
    {
        var screen = ScreenKit.CreateScreenRoot<SpecialOfferScreen>(type.ToString(), parent);
        screen._iapType = product;
        // The look follows the catalogue entry, not the product's name; a product that is not
        // found gets the ordinary look.
        var noAds = IAPHelper.FindItem(product)?.GrantsNoAds == true;
        var look = ScreenKit.BuildLook(screen, noAds ? "No Ads Bundle" : "Special Offer", new Vector2(1040, 1320), IAPHelper.NoPriceText);
        screen.closeButton = look.CloseButton!;
        screen.buyTap = look.PrimaryButton!;
        // Two components share one button object: buyButton is prepared with the product, while
        // buyTap receives the taps.
        screen.buyButton = look.PrimaryButton!.GameObject.AddComponent<ShopItemButton>();
        // The label holds only the placeholder until the product is prepared, so a component does
        // the fitting instead of one call here.
        if (look.PrimaryLabel is { } label) look.PrimaryButton.GameObject.AddComponent<FitOnChange>().Set(label, 480, 72);
        var content = look.Content.GameObject;
        if (noAds)
        {
            var badge = EngineUI.CreateImage("NoAdsIcon", content, Color.White, SpriteLibraryHelper.GetSprite(InventoryItemType.NoAds, SpriteStyle.Default));
            badge.PreserveAspect = true;
            badge.RaycastTarget = false;
            badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0.5f, 1);
            badge.RectTransform.SizeDelta = new Vector2(220);
            badge.RectTransform.AnchoredPosition = new Vector2(0, -140);
            var line = ScreenKit.CreateLabel(content, "NoAdsText", "No more ads between levels", 46, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
            line.RectTransform.AnchorMin = line.RectTransform.AnchorMax = new Vector2(0.5f, 1);
            line.RectTransform.SizeDelta = new Vector2(860, 70);
            line.RectTransform.AnchoredPosition = new Vector2(0, -290);
            ShopText.Fit(line, 860, 46, 30);
        }
        var inset = EngineUI.CreateImage("Inset", content, ArtKit.Hex("#1E4C86"), UiArt.Get(UiArt.Inset));
        inset.Type = ImageType.Sliced;
        inset.RaycastTarget = false;
        inset.RectTransform.AnchorMin = inset.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        // With the no-ads badge and line above it, the panel is 180 shorter and sits 180 lower:
        // 460 at -120 instead of 640 at 60.
        inset.RectTransform.SizeDelta = new Vector2(860, noAds ? 460 : 640);
        inset.RectTransform.AnchoredPosition = new Vector2(0, noAds ? -120 : 60);
        var coins = EngineUI.CreateObject("Coins", inset.GameObject);
        var crt = (RectTransform)coins.Transform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(560, 110);
        crt.AnchoredPosition = new Vector2(0, -90);
        var coinIcon = EngineUI.CreateImage("CoinIcon", coins, Color.White, SpriteLibraryHelper.GetSprite(InventoryItemType.Currency1, SpriteStyle.Default));
        coinIcon.PreserveAspect = true;
        coinIcon.RectTransform.AnchorMin = coinIcon.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        coinIcon.RectTransform.SizeDelta = new Vector2(110);
        coinIcon.RectTransform.AnchoredPosition = new Vector2(70, 0);
        var amount = ScreenKit.CreateLabel(coins, "Amount", "", 88, ArtKit.Hex("#F5B400"), TextAnchor.MiddleLeft);
        amount.RectTransform.Stretch();
        // The left offset of 150 starts the amount to the right of the 110-wide coin icon placed
        // at x = 70.
        amount.RectTransform.OffsetMin = new Vector2(150, 0);
        // The amount is created empty; PrepareOnce writes the coins through this component when
        // the product has a Currency1 reward.
        screen._coinText = coins.AddComponent<ShopTextItem>();
        screen._coinText.text = amount;
        coins.AddComponent<FitOnChange>().Set(amount, 400, 88);
        var contents = EngineUI.CreateObject("Contents", inset.GameObject);
        var brt = (RectTransform)contents.Transform;
        brt.AnchorMin = brt.AnchorMax = new Vector2(0.5f, 0.5f);
        brt.AnchoredPosition = new Vector2(0, -60);
        screen.shopBoosterLayout = contents.AddComponent<ShopBoosterLayout>();
        screen.shopBoosterLayout.IconSize = 130;
        screen.shopBoosterLayout.AmountSize = 54;
        screen.shopBoosterLayout.PerRow = 3;
        screen.shopBoosterLayout.AmountColor = Color.White;
        return screen.GameObject;
    }
}
