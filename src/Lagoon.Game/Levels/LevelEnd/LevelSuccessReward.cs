using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.LiveEvents.SeasonalEvent;
using Lagoon.Game.LiveEvents.Tournament;
using Lagoon.Game.Economy;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>One reward slot of the plate: an icon (or the league's trophy) and the amount under it.</summary>
public sealed class LevelSuccessReward : Behaviour
{
    readonly List<Image> _trophyContainers = new();
    float _multiplierAmount = 1f;

    // Sprites are looked up once per slot; clearing one makes the next show look it up again.
    public Sprite? CoinSprite { get; set; }
    public Sprite? StarSprite { get; set; }
    public Sprite? GoldenPassSprite { get; set; }
    public Sprite? SeasonalEventSprite { get; set; }
    public Sprite? SeasonalEventValentineSprite { get; set; }

    /// <summary>One trophy per normalised league index.</summary>
    public IReadOnlyList<Image> TrophyContainers => _trophyContainers;

    public GameObject? BackObject { get; internal set; }
    public GameObject? RedBackObject { get; internal set; }
    public GameObject? GreenBackObject { get; internal set; }
    public Image RewardImage { get; internal set; } = null!;
    public Text AmountText { get; internal set; } = null!;
    public ParticleSystem? CoinMultiplierParticle { get; internal set; }
    public ParticleSystem? MultiplierParticle { get; internal set; }
    public ParticleSystem? MultiplierReceivingParticle { get; internal set; }

    /// <summary>The seasonal event's success and fail animations.</summary>
    public Animation? Animations { get; internal set; }

    /// <summary>The multiplier's receive animations; their clips call <see cref="MultiplyAmount"/> and the particles.</summary>
    public Animation? OnCollectAnimation { get; internal set; }

    /// <summary>The amount shown before any multiplier is applied.</summary>
    public int Amount { get; private set; }

    public RectTransform? TargetTrophyRect { get; private set; }

    public float MultiplierAmount => _multiplierAmount;

    public CollectibleData? CollectibleData { get; private set; }

    internal void AddTrophyContainer(Image trophy) => _trophyContainers.Add(trophy);

    /// <summary>Shows the reward divided by the multiplier, rounded up; every inventory reward shows the coin.</summary>
    public void Prepare(RewardData reward, float multiplier)
    {
        SetMultiplier(multiplier, reward.Amount);
        RewardImage.Sprite = GetSpriteForReward(reward.Type);
        ShowAmount();
        GameObject.SetActive(true);
    }

    /// <summary>Shows a collectible: its back, the seasonal event's outcome, the league's trophy or the icon.</summary>
    public void Prepare(CollectibleData collectible, float multiplier, SeasonalPoints? seasonal)
    {
        CollectibleData = collectible;
        GameObject.SetActive(true);
        SetMultiplier(multiplier, collectible.amount);
        // A pooled slot keeps nothing of what it showed before.
        RedBackObject?.SetActive(false);
        GreenBackObject?.SetActive(false);
        foreach (var trophy in _trophyContainers) trophy.GameObject.SetActive(false);
        RewardImage.GameObject.SetActive(true);
        BackObject?.SetActive(collectible.collectibleType != CollectibleType.SeasonalEvent);

        switch (collectible.collectibleType)
        {
            case CollectibleType.SeasonalEvent:
                PrepareSeasonal(collectible, seasonal);
                break;
            case CollectibleType.Trophy when ShowTrophy():
                ShowAmount();
                return;
        }
        RewardImage.Sprite = GetSpriteForReward(collectible.collectibleType);
        ShowAmount();
    }

    void PrepareSeasonal(CollectibleData collectible, SeasonalPoints? seasonal)
    {
        if (seasonal is not { Active: true }) return;
        var multiplied = seasonal.MultipliedAmount ?? 0f;
        var plain = seasonal.Amount ?? 0f;
        // The combo event only marks a loss of points; the other marks a gain and everything else.
        if (SeasonalEventHelper.GetActiveEventType() == SeasonalEventGamePlayType.Combo)
        {
            if (plain < 0) Animations?.Play(RewardClips.SeasonalEventFail);
        }
        else Animations?.Play(plain > 0 ? RewardClips.SeasonalEventSuccess : RewardClips.SeasonalEventFail);
        RedBackObject?.SetActive(plain <= 0);
        GreenBackObject?.SetActive(plain > 0);
        // No multiplier reached the points: show them whole rather than divided.
        if (LevelSuccessRewardsPlate.Approximately(multiplied, plain)) Amount = collectible.amount;
    }

    // The trophy of the player's league stands in for the icon; false (icon instead) when there is none for it.
    bool ShowTrophy()
    {
        var index = TournamentHelper.GetNormalizedLeagueIndex();
        if (index < 0 || index >= _trophyContainers.Count)
        {
            Log.Error("LevelSuccessReward: no trophy for league index " + index.ToString(CultureInfo.InvariantCulture) + "; the star is shown.", this);
            return false;
        }
        var trophy = _trophyContainers[index];
        trophy.Sprite ??= SpriteLibraryHelper.GetSprite(LevelSuccessRewardsPlate.TrophySpriteType(index), SpriteStyle.Default);
        RewardImage.GameObject.SetActive(false);
        trophy.GameObject.SetActive(true);
        TargetTrophyRect = trophy.RectTransform;
        return true;
    }

    void SetMultiplier(float multiplier, int total)
    {
        // A multiplier of zero or less would show infinity; such a slot shows the plain amount.
        _multiplierAmount = multiplier > 0f && float.IsFinite(multiplier) ? multiplier : 1f;
        Amount = (int)MathF.Ceiling(total / _multiplierAmount);
    }

    void ShowAmount() => AmountText.Content = Amount.ToString(CultureInfo.InvariantCulture);

    public Sprite? GetSpriteForReward(InventoryItemType _) =>
        CoinSprite ??= SpriteLibraryHelper.GetSprite(InventoryItemType.Currency1, SpriteStyle.Default);

    public Sprite? GetSpriteForReward(CollectibleType type)
    {
        switch (type)
        {
            case CollectibleType.GoldenPass:
                return GoldenPassSprite ??= SpriteLibraryHelper.GetSprite(SpriteType.GoldenPassGoldChest1, SpriteStyle.Default);
            case CollectibleType.SeasonalEvent:
                var eventType = SeasonalEventHelper.GetActiveEventType();
                if (eventType == SeasonalEventGamePlayType.Combo)
                    return SeasonalEventValentineSprite ??= SpriteLibraryHelper.GetSprite(SpriteType.Life, SpriteStyle.Default);
                if (eventType != SeasonalEventGamePlayType.TimeLimited)
                    Log.Error("LevelSuccessReward: unknown seasonal event type " + (int)eventType + "; the time-limited event's icon is shown.", this);
                return SeasonalEventSprite ??= RewardArt.Get(RewardArt.Snowflake);
            default:
                return StarSprite ??= SpriteLibraryHelper.GetSprite(SpriteType.StarCollection, SpriteStyle.Default);
        }
    }

    /// <summary>The multiplied amount, truncated.</summary>
    public void MultiplyAmount() =>
        AmountText.Content = ((int)(_multiplierAmount * Amount)).ToString(CultureInfo.InvariantCulture);

    public RectTransform? GetTargetRect() => TargetTrophyRect;

    public RectTransform GetIconRect() => RewardImage.RectTransform;

    public void PlayMultiplierParticle() => MultiplierParticle?.Play();

    public void PlayReceivingMultiplierParticle() => MultiplierReceivingParticle?.Play();

    public void PlayCoinMultiplierParticle() => CoinMultiplierParticle?.Play();
}
