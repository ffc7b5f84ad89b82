using System.Runtime.CompilerServices;

namespace Lagoon.Engine;

/// <summary>
/// Moves a set of tweens by the world's clock: scaled tweens by the scaled delta, unscaled ones by the unscaled
/// delta, each times its own time scale. The world has one, run in its tween phase after routines, where a tween
/// made during a frame first moves on the next frame's phase. An owner that must move its tweens at its own point
/// of the frame (the board, before its rules' clock) makes one and calls <see cref="Update"/>; there a tween made
/// during a pass moves from the next pass, one made before it moves in it.
/// <para>
/// The pass allocates nothing: dead and nested tweens are swept out of the list in place after it, and the dead
/// ones that are recyclable go back to the world's pool only then, so a tween never runs twice in one pass.
/// </para>
/// </summary>
public sealed class TweenRunner
{
    readonly TweenManager manager;
    readonly bool holdNewTweens;
    readonly List<Tween> tweens;

    /// <summary>A runner of the current world, moved by its owner's calls to <see cref="Update"/>, with room for <paramref name="capacity"/> tweens.</summary>
    public TweenRunner(int capacity = 64)
        : this(World.Current.Tweens, holdNewTweens: false, capacity)
    {
    }

    internal TweenRunner(TweenManager manager, bool holdNewTweens, int capacity = 64)
    {
        this.manager = manager;
        this.holdNewTweens = holdNewTweens;
        tweens = new List<Tween>(capacity);
    }

    /// <summary>Live top-level tweens of this runner (a sequence counts once).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
                if (!t.IsKilled && t.Parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        if (tween.Manager != manager) throw new InvalidOperationException("A tween runs only on a runner of the world it was made in.");
        tween.HoldFrame = manager.Frame;
        tweens.Add(tween);
    }

    /// <summary>One pass by this frame's deltas of the world's clock.</summary>
    public void Update()
    {
        var clock = manager.Clock;
        Advance(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    /// <summary>One pass by <paramref name="seconds"/>, scaled and unscaled tweens alike.</summary>
    public void Advance(float seconds) => Advance(seconds, seconds);

    // Every frame of play goes through here: compiled optimised from the first frame, not after warming up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Advance(double scaled, double unscaled)
    {
        var frame = manager.Frame;
        // Tweens made during this pass land past the count and wait for the next one.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsKilled || !t.IsPlayingRoot || (holdNewTweens && t.HoldFrame >= frame)) continue;
            try
            {
                t.Advance((t.Unscaled ? unscaled : scaled) * t.TimeScale);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                t.Kill();
            }
        }
        Sweep();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Sweep()
    {
        var write = 0;
        for (var read = 0; read < tweens.Count; read++)
        {
            var t = tweens[read];
            if (t.IsKilled || t.Parent is not null)
            {
                // A nested tween is its sequence's to recycle.
                if (t.IsKilled && t.Parent is null && t.IsRecyclable) manager.Recycle(t);
                continue;
            }
            tweens[write++] = t;
        }
        if (write < tweens.Count) tweens.RemoveRange(write, tweens.Count - write);
    }

    internal int KillAll(bool complete)
    {
        var killed = 0;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsKilled || t.Parent is not null) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }
}
