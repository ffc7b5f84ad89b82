using System.Runtime.CompilerServices;

namespace Lagoon.Engine;

/// <summary>
/// A tween its subclass poses from the seconds it has run, for motions that are no single value going from a
/// start to an end: a block tipping over edge after edge, a boat along a curve, a passenger's hops. Motions are
/// always recyclable: take one with <see cref="Take{T}"/>, set it up, <see cref="Start"/> it and keep only the
/// handle; a motion keeps no reference to its last owner once it is back in its pool.
/// <para>
/// Timing. A motion counts float seconds from its start, its delay (SetDelay, before Start) included, and lasts
/// the delay plus the seconds given to Start. It is posed at 0 as it starts and, when it starts late, at its lag
/// too, but never at its end. Each pass of its runner adds that pass's delta; the pass that reaches the length
/// poses the end, runs <see cref="OnEnd"/> and the completion callbacks, and the motion dies. Completing it early
/// does the same at once. Killing it, or destroying its linked object, stops it where it stands without its end.
/// While the delay runs nothing is posed; after it <see cref="Pose"/> gets the seconds since the delay ended.
/// </para>
/// <para>
/// A motion runs on its own: it cannot go into a sequence, and it cannot be sought, rewound or restarted. Its
/// Pose gives it its shape, so eases, loops and keep-alive do not apply; time scales, unscaled time, pausing,
/// links and callbacks do.
/// </para>
/// </summary>
public abstract class MotionTween : Tween
{
    float elapsed;
    float length;
    // The delay as the float seconds a motion counts in.
    float startDelay;
    bool ending;

    protected MotionTween()
    {
    }

    /// <summary>A motion of kind <typeparamref name="T"/> from the current world's pool, not yet started.</summary>
    public static T Take<T>() where T : MotionTween, new() => World.Current.Tweens.Take<T>();

    /// <summary>Fills the current world's pool of <typeparamref name="T"/> up to <paramref name="count"/> spares, so play starts warm.</summary>
    public static void Prewarm<T>(int count) where T : MotionTween, new() => World.Current.Tweens.Prewarm<T>(count);

    /// <summary>
    /// Runs a few motions of no shape through every part of a motion's life (a late start, a delay, passes, an end,
    /// a completion, a kill, recycling) on a runner of their own, linked to <paramref name="link"/>, so the first
    /// motions of play do not wait for that shared code to compile. Leaves nothing behind but pooled spares.
    /// </summary>
    public static void WarmUp(GameObject link)
    {
        var runner = new TweenRunner(4);
        Take<Shapeless>().Start(link, 0.01f, 0f, runner);
        var completed = Take<Shapeless>().Start(link, 1f, 0.5f, runner);
        var killed = Take<Shapeless>().SetDelay(0.1f).Start(link, 1f, 0f, runner);
        runner.Advance(0.05f);
        completed.Complete();
        killed.Kill();
        runner.Advance(0.05f);
    }

    sealed class Shapeless : MotionTween
    {
        protected override void Pose(float time)
        {
        }

        protected override void Clear()
        {
        }
    }

    /// <summary>Seconds the motion lasts after its delay.</summary>
    protected float Span => length - startDelay;

    /// <summary>Poses the motion at <paramref name="time"/> seconds after its delay, never beyond <see cref="Span"/>.</summary>
    protected abstract void Pose(float time);

    /// <summary>Runs once when the motion reaches its end, also when completed early; not when it is killed.</summary>
    protected virtual void OnEnd()
    {
    }

    /// <summary>Drops the references the motion holds, before it goes back to its pool.</summary>
    protected abstract void Clear();

    /// <summary>
    /// Starts the motion for <paramref name="seconds"/> after its delay (infinity: until it is killed), tied to
    /// <paramref name="link"/>, on <paramref name="runner"/> or else the world's own. It is posed at
    /// <paramref name="lag"/> seconds already, for a motion that began before the moment it is made.
    /// </summary>
    public TweenHandle Start(GameObject link, float seconds, float lag = 0f, TweenRunner? runner = null)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (started || killed)
        {
            Log.Error("MotionTween.Start ignored: the motion has already run; take a new one.");
            return default;
        }
        if (float.IsNaN(seconds) || seconds < 0)
        {
            Log.Error($"A motion's length must be zero seconds or more, not {seconds}; it ends at once.");
            seconds = 0;
        }
        startDelay = (float)delay;
        var total = startDelay + seconds;
        length = float.IsFinite(total) ? MathF.Max(total, 1e-4f) : float.PositiveInfinity;
        duration = length - startDelay;
        elapsed = 0f;
        ConfigureRecyclable(true);
        (runner ?? Manager.Runner).Add(this);
        var handle = Handle;
        ConfigureLink(link);
        if (killed) return handle;
        MarkStarted();
        if (killed) return handle;
        Apply(0f);
        if (lag > 0f && !killed) Apply(elapsed = MathF.Min(lag, length * 0.999f));
        return handle;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void Advance(double dt)
    {
        elapsed += (float)dt;
        if (elapsed < length)
        {
            Apply(elapsed);
            InvokeUpdate();
            return;
        }
        CompleteNow();
    }

    // The delay is handled here for every motion: nothing is posed until it is over.
    void Apply(float at)
    {
        if (at < startDelay) return;
        var time = at - startDelay;
        loopTime = time;
        Pose(time);
    }

    private protected override void CompleteNow()
    {
        if (ending || killed) return;
        ending = true;
        Apply(length);
        if (!killed) OnEnd();
        if (!killed) SettleAtEnd();
        KillNow();
    }

    private protected override void Render(int loop, double fraction, bool fire) => Pose((float)(fraction * duration));

    private protected override void OnRecycle()
    {
        Clear();
        elapsed = 0f;
        length = 0f;
        startDelay = 0f;
        ending = false;
    }
}
