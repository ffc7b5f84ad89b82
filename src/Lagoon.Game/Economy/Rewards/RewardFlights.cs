using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.Collect;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.Rewards;

/// <summary>
/// The one way a granted reward reaches its counter on screen: copies of its icon burst from where it is shown,
/// curve to the target that takes its type, and each landing releases its share of the delayed amount, punches the
/// target and chimes. A type no target takes is released at once and counts as landed.
/// </summary>
public static class RewardFlights
{
    public static readonly RewardFlightLook Default = new();

    // y progress lags x early on and catches up late, so icons swing out sideways before they rise.
    static readonly AnimationCurve Arc = new AnimationCurve(new Keyframe(0, 0, 0, 0.2f), new Keyframe(0.55f, 0.3f, 1.2f, 1.2f), new Keyframe(1, 1, 2.2f, 0)).Freeze();
    // Shared with the reward screen's cards, which burst out of their origin the same way.
    internal static readonly AnimationCurve BurstEase = new AnimationCurve(new Keyframe(0, 0, 2.6f, 2.6f), new Keyframe(1, 1, 0, 0)).Freeze();
    internal static readonly AnimationCurve BurstGrow = new AnimationCurve(new Keyframe(0, 0.2f, 3, 3), new Keyframe(0.6f, 1.15f, 0, 0), new Keyframe(1, 1, 0, 0)).Freeze();
    static readonly AnimationCurve FlightSize = new AnimationCurve(new Keyframe(0, 1, 0, 0), new Keyframe(0.5f, 1.2f, 0, 0), new Keyframe(1, 0.85f, 0, 0)).Freeze();

    sealed class State
    {
        public readonly Dictionary<InventoryItemType, Func<GameObject, GameObject>> Templates = new();
    }

    /// <summary>The flying icon of an item type: one delegate per type for the world, so its copies pool.</summary>
    public static Func<GameObject, GameObject> IconTemplate(InventoryItemType type)
    {
        var map = World.Current.GetState<State>().Templates;
        if (!map.TryGetValue(type, out var t))
        {
            var sprite = SpriteLibraryHelper.GetSprite(type, SpriteStyle.Default);
            map[type] = t = parent =>
            {
                var image = EngineUI.CreateObject("Flying" + type, parent).AddComponent<Image>();
                image.Sprite = sprite;
                image.PreserveAspect = true;
                image.RaycastTarget = false;
                image.RectTransform.SizeDelta = new Vector2(Default.IconSize);
                return image.GameObject;
            };
        }
        return t;
    }

    /// <summary>An empty rectangle on the overlay where <paramref name="from"/> is now.</summary>
    public static RectTransform LaunchPoint(RectTransform from)
    {
        var point = CurvedCollectRunnerHelper.PointOf(from);
        var size = CurvedCollectRunnerHelper.SizeOf(from);
        var go = EngineUI.CreateObject("Launch", CurvedCollectRunnerHelper.GetRunner().GameObject);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = point;
        return rt;
    }

    /// <summary>
    /// Flies <paramref name="reward"/> (granted delayed; <paramref name="held"/> when the caller has already taken it on in <see cref="RewardReleases"/>) from <paramref name="from"/> in <paramref name="copies"/> icons and
    /// releases it as they land; <paramref name="onLanded"/> runs once, after the last. The run, or null when nothing flies.
    /// </summary>
    public static CurvedCollectData? Fly(RectTransform from, RewardData reward, int copies, Action? onLanded, RewardFlightLook? look = null, bool held = false)
    {
        look ??= Default;
        var type = reward.Type;
        var amount = reward.Amount;
        var (target, rect) = RewardTargetHelper.TryGetTarget(type);
        if (target is null || rect is null || from.GameObject.IsDestroying)
        {
            if (held) RewardReleases.Release(type, amount);
            else if (amount > 0) InventoryHelper.ReduceDelayed(type, amount);
            onLanded?.Invoke();
            return null;
        }
        if (!held) RewardReleases.Hold(type, amount);
        // The icons leave from a fixed point on the overlay: the card they leave from may close or scroll meanwhile.
        var launch = LaunchPoint(from);
        var n = Math.Clamp(copies, 1, Math.Max(1, amount));
        var step = amount / n;
        var rest = rect.LocalScale;
        var landed = 0;
        var coins = type == InventoryItemType.Currency1;
        var run = CurvedCollect.NewCollect(launch, rect, look.Time)
            .SetMultipleMove(IconTemplate(type), look.Cooldown, n)
            .SetSpawnSpawnAnimation(true)
            .SetSpawnAnimationDurations(look.BurstInner, look.BurstOuter, look.BurstMin, look.BurstMax)
            .SetSpawnSpeedCurve(BurstEase).SetSpawnSizeCurve(BurstGrow)
            .SetMovementCurve(Arc).SetStartRandom(look.StartRandom).SetMovementRandom(look.MovementRandom)
            .SetSpawnDelay(look.StartDelay, look.DelayRandomness)
            .SetSizeCurve(FlightSize, SizeCurveType.Independent)
            .SetDestroyOnComplete(true)
            .SetOnFirstMoveStart(_ => AudioManager.PlayAudio(coins ? AudioType.CoinCollect : AudioType.RewardScreenItemFlow, false))
            .SetOnSingleComplete(() =>
            {
                var k = landed++;
                if (k % 2 == 0) AudioManager.PlayAudio(coins ? AudioType.RewardCoinHitToBar : AudioType.RewardBoostersHitToButton, false);
                RewardReleases.Release(type, k == n - 1 ? amount - (n - 1) * step : step);
                if (target.IsDestroying) return;
                target.OnSingleComplete(type);
                target.Punch(rect, rest, look.TargetPeak, look.TargetSpeed, look.TargetEase);
            })
            .SetOnSequenceComplete(() =>
            {
                if (!launch.GameObject.IsDestroying) GameObject.Destroy(launch.GameObject);
                onLanded?.Invoke();
                if (!target.IsDestroying) target.OnSequenceComplete(type);
            });
        return run.Play();
    }
}
