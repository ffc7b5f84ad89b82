using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Chained settings for any tween; each returns the tween with its own type, so calls chain.</summary>
public static class TweenSettings
{
    /// <summary>Eases by name. For a sequence this warps the time of the whole timeline. Default: linear.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ConfigureEase(ease, null);
        return tween;
    }

    /// <summary>
    /// Eases by a curve: the curve's key times are stretched over each loop, and its value is the
    /// progress (0 the start value, 1 the end value; beyond either overshoots).
    /// </summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.ConfigureEase(Ease.Linear, curve);
        return tween;
    }

    /// <summary>Seconds to wait before starting (and before each restart that includes the delay).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ConfigureDelay(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: endless) of the given kind.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.ConfigureLoops(count, type);
        return tween;
    }

    /// <summary>Speeds the tween up or slows it down; multiplies with the world's time scale for scaled tweens. Ignored inside a sequence.</summary>
    public static T SetTimeScale<T>(this T tween, float scale) where T : Tween
    {
        tween.ConfigureTimeScale(scale);
        return tween;
    }

    /// <summary>Runs on unscaled time, so a world time scale of 0 (a paused game) does not stop it. Ignored inside a sequence.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.ConfigureUnscaled(unscaled);
        return tween;
    }

    /// <summary>Kills the tween (its whole sequence, if nested) when <paramref name="target"/> is destroyed; null unlinks.</summary>
    public static T SetLink<T>(this T tween, GameObject? target) where T : Tween
    {
        tween.ConfigureLink(target);
        return tween;
    }

    /// <summary>Keeps the tween alive at its end instead of killing it, so it can be rewound or restarted; kill it when done.</summary>
    public static T SetKeepAlive<T>(this T tween, bool keep = true) where T : Tween
    {
        tween.ConfigureKeepAlive(keep);
        return tween;
    }

    /// <summary>
    /// Sends the tween back to its world's pool once it dies, for the next tween of its kind (a sequence takes the
    /// tweens inside it along). Any reference to it then points at someone else's tween: keep its
    /// <see cref="Tween.Handle"/> instead, which goes stale.
    /// </summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable = true) where T : Tween
    {
        tween.ConfigureRecyclable(recyclable);
        return tween;
    }

    /// <summary>When the delay is over and the start values have been read.</summary>
    public static T OnStart<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnStart(action);
        return tween;
    }

    /// <summary>Every time the tween has applied new values.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnUpdate(action);
        return tween;
    }

    /// <summary>At the end of every loop, the last one included (before OnComplete).</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnStepComplete(action);
        return tween;
    }

    /// <summary>When the tween reaches its end or is completed; not when it is killed without completing.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>Once, when the tween dies for any reason (after OnComplete if it completed).</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnKill(action);
        return tween;
    }
}

/// <summary>
/// Tweens of a transform's placement. Each is linked to the transform's object, so it dies with it, and reads and
/// writes through static accessors, so a recycled one starts without allocating.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static ValueTween<Vector3> MoveTo(this Transform transform, Vector3 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(transform, static t => t.Position, static (t, v) => t.Position = v, position, duration).SetLink(transform.GameObject);
    }

    /// <summary>Moves to a position relative to the parent.</summary>
    public static ValueTween<Vector3> LocalMoveTo(this Transform transform, Vector3 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(transform, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, position, duration).SetLink(transform.GameObject);
    }

    public static ValueTween<Vector3> ScaleTo(this Transform transform, Vector3 scale, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(transform, static t => t.LocalScale, static (t, v) => t.LocalScale = v, scale, duration).SetLink(transform.GameObject);
    }

    /// <summary>Scales uniformly to <paramref name="scale"/> on every axis.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform transform, float scale, float duration) =>
        transform.ScaleTo(new Vector3(scale), duration);

    /// <summary>Turns to a world rotation along the shortest arc.</summary>
    public static ValueTween<Quaternion> RotateTo(this Transform transform, Quaternion rotation, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(transform, static t => t.Rotation, static (t, v) => t.Rotation = v, rotation, duration).SetLink(transform.GameObject);
    }

    /// <summary>Turns to world Euler angles in degrees (X pitch, Y yaw, Z roll) along the shortest arc.</summary>
    public static ValueTween<Quaternion> RotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        transform.RotateTo(MathUtil.FromEulerDegrees(eulerDegrees), duration);

    /// <summary>Turns to a rotation relative to the parent along the shortest arc.</summary>
    public static ValueTween<Quaternion> LocalRotateTo(this Transform transform, Quaternion rotation, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(transform, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, rotation, duration).SetLink(transform.GameObject);
    }

    public static ValueTween<Quaternion> LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        transform.LocalRotateTo(MathUtil.FromEulerDegrees(eulerDegrees), duration);
}
