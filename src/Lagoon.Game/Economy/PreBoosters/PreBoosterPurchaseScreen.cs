/*
 * Runs the coin purchase of one pre-booster pack, with a detour through the shop. Prepare fills
 * the screen from the given data, and the purchase button either spends the coins or opens the
 * shop with OnPurchaseComplete as its callback. That callback looks at the last store purchase
 * recorded by OnItemBought to tell a pack holding this pre-booster from one that may have brought
 * coins. A successful spend ends in OnPurchaseCompleteInternal, which grants, selects and closes.
 * Each way out passes through CloseScreen, which shows the pre-booster screen.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Monetization.Shop;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.PreBoosters;

/// <summary>
/// With null Data the screen keeps whatever its texts held before, and a purchase press does
/// nothing; closing still works.
/// </summary>
public sealed class PreBoosterPurchaseScreenParameters : BaseScreenParameters
{
    public PreBoosterData? Data;
}

/// <summary>
/// Sells a pack of one pre-booster for coins; a player short of coins is sent to the shop. Closing (bought or not)
/// brings the pre-booster screen back with the new counts and the bought one selected.
/// </summary>
public sealed class PreBoosterPurchaseScreen : BaseScreen<PreBoosterPurchaseScreenParameters>
{
    public const string ObjectName = nameof(ScreenType.PreBoosterPurchaseScreen);
    public const string Source = "pre_booster_purchase_screen";
    public const string ShopSource = "pre_booster";

    public ZuvoButton closeButton = null!;
    public ZuvoButton purchaseButton = null!;
    public Text priceText = null!;
    public Text countText = null!;
    public Text nameText = null!;
    public readonly List<Text> descriptionTexts = new();
    public Image icon = null!;
    /// <summary>
    /// The pack on sale, replaced at each Prepare. The purchase handlers check it for null first,
    /// since the screen can be shown without data.
    /// </summary>
    public PreBoosterData? _data;

    /// <summary>The last store purchase reported while this screen exists; none until one is.</summary>
    public IAPTrack? _lastPurchasedIapTrack;

    /// <summary>How often this screen sent the player to the shop (for testers and tests).</summary>
    public int ShopRequests { get; private set; }

    /// <summary>
    /// Listeners and the subscription are added here and not in Prepare, which runs again with new
    /// parameters; adding them there would make one press act several times.
    /// </summary>
    public override void PrepareOnce()
    {
        closeButton.AddPersistentListener(OnCloseButtonClicked);
        purchaseButton.AddPersistentListener(OnPurchaseButtonClicked);
        IAPHelper.OnItemBought += OnItemBought;
    }

    /// <summary>
    /// IAPHelper's event is static and outlives the screen, so without this it would keep a
    /// destroyed screen referenced and go on calling it.
    /// </summary>
    protected override void OnDestroy() => IAPHelper.OnItemBought -= OnItemBought;

    /// <summary>
    /// Only records the purchase. OnPurchaseComplete reads it later, so this has to run before the
    /// shop calls back.
    /// </summary>
    public void OnItemBought(IAPTrack iapTrack) => _lastPurchasedIapTrack = iapTrack;

    protected override void Prepare(PreBoosterPurchaseScreenParameters parameters)
    {
        _data = parameters.Data;
        if (_data is null) return;
        priceText.Content = _data.Price.ToString(CultureInfo.InvariantCulture);
        countText.Content = "x" + _data.PurchaseRewardAmount.ToString(CultureInfo.InvariantCulture);
        nameText.Content = _data.BoosterName;
        foreach (var t in descriptionTexts) t.Content = _data.BoosterDescription;
        icon.Sprite = SpriteLibraryHelper.GetSprite(PreBoosterHelper.PreBoosterTypeToInventoryType(_data.Type), SpriteStyle.Default);
        purchaseButton.Interactable = true;
    }

    public void OnPurchaseButtonClicked()
    {
        if (_data is null) return;
        // A balance equal to the price is enough: at a price of 900, 899 coins lead to the shop
        // and 900 go on to the spend.
        if (InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false) < _data.Price)
        {
            OpenShopForCoins();
            return;
        }
        // The pack is granted only when the spend reports success, so a refused spend leaves the
        // screen open and gives nothing.
        if (InventoryHelper.TrySpendItem(InventoryItemType.Currency1, _data.Price, Source, _data.Type.ToString())) OnPurchaseCompleteInternal();
    }

    /// <summary>Sends a player short of coins to the shop, leaving this screen open beneath it; its completion tries again.</summary>
    public void OpenShopForCoins()
    {
        ShopRequests++;
        ScreenManager.ShowScreen(ScreenType.ShopScreen, new ShopScreenParameters
        {
            source = ShopSource,
            onPurchaseComplete = OnPurchaseComplete,
            hideScreenAfterPurchase = true,
        });
    }

    /// <summary>
    /// The shop's completion: a pack that held this pre-booster already granted it, so it is selected and the screen
    /// closes; otherwise coins may have arrived, so try to buy again (nothing happens when still short). No purchase
    /// reported to this screen counts as a pack without it.
    /// </summary>
    public void OnPurchaseComplete()
    {
        if (_data is null) return;
        var item = PreBoosterHelper.PreBoosterTypeToInventoryType(_data.Type);
        // A missing track, item or reward list makes the pattern fail and falls through to the
        // coin purchase; null entries within the list are skipped.
        if (_lastPurchasedIapTrack?.BoughtItem?.Rewards is { } rewards && rewards.Any(r => r is not null && r.Type == item))
        {
            PreBoosterHelper.UpdateSelectionPreBooster(_data.Type, true);
            CloseScreen();
            return;
        }
        // Spends directly and does not reuse OnPurchaseButtonClicked, which would send a player
        // who is still short straight back to the shop.
        if (InventoryHelper.TrySpendItem(InventoryItemType.Currency1, _data.Price, Source, _data.Type.ToString())) OnPurchaseCompleteInternal();
    }

    /// <summary>
    /// Expects the coins to be spent already, as it checks no balance. The grant and the selection
    /// come before CloseScreen because the pre-booster screen reads both when it is prepared again.
    /// </summary>
    public void OnPurchaseCompleteInternal()
    {
        if (_data is null) return;
        InventoryHelper.AddInventoryItem(PreBoosterHelper.PreBoosterTypeToInventoryType(_data.Type), _data.PurchaseRewardAmount, Source, _data.Type.ToString(), false);
        PreBoosterHelper.UpdateSelectionPreBooster(_data.Type, true);
        CloseScreen();
    }

    public void OnCloseButtonClicked() => CloseScreen();

    public void CloseScreen()
    {
        // Hides only while active, so a screen that something else has already hidden is not
        // hidden twice; the pre-booster screen is shown in either case.
        if (isScreenActive) HideScreen();
        ScreenManager.ShowScreen(ScreenType.PreBoosterScreen);
    }

    /// <summary>
    /// Creates the objects and stores the references that PrepareOnce and Prepare use, so every
    /// field they touch must be set here. The shared look's close button is turned off because the
    /// screen adds its own on the panel's corner.
    /// </summary>
    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<PreBoosterPurchaseScreen>(ObjectName, parent);
        var look = ScreenKit.BuildLook(screen, "Pre-booster", new Vector2(1000, 1250), "", closeButton: false);
        var panel = look.Panel.GameObject;
        screen.closeButton = ScreenKit.CreateButton(panel, "CloseButton", UiArt.Close, null, new Vector2(150, 150), sliced: false);
        var crt = (RectTransform)screen.closeButton.Transform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(1, 1);
        crt.AnchoredPosition = new Vector2(-22, -22);
        var content = look.Content.GameObject;
        screen.nameText = LevelEndScreens.Label(content, "Name", "", 70, ScreenKit.BodyColor, -70, 820, 100);
        // Created before the icon and centred on the same point, so that the 460-unit glow lies
        // behind the 300-unit icon and shows around it.
        var glow = EngineUI.CreateObject("Glow", content).AddComponent<Image>();
        glow.Sprite = UiArt.Get(UiArt.Glow);
        glow.RaycastTarget = false;
        glow.RectTransform.AnchorMin = glow.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        glow.RectTransform.SizeDelta = new Vector2(460);
        glow.RectTransform.AnchoredPosition = new Vector2(0, -360);
        screen.icon = EngineUI.CreateObject("Icon", content).AddComponent<Image>();
        screen.icon.PreserveAspect = true;
        screen.icon.RaycastTarget = false;
        screen.icon.RectTransform.AnchorMin = screen.icon.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        screen.icon.RectTransform.SizeDelta = new Vector2(300);
        screen.icon.RectTransform.AnchoredPosition = new Vector2(0, -360);
        // The "x3" is only a starting text; Prepare replaces it with the pack's real amount.
        screen.countText = ScreenKit.CreateLabel(content, "Count", "x3", 80, ArtKit.Hex("#E8734A"), TextAnchor.MiddleCenter, shadow: false);
        screen.countText.RectTransform.AnchorMin = screen.countText.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        screen.countText.RectTransform.SizeDelta = new Vector2(200, 100);
        screen.countText.RectTransform.AnchoredPosition = new Vector2(150, -480);
        var description = LevelEndScreens.Label(content, "Description", "", 46, ScreenKit.BodyColor, -650, 800, 180);
        description.Bold = false;
        screen.descriptionTexts.Add(description);
        screen.purchaseButton = look.PrimaryButton!;
        // The primary button's own label is emptied and reused as the price text, next to a coin
        // image added to the button.
        var label = look.PrimaryLabel!;
        label.Content = "";
        var coin = EngineUI.CreateObject("Coin", screen.purchaseButton.GameObject).AddComponent<Image>();
        coin.Sprite = SpriteLibraryHelper.GetSprite(InventoryItemType.Currency1, SpriteStyle.Default);
        coin.PreserveAspect = true;
        coin.RaycastTarget = false;
        coin.RectTransform.SizeDelta = new Vector2(110);
        coin.RectTransform.AnchoredPosition = new Vector2(-110, 12);
        screen.priceText = label;
        // Moves the label's left edge 120 units to the right, leaving room for the coin.
        label.RectTransform.OffsetMin += new Vector2(120, 0);
        return screen.GameObject;
    }
}
