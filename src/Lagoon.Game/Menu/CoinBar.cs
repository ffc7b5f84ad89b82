using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.Economy;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Menu;

/// <summary>
/// The map's coin counter: the coin count on a bar, kept by an inventory tracker. After a won level the won coins
/// fly in from the map and the count climbs as each one lands; then the tracker shows the stored count again.
/// </summary>
public sealed class CoinBar : Behaviour
{
    public const float FlightDuration = 0.55f;
    public const float FlightStagger = 0.07f;
    public const int MaxFlyingCoins = 8;

    public InventoryTracker tracker = null!;
    public RectTransform icon = null!;

    Tween? _punch;
    readonly List<GameObject> _flying = new();

    public bool IsLanding { get; private set; }

    public int ShownAmount => tracker.ShownAmount;

    /// <summary>The count the text shows (it lags behind the tracker while coins are landing).</summary>
    public string ShownText => tracker.TrackingText?.Content ?? "";

    /// <summary>
    /// Flies the won coins from <paramref name="from"/> (a point in the bar's canvas) into the bar; the text counts
    /// up to the stored count as they land, and <paramref name="onComplete"/> runs once the last has landed.
    /// </summary>
    public void PlayLanding(int coins, Vector2 from, Action onComplete)
    {
        if (coins <= 0 || IsLanding)
        {
            onComplete();
            return;
        }
        IsLanding = true;
        HoldBack(coins);
        var target = InventoryHelper.GetShownCount(InventoryItemType.Currency1);
        var start = Math.Max(0, target - coins);
        var canvas = GetComponentInParent<Canvas>()!.RootCanvas.GameObject;
        var to = CanvasPoint(canvas, icon);
        var count = Math.Clamp(coins / 5, 3, MaxFlyingCoins);
        var landed = 0;
        for (var i = 0; i < count; i++)
        {
            var index = i;
            var coin = EngineUI.CreateObject("FlyingCoin", canvas).AddComponent<Image>();
            coin.Sprite = SpriteLibraryHelper.GetSprite(InventoryItemType.Currency1, SpriteStyle.Default);
            coin.RaycastTarget = false;
            var rt = coin.RectTransform;
            rt.SizeDelta = new Vector2(120);
            var spread = new Vector2(MathF.Cos(i * 2.4f) * 90, MathF.Sin(i * 2.4f) * 60);
            var p0 = from + spread;
            var bend = (p0 + to) / 2 + new Vector2(i % 2 == 0 ? -260 : 260, 120);
            rt.AnchoredPosition = p0;
            rt.LocalScale = Vector3.Zero;
            _flying.Add(coin.GameObject);
            var t = 0f;
            Tween.To(() => t, v =>
                {
                    t = v;
                    var u = 1 - v;
                    rt.AnchoredPosition = u * u * p0 + 2 * u * v * bend + v * v * to;
                    var s = v < 0.2f ? v / 0.2f : 1 - 0.35f * (v - 0.2f) / 0.8f;
                    rt.LocalScale = new Vector3(s, s, 1);
                }, 1f, FlightDuration)
                .SetEase(Ease.InQuad).SetDelay(index * FlightStagger).SetUnscaled().SetLink(GameObject)
                .OnComplete(() =>
                {
                    GameObject.Destroy(coin.GameObject);
                    landed++;
                    SetText(start + (int)((long)(target - start) * landed / count));
                    Punch();
                    AudioManager.PlayAudio(AudioType.RewardCoinHitToBar, false);
                    if (landed < count) return;
                    Finish();
                    onComplete();
                });
        }
    }

    /// <summary>Shows the count without coins that are still to land; the tracker rests so the count can climb with them.</summary>
    public void HoldBack(int coins)
    {
        tracker.Enabled = false;
        SetText(Math.Max(0, InventoryHelper.GetShownCount(InventoryItemType.Currency1) - coins));
    }

    void Finish()
    {
        _flying.Clear();
        IsLanding = false;
        tracker.Enabled = true;
    }

    protected override void OnDestroy()
    {
        // Coins still in the air are part of the scene that is going away.
        foreach (var go in _flying)
            if (!go.IsDestroying) GameObject.Destroy(go);
    }

    void SetText(int amount)
    {
        if (tracker.TrackingText is { } t) t.Content = amount.ToString(CultureInfo.InvariantCulture);
    }

    void Punch()
    {
        _punch?.Kill();
        icon.LocalScale = new Vector3(1.3f, 1.3f, 1);
        _punch = icon.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).SetUnscaled().SetLink(GameObject);
    }

    /// <summary>An element's centre in the root canvas's units, from the canvas centre.</summary>
    public static Vector2 CanvasPoint(GameObject canvas, RectTransform element)
    {
        EngineUI.UpdateLayout();
        var root = (RectTransform)canvas.Transform;
        return root.WindowToLocal(element.WindowCenter, out var local) ? local : Vector2.Zero;
    }

    public static CoinBar Build(GameObject parent, string name)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(470, 124);
        var back = go.AddComponent<Image>();
        back.Sprite = UiArt.Get(UiArt.BarBack);
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        var bar = go.AddComponent<CoinBar>();
        var iconImage = EngineUI.CreateObject("Icon", go).AddComponent<Image>();
        var irt = iconImage.RectTransform;
        irt.AnchorMin = irt.AnchorMax = new Vector2(0, 0.5f);
        irt.SizeDelta = new Vector2(160);
        irt.AnchoredPosition = new Vector2(24, 4);
        iconImage.Sprite = SpriteLibraryHelper.GetSprite(InventoryItemType.Currency1, SpriteStyle.Default);
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        bar.icon = irt;
        var value = ScreenKit.CreateLabel(go, "Value", "0", 70, Color.White, TextAnchor.MiddleCenter);
        value.RichText = false;
        value.Wrap = false;
        var vrt = value.RectTransform;
        vrt.Stretch();
        vrt.OffsetMin = new Vector2(100, 6);
        vrt.OffsetMax = new Vector2(-20, 0);
        var tracker = value.GameObject.AddComponent<InventoryTracker>();
        tracker.type = InventoryItemType.Currency1;
        bar.tracker = tracker;
        // Added to an enabled object before its type was set: read it again now.
        tracker.Enabled = false;
        tracker.Enabled = true;
        return bar;
    }
}
