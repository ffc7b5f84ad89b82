using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Monetization.Shop;

/// <summary>The price button of a card: every text under it shows prefix + the store's price + postfix.</summary>
public sealed class ShopItemButton : Behaviour
{
    public void Prepare(IAPItemType iapType, string prefix, string postfix)
    {
        var price = IAPHelper.GetPriceString(iapType);
        foreach (var text in GameObject.GetComponentsInChildren<Text>(includeInactive: true))
            text.Content = prefix + price + postfix;
    }
}

/// <summary>
/// One product on sale: its price, its contents, a tap that buys it. A purchase ends on the success screen and, when
/// the pack held more than coins, the reward screen; a failure ends on the failure screen and runs only the fail
/// action it was given, never the success path.
/// </summary>
public class ShopItem : BaseScreen
{
    public ShopItemButton button = null!;
    public ZuvoButton tapButton = null!;
    public IAPItemType _iapType;
    public ShopBoosterLayout? shopBoosterLayout;
    public ShopTextItem? _coinText;
    public ShopTextItem? _lifeText;
    public bool doAutoPurchaseOnClick = true;
    public bool shouldPlayCoinAudioOnPurchase = true;
    public Action? _onComplete, _onFail, _onDestroy;
    public string _purchaseSource = "";

    public ShopItemType CardType { get; set; }

    public virtual void Prepare(IAPItemType iapType, string purchaseSource, Action? onComplete, Action? onFailAction, Action? onHide)
    {
        _iapType = iapType;
        try
        {
            button.Prepare(iapType, "", "");
        }
        catch (Exception e)
        {
            Log.Error("EXCEPTION -- " + GameObject.Name + ": " + e.Message);
        }
        _onFail = onFailAction;
        _onDestroy = onHide;
        tapButton.RemoveListener(OnItemClicked);
        tapButton.AddListener(OnItemClicked);
        _onComplete = onComplete;
        _purchaseSource = purchaseSource;
        var rewards = IAPHelper.FindItem(iapType) is null ? [] : IAPHelper.GetRewards(iapType);
        shopBoosterLayout?.Prepare(rewards);
        var coins = rewards.Find(r => r.Type == InventoryItemType.Currency1);
        if (coins is not null) _coinText?.UpdateVisuals(coins);
        // A pack without coins shows no empty coin.
        _coinText?.GameObject.SetActive(coins is not null);
        if (rewards.Find(r => r.Type == InventoryItemType.UnlimitedLifeTimed) is { } life) _lifeText?.UpdateVisuals(life);
    }

    public void UpdateParameters(string purchaseSource, Action? onComplete)
    {
        _purchaseSource = purchaseSource;
        _onComplete = onComplete;
    }

    public virtual void OnItemClicked()
    {
        if (doAutoPurchaseOnClick) IAPHelper.StartPurchase(_iapType, _purchaseSource, OnPurchaseComplete, new Dictionary<string, object>());
    }

    public virtual void OnPurchaseComplete(IAPResultType result)
    {
        if (result == IAPResultType.Success)
        {
            if (shouldPlayCoinAudioOnPurchase) AudioManager.PlayAudio(AudioType.CoinCollect, false);
            var onComplete = _onComplete;
            var rewards = IAPHelper.FindItem(_iapType) is null ? [] : IAPHelper.GetRewards(_iapType);
            ScreenManager.ShowScreen(ScreenType.PurchaseSuccess, new OnCompleteScreenParameters(() => ShowRewards(rewards, onComplete)));
        }
        else ScreenManager.ShowScreen(ScreenType.PurchaseFail, new PurchaseFailedScreenParameters(_onFail));
    }

    /// <summary>After a pack with more than coins, the reward screen shows what arrived; coins alone land in the coin bar.</summary>
    public static void ShowRewards(List<RewardData> rewards, Action? onComplete)
    {
        if (!ShopRewards.GrantsMoreThanCoins(rewards))
        {
            onComplete?.Invoke();
            return;
        }
        RewardScreenHelper.SetRewardData(RewardScreenType.Purchase, rewards.Where(r => r.Type != InventoryItemType.NoAds).ToArray());
        if (RewardScreen.Open(new RewardScreenParameters { rewardScreenType = RewardScreenType.Purchase, onComplete = onComplete }) is null) onComplete?.Invoke();
    }

    public override void HideScreen()
    {
        base.HideScreen();
        _onDestroy?.Invoke();
    }
}

public static class ShopRewards
{
    public static bool GrantsMoreThanCoins(IEnumerable<RewardData> rewards) =>
        rewards.Any(r => r.Type != InventoryItemType.Currency1 && r.Type != InventoryItemType.NoAds && r.Amount > 0);
}

/// <summary>One amount of a pack: "x3", a duration for unlimited lives, or tickets on two lines.</summary>
public sealed class ShopTextItem : Behaviour
{
    public Text text = null!;
    public bool isStartingWithX;
    public bool isSkipAdSpecialOffer;

    public void UpdateVisuals(RewardData reward) => text.Content = Format(reward, isStartingWithX, isSkipAdSpecialOffer);

    public static string Format(RewardData reward, bool startingWithX, bool skipAdSpecialOffer) =>
        skipAdSpecialOffer
            ? string.Format(CultureInfo.InvariantCulture, "x {0}\nTickets", reward.Amount)
            : (startingWithX ? "x" : "") + InventoryHelper.GetAmountString(reward);
}

/// <summary>The icons of a pack's contents with their amounts, in rows that fit the card.</summary>
public sealed class ShopBoosterLayout : Behaviour
{
    public float IconSize = 110;
    public float AmountSize = 46;
    public int PerRow = 4;
    public readonly List<GameObject> Slots = new();

    public Color AmountColor = ArtKit.Hex("#2D3F66");

    /// <summary>Boosters, tickets, unlimited lives and no-ads; coins are written large on the card itself.</summary>
    public static List<RewardData> Shown(IEnumerable<RewardData> rewards) =>
        rewards.Where(r => r.Amount > 0 && r.Type is not InventoryItemType.Currency1).ToList();

    /// <summary>"x3" for a count, a duration for unlimited lives, a word for no-ads.</summary>
    public static string AmountText(RewardData reward) => reward.Type switch
    {
        InventoryItemType.NoAds => "No Ads",
        InventoryItemType.UnlimitedLifeTimed => InventoryHelper.GetAmountString(reward),
        _ => ShopTextItem.Format(reward, true, false),
    };

    public void Prepare(List<RewardData> rewards)
    {
        foreach (var s in Slots) GameObject.Destroy(s);
        Slots.Clear();
        var shown = Shown(rewards);
        var rows = (shown.Count + PerRow - 1) / Math.Max(1, PerRow);
        var rt = (RectTransform)Transform;
        // One item alone is the card's picture: drawn larger.
        var iconSize = shown.Count == 1 ? IconSize * 1.5f : IconSize;
        var amountSize = shown.Count == 1 ? AmountSize * 1.25f : AmountSize;
        var cellW = iconSize * 1.55f;
        var rowH = iconSize + amountSize + 10;
        for (var i = 0; i < shown.Count; i++)
        {
            var row = i / PerRow;
            var inRow = Math.Min(PerRow, shown.Count - row * PerRow);
            var col = i % PerRow;
            var slot = EngineUI.CreateObject("Slot" + i, GameObject);
            var srt = (RectTransform)slot.Transform;
            srt.SizeDelta = new Vector2(cellW, rowH);
            srt.AnchoredPosition = new Vector2((col - (inRow - 1) / 2f) * cellW, ((rows - 1) / 2f - row) * rowH);
            var icon = EngineUI.CreateImage("Icon", slot, Color.White, SpriteLibraryHelper.GetSprite(shown[i].Type, SpriteStyle.Default));
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            icon.RectTransform.SizeDelta = new Vector2(iconSize);
            icon.RectTransform.AnchoredPosition = new Vector2(0, amountSize / 2);
            var amount = ScreenKit.CreateLabel(slot, "Amount", "", amountSize, AmountColor, TextAnchor.MiddleCenter, shadow: false);
            amount.Wrap = false;
            var art = amount.RectTransform;
            art.SizeDelta = new Vector2(cellW, amountSize * 1.2f);
            art.AnchoredPosition = new Vector2(0, -iconSize / 2 - 4);
            var item = slot.AddComponent<ShopTextItem>();
            item.text = amount;
            amount.Content = AmountText(shown[i]);
            ShopText.Fit(amount, cellW - 6, amountSize, 26);
            Slots.Add(slot);
        }
        rt.SizeDelta = new Vector2(Math.Min(shown.Count, PerRow) * cellW, Math.Max(1, rows) * rowH);
    }
}

public static class ShopText
{
    /// <summary>Shrinks a one-line text until it fits the width: no amount or price runs out of its card.</summary>
    public static void Fit(Text text, float width, float maxSize, float minSize)
    {
        text.Wrap = false;
        text.FontSize = maxSize;
        for (var size = maxSize; size > minSize && text.PreferredWidth > width; size -= 2)
            text.FontSize = size - 2;
    }
}
