using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Events;
using Lagoon.Game.Modules.Economy;
using Lagoon.Game.Modules.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Modules.UI.LevelEnd;

/// <summary>Names of the reward slots' animation clips.</summary>
public static class RewardClips
{
    public const string OnCoinMultiplierReceive = "OnCoinMultiplierReceive";
    public const string OnMultiplierReceive = "OnMultiplierReceive";
    public const string SeasonalMultiplierReceive = "SeasonalMultiplierReceive";
    public const string SeasonalEventSuccess = "SeasonalEventSuccess";
    public const string SeasonalEventFail = "SeasonalEventFail";
}

/// <summary>Plays one interface particle effect; animation clips on its object call <see cref="Play"/>.</summary>
public sealed class AnimParticleHelper : Behaviour
{
    public ParticleSystem? particleSystem;

    public void Play() => particleSystem?.Play();
}

/// <summary>One reward slot of the plate: an icon (or the league's trophy) and the amount under it.</summary>
public sealed class LevelSuccessReward : Behaviour
{
    public Sprite? coinSprite;
    public Sprite? starSprite;
    public Sprite? goldenPassSprite;
    public Sprite? seasonalEventSprite;
    public Sprite? seasonalEventValentineSprite;

    /// <summary>One trophy per normalised league index.</summary>
    public readonly List<Image> trophyContainers = new();

    public GameObject? backObject;
    public GameObject? redBackObject;
    public GameObject? greenBackObject;
    public Image rewardImage = null!;
    public Text amountText = null!;
    public ParticleSystem? coinMultiplierParticle;
    public ParticleSystem? multiplierParticle;
    public ParticleSystem? multiplierReceivingParticle;

    /// <summary>The seasonal event's success and fail animations.</summary>
    public Animation? animations;

    /// <summary>The multiplier's receive animations; their clips call <see cref="MultiplyAmount"/> and the particles.</summary>
    public Animation? onCollectAnimation;

    /// <summary>The amount shown before any multiplier is applied.</summary>
    public int amount;

    public RectTransform? targetTrophyRect;

    float _multiplierAmount = 1f;
    CollectibleData? _collectibleData;

    public float MultiplierAmount => _multiplierAmount;

    public CollectibleData? CollectibleData => _collectibleData;

    /// <summary>Shows the reward divided by the multiplier, rounded up; every inventory reward shows the coin.</summary>
    public void Prepare(RewardData reward, float multiplier)
    {
        SetMultiplier(multiplier, reward.Amount);
        rewardImage.Sprite = GetSpriteForReward(reward.Type);
        ShowAmount();
        GameObject.SetActive(true);
    }

    /// <summary>Shows a collectible: its back, the seasonal event's outcome, the league's trophy or the icon.</summary>
    public void Prepare(CollectibleData collectible, float multiplier, Dictionary<string, object>? levelSuccessParameters)
    {
        _collectibleData = collectible;
        GameObject.SetActive(true);
        SetMultiplier(multiplier, collectible.amount);
        // A pooled slot keeps nothing of what it showed before.
        redBackObject?.SetActive(false);
        greenBackObject?.SetActive(false);
        foreach (var trophy in trophyContainers) trophy.GameObject.SetActive(false);
        rewardImage.GameObject.SetActive(true);
        backObject?.SetActive(collectible.collectibleType != CollectibleType.SeasonalEvent);

        switch (collectible.collectibleType)
        {
            case CollectibleType.SeasonalEvent:
                PrepareSeasonal(collectible, levelSuccessParameters);
                break;
            case CollectibleType.Trophy when ShowTrophy():
                ShowAmount();
                return;
        }
        rewardImage.Sprite = GetSpriteForReward(collectible.collectibleType);
        ShowAmount();
    }

    void PrepareSeasonal(CollectibleData collectible, Dictionary<string, object>? parameters)
    {
        if (parameters is null || !parameters.TryGetValue(CollectibleParameterKeys.SeasonalEventActive, out var active) || active is not true) return;
        var multiplied = ReadFloat(parameters, CollectibleParameterKeys.SeasonalEventMultipliedAmount);
        var plain = ReadFloat(parameters, CollectibleParameterKeys.SeasonalEventAmount);
        // The combo event only marks a loss of points; the other marks a gain and everything else.
        if (SeasonalEventHelper.GetActiveEventType() == SeasonalEventGamePlayType.Combo)
        {
            if (plain < 0) animations?.Play(RewardClips.SeasonalEventFail);
        }
        else animations?.Play(plain > 0 ? RewardClips.SeasonalEventSuccess : RewardClips.SeasonalEventFail);
        redBackObject?.SetActive(plain <= 0);
        greenBackObject?.SetActive(plain > 0);
        // No multiplier reached the points: show them whole rather than divided.
        if (LevelSuccessRewardsPlate.Approximately(multiplied, plain)) amount = collectible.amount;
    }

    // The trophy of the player's league stands in for the icon; false (icon instead) when there is none for it.
    bool ShowTrophy()
    {
        var index = TournamentHelper.GetNormalizedLeagueIndex();
        if (index < 0 || index >= trophyContainers.Count)
        {
            Log.Error("LevelSuccessReward: no trophy for league index " + index.ToString(CultureInfo.InvariantCulture) + "; the star is shown.", this);
            return false;
        }
        var trophy = trophyContainers[index];
        trophy.Sprite ??= SpriteLibraryHelper.GetSprite(LevelSuccessRewardsPlate.TrophySpriteType(index), SpriteStyle.Default);
        rewardImage.GameObject.SetActive(false);
        trophy.GameObject.SetActive(true);
        targetTrophyRect = trophy.RectTransform;
        return true;
    }

    void SetMultiplier(float multiplier, int total)
    {
        // A multiplier of zero or less would show infinity; such a slot shows the plain amount.
        _multiplierAmount = multiplier > 0f && float.IsFinite(multiplier) ? multiplier : 1f;
        amount = (int)MathF.Ceiling(total / _multiplierAmount);
    }

    void ShowAmount() => amountText.Content = amount.ToString(CultureInfo.InvariantCulture);

    static float ReadFloat(Dictionary<string, object> parameters, string key) =>
        CollectibleParameterKeys.TryReadNumber(parameters, key, out var f) ? f : 0f;

    public Sprite? GetSpriteForReward(InventoryItemType _) =>
        coinSprite ??= SpriteLibraryHelper.GetSprite(InventoryItemType.Currency1, SpriteStyle.Default);

    public Sprite? GetSpriteForReward(CollectibleType type)
    {
        switch (type)
        {
            case CollectibleType.GoldenPass:
                return goldenPassSprite ??= SpriteLibraryHelper.GetSprite(SpriteType.GoldenPassGoldChest1, SpriteStyle.Default);
            case CollectibleType.SeasonalEvent:
                var eventType = SeasonalEventHelper.GetActiveEventType();
                if (eventType == SeasonalEventGamePlayType.Combo)
                    return seasonalEventValentineSprite ??= SpriteLibraryHelper.GetSprite(SpriteType.Life, SpriteStyle.Default);
                if (eventType != SeasonalEventGamePlayType.TimeLimited)
                    Log.Error("LevelSuccessReward: unknown seasonal event type " + (int)eventType + "; the time-limited event's icon is shown.", this);
                return seasonalEventSprite ??= RewardArt.Get(RewardArt.Snowflake);
            default:
                return starSprite ??= SpriteLibraryHelper.GetSprite(SpriteType.StarCollection, SpriteStyle.Default);
        }
    }

    /// <summary>The multiplied amount, truncated.</summary>
    public void MultiplyAmount() =>
        amountText.Content = ((int)(_multiplierAmount * amount)).ToString(CultureInfo.InvariantCulture);

    public RectTransform? GetTargetRect() => targetTrophyRect;

    public RectTransform GetIconRect() => rewardImage.RectTransform;

    public void PlayMultiplierParticle() => multiplierParticle?.Play();

    public void PlayReceivingMultiplierParticle() => multiplierReceivingParticle?.Play();

    public void PlayCoinMultiplierParticle() => coinMultiplierParticle?.Play();

    // ----- template

    /// <summary>A slot on an inset: backs, soft glow, icon, trophies, amount in the plate's dark ink, particles and clips.</summary>
    public static LevelSuccessReward Build(GameObject parent, string name, float size, int fontSize = 84)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(size + 60, size + 90);
        var back = Backdrop(go, "Back", size, Color.White.WithAlpha(0.55f));
        var red = Backdrop(go, "RedBack", size, ArtKit.Hex("#FF6B6B").WithAlpha(0.6f));
        var green = Backdrop(go, "GreenBack", size, ArtKit.Hex("#5CD65C").WithAlpha(0.6f));
        var glowGo = EngineUI.CreateObject("Glow", go);
        var glowRect = (RectTransform)glowGo.Transform;
        glowRect.SizeDelta = new Vector2(size * 1.7f);
        glowRect.AnchoredPosition = new Vector2(0, 30);
        var glow = glowGo.AddComponent<Image>();
        glow.Sprite = UiArt.Get(UiArt.Glow);
        glow.Color = ArtKit.Hex("#FFE27A").WithAlpha(0.75f);
        glow.RaycastTarget = false;
        var icon = Icon(go, "RewardImage", size);
        var text = ScreenKit.CreateLabel(go, "AmountText", "", fontSize, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        var textRect = (RectTransform)text.Transform;
        textRect.AnchorMin = textRect.AnchorMax = new Vector2(0.5f, 0);
        textRect.SizeDelta = new Vector2(size + 160, fontSize + 6);
        textRect.AnchoredPosition = new Vector2(0, 20);
        var slot = go.AddComponent<LevelSuccessReward>();
        slot.rewardImage = icon;
        slot.amountText = text;
        slot.backObject = back;
        slot.redBackObject = red;
        slot.greenBackObject = green;
        for (var i = 0; i < LevelSuccessRewardsPlate.TrophyCount; i++)
        {
            var trophy = Icon(go, "Trophy " + i.ToString(CultureInfo.InvariantCulture), size);
            trophy.GameObject.SetActive(false);
            slot.trophyContainers.Add(trophy);
        }
        slot.coinMultiplierParticle = Particles(go, "CoinMultiplierParticle", icon.RectTransform, ArtKit.Hex("#FFC928"), 24);
        slot.multiplierParticle = Particles(go, "MultiplierParticle", icon.RectTransform, ArtKit.Hex("#FFE27A"), 16);
        slot.multiplierReceivingParticle = Particles(go, "MultiplierReceivingParticle", icon.RectTransform, Color.White, 30);
        slot.animations = go.AddComponent<Animation>();
        slot.animations.UseUnscaledTime = true;
        slot.animations.AddClip(Pulse(RewardClips.SeasonalEventSuccess, 0.5f, 0.2f));
        slot.animations.AddClip(Shake(RewardClips.SeasonalEventFail, 0.5f));
        slot.onCollectAnimation = go.AddComponent<Animation>();
        slot.onCollectAnimation.UseUnscaledTime = true;
        slot.onCollectAnimation.AddClip(Pulse(RewardClips.OnCoinMultiplierReceive, 0.6f, 0.25f));
        slot.onCollectAnimation.AddClip(Receive(RewardClips.OnMultiplierReceive));
        slot.onCollectAnimation.AddClip(Receive(RewardClips.SeasonalMultiplierReceive));
        return slot;
    }

    static GameObject Backdrop(GameObject parent, string name, float size, Color color)
    {
        var go = EngineUI.CreateObject(name, parent);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = new Vector2(size + 40, size + 70);
        var image = go.AddComponent<Image>();
        image.Sprite = UiArt.Get(UiArt.Inset);
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        go.SetActive(false);
        return go;
    }

    static Image Icon(GameObject parent, string name, float size)
    {
        var go = EngineUI.CreateObject(name, parent);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = new Vector2(size);
        rect.AnchoredPosition = new Vector2(0, 30);
        var image = go.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    static ParticleSystem Particles(GameObject parent, string name, RectTransform at, Color color, int count)
    {
        var go = EngineUI.CreateObject(name, parent);
        var particles = go.AddComponent<ParticleSystem>();
        particles.Loop = false;
        particles.Duration = 0.6f;
        particles.EmissionRate = 0;
        particles.Bursts.Add(new ParticleBurst(0f, count));
        particles.StartLifetime = new MinMax(0.4f, 0.7f);
        particles.StartSpeed = new MinMax(250f, 520f);
        particles.StartSize = new MinMax(14f, 26f);
        particles.ConeAngle = 180f;
        particles.StartColor = color;
        particles.UseUnscaledTime = true;
        particles.RenderSpace = ParticleRenderSpace.Interface;
        particles.SortingLayerName = SortingLayers.Screens;
        particles.Sprite = UiArt.Get(UiArt.Circle);
        var centre = Vector3.Zero;
        particles.EmitterPosition = () =>
        {
            var c = at.WindowCenter;
            centre.X = c.X;
            centre.Y = c.Y;
            return centre;
        };
        go.AddComponent<AnimParticleHelper>().particleSystem = particles;
        return particles;
    }

    // Clips pose the slot's own scale, so each replay starts and ends at rest.
    static AnimationClip Pulse(string name, float seconds, float grow) =>
        new(name, seconds, (go, t, _) => go.Transform.LocalScale = new Vector3(1f + grow * MathF.Sin(MathF.PI * Math.Clamp(t / seconds, 0f, 1f))));

    static AnimationClip Shake(string name, float seconds) =>
        new(name, seconds, (go, t, _) =>
        {
            var k = Math.Clamp(t / seconds, 0f, 1f);
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f * (1f - k) * MathF.Sin(k * MathF.PI * 6f));
        });

    // The amount grows at the pulse's height, with a burst around it.
    static AnimationClip Receive(string name) =>
        Pulse(name, 0.6f, 0.25f)
            .AddEvent(0f, nameof(PlayMultiplierParticle))
            .AddEvent(0.25f, nameof(MultiplyAmount))
            .AddEvent(0.25f, nameof(PlayReceivingMultiplierParticle));
}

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

    /// <summary>Seconds between the collectibles' multiplier animations.</summary>
    public float collectibleMultiplyAnimationDelay = 0.3f;

    /// <summary>Index 0 is the coin slot; the collectibles take 1, 2, ...</summary>
    public readonly List<LevelSuccessReward> rewards = new();

    public readonly Dictionary<CollectibleType, LevelSuccessReward> collectibles = new();

    /// <summary>Lower shows first.</summary>
    public static readonly IReadOnlyDictionary<CollectibleType, int> collectiblePriorityMap = new Dictionary<CollectibleType, int>
    {
        [CollectibleType.Trophy] = 0,
        [CollectibleType.StarCollection] = 5,
        [CollectibleType.SeasonalEvent] = 10,
        [CollectibleType.GoldenPass] = 15,
    };

    readonly List<CollectibleData> _collectibleDatas = new();
    RectTransform? coinRewardRect;
    RectTransform? trophyRewardRect;
    float _templateWidth;

    /// <summary>The collectibles in display order.</summary>
    public IReadOnlyList<CollectibleData> CollectibleDatas => _collectibleDatas;

    /// <summary>The plate of the game's own success screen: the coins alone.</summary>
    public void Prepare(RewardData reward) => Prepare(reward, [], 1f, null);

    /// <summary>Fills the plate: coins at multiplier 1, then each collectible in priority order in the next slot.</summary>
    public void Prepare(RewardData reward, List<CollectibleData> collectibleList, float multiplier, Dictionary<string, object>? levelSuccessParameters)
    {
        if (rewards.Count == 0)
        {
            Log.Error("LevelSuccessRewardsPlate: the plate has no slots.", this);
            return;
        }
        rewards[0].Prepare(reward, 1f);
        if (reward.Type == InventoryItemType.Currency1) coinRewardRect = rewards[0].GetIconRect();

        // A pooled plate starts from the template again, so a second fill never meets its first fill's entries.
        collectibles.Clear();
        _collectibleDatas.Clear();
        trophyRewardRect = null;
        for (var i = 1; i < rewards.Count; i++) rewards[i].GameObject.SetActive(false);

        // OrderBy is stable: equal priorities keep the order given.
        foreach (var collectible in collectibleList.OrderBy(Priority))
        {
            if (collectibles.ContainsKey(collectible.collectibleType))
            {
                Log.Error("LevelSuccessRewardsPlate: a second " + collectible.collectibleType + " collectible is left out.", this);
                continue;
            }
            var k = _collectibleDatas.Count;
            if (k + 1 >= rewards.Count)
            {
                Log.Error("LevelSuccessRewardsPlate: no slot left for the " + collectible.collectibleType + " collectible.", this);
                continue;
            }
            var slot = rewards[k + 1];
            _collectibleDatas.Add(collectible);
            collectibles.Add(collectible.collectibleType, slot);
            slot.Prepare(collectible, collectible.canBeMultiplied ? multiplier : 1f, levelSuccessParameters);
            if (collectible.collectibleType == CollectibleType.Trophy) trophyRewardRect = slot.GetTargetRect();
        }
        ArrangeSlots();
    }

    static int Priority(CollectibleData c) => collectiblePriorityMap.TryGetValue(c.collectibleType, out var p) ? p : int.MaxValue;

    /// <summary>The coin slot bursts its particles, then shows the reward divided by the multiplier.</summary>
    public void PrepareForCoinMultiplier(RewardData reward, float multiplier)
    {
        if (rewards.Count == 0) return;
        var coin = rewards[0];
        coin.PlayMultiplierParticle();
        coin.PlayCoinMultiplierParticle();
        coin.Prepare(reward, multiplier);
    }

    public void StartReceivingCoinMultiplier()
    {
        if (rewards.Count > 0) rewards[0].PlayReceivingMultiplierParticle();
    }

    /// <summary>The coin slot plays its receive animation; its text is final at once, as a claim may follow in the same frame.</summary>
    public void MultiplyCoins()
    {
        if (rewards.Count == 0) return;
        var coin = rewards[0];
        coin.onCollectAnimation?.Play(RewardClips.OnCoinMultiplierReceive);
        coin.MultiplyAmount();
    }

    /// <summary>
    /// The collectibles grow one after another, <see cref="collectibleMultiplyAnimationDelay"/> apart in unscaled time.
    /// Seasonal points that no multiplier reached are left alone, but keep their place in the count.
    /// </summary>
    public void MultiplyCollectibles(Dictionary<string, object>? levelSuccessParameters)
    {
        var seasonalUnchanged = levelSuccessParameters is not null
                                && CollectibleParameterKeys.TryReadNumber(levelSuccessParameters, CollectibleParameterKeys.SeasonalEventMultipliedAmount, out var multiplied)
                                && CollectibleParameterKeys.TryReadNumber(levelSuccessParameters, CollectibleParameterKeys.SeasonalEventAmount, out var plain)
                                && Approximately(multiplied, plain);
        for (var k = 0; k < _collectibleDatas.Count; k++)
        {
            var data = _collectibleDatas[k];
            var slot = collectibles[data.collectibleType];
            string clip;
            if (data.collectibleType == CollectibleType.SeasonalEvent)
            {
                if (seasonalUnchanged) continue;
                clip = RewardClips.SeasonalMultiplierReceive;
            }
            else if (data.canBeMultiplied) clip = RewardClips.OnMultiplierReceive;
            else continue;
            var delay = collectibleMultiplyAnimationDelay * k;
            if (delay <= 0f) slot.onCollectAnimation?.Play(clip);
            else StartRoutine(PlayLater(slot, clip, delay));
        }
    }

    static System.Collections.IEnumerator PlayLater(LevelSuccessReward slot, string clip, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (!slot.IsDestroyed) slot.onCollectAnimation?.Play(clip);
    }

    /// <summary>The coin slot shows the reward divided by the multiplier.</summary>
    public void SetCoinRewardAmountText(RewardData reward, float multiplier)
    {
        if (rewards.Count > 0) rewards[0].Prepare(reward, multiplier);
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
        foreach (var slot in rewards)
        {
            if (!slot.GameObject.ActiveSelf) continue;
            width += ((RectTransform)slot.Transform).SizeDelta.X;
            shown++;
        }
        if (shown == 0) return;
        width += SlotSpacing * (shown - 1);
        rect.SizeDelta = new Vector2(MathF.Max(_templateWidth, width + 2 * SidePadding), rect.SizeDelta.Y);
        var x = -width / 2f;
        foreach (var slot in rewards)
        {
            if (!slot.GameObject.ActiveSelf) continue;
            var slotRect = (RectTransform)slot.Transform;
            var w = slotRect.SizeDelta.X;
            slotRect.AnchoredPosition = new Vector2(x + w / 2f, slotRect.AnchoredPosition.Y);
            x += w + SlotSpacing;
        }
    }

    /// <summary>A sunken plate with the coin slot and three smaller collectible slots, hidden until filled.</summary>
    public static LevelSuccessRewardsPlate Build(GameObject parent, Vector2 size)
    {
        var go = EngineUI.CreateObject("RewardsPlate", parent);
        ((RectTransform)go.Transform).SizeDelta = size;
        var inset = go.AddComponent<Image>();
        inset.Sprite = UiArt.Get(UiArt.Inset);
        inset.Type = ImageType.Sliced;
        inset.RaycastTarget = false;
        var plate = go.AddComponent<LevelSuccessRewardsPlate>();
        plate._templateWidth = size.X;
        plate.rewards.Add(LevelSuccessReward.Build(go, "CoinReward", size.Y * 0.58f));
        for (var i = 1; i <= 3; i++)
        {
            var slot = LevelSuccessReward.Build(go, "CollectibleReward " + i.ToString(CultureInfo.InvariantCulture), size.Y * 0.36f, 56);
            slot.GameObject.SetActive(false);
            plate.rewards.Add(slot);
        }
        return plate;
    }
}

/// <summary>The reward icons no sprite library holds: the time-limited seasonal event's snowflake.</summary>
public static class RewardArt
{
    public const string Snowflake = "Snowflake";

    sealed class State
    {
        public SpriteAtlas? Atlas;
    }

    public static Sprite Get(string name)
    {
        var s = World.Current.GetState<State>();
        s.Atlas ??= new SpriteAtlasBuilder("RewardArt", padding: 2, maxSize: 512).Add(Snowflake, IconArt.CellSize, IconArt.CellSize, DrawSnowflake).Build();
        return s.Atlas[name];
    }

    static void DrawSnowflake(PixelCanvas c)
    {
        var o = new Vector2(IconArt.CellSize / 2f);
        var ice = ArtKit.Hex("#7FD3FF");
        for (var arm = 0; arm < 3; arm++)
        {
            var angle = arm * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 66f;
            c.Fill(Shape.Line(o - d, o + d, 16f), ice);
        }
        c.Fill(Shape.Star(o, 40f, 16f, 6, 30f), ice);
        c.Fill(Shape.Hexagon(o, 14f), Color.White);
    }
}
