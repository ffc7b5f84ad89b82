using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>
/// The row of rewards of a level-success screen: the coins first, then the collectibles the level earned in
/// their fixed order, with the multiplier presentation (amounts shown divided, then grown to the full amount).
/// </summary>
public sealed class LevelSuccessRewardsPlate : Behaviour
{
    /// <summary>Tournament 1, tournament 2, then the weekly league's six leagues.</summary>
    public const int TrophyCount = 8;

    const float SlotSpacing = 16f;
    const float SidePadding = 24f;

    readonly List<LevelSuccessReward> _rewards = new();
    readonly Dictionary<CollectibleType, LevelSuccessReward> _collectibles = new();

    /// <summary>Seconds between the collectibles' multiplier animations.</summary>
    public float CollectibleMultiplyAnimationDelay { get; set; } = 0.3f;

    /// <summary>Index 0 is the coin slot; the collectibles take 1, 2, ...</summary>
    public IReadOnlyList<LevelSuccessReward> Rewards => _rewards;

    /// <summary>The slot each shown collectible took.</summary>
    public IReadOnlyDictionary<CollectibleType, LevelSuccessReward> Collectibles => _collectibles;

    /// <summary>Lower shows first.</summary>
    public static readonly IReadOnlyDictionary<CollectibleType, int> CollectiblePriorities = new Dictionary<CollectibleType, int>
    {
        [CollectibleType.Trophy] = 0,
        [CollectibleType.StarCollection] = 5,
        [CollectibleType.SeasonalEvent] = 10,
        [CollectibleType.GoldenPass] = 15,
    };

    readonly List<CollectibleData> _collectibleDatas = new();
    RectTransform? coinRewardRect;
    RectTransform? trophyRewardRect;

    /// <summary>The width the plate never shrinks below: the width it was built with.</summary>
    internal float TemplateWidth { get; set; }

    /// <summary>The collectibles in display order.</summary>
    public IReadOnlyList<CollectibleData> CollectibleDatas => _collectibleDatas;

    /// <summary>The plate of the game's own success screen: the coins alone.</summary>
    public void Prepare(RewardData reward) => Prepare(reward, [], 1f, null);

    internal void AddSlot(LevelSuccessReward slot) => _rewards.Add(slot);

    /// <summary>Fills the plate: coins at multiplier 1, then each collectible in priority order in the next slot.</summary>
    public void Prepare(RewardData reward, List<CollectibleData> collectibleList, float multiplier, SeasonalPoints? seasonal)
    {
        if (_rewards.Count == 0)
        {
            Log.Error("LevelSuccessRewardsPlate: the plate has no slots.", this);
            return;
        }
        _rewards[0].Prepare(reward, 1f);
        if (reward.Type == InventoryItemType.Currency1) coinRewardRect = _rewards[0].GetIconRect();

        // A pooled plate starts from the template again, so a second fill never meets its first fill's entries.
        _collectibles.Clear();
        _collectibleDatas.Clear();
        trophyRewardRect = null;
        for (var i = 1; i < _rewards.Count; i++) _rewards[i].GameObject.SetActive(false);

        // OrderBy is stable: equal priorities keep the order given.
        foreach (var collectible in collectibleList.OrderBy(Priority))
        {
            if (_collectibles.ContainsKey(collectible.collectibleType))
            {
                Log.Error("LevelSuccessRewardsPlate: a second " + collectible.collectibleType + " collectible is left out.", this);
                continue;
            }
            var k = _collectibleDatas.Count;
            if (k + 1 >= _rewards.Count)
            {
                Log.Error("LevelSuccessRewardsPlate: no slot left for the " + collectible.collectibleType + " collectible.", this);
                continue;
            }
            var slot = _rewards[k + 1];
            _collectibleDatas.Add(collectible);
            _collectibles.Add(collectible.collectibleType, slot);
            slot.Prepare(collectible, collectible.canBeMultiplied ? multiplier : 1f, seasonal);
            if (collectible.collectibleType == CollectibleType.Trophy) trophyRewardRect = slot.GetTargetRect();
        }
        ArrangeSlots();
    }

    static int Priority(CollectibleData c) => CollectiblePriorities.TryGetValue(c.collectibleType, out var p) ? p : int.MaxValue;

    /// <summary>The coin slot bursts its particles, then shows the reward divided by the multiplier.</summary>
    public void PrepareForCoinMultiplier(RewardData reward, float multiplier)
    {
        if (_rewards.Count == 0) return;
        var coin = _rewards[0];
        coin.PlayMultiplierParticle();
        coin.PlayCoinMultiplierParticle();
        coin.Prepare(reward, multiplier);
    }

    public void StartReceivingCoinMultiplier()
    {
        if (_rewards.Count > 0) _rewards[0].PlayReceivingMultiplierParticle();
    }

    /// <summary>The coin slot plays its receive animation; its text is final at once, as a claim may follow in the same frame.</summary>
    public void MultiplyCoins()
    {
        if (_rewards.Count == 0) return;
        var coin = _rewards[0];
        coin.OnCollectAnimation?.Play(RewardClips.OnCoinMultiplierReceive);
        coin.MultiplyAmount();
    }

    /// <summary>
    /// The collectibles grow one after another, <see cref="CollectibleMultiplyAnimationDelay"/> apart in unscaled time.
    /// Seasonal points that no multiplier reached are left alone, but keep their place in the count.
    /// </summary>
    public void MultiplyCollectibles(SeasonalPoints? seasonal)
    {
        var seasonalUnchanged = seasonal is { MultipliedAmount: { } multiplied, Amount: { } plain } && Approximately(multiplied, plain);
        for (var k = 0; k < _collectibleDatas.Count; k++)
        {
            var data = _collectibleDatas[k];
            var slot = _collectibles[data.collectibleType];
            string clip;
            if (data.collectibleType == CollectibleType.SeasonalEvent)
            {
                if (seasonalUnchanged) continue;
                clip = RewardClips.SeasonalMultiplierReceive;
            }
            else if (data.canBeMultiplied) clip = RewardClips.OnMultiplierReceive;
            else continue;
            var delay = CollectibleMultiplyAnimationDelay * k;
            if (delay <= 0f) slot.OnCollectAnimation?.Play(clip);
            else StartRoutine(PlayLater(slot, clip, delay));
        }
    }

    static System.Collections.IEnumerator PlayLater(LevelSuccessReward slot, string clip, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (!slot.IsDestroyed) slot.OnCollectAnimation?.Play(clip);
    }

    /// <summary>The coin slot shows the reward divided by the multiplier.</summary>
    public void SetCoinRewardAmountText(RewardData reward, float multiplier)
    {
        if (_rewards.Count > 0) _rewards[0].Prepare(reward, multiplier);
    }

    public RectTransform? GetCoinRewardRect() => coinRewardRect;

    public RectTransform? GetTrophyRewardRect() => trophyRewardRect;

    /// <summary>Equal within a millionth of the larger magnitude, or within a few of the smallest floats near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>The trophy of a normalised league index: the two tournaments' cups, then bronze to legend.</summary>
    public static SpriteType TrophySpriteType(int index) => index switch
    {
        0 => SpriteType.GoldTrophy,
        1 => SpriteType.PlatinumTrophy,
        _ => SpriteType.BronzeTrophy + Math.Clamp(index - 2, 0, 5),
    };

    // The shown slots sit side by side in the middle; the coins alone keep the centre, and the plate widens for more.
    void ArrangeSlots()
    {
        var rect = (RectTransform)Transform;
        var width = 0f;
        var shown = 0;
        foreach (var slot in _rewards)
        {
            if (!slot.GameObject.ActiveSelf) continue;
            width += ((RectTransform)slot.Transform).SizeDelta.X;
            shown++;
        }
        if (shown == 0) return;
        width += SlotSpacing * (shown - 1);
        rect.SizeDelta = new Vector2(MathF.Max(TemplateWidth, width + 2 * SidePadding), rect.SizeDelta.Y);
        var x = -width / 2f;
        foreach (var slot in _rewards)
        {
            if (!slot.GameObject.ActiveSelf) continue;
            var slotRect = (RectTransform)slot.Transform;
            var w = slotRect.SizeDelta.X;
            slotRect.AnchoredPosition = new Vector2(x + w / 2f, slotRect.AnchoredPosition.Y);
            x += w + SlotSpacing;
        }
    }
}
