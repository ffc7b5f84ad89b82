using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.Monetization.Ads;

namespace Lagoon.Game.UI.Components;

/// <summary>Moves its panel up above the bottom banner advertisement, and back when no-ads is bought.</summary>
public class BannerPanelPositionFixer : Behaviour
{
    Vector2 _defaultPos;
    bool listening;
    Action? onNoAd;

    /// <summary>Raised when a purchase grants no-ads: the ad facade's own event, so either raise reaches every panel.</summary>
    public static event Action? OnNoAdSuccess
    {
        add => AdManagerAdapter.OnNoAdSuccess += value;
        remove => AdManagerAdapter.OnNoAdSuccess -= value;
    }

    public static void TriggerNoAdSuccess() => AdManagerAdapter.TriggerNoAdSuccess();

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
        if (!AdManagerAdapter.IsNoAd && ConfigSystem.GetBool(ConfigKeys.BannerEnabled)) MoveUp();
    }

    // The facade's offset is 0 once no-ads is owned, so the same move puts the panel back.
    void MoveUp() => Rect.AnchoredPosition = _defaultPos + new Vector2(0, AdManagerAdapter.GetBannerAdOffset());

    protected override void OnDisable()
    {
        if (!listening || onNoAd is null) return;
        OnNoAdSuccess -= onNoAd;
        listening = false;
    }
}
