using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.Collect;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.UI;

namespace Lagoon.Game.Economy.Rewards;

/// <summary>One card of the reward screen: the icon and amount of one reward type, and its flight to its counter.</summary>
public sealed class RewardScreenItem : Behaviour
{
    public Text? amountText;
    public Image image = null!;
    public float startDelay;
    public float spawnCooldown = 0.045f;
    public int spawnAmount = 1;
    public float coinSizeMultiply = 1.5f;
    public float coinAnimationSpeedMultiplier = 10f;
    public Ease coinAnimationEase = Ease.OutQuad;

    RewardData _rewardData = new(InventoryItemType.Currency1, 0);
    Action? _completeAction;
    int _totalRewardCount;
    bool _moved;

    public RewardData rewardData => _rewardData;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The run that flies this card into its slot, then the one that flies its icons once it has been moved.</summary>
    public CurvedCollectData? Flight { get; private set; }

    public void Prepare(RewardData rewardData, int totalRewardCount, Action onComplete, bool transitionEnabled, CurvedCollectParameters? collectParameters,
        RectTransform targetRect, Action onTransitionComplete)
    {
        image.Sprite = SpriteLibraryHelper.GetSprite(rewardData.Type, SpriteStyle.Default);
        _rewardData = rewardData;
        _completeAction = onComplete;
        _totalRewardCount = totalRewardCount;
        _moved = false;
        // Coins rain in as a shower; every other reward flies as its one icon.
        spawnAmount = rewardData.Type == InventoryItemType.Currency1 ? 10 : 1;
        if (amountText is not null) amountText.Content = rewardData.GetText();
        var rt = RectTransform;
        if (!transitionEnabled || collectParameters is null)
        {
            // Sits in its slot, so it moves with the panel as the screen pops in.
            GameObject.SetParent(targetRect.GameObject, false);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
            rt.AnchoredPosition = Vector2.Zero;
            Pop(Math.Max(0, startDelay) * 0.15f);
            onTransitionComplete();
            return;
        }
        // Flies from where it was made (the screen's origin) into its slot, then rests there like a card that never flew.
        var flight = collectParameters.Clone();
        flight.StartingFrom = rt;
        flight.GoingTo = targetRect;
        rt.AnchoredPosition = Vector2.Zero;
        Flight = CurvedCollect.Build(flight, onSequenceComplete: () =>
        {
            if (!GameObject.IsDestroying && !GameObject.IsDestroyed) RewardScreen.Centre(rt, targetRect, targetRect.SizeDelta);
            onTransitionComplete();
        }).Play();
    }

    // The card springs in: a short overshoot, staggered with its place in the row.
    void Pop(float delay)
    {
        var t = Transform;
        t.LocalScale = new Vector3(0.4f);
        t.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetDelay(delay).SetUnscaled().SetLink(GameObject);
    }

    /// <summary>Flies the card's icons to their counter (map only); a single reward leaves at once whatever its delay.</summary>
    public void Move()
    {
        if (_moved) return;
        _moved = true;
        var look = new RewardFlightLook { StartDelay = _totalRewardCount == 1 ? 0 : startDelay, Cooldown = spawnCooldown, TargetPeak = coinSizeMultiply,
            TargetSpeed = coinAnimationSpeedMultiplier, TargetEase = coinAnimationEase, DelayRandomness = 0 };
        var copies = spawnAmount <= 0 ? 1 : spawnAmount;
        var complete = _completeAction;
        Flight = RewardFlights.Fly(RectTransform, _rewardData, copies, () => complete?.Invoke(), look);
        GameObject.SetActive(false);
    }

    public static RewardScreenItem Build(GameObject parent)
    {
        var go = EngineUI.CreateObject("RewardItem", parent);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(270);
        var card = go.AddComponent<Image>();
        card.Sprite = UiArt.Get(UiArt.Inset);
        card.Type = ImageType.Sliced;
        card.RaycastTarget = false;
        var glow = EngineUI.CreateImage("Glow", go, ArtKit.Hex("#FFE9A8").WithAlpha(0.65f), UiArt.Get(UiArt.Glow));
        glow.RaycastTarget = false;
        glow.RectTransform.Stretch();
        var item = go.AddComponent<RewardScreenItem>();
        var icon = EngineUI.CreateObject("Icon", go).AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var irt = icon.RectTransform;
        irt.AnchorMin = new Vector2(0.12f, 0.28f);
        irt.AnchorMax = new Vector2(0.88f, 0.94f);
        irt.OffsetMin = irt.OffsetMax = Vector2.Zero;
        item.image = icon;
        var amount = ScreenKit.CreateLabel(go, "Amount", "", 62, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        var art = amount.RectTransform;
        art.AnchorMin = new Vector2(0, 0);
        art.AnchorMax = new Vector2(1, 0.3f);
        art.OffsetMin = art.OffsetMax = Vector2.Zero;
        item.amountText = amount;
        return item;
    }
}
