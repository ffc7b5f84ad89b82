using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// Something that plays over time: a value tween, a plain delay, a <see cref="Sequence"/> or a
/// <see cref="MotionTween"/>.
/// <para>
/// Timing. A tween belongs to the world that was current when it was made. It first advances on the
/// tween phase of the frame after the one it was made in (the tween phase runs after routines and
/// before LateUpdate), so the time of the frame it was made in never counts; a motion started on a
/// runner of its owner's moves on that runner's passes instead (<see cref="TweenRunner"/>). It waits
/// out its delay, then starts: value tweens read their start value at that moment, not when they were
/// made, so a tween made mid-frame animates from whatever the value is when it begins. Each frame adds the
/// world's scaled delta (or the unscaled one, see <see cref="TweenSettings.SetUnscaled{T}"/>) times
/// the tween's own <see cref="TimeScale"/>; a world time scale of 0 freezes scaled tweens only.
/// </para>
/// <para>
/// Sampling. <see cref="Elapsed"/> runs from 0 to <see cref="Duration"/> times the loop count (the
/// delay not included). At 0 the value is the start value, at the end exactly the end value, and time
/// past the end is cut off: the tween completes on the frame that reaches its end and never overshoots.
/// </para>
/// <para>
/// Ending. A tween that reaches its end (or is told to <see cref="Complete"/>) lands on its end value,
/// fires OnStepComplete and OnComplete, then dies and fires OnKill. <see cref="Kill"/> stops it where it
/// is and fires only OnKill. A tween linked to an object (<see cref="TweenSettings.SetLink{T}"/>) is
/// killed when that object is destroyed; deactivating the object does not pause it.
/// </para>
/// <para>
/// Recycling. A tween set recyclable (<see cref="TweenSettings.SetRecyclable{T}"/>, and every
/// <see cref="MotionTween"/>) goes back to its world's pool once it has died and its runner has swept
/// it out, and the next tween of its kind is made from it; a sequence takes the tweens inside it along.
/// From then on a reference to it is someone else's tween, so keep its <see cref="Handle"/>, which goes
/// stale instead. Pools are per world, so two worlds never share a tween.
/// </para>
/// <para>
/// Callbacks. A callback may kill or pause its tween at any time. While the tween is in the middle of a
/// move (its loop ends, the callbacks of a sequence and of the tweens inside one), Goto, Restart,
/// Rewind and Complete on it are ignored with a warning; OnStart, OnUpdate and OnComplete of a
/// top-level tween may use them, so restarting from OnComplete replays it. A callback that throws is
/// logged and the tween carries on; a getter or setter that throws kills its tween.
/// </para>
/// </summary>
public abstract class Tween
{
    internal const double Slack = 1e-6;
    const int MaxPassesPerMove = 1000;

    internal readonly TweenManager Manager;

    /// <summary>Counts the tween's lives; a handle from an earlier life is stale.</summary>
    internal int Generation;

    bool recyclable;

    private protected double duration;
    private protected double delay;
    int loops = 1;
    LoopType loopType;
    Ease ease;
    AnimationCurve? curve;
    float timeScale = 1f;
    bool unscaled;
    bool keepAlive;
    GameObject? link;

    Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    Sequence? parent;
    // Shared with the tween kinds of this file's folder, whose per-frame paths read them directly.
    private protected bool killed, started;
    bool completed;
    bool playing = true;
    int loopIndex;
    private protected double loopTime;
    double delayElapsed;
    int moving;
    double lastParentTime = double.NaN;

    /// <summary>The world frame whose tween phase must pass before this tween advances.</summary>
    internal int HoldFrame;

    /// <summary>A tween of the current world (and for its pool): it runs once launched or started.</summary>
    private protected Tween()
    {
        Manager = World.Current.Tweens;
    }

    /// <summary>Sets the length and hands the tween to its world's runner, which moves it from the next frame.</summary>
    internal void Launch(float seconds)
    {
        duration = Checked(seconds, "duration");
        Manager.Runner.Add(this);
    }

    // ----- state

    /// <summary>Seconds one loop lasts (for a sequence, the end of its last item).</summary>
    public float Duration => (float)duration;

    /// <summary>Seconds of all loops together, without the delay; infinity for endless loops.</summary>
    public float TotalDuration => (float)Total;

    /// <summary>Seconds waited before the tween starts; not repeated between loops.</summary>
    public float StartDelay => (float)delay;

    /// <summary>Number of loops, -1 for endless.</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;

    public Ease Ease => ease;

    public AnimationCurve? EaseCurve => curve;

    /// <summary>Multiplies this tween's time on top of the world's time scale (or alone, for unscaled tweens).</summary>
    public float TimeScale => timeScale;

    public bool IsUnscaled => unscaled;

    public GameObject? Link => link;

    /// <summary>Seconds played since the start, across loops, without the delay.</summary>
    public float Elapsed => (float)ElapsedExact;

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => completed ? loopIndex + 1 : loopIndex;

    /// <summary>False once killed (explicitly, by completing, or with its linked object).</summary>
    public bool IsActive => !killed;

    /// <summary>Running: alive, not paused and not at its end. A nested tween reports its sequence's state.</summary>
    public bool IsPlaying
    {
        get
        {
            if (killed) return false;
            var root = Root;
            return root.playing && !root.completed;
        }
    }

    public bool IsComplete => completed;

    /// <summary>True once the delay is over and the start values were read.</summary>
    public bool HasStarted => started;

    /// <summary>The sequence this tween was added to, if any; it then plays only as part of it.</summary>
    public Sequence? Parent => parent;

    /// <summary>Whether the tween goes back to its world's pool once it dies.</summary>
    public bool IsRecyclable => recyclable;

    /// <summary>A handle on this life of the tween: safe to keep after it dies and is recycled.</summary>
    public TweenHandle Handle => new(this);

    internal Tween Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    internal bool IsKilled => killed;

    internal bool IsPlayingRoot => playing && parent is null;

    internal bool Unscaled => unscaled;

    double ElapsedExact => loopIndex * duration + loopTime;

    double Total => duration <= 0 ? 0 : loops < 0 ? double.PositiveInfinity : duration * loops;

    /// <summary>The time a sequence reserves for this tween: its delay and all of its loops.</summary>
    internal double SpanInParent => delay + Total;

    // ----- control

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (Controllable(nameof(Pause))) playing = false;
    }

    public void Play()
    {
        if (Controllable(nameof(Play))) playing = true;
    }

    /// <summary>Back to the start values and playing again from the next frame, delay included unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable(nameof(Restart)) || Reentered(nameof(Restart)) || !Seekable(nameof(Restart))) return;
        Reset(includeDelay);
        playing = true;
        HoldFrame = Manager.Frame;
    }

    /// <summary>Back to the start values and paused; callbacks do not fire.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable(nameof(Rewind)) || Reentered(nameof(Rewind)) || !Seekable(nameof(Rewind))) return;
        Reset(includeDelay);
        playing = false;
    }

    /// <summary>
    /// Puts the play head at <paramref name="time"/> seconds (as <see cref="Elapsed"/> counts them) and
    /// applies the values there. This is a seek: only OnStart (if the tween starts now) and OnUpdate fire;
    /// sequence callbacks before the new time count as passed. The tween is then paused unless
    /// <paramref name="play"/> is set. Use <see cref="Complete"/> to finish with callbacks.
    /// </summary>
    public void Goto(float time, bool play = false)
    {
        if (!Controllable(nameof(Goto)) || Reentered(nameof(Goto)) || !Seekable(nameof(Goto))) return;
        if (float.IsNaN(time))
        {
            Log.Error($"Tween.Goto was given a time that is not a number; the tween stays at {Elapsed}.");
            return;
        }
        playing = play;
        if (play) HoldFrame = Manager.Frame;
        if (!StartNow()) return;
        MoveTo(System.Math.Max(0, time), fire: false);
    }

    /// <summary>
    /// Jumps to the end value firing what is left of the way there (sequence callbacks included), then
    /// OnStepComplete and OnComplete; an endless tween finishes its current loop. The tween then dies
    /// unless it was kept alive.
    /// </summary>
    public void Complete()
    {
        if (!Controllable(nameof(Complete)) || Reentered(nameof(Complete))) return;
        CompleteNow();
        if (completed && !keepAlive) KillNow();
    }

    /// <summary>Stops the tween for good and fires OnKill; with <paramref name="complete"/> it first completes.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (parent is not null)
        {
            Log.Warning("A tween inside a sequence cannot be killed on its own; kill the sequence.");
            return;
        }
        if (complete && moving == 0) CompleteNow();
        KillNow();
    }

    bool Controllable(string what)
    {
        if (killed) return false;
        if (parent is null) return true;
        Log.Warning($"Tween.{what} ignored: the tween belongs to a sequence; control the sequence.");
        return false;
    }

    bool Reentered(string what)
    {
        if (moving == 0) return false;
        Log.Warning($"Tween.{what} ignored: called from one of the tween's own callbacks while it moves.");
        return true;
    }

    bool Seekable(string what)
    {
        if (this is not MotionTween) return true;
        Log.Error($"Tween.{what} ignored: a motion plays once from its start; start a new one.");
        return false;
    }

    // ----- configuration (through TweenSettings, which keeps the concrete type for chaining)

    internal void ConfigureEase(Ease value, AnimationCurve? withCurve)
    {
        ease = value;
        curve = withCurve;
    }

    internal void ConfigureDelay(float seconds)
    {
        if (!Placeable(nameof(TweenSettings.SetDelay))) return;
        delay = Checked(seconds, "delay");
    }

    internal void ConfigureLoops(int count, LoopType type)
    {
        if (!Placeable(nameof(TweenSettings.SetLoops))) return;
        if (count == 0 || count < -1)
        {
            Log.Error($"A tween's loop count must be -1 (endless) or at least 1, not {count}; it plays once.");
            count = 1;
        }
        loops = count;
        loopType = type;
    }

    internal void ConfigureTimeScale(float scale)
    {
        if (!float.IsFinite(scale) || scale < 0)
        {
            Log.Error($"A tween's time scale must be zero or more, not {scale}; it keeps {timeScale}.");
            return;
        }
        timeScale = scale;
    }

    internal void ConfigureUnscaled(bool value) => unscaled = value;

    internal void ConfigureKeepAlive(bool value) => keepAlive = value;

    internal void ConfigureRecyclable(bool value)
    {
        if (killed && value)
        {
            Log.Error("SetRecyclable ignored: the tween is already dead.");
            return;
        }
        recyclable = value;
    }

    internal void ConfigureLink(GameObject? target)
    {
        if (killed) return;
        if (link is not null) Manager.Unlink(this, link);
        link = null;
        if (target is null) return;
        if (target.IsDestroyed)
        {
            Root.Kill();
            return;
        }
        link = target;
        Manager.LinkTo(this, target);
    }

    /// <summary>Called by the manager when the linked object is gone; the registry entry is already dropped.</summary>
    internal void ForgetLink() => link = null;

    internal void AddOnStart(Action a) => onStart += a;

    internal void AddOnUpdate(Action a) => onUpdate += a;

    internal void AddOnStepComplete(Action a) => onStepComplete += a;

    internal void AddOnComplete(Action a) => onComplete += a;

    internal void AddOnKill(Action a) => onKill += a;

    /// <summary>Delay and loops decide where a tween sits in a sequence, so they are fixed once it is in one.</summary>
    bool Placeable(string what)
    {
        if (parent is null) return true;
        Log.Error($"{what} ignored: the tween is already in a sequence; set it before adding the tween.");
        return false;
    }

    static double Checked(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0) return seconds;
        Log.Error($"A tween's {what} must be a finite number of seconds, zero or more, not {seconds}; 0 is used.");
        return 0;
    }

    // ----- what subclasses provide

    /// <summary>Reads start values; runs once, when the tween first starts.</summary>
    private protected virtual void OnBegin() { }

    /// <summary>Applies the state at <paramref name="fraction"/> (0..1, before easing) of loop <paramref name="loop"/>.</summary>
    private protected abstract void Render(int loop, double fraction, bool fire);

    /// <summary>A new loop begins (while playing, seeking or rewinding).</summary>
    private protected virtual void BeginPass(int loop) { }

    private protected virtual void OnKilled() { }

    /// <summary>Drops what this kind of tween holds before it goes back to its pool.</summary>
    private protected virtual void OnRecycle() { }

    private protected bool IsBackward(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    private protected double EaseValue(double p)
    {
        if (curve is not null)
        {
            var from = curve.StartTime;
            return curve.Evaluate(from + (float)p * (curve.EndTime - from));
        }
        return ease == Ease.Linear ? System.Math.Clamp(p, 0, 1) : Easing.Evaluate(ease, (float)p);
    }

    private protected static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private protected bool Killed => killed;

    /// <summary>Marks the tween started without moving it, firing OnStart: a motion poses itself.</summary>
    private protected void MarkStarted()
    {
        started = true;
        delayElapsed = delay;
        Invoke(onStart);
    }

    /// <summary>The end of a tween that moves itself: the state settles, then OnUpdate, OnStepComplete and OnComplete.</summary>
    private protected void SettleAtEnd()
    {
        loopTime = duration;
        completed = true;
        Invoke(onUpdate);
        if (killed || !completed) return;
        Invoke(onStepComplete);
        if (killed || !completed) return;
        Invoke(onComplete);
    }

    private protected void InvokeUpdate()
    {
        if (onUpdate is not null) Invoke(onUpdate);
    }

    /// <summary>
    /// Forgets the tween's last life: called by the world's pool once the tween is dead and out of every runner's
    /// list. It stays dead in the pool, so an old reference still reads it as dead, until <see cref="Revive"/>.
    /// </summary>
    internal void ResetForReuse()
    {
        Generation++;
        OnRecycle();
        duration = 0;
        delay = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Linear;
        curve = null;
        timeScale = 1f;
        unscaled = false;
        keepAlive = false;
        recyclable = false;
        link = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        parent = null;
        killed = true;
        started = completed = false;
        playing = false;
        loopIndex = 0;
        loopTime = 0;
        delayElapsed = 0;
        moving = 0;
        lastParentTime = double.NaN;
    }

    /// <summary>Taken from the pool: alive again, as a tween just made.</summary>
    internal void Revive()
    {
        killed = false;
        playing = true;
    }

    internal void AdoptBy(Sequence sequence)
    {
        parent = sequence;
        playing = true;
    }

    internal bool CanBeAdded(out string reason)
    {
        reason = this is MotionTween ? "a motion runs on its own" : killed ? "it was killed" : parent is not null ? "it is already in a sequence" :
            started || delayElapsed > 0 ? "it has already started" : "";
        return reason.Length == 0;
    }

    internal void MakeFinite()
    {
        if (loops >= 0) return;
        Log.Error("An endless tween cannot go into a sequence; it plays once there.");
        loops = 1;
    }

    // ----- the play head

    /// <summary>One frame of a top-level tween: <paramref name="dt"/> seconds of its own time.</summary>
    internal virtual void Advance(double dt)
    {
        if (completed)
        {
            if (!keepAlive) KillNow();
            return;
        }
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - Slack) return;
            dt = System.Math.Max(0, delayElapsed - delay);
            delayElapsed = delay;
        }
        else if (dt <= 0 && started)
        {
            return;
        }
        if (!StartNow()) return;
        MoveTo(ElapsedExact + dt, fire: true);
        if (completed && !keepAlive && !killed) KillNow();
    }

    /// <summary>Starts the tween if it has not yet; false if a start callback killed it.</summary>
    bool StartNow()
    {
        if (started) return !killed;
        delayElapsed = delay;
        started = true;
        OnBegin();
        Invoke(onStart);
        return !killed;
    }

    private protected virtual void CompleteNow()
    {
        if (completed || killed) return;
        if (!StartNow()) return;
        if (!double.IsPositiveInfinity(Total))
        {
            MoveTo(Total, fire: true);
            return;
        }
        moving++;
        try
        {
            Render(loopIndex, 1, fire: true);
        }
        finally
        {
            moving--;
        }
        if (killed) return;
        loopTime = duration;
        completed = true;
        Invoke(onUpdate);
        if (killed || !completed) return;
        Invoke(onStepComplete);
        if (killed || !completed) return;
        Invoke(onComplete);
    }

    /// <summary>
    /// Moves the play head to <paramref name="target"/> (clamped to the tween's length). Moving forward over
    /// loop ends renders each loop's end and, when firing, its OnStepComplete; reaching the end completes.
    /// </summary>
    internal void MoveTo(double target, bool fire)
    {
        var total = Total;
        if (target < 0) target = 0;
        if (target >= total - Slack) target = total;
        int toLoop;
        double toTime;
        if (duration <= 0)
        {
            toLoop = 0;
            toTime = 0;
        }
        else if (target >= total)
        {
            toLoop = loops - 1;
            toTime = duration;
        }
        else
        {
            var whole = System.Math.Floor(target / duration);
            toLoop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            toTime = System.Math.Max(0, target - toLoop * duration);
            if (toTime >= duration - Slack)
            {
                toLoop++;
                toTime = 0;
            }
        }

        var reachesEnd = target >= total;
        moving++;
        try
        {
            // A seek needs no loop in between; a play over absurdly many loops (a tiny duration, a huge
            // time scale) keeps only the last passes so a frame always ends.
            var skip = toLoop - loopIndex - (fire ? MaxPassesPerMove : 1);
            if (skip > 0)
            {
                if (fire) Log.Warning($"A tween crossed {toLoop - loopIndex} loops in one move; only the last {MaxPassesPerMove} fire their callbacks.");
                loopIndex += skip;
                loopTime = 0;
                BeginPass(loopIndex);
                if (killed) return;
            }
            while (loopIndex < toLoop)
            {
                Render(loopIndex, 1, fire);
                if (killed) return;
                loopIndex++;
                loopTime = 0;
                if (fire)
                {
                    Invoke(onStepComplete);
                    if (killed) return;
                }
                BeginPass(loopIndex);
                if (killed) return;
            }
            if (loopIndex > toLoop)
            {
                loopIndex = toLoop;
                BeginPass(loopIndex);
                if (killed) return;
            }
            loopTime = toTime;
            Render(loopIndex, duration > 0 ? toTime / duration : 1, fire);
            if (killed) return;
        }
        finally
        {
            moving--;
        }
        // The state is settled before OnUpdate, so a callback that rewinds or completes is not overwritten.
        var justCompleted = reachesEnd && !completed;
        completed = reachesEnd;
        Invoke(onUpdate);
        if (killed || !justCompleted || !fire || !completed) return;
        Invoke(onStepComplete);
        if (killed || !completed) return;
        Invoke(onComplete);
    }

    /// <summary>Back to loop 0 at time 0, rendering the start values if it has started.</summary>
    void Reset(bool includeDelay)
    {
        delayElapsed = includeDelay ? 0 : delay;
        ResetToStart();
    }

    private protected void ResetToStart()
    {
        loopIndex = 0;
        loopTime = 0;
        completed = false;
        lastParentTime = double.NaN;
        if (!started) return;
        moving++;
        try
        {
            BeginPass(0);
            if (!killed) Render(0, 0, fire: false);
        }
        finally
        {
            moving--;
        }
    }

    /// <summary>
    /// Places a nested tween at <paramref name="t"/> seconds after its slot in the parent begins (negative:
    /// not reached). It starts the first time the parent reaches the end of its delay; an unchanged time
    /// does nothing, so finished items are not written again every frame.
    /// </summary>
    internal void SeekFromParent(double t, bool fire)
    {
        var span = SpanInParent;
        if (t < 0) t = -1;
        else if (t >= span - Slack) t = span;
        if (t == lastParentTime) return;
        var backward = t < lastParentTime;
        lastParentTime = t;
        var position = t - delay;
        // Driven back onto its start counts as rewound, so a nested sequence's callbacks are due again.
        if (position < 0 || (position == 0 && backward))
        {
            if (!started) return;
            ResetToStart();
            lastParentTime = t;
            return;
        }
        if (!StartNow()) return;
        MoveTo(position, fire);
    }

    private protected void KillNow()
    {
        if (killed) return;
        killed = true;
        playing = false;
        if (link is not null)
        {
            Manager.Unlink(this, link);
            link = null;
        }
        OnKilled();
        Invoke(onKill);
    }

    /// <summary>Kills a nested tween along with its sequence.</summary>
    internal void KillWithParent() => KillNow();

    // ----- factories (each takes a spare tween of its kind from the world's pool when there is one)

    /// <summary>Tweens a float from its value at the start to <paramref name="end"/>.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Closure<float, FloatMath>(getter, setter, end, duration);

    /// <summary>Tweens an int, rounding to the nearest whole number (halves away from zero).</summary>
    public static ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Closure<int, IntMath>(getter, setter, end, duration);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Closure<Vector2, Vector2Math>(getter, setter, end, duration);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Closure<Vector3, Vector3Math>(getter, setter, end, duration);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Closure<Color, ColorMath>(getter, setter, end, duration);

    /// <summary>Tweens a rotation along the shortest arc (spherical interpolation).</summary>
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Closure<Quaternion, QuaternionMath>(getter, setter, end, duration);

    /// <summary>
    /// Tweens a float of <paramref name="target"/> through accessors that take it, so static lambdas capture
    /// nothing and a recycled tween starts without allocating.
    /// </summary>
    public static ValueTween<float> To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float end, float duration)
        where TTarget : class => Targeted<TTarget, float, FloatMath>(target, getter, setter, end, duration);

    public static ValueTween<int> To<TTarget>(TTarget target, Func<TTarget, int> getter, Action<TTarget, int> setter, int end, float duration)
        where TTarget : class => Targeted<TTarget, int, IntMath>(target, getter, setter, end, duration);

    public static ValueTween<Vector2> To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 end, float duration)
        where TTarget : class => Targeted<TTarget, Vector2, Vector2Math>(target, getter, setter, end, duration);

    public static ValueTween<Vector3> To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 end, float duration)
        where TTarget : class => Targeted<TTarget, Vector3, Vector3Math>(target, getter, setter, end, duration);

    public static ValueTween<Color> To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color end, float duration)
        where TTarget : class => Targeted<TTarget, Color, ColorMath>(target, getter, setter, end, duration);

    public static ValueTween<Quaternion> To<TTarget>(TTarget target, Func<TTarget, Quaternion> getter, Action<TTarget, Quaternion> setter, Quaternion end, float duration)
        where TTarget : class => Targeted<TTarget, Quaternion, QuaternionMath>(target, getter, setter, end, duration);

    /// <summary>Tweens any type with a caller-supplied interpolation (relative and incremental modes are not available).</summary>
    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(interpolate);
        var tween = World.Current.Tweens.Take<CustomTween<T>>();
        tween.Init(getter, setter, interpolate, end);
        tween.Launch(duration);
        return tween;
    }

    /// <summary>A tween that only waits: useful in sequences and for its callbacks.</summary>
    public static Tween Delay(float seconds)
    {
        var tween = World.Current.Tweens.Take<IntervalTween>();
        tween.Launch(seconds);
        return tween;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> (scaled unless set otherwise).</summary>
    public static Tween DelayedCall(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Delay(seconds).OnComplete(action);
    }

    static ValueTween<T> Closure<T, TMath>(Func<T> getter, Action<T> setter, T end, float duration)
        where TMath : struct, ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = World.Current.Tweens.Take<MathTween<T, TMath>>();
        tween.Init(getter, setter, end);
        tween.Launch(duration);
        return tween;
    }

    static ValueTween<T> Targeted<TTarget, T, TMath>(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter, T end, float duration)
        where TTarget : class
        where TMath : struct, ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = World.Current.Tweens.Take<TargetTween<TTarget, T, TMath>>();
        tween.Init(target, getter, setter, end);
        tween.Launch(duration);
        return tween;
    }

    /// <summary>Live top-level tweens the current world runs itself (a sequence counts once; other runners' not counted).</summary>
    public static int ActiveCount => World.Current.Tweens.Runner.ActiveCount;

    /// <summary>Kills every tween the current world runs itself; returns how many were alive.</summary>
    public static int KillAll(bool complete = false) => World.Current.Tweens.Runner.KillAll(complete);

    /// <summary>Kills the tweens linked to <paramref name="target"/> on any runner (whole sequences for nested ones); returns how many.</summary>
    public static int KillLinked(GameObject target, bool complete = false) => World.Current.Tweens.KillLinked(target, complete);
}

/// <summary>A tween that changes nothing: a pause in a sequence, or a timer for its callbacks.</summary>
internal sealed class IntervalTween : Tween
{
    private protected override void Render(int loop, double fraction, bool fire) { }
}
