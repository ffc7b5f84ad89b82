using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Economy;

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
