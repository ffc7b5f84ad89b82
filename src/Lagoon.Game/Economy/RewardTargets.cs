using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Scenes;

namespace Lagoon.Game.Economy;

/// <summary>What a scene object that takes flying rewards is.</summary>
public enum RewardTargetType
{
    PlayButton = 0,
    MultiplierGage = 1,
    X2Button = 2,
    CoinBar = 3,
    TicketBar = 4,
    Shop = 5,
    WheelOfLuck = 6,
    LifeBar = 7,
}

/// <summary>One rectangle of a target: where rewards of one item type land.</summary>
public sealed class TargetRectReference
{
    public bool IsInventoryTarget = true;
    public InventoryItemType ItemType;
    public RectTransform? TargetRect;
}

/// <summary>A scene object flying rewards land on: one rectangle per item type it takes, and what it does as they arrive.</summary>
public abstract class RewardTarget : Behaviour
{
    public RewardTargetType type;
    public List<TargetRectReference> targets = new();

    /// <summary>The running punch of a landing, so the next landing restarts it instead of stacking.</summary>
    public TweenHandle Pulse;

    public RewardTargetType Type => type;

    /// <summary>One flying icon reached the target.</summary>
    public abstract void OnSingleComplete(InventoryItemType itemType);

    /// <summary>The last icon of a run arrived.</summary>
    public abstract void OnSequenceComplete(InventoryItemType itemType);

    public virtual RectTransform? GetTargetRect(InventoryItemType itemType)
    {
        foreach (var t in targets)
            if (t.IsInventoryTarget && t.ItemType == itemType && t.TargetRect is not null) return t.TargetRect;
        return null;
    }

    public virtual RectTransform? GetFirstTargetRect() => targets.Count > 0 ? targets[0].TargetRect : null;

    /// <summary>Punches <paramref name="rect"/> up to <paramref name="peak"/> times its rest size and back, restarting any punch in progress.</summary>
    public void Punch(RectTransform rect, Vector3 rest, float peak, float speed, Ease ease)
    {
        var current = rect.LocalScale;
        Pulse.Kill();
        var top = rest * peak;
        var up = Vector3.Distance(top, current) / Math.Max(0.01f, speed);
        Pulse = MotionTween.Take<TargetPunchMotion>().Set(rect, current, top, rest, up, 1f / Math.Max(0.01f, speed), ease)
            .Start(GameObject, up + 1f / Math.Max(0.01f, speed));
    }
}

/// <summary>A target that only marks where rewards land.</summary>
public sealed class GenericRewardTarget : RewardTarget
{
    public override void OnSingleComplete(InventoryItemType itemType) { }

    public override void OnSequenceComplete(InventoryItemType itemType) { }
}

/// <summary>The coin bar: a punch per landing and a sparkle with a chime when the last coin is in.</summary>
public sealed class CoinBarRewardTarget : RewardTarget
{
    public Action? targetAnimation;
    public ParticleSystem? endEffect;

    public int SingleCount { get; private set; }
    public int SequenceCount { get; private set; }

    public override void OnSingleComplete(InventoryItemType itemType)
    {
        SingleCount++;
        targetAnimation?.Invoke();
    }

    public override void OnSequenceComplete(InventoryItemType itemType)
    {
        SequenceCount++;
        if (endEffect is { IsDestroying: false } fx)
        {
            fx.Stop();
            fx.Clear();
            fx.Play();
        }
        AudioManager.PlayAudio(AudioType.CoinCollect, false);
    }
}

/// <summary>The play button: boosters land on it and it bounces once the last has arrived.</summary>
public sealed class PlayButtonRewardTarget : RewardTarget
{
    public Action? targetAnimation;

    public int SequenceCount { get; private set; }

    public override void OnSingleComplete(InventoryItemType itemType) { }

    public override void OnSequenceComplete(InventoryItemType itemType)
    {
        SequenceCount++;
        targetAnimation?.Invoke();
    }
}

/// <summary>Finds where a reward flies to among the loaded scenes' active objects.</summary>
public static class RewardTargetHelper
{
    public static (RewardTarget? Target, RectTransform? Rect) TryGetTarget(InventoryItemType type) =>
        GetRewardTarget(type, null) is { } t ? (t, t.GetTargetRect(type)) : (null, null);

    public static (RewardTarget? Target, RectTransform? Rect) TryGetTarget(RewardTargetType type) =>
        GetRewardTarget(null, type) is { } t ? (t, t.GetFirstTargetRect()) : (null, null);

    public static RewardTarget? GetRewardTarget(InventoryItemType? inventoryItemType = null, RewardTargetType? rewardTargetType = null)
    {
        if (inventoryItemType is null && rewardTargetType is null) throw new ArgumentException("Null target type!");
        foreach (var t in GameObject.FindObjectsOfType<RewardTarget>())
        {
            if (!t.Enabled || t.IsDestroying) continue;
            if (inventoryItemType is { } item)
            {
                if (t.GetTargetRect(item) is not null) return t;
            }
            else if (t.type == rewardTargetType) return t;
        }
        return null;
    }
}

/// <summary>
/// Delayed amounts a presentation has taken on to release as its icons land. A scene change ends every flight, so
/// whatever is still owed then is released at once: no grant stays hidden from the counters.
/// </summary>
public static class RewardReleases
{
    sealed class State
    {
        public readonly Dictionary<InventoryItemType, int> Owed = new();
    }

    static State S => World.Current.GetState<State>();

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => SceneHandler.OnSceneUnload += _ => ReleaseAll();

    public static int Owed(InventoryItemType type) => S.Owed.GetValueOrDefault(type);

    /// <summary>Takes on <paramref name="amount"/> of a delayed grant to release later.</summary>
    public static void Hold(InventoryItemType type, int amount)
    {
        if (amount <= 0) return;
        var owed = S.Owed;
        owed[type] = owed.GetValueOrDefault(type) + amount;
    }

    /// <summary>Releases up to <paramref name="amount"/> of what is owed for the type; never more than was taken on.</summary>
    public static void Release(InventoryItemType type, int amount)
    {
        var owed = S.Owed;
        var have = owed.GetValueOrDefault(type);
        var n = Math.Min(Math.Max(0, amount), have);
        if (n == 0) return;
        owed[type] = have - n;
        InventoryHelper.ReduceDelayed(type, n);
    }

    public static void ReleaseAll()
    {
        var owed = S.Owed;
        if (owed.Count == 0) return;
        foreach (var (type, amount) in owed.ToArray())
            if (amount > 0) InventoryHelper.ReduceDelayed(type, amount);
        owed.Clear();
    }
}

/// <summary>Scales a rectangle from where it is up to a peak and back to rest, eased both ways.</summary>
internal sealed class TargetPunchMotion : MotionTween
{
    RectTransform _rect = null!;
    Vector3 _from, _peak, _rest;
    float _up, _down;
    Ease _ease;

    public TargetPunchMotion Set(RectTransform rect, Vector3 from, Vector3 peak, Vector3 rest, float up, float down, Ease ease)
    {
        _rect = rect;
        _from = from;
        _peak = peak;
        _rest = rest;
        _up = up;
        _down = down;
        _ease = ease;
        this.SetUnscaled();
        return this;
    }

    protected override void Pose(float time)
    {
        if (_rect.GameObject.IsDestroying) return;
        if (time < _up) _rect.LocalScale = Vector3.Lerp(_from, _peak, Easing.Evaluate(_ease, time / _up));
        else _rect.LocalScale = Vector3.Lerp(_peak, _rest, Easing.Evaluate(_ease, Math.Min(1, (time - _up) / Math.Max(1e-4f, _down))));
    }

    protected override void Clear() => _rect = null!;
}
