using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Monetization.Ads;

namespace Lagoon.Game.Modules.UI.Components;

/// <summary>Moves its panel up above the bottom banner advertisement, and back when no-ads is bought.</summary>
public class BannerPanelPositionFixer : Behaviour
{
    Vector2 _defaultPos;
    bool listening;
    Action? onNoAd;

    /// <summary>What the ad facade tells the panel; monetization fills it in. Without it there is no banner.</summary>
    public sealed class BannerInfo
    {
        public Func<bool>? IsNoAd;
        public Func<float>? GetBannerAdOffset;
        public Func<bool>? BannerEnabled;
    }

    public static BannerInfo Banner => World.Current.GetState<BannerInfo>();

    /// <summary>Raised when a purchase grants no-ads: the ad facade's own event, so either raise reaches every panel.</summary>
    public static event Action? OnNoAdSuccess
    {
        add => AdManagerAdapter.OnNoAdSuccess += value;
        remove => AdManagerAdapter.OnNoAdSuccess -= value;
    }

    public static void RaiseNoAdSuccess() => AdManagerAdapter.RaiseNoAdSuccess();

    RectTransform Rect => (RectTransform)Transform;

    public virtual bool ShouldShowPanel() => true;

    protected override void Awake()
    {
        if (Transform is not RectTransform rt)
        {
            Log.Error($"BannerPanelPositionFixer on '{Name}' needs an interface object.", this);
            Enabled = false;
            return;
        }
        _defaultPos = rt.AnchoredPosition;
    }

    protected override void Start()
    {
        if (!ShouldShowPanel())
        {
            GameObject.SetActive(false);
            return;
        }
        onNoAd ??= MoveUp;
        OnNoAdSuccess += onNoAd;
        listening = true;
        var b = Banner;
        if (!(b.IsNoAd?.Invoke() ?? true) && (b.BannerEnabled?.Invoke() ?? false)) MoveUp();
    }

    void MoveUp()
    {
        var b = Banner;
        var offset = b.IsNoAd?.Invoke() ?? true ? 0f : b.GetBannerAdOffset?.Invoke() ?? 0f;
        Rect.AnchoredPosition = _defaultPos + new Vector2(0, offset);
    }

    protected override void OnDisable()
    {
        if (!listening || onNoAd is null) return;
        OnNoAdSuccess -= onNoAd;
        listening = false;
    }
}
