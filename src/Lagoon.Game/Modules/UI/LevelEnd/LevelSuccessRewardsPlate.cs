using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Modules.Utility;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Modules.UI.LevelEnd;

/// <summary>One reward slot of the plate: an icon and the amount under it.</summary>
public sealed class LevelSuccessReward : Behaviour
{
    public Image rewardImage = null!;
    public Text amountText = null!;
    public Sprite? coinSprite;

    /// <summary>The amount shown before any multiplier is applied.</summary>
    public int amount;

    float _multiplierAmount = 1f;

    public float MultiplierAmount => _multiplierAmount;

    /// <summary>Shows the reward divided by the multiplier, rounded up; every inventory reward shows the coin.</summary>
    public void Prepare(RewardData reward, float multiplier)
    {
        // A multiplier of zero or less would show infinity; such a slot shows the plain amount.
        _multiplierAmount = multiplier > 0f && float.IsFinite(multiplier) ? multiplier : 1f;
        amount = (int)MathF.Ceiling(reward.Amount / _multiplierAmount);
        rewardImage.Sprite = GetSpriteForReward(reward.Type);
        amountText.Content = amount.ToString(CultureInfo.InvariantCulture);
        GameObject.SetActive(true);
    }

    public Sprite? GetSpriteForReward(InventoryItemType _) =>
        coinSprite ??= SpriteLibraryHelper.GetSprite(InventoryItemType.Currency1, SpriteStyle.Default);

    /// <summary>The multiplied amount, truncated.</summary>
    public void MultiplyAmount() =>
        amountText.Content = ((int)(_multiplierAmount * amount)).ToString(CultureInfo.InvariantCulture);

    public RectTransform GetIconRect() => rewardImage.RectTransform;

    /// <summary>A slot on an inset: soft glow, icon, amount in the plate's dark ink.</summary>
    public static LevelSuccessReward Build(GameObject parent, string name, float size)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(size + 60, size + 90);
        var glowGo = EngineUI.CreateObject("Glow", go);
        var glowRect = (RectTransform)glowGo.Transform;
        glowRect.SizeDelta = new Vector2(size * 1.7f);
        glowRect.AnchoredPosition = new Vector2(0, 30);
        var glow = glowGo.AddComponent<Image>();
        glow.Sprite = UiArt.Get(UiArt.Glow);
        glow.Color = ArtKit.Hex("#FFE27A").WithAlpha(0.75f);
        glow.RaycastTarget = false;
        var iconGo = EngineUI.CreateObject("RewardImage", go);
        var iconRect = (RectTransform)iconGo.Transform;
        iconRect.SizeDelta = new Vector2(size);
        iconRect.AnchoredPosition = new Vector2(0, 30);
        var icon = iconGo.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var text = ScreenKit.CreateLabel(go, "AmountText", "", 84, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        var textRect = (RectTransform)text.Transform;
        textRect.AnchorMin = textRect.AnchorMax = new Vector2(0.5f, 0);
        textRect.SizeDelta = new Vector2(size + 160, 90);
        textRect.AnchoredPosition = new Vector2(0, 20);
        var slot = go.AddComponent<LevelSuccessReward>();
        slot.rewardImage = icon;
        slot.amountText = text;
        return slot;
    }
}

/// <summary>
/// The success screen's row of rewards. The game has only the level's coins to show, so the plate holds the
/// coin slot; the collectibles of the live events join it once those events exist.
/// </summary>
public sealed class LevelSuccessRewardsPlate : Behaviour
{
    public readonly List<LevelSuccessReward> rewards = new();

    RectTransform? _coinRewardRect;

    /// <summary>The coin slot shows the reward at multiplier 1; a coin reward becomes the fly-in target.</summary>
    public void Prepare(RewardData reward)
    {
        if (rewards.Count == 0) return;
        rewards[0].Prepare(reward, 1f);
        if (reward.Type == InventoryItemType.Currency1) _coinRewardRect = rewards[0].GetIconRect();
    }

    /// <summary>The coin slot shows the reward divided by the multiplier, ready to grow.</summary>
    public void PrepareForCoinMultiplier(RewardData reward, float multiplier)
    {
        if (rewards.Count > 0) rewards[0].Prepare(reward, multiplier);
    }

    public void SetCoinRewardAmountText(RewardData reward, float multiplier) => PrepareForCoinMultiplier(reward, multiplier);

    public void MultiplyCoins()
    {
        if (rewards.Count > 0) rewards[0].MultiplyAmount();
    }

    public RectTransform? GetCoinRewardRect() => _coinRewardRect;

    /// <summary>A sunken plate holding the coin slot.</summary>
    public static LevelSuccessRewardsPlate Build(GameObject parent, Vector2 size)
    {
        var go = EngineUI.CreateObject("RewardsPlate", parent);
        ((RectTransform)go.Transform).SizeDelta = size;
        var inset = go.AddComponent<Image>();
        inset.Sprite = UiArt.Get(UiArt.Inset);
        inset.Type = ImageType.Sliced;
        inset.RaycastTarget = false;
        var plate = go.AddComponent<LevelSuccessRewardsPlate>();
        plate.rewards.Add(LevelSuccessReward.Build(go, "CoinReward", size.Y * 0.58f));
        return plate;
    }
}
