namespace Lagoon.Engine;

/// <summary>
/// A handle on one life of a tween. It goes stale once that tween dies, and stays stale after the tween is
/// recycled for someone else, so keeping one can never touch another owner's tween. The default handle is stale.
/// </summary>
public readonly struct TweenHandle
{
    readonly Tween? tween;
    readonly int generation;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        generation = tween.Generation;
    }

    /// <summary>The tween while this life of it lasts, null once it has died.</summary>
    public Tween? Tween => tween is { } t && t.Generation == generation && t.IsActive ? t : null;

    /// <summary>False once the tween has died (ended, killed, or with its linked object).</summary>
    public bool IsActive => Tween is not null;

    public bool IsPlaying => Tween?.IsPlaying ?? false;

    /// <summary>Jumps to the end with the end's callbacks (a motion's end step); nothing once stale.</summary>
    public void Complete() => Tween?.Complete();

    /// <summary>Stops where it stands; with <paramref name="complete"/> it first completes. Nothing once stale.</summary>
    public void Kill(bool complete = false) => Tween?.Kill(complete);

    public void Pause() => Tween?.Pause();

    public void Play() => Tween?.Play();
}
