using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>
/// One motion of the board: sampled by elapsed seconds on the scaled clock, tied to an object it dies with.
/// Motions are pooled by the runner, so a level in play starts them without allocating; a motion keeps no
/// reference to its last owner once it is back in its pool.
/// </summary>
internal abstract class BoardMotion
{
    internal BoardMotionRunner? Runner;
    internal int Generation;
    internal bool Running;
    internal GameObject? Link;
    internal float Elapsed;

    /// <summary>Length in seconds; infinite for a motion that runs until it is stopped.</summary>
    internal float Duration;

    /// <summary>Poses the motion at <paramref name="elapsed"/> seconds, never beyond <see cref="Duration"/>.</summary>
    protected abstract void Apply(float elapsed);

    /// <summary>Runs once when the motion reaches its end, also when completed early; not when it is stopped.</summary>
    protected virtual void OnEnd()
    {
    }

    /// <summary>Drops the references the motion holds, before it goes back to its pool.</summary>
    protected abstract void Clear();

    internal void Step(float dt)
    {
        Elapsed += dt;
        if (Elapsed < Duration)
        {
            Apply(Elapsed);
            return;
        }
        End();
    }

    internal void Begin(float lag)
    {
        Apply(0f);
        if (lag > 0f) Apply(Elapsed = MathF.Min(lag, Duration * 0.999f));
    }

    internal void End()
    {
        if (!Running) return;
        Running = false;
        Apply(Duration);
        OnEnd();
    }

    internal void Release()
    {
        Running = false;
        Link = null;
        Generation++;
        Clear();
    }
}

/// <summary>A handle on a running motion that goes stale once the motion ends or its object is reused.</summary>
internal readonly struct MotionHandle
{
    readonly BoardMotion? _motion;
    readonly int _generation;

    internal MotionHandle(BoardMotion motion)
    {
        _motion = motion;
        _generation = motion.Generation;
    }

    public bool IsRunning => _motion is { Running: true } m && m.Generation == _generation;

    /// <summary>Jumps to the end: the last pose and the end step run now.</summary>
    public void Complete()
    {
        if (IsRunning) _motion!.End();
    }

    /// <summary>Stops where it stands, without the end step.</summary>
    public void Stop()
    {
        if (IsRunning) _motion!.Running = false;
    }
}

/// <summary>
/// Runs the board's motions each frame, before the rules' clock moves, and keeps one pool per kind of motion.
/// A motion started during a frame's run moves from the next frame on.
/// </summary>
internal sealed class BoardMotionRunner
{
    readonly List<BoardMotion> _running = new(128);
    readonly Dictionary<Type, Stack<BoardMotion>> _pools = new();

    /// <summary>A motion of kind <typeparamref name="T"/> from its pool, not yet started.</summary>
    public T Take<T>() where T : BoardMotion, new()
    {
        if (!_pools.TryGetValue(typeof(T), out var pool)) _pools[typeof(T)] = pool = new Stack<BoardMotion>(16);
        return pool.TryPop(out var m) ? (T)m : new T();
    }

    /// <summary>Fills the pool of <typeparamref name="T"/> up to <paramref name="count"/> spares, so play starts warm.</summary>
    public void Prewarm<T>(int count) where T : BoardMotion, new()
    {
        if (!_pools.TryGetValue(typeof(T), out var pool)) _pools[typeof(T)] = pool = new Stack<BoardMotion>(Math.Max(count * 2, 16));
        while (pool.Count < count) pool.Push(new T());
    }

    /// <summary>Starts a motion of <paramref name="seconds"/>, posed at <paramref name="lag"/> seconds already.</summary>
    public MotionHandle Start(BoardMotion motion, GameObject link, float seconds, float lag = 0f)
    {
        motion.Runner = this;
        motion.Link = link;
        motion.Duration = float.IsFinite(seconds) ? MathF.Max(seconds, 1e-4f) : float.PositiveInfinity;
        motion.Elapsed = 0f;
        motion.Running = true;
        _running.Add(motion);
        var handle = new MotionHandle(motion);
        motion.Begin(lag);
        return handle;
    }

    /// <summary>Moves every motion that was running when the frame began by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var m = _running[i];
            if (!m.Running) continue;
            if (m.Link is null || m.Link.IsDestroyed)
            {
                m.Running = false;
                continue;
            }
            m.Step(dt);
        }
        Compact();
    }

    // Ended motions go back to their pools only here, so a motion never runs twice in one frame's list.
    void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var m = _running[i];
            if (m.Running)
            {
                _running[kept++] = m;
                continue;
            }
            m.Release();
            _pools[m.GetType()].Push(m);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }
}
