/*
 * Carries a run from its bucket to the last landing. Play lists the run's out bucket in the
 * current world's state and starts a Collect2SpawnMotion, which passes its objects to PlaySingle,
 * and that starts a Collect2FlightMotion for the object. The flight lays out its timeline in Set,
 * moves the object in Pose and reports to the shared out bucket in OnEnd. Motions are pooled, so
 * the order is Take, Set, then Start or Begin, and Clear drops what a motion referred to.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Scenes;

namespace Lagoon.Game.Economy.Collect;

/// <summary>
/// Curved collect 2: one timeline per flying object with an optional pre-movement (scale and spin in place), the move
/// (its own ease per axis, each drawn anew per flight) with scale and spin, and an optional post-movement at the
/// target; particles and sounds at spawn, hit and end. Runs that a scene change cuts short report it once and leave
/// the list.
/// </summary>
public static class CurvedCollect2Manager
{
    sealed class State
    {
        public readonly List<CurvedCollect2OutBucket> ActiveCollections = new();
    }

    /// <summary>
    /// Looked up on World.Current at every use, so the list seen is that of the world current at
    /// that moment.
    /// </summary>
    static State S => World.Current.GetState<State>();

    public static IReadOnlyList<CurvedCollect2OutBucket> ActiveCollections => S.ActiveCollections;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => SceneHandler.OnSceneUnload += _ => ForceDestroyAll();

    /// <summary>Ends every listed run as cut short, newest first, and empties the list.</summary>
    public static void ForceDestroyAll()
    {
        var list = S.ActiveCollections;
        // Going down from the end keeps the remaining indexes valid as entries leave. A callback
        // may remove further runs, hence the check against the count inside the loop.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var run = list[i];
            // Taken off the list before it is ended, so its callbacks no longer find it there and
            // a failure cannot leave it listed.
            list.RemoveAt(i);
            try
            {
                run.ForceDestroy();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Does nothing when the run has already left the list, as it has during ForceDestroyAll.
    /// </summary>
    internal static void Remove(CurvedCollect2OutBucket run) => S.ActiveCollections.Remove(run);

    /// <summary>
    /// Both branches give the same record, because the other overload throws on a bad bucket
    /// instead of returning false.
    /// </summary>
    public static CurvedCollect2OutBucket Play(CurvedCollect2Bucket bucket) => Play(bucket, out var o) ? o : o;

    /// <summary>Starts a run; the caller attaches its callbacks to the returned record.</summary>
    public static bool Play(CurvedCollect2Bucket bucket, out CurvedCollect2OutBucket outBucket)
    {
        outBucket = new CurvedCollect2OutBucket();
        // Copies need a template, a self-moving object needs the object. The check comes before
        // the run is listed, so a bad bucket leaves no entry behind.
        if (bucket.spawnInstance ? bucket.movementTemplate is null : bucket.movementObject is null)
            throw new InvalidOperationException("[Curved Collect 2] Unassigned Movement Object");
        // A negative spawnCount counts as zero; without spawning, the run has exactly one object
        // whatever spawnCount says.
        var count = bucket.spawnInstance ? Math.Max(0, bucket.spawnCount) : 1;
        outBucket.Expected = count;
        S.ActiveCollections.Add(outBucket);
        var runner = CurvedCollectRunnerHelper.GetRunner();
        if (count == 0)
        {
            // Nothing to fly: the run is over before it starts, one frame later so callbacks can be attached.
            var end = outBucket;
            Tween.DelayedCall(0, end.End).SetUnscaled().SetLink(runner.GameObject);
            return true;
        }
        MotionTween.Take<Collect2SpawnMotion>().Set(bucket, outBucket).Begin(runner.GameObject);
        return true;
    }

    internal static void PlaySingle(GameObject go, CurvedCollect2Bucket bucket, CurvedCollect2OutBucket outBucket, Func<GameObject, GameObject>? template)
    {
        // Checked for each object, since an endpoint may be destroyed between two spawns. The
        // object is then reported complete without flying, so the run does not wait for it.
        if (bucket.startingFrom is not { GameObject.IsDestroying: false } || bucket.goingTo is not { GameObject.IsDestroying: false })
        {
            Log.Error("Invalid collect parameters!");
            outBucket.SingleComplete();
            return;
        }
        var runner = CurvedCollectRunnerHelper.GetRunner();
        // Set must come before Start, because Length is worked out there.
        var motion = MotionTween.Take<Collect2FlightMotion>().Set(go, bucket, outBucket, template, World.Current.Random);
        motion.Start(runner.GameObject, motion.Length);
    }

    /// <summary>A copy of <paramref name="curve"/> with its inner keys moved by up to ±<paramref name="m"/>; a two-key curve gains a middle key.</summary>
    public static AnimationCurve? GetModifiedCurve(AnimationCurve? curve, float m)
    {
        // A null curve or one with fewer than two keys comes back as the same instance, not as a
        // copy.
        if (curve is null || curve.Length < 2)
        {
            Log.Warning("Invalid curve for randomization.");
            return curve;
        }
        var copy = new AnimationCurve();
        Collect2FlightMotion.Modify(curve, m, copy, World.Current.Random);
        return copy;
    }
}

/// <summary>Spawns a run's copies one every spawn delay; the first at once.</summary>
internal sealed class Collect2SpawnMotion : MotionTween
{
    CurvedCollect2Bucket _bucket;
    CurvedCollect2OutBucket _out = null!;
    int _next, _count;
    /// <summary>
    /// The time of the first pose after zero, from which the spawn gaps are measured.
    /// </summary>
    float _t0;
    bool _armed;

    public Collect2SpawnMotion Set(CurvedCollect2Bucket bucket, CurvedCollect2OutBucket outBucket)
    {
        _bucket = bucket;
        _out = outBucket;
        _next = 0;
        _count = bucket.spawnInstance ? bucket.spawnCount : 1;
        _armed = false;
        this.SetUnscaled();
        return this;
    }

    // Runs until its last spawn; the first comes on the next frame, after the caller has attached its callbacks.
    public TweenHandle Begin(GameObject link) => Start(link, float.PositiveInfinity);

    protected override void Pose(float time)
    {
        if (!_armed)
        {
            if (time <= 0) return;
            _armed = true;
            // Counting from here rather than from zero keeps a long first frame from releasing
            // several copies at once.
            _t0 = time;
        }
        // With a delay of 0.1, copy index 3 is due 0.3 seconds after the first. A slow frame makes
        // all copies due by then in one pose, a delay of zero or less releases them together, and
        // 1e-5 absorbs rounding.
        var gap = Math.Max(0, _bucket.spawnDelay);
        while (_next < _count && !_out.Ended && _next * gap <= time - _t0 + 1e-5f) SpawnNext();
        // The motion was started with infinite length, so it has to end itself here.
        if (_next >= _count || _out.Ended) Kill();
    }

    void SpawnNext()
    {
        // Advanced before the object is started, so a failure there does not make the same index
        // come up again.
        _next++;
        if (_out.Ended) return;
        if (!_bucket.spawnInstance)
        {
            // The null template marks an object that came from no pool, which OnEnd destroys
            // instead of handing back.
            CurvedCollect2Manager.PlaySingle(_bucket.movementObject!.GameObject, _bucket, _out, null);
            return;
        }
        var template = _bucket.movementTemplate!;
        var go = CurvedCollectRunnerHelper.Take(template);
        CurvedCollect2Manager.PlaySingle(go, _bucket, _out, template);
    }

    protected override void Clear()
    {
        _bucket = default;
        _out = null!;
    }
}

/// <summary>One object's whole timeline of curved collect 2, pooled with its own randomised curves.</summary>
internal sealed class Collect2FlightMotion : MotionTween
{
    /// <summary>
    /// Buffers owned by the pooled motion and refilled by Modify for each flight.
    /// </summary>
    readonly AnimationCurve _x = new(), _y = new();

    CurvedCollect2Bucket _b;
    CurvedCollect2OutBucket _out = null!;
    GameObject _go = null!;
    RectTransform _rt = null!;
    CurvedCollect2Instance? _hooks;
    Func<GameObject, GameObject>? _template;
    /// <summary>
    /// These point to the buffers above, or to the bucket's own curve when that has too few keys to
    /// modify.
    /// </summary>
    AnimationCurve? _curveX, _curveY;
    Vector2 _start, _end;
    Vector3 _scale, _moveScale, _postScale;
    /// <summary>
    /// Times are seconds from the start of the flight's timeline.
    /// </summary>
    float _rotation, _preStart, _preLength, _moveStart, _hitAt, _postAt, _postLateAt, _length;
    /// <summary>
    /// Each flag lets its step happen once, though Pose runs many times.
    /// </summary>
    bool _preLate, _moveLate, _hit, _post, _postLate;

    public float Length => _length;

    /// <summary>
    /// Takes a snapshot of endpoints, scale and angle, so a target that moves later is not
    /// followed. Both endpoints must have been checked by the caller. As the motion is reused,
    /// every flag has to be reset here.
    /// </summary>
    public Collect2FlightMotion Set(GameObject go, CurvedCollect2Bucket b, CurvedCollect2OutBucket outBucket, Func<GameObject, GameObject>? template, Random random)
    {
        _b = b;
        _out = outBucket;
        _go = go;
        _rt = (RectTransform)go.Transform;
        _hooks = go.GetComponent<CurvedCollect2Instance>();
        _template = template;
        _preLate = _moveLate = _hit = _post = _postLate = false;
        this.SetUnscaled();
        var runner = CurvedCollectRunnerHelper.GetRunner();

        // Spawn: onto the overlay where it stands, its effect and sound.
        _start = CurvedCollectRunnerHelper.PointOf(b.startingFrom!);
        _end = CurvedCollectRunnerHelper.PointOf(b.goingTo!);
        if (go.Parent != runner.GameObject)
        {
            // Read before the parent changes: with the anchors drawn together at the centre,
            // SizeDelta alone gives the size, so the object keeps the size it had.
            var size = CurvedCollectRunnerHelper.SizeOf(_rt);
            go.SetParent(runner.GameObject, false);
            _rt.AnchorMin = _rt.AnchorMax = _rt.Pivot = new Vector2(0.5f);
            _rt.SizeDelta = size;
        }
        go.SetActive(true);
        _rt.AnchoredPosition = _start;
        Effect(b.particleOnSpawn, _start);
        Sound(b.onSpawnAudioType);

        // The base that the curves multiply and turn from; OnEnd restores it before the object is
        // pooled.
        _scale = _rt.LocalScale;
        _rotation = _rt.RotationZ;
        var preScaleLast = b.preMovementEnabled ? Last(b.preScaleCurve) : 1f;
        // Each phase scales from where the one before it ended: a pre-movement ending at 1.2 and a
        // move ending at 0.5 leave 0.6 of the base for the post-movement.
        _moveScale = _scale * preScaleLast;
        _postScale = _moveScale * (b.scaleCurve is { Length: > 0 } ? Last(b.scaleCurve) : 1f);

        _curveX = Modified(b.movementCurveX, b.randomnessMultiplier, _x, random);
        _curveY = Modified(b.movementCurveY, b.randomnessMultiplier, _y, random);

        // The timeline: pre-movement, move (with its scale and spin), hit, post-movement.
        _preStart = Math.Max(0, b.preMovementStartDelay);
        _preLength = b.preMovementEnabled ? Math.Max(End(b.preScaleCurve), End(b.preRotationCurve)) : 0;
        // A pre-movement delay of 0.2, curves ending at 0.5 and a movement delay of 0.1 start the
        // move at 0.8. The pre-movement delay counts even with the pre-movement off.
        _moveStart = _preLength + Math.Max(0, b.movementStartDelay) + _preStart;
        // The longest of path, scaling and spin decides the hit. With durations of 1, 1.2 and 0.4,
        // a move begun at 0.8 hits at 2.0, the object waiting at its end point for the last 0.2.
        var moveLength = Math.Max(Math.Max(0, b.movementDuration), Math.Max(b.scaleCurve is { Length: > 0 } ? b.scaleDuration : 0, b.rotationDuration));
        _hitAt = Math.Max(_moveStart + moveLength, b.preMovementEnabled ? _preStart + _preLength : 0);
        _postAt = _hitAt;
        _postLateAt = _hitAt + Math.Max(0, b.postMovementStartDelay);
        _length = b.postMovementEnabled ? _postLateAt + Math.Max(End(b.postScaleCurve), End(b.postRotationCurve)) : _hitAt;

        if (_hooks is not null)
        {
            // Both start hooks are raised during setup, ahead of any delay; the late ones wait
            // until Pose reaches their phase.
            if (b.preMovementEnabled) CurvedCollect2Instance.Raise(_hooks.preMovementStartActions);
            CurvedCollect2Instance.Raise(_hooks.movementStartActions);
        }
        return this;
    }

    static float End(AnimationCurve? c) => c is { Length: > 0 } ? c.EndTime : 0;

    /// <summary>
    /// Without keys the factor is 1, which leaves the scale unchanged.
    /// </summary>
    static float Last(AnimationCurve? c) => c is { Length: > 0 } ? c[c.Length - 1].Value : 1f;

    AnimationCurve? Modified(AnimationCurve? curve, float m, AnimationCurve into, Random random)
    {
        if (curve is null || curve.Length < 2)
        {
            Log.Warning("Invalid curve for randomization.");
            return curve;
        }
        Modify(curve, m, into, random);
        return into;
    }

    /// <summary>Two keys gain a middle one; every inner key moves by up to ±m in value; tangents follow the neighbours.</summary>
    internal static void Modify(AnimationCurve curve, float m, AnimationCurve into, Random random)
    {
        while (into.Length > 0) into.RemoveKey(into.Length - 1);
        // Held on the stack, with one slot to spare for the middle key of a two-key curve. Keys
        // beyond the 64th are not copied.
        Span<Keyframe> keys = stackalloc Keyframe[Math.Min(64, curve.Length + 1)];
        var n = 0;
        for (var i = 0; i < curve.Length && n < keys.Length; i++) keys[n++] = curve[i];
        if (n == 2)
        {
            // The last key moves up to make room: keys (0, 0) and (1, 1) gain one at time 0.5,
            // around value 0.5.
            keys[2] = keys[1];
            keys[1] = new Keyframe((keys[0].Time + keys[2].Time) / 2, (keys[0].Value + keys[2].Value) / 2 + Spread(random, m));
            n = 3;
        }
        // The first and last keys stay put, so the flight still begins and ends where the curve
        // says.
        for (var i = 1; i < n - 1; i++) keys[i].Value += Spread(random, m);
        for (var i = 0; i < n; i++)
        {
            float tangent = 0;
            if (i > 0 && i < n - 1)
            {
                // The slope between the two neighbours: (0, 0) and (1, 1) give 1. The end keys
                // keep a flat tangent, and neighbours at the same time give 0 instead of a
                // division by zero.
                var dt = keys[i + 1].Time - keys[i - 1].Time;
                tangent = dt != 0 ? (keys[i + 1].Value - keys[i - 1].Value) / dt : 0;
            }
            keys[i].InTangent = keys[i].OutTangent = tangent;
            into.AddKey(keys[i]);
        }
    }

    /// <summary>
    /// Maps a draw from 0 to 1 onto -m to m: 0.75 with m = 0.2 gives 0.1.
    /// </summary>
    static float Spread(Random random, float m) => ((float)random.NextDouble() * 2 - 1) * m;

    /// <summary>
    /// Without keys the progress itself is returned, which makes that axis move linearly.
    /// </summary>
    static float Eval(AnimationCurve? c, float t) => c is { Length: > 0 } ? c.Evaluate(t) : t;

    protected override void Pose(float time)
    {
        // An object that was taken away is no longer posed and raises no hit, but the timeline
        // runs on and OnEnd still reports it.
        if (_go.IsDestroying || _go.IsDestroyed) return;
        var b = _b;
        // Pre-movement: spin and scale in place, in the curves' own seconds.
        if (b.preMovementEnabled && time >= _preStart)
        {
            if (!_preLate)
            {
                _preLate = true;
                if (_hooks is not null) CurvedCollect2Instance.Raise(_hooks.preMovementLateStartActions);
            }
            // The curves are evaluated through the movement delay too, until the move takes over.
            if (time < _moveStart)
            {
                var t = time - _preStart;
                if (b.preRotationCurve is { Length: > 0 } rot) _rt.RotationZ = _rotation + rot.Evaluate(t);
                if (b.preScaleCurve is { Length: > 0 } sc) _rt.LocalScale = _scale * sc.Evaluate(t);
            }
        }
        if (time >= _moveStart && time <= _hitAt + 1e-5f && !_hit)
        {
            if (!_moveLate)
            {
                _moveLate = true;
                if (_hooks is not null) CurvedCollect2Instance.Raise(_hooks.movementLateStartActions);
                Sound(b.onMoveAudioType);
            }
            var t = time - _moveStart;
            // Path, scale and spin run on their own durations, each held at its end once over; a
            // duration of zero goes straight to the end.
            var u = b.movementDuration > 0 ? Math.Min(1, t / b.movementDuration) : 1;
            // From x 100 to 300, a curve value of 0.5 gives 200 and 1.1 overshoots to 320.
            _rt.AnchoredPosition = new Vector2(_start.X + (_end.X - _start.X) * Eval(_curveX, u), _start.Y + (_end.Y - _start.Y) * Eval(_curveY, u));
            if (b.scaleCurve is { Length: > 0 } sc) _rt.LocalScale = _moveScale * sc.Evaluate(b.scaleDuration > 0 ? Math.Min(1, t / b.scaleDuration) : 1);
            if (b.rotationCurve is { Length: > 0 } rot) _rt.RotationZ = _rotation + rot.Evaluate(b.rotationDuration > 0 ? Math.Min(1, t / b.rotationDuration) : 1);
        }
        if (!_hit && time >= _hitAt)
        {
            // Set before the sound, effect and callback, so a failure in them does not make the
            // hit repeat.
            _hit = true;
            // Placed outright, because a long frame can step over the move's window. Curves ending
            // at 1 put the object exactly on the target.
            _rt.AnchoredPosition = new Vector2(_start.X + (_end.X - _start.X) * Eval(_curveX, 1), _start.Y + (_end.Y - _start.Y) * Eval(_curveY, 1));
            Sound(b.onHitAudioType);
            Effect(b.particleOnHit, _rt.AnchoredPosition);
            // Raised for each object that hits, not once for the run.
            _out.OnTargetHit?.Invoke();
        }
        // The post-movement begins in the same pose as the hit; its curves wait for the delay
        // after that.
        if (!b.postMovementEnabled || time < _postAt) return;
        if (!_post)
        {
            _post = true;
            if (_hooks is not null) CurvedCollect2Instance.Raise(_hooks.postMovementStartActions);
        }
        if (time < _postLateAt) return;
        if (!_postLate)
        {
            _postLate = true;
            if (_hooks is not null) CurvedCollect2Instance.Raise(_hooks.postMovementLateStartActions);
        }
        var p = time - _postLateAt;
        if (b.postRotationCurve is { Length: > 0 } prot) _rt.RotationZ = _rotation + prot.Evaluate(p);
        if (b.postScaleCurve is { Length: > 0 } psc) _rt.LocalScale = _postScale * psc.Evaluate(p);
    }

    protected override void OnEnd()
    {
        var b = _b;
        var outBucket = _out;
        if (!_go.IsDestroying && !_go.IsDestroyed)
        {
            Effect(b.particleOnDestroy, _rt.AnchoredPosition);
            if (b.autoDestroyOnComplete)
            {
                // Restored before pooling, since the next flight takes the scale and angle it
                // finds as its base.
                _rt.LocalScale = _scale;
                _rt.RotationZ = _rotation;
                if (_template is not null) CurvedCollectRunnerHelper.Give(_template, _go);
                else GameObject.Destroy(_go);
            }
        }
        Sound(b.onDestroyAudioType);
        // Comes last and also for an object that is already gone, so the run gets its report
        // either way.
        outBucket.SingleComplete();
    }

    static void Sound(AudioType type)
    {
        if (type != AudioType.None) AudioManager.PlayAudio(type, false);
    }

    /// <summary>A particle effect at a point of the overlay; it goes back to its pool once it has played out.</summary>
    static void Effect(Func<GameObject, GameObject>? template, Vector2 at)
    {
        if (template is null) return;
        var go = CurvedCollectRunnerHelper.Take(template);
        ((RectTransform)go.Transform).AnchoredPosition = at;
        var life = 1f;
        if (go.GetComponent<ParticleSystem>() is { } ps)
        {
            // A pooled effect may still hold particles from its last use, so it is emptied before
            // it plays.
            ps.Stop();
            ps.Clear();
            ps.Play();
            // Long enough for a particle emitted at the very end: a duration of 1 and a longest
            // lifetime of 0.5 give 1.5 seconds. Without a particle system it stays at 1.
            life = ps.Duration + ps.StartLifetime.Max;
        }
        MotionTween.Take<EffectLifeMotion>().Set(go, template).Start(CurvedCollectRunnerHelper.GetRunner().GameObject, life);
    }

    protected override void Clear()
    {
        // Emptied so the pooled motion does not keep objects and callbacks alive; the two curve
        // buffers stay for the next flight.
        _b = default;
        _out = null!;
        _go = null!;
        _rt = null!;
        _hooks = null;
        _template = null;
        _curveX = _curveY = null;
    }
}

/// <summary>Hands a played-out effect back to its pool.</summary>
internal sealed class EffectLifeMotion : MotionTween
{
    GameObject _go = null!;
    Func<GameObject, GameObject> _template = null!;

    public EffectLifeMotion Set(GameObject go, Func<GameObject, GameObject> template)
    {
        _go = go;
        _template = template;
        this.SetUnscaled();
        return this;
    }

    /// <summary>
    /// Nothing to move: only the end of the wait matters.
    /// </summary>
    protected override void Pose(float time) { }

    protected override void OnEnd() => CurvedCollectRunnerHelper.Give(_template, _go);

    protected override void Clear()
    {
        _go = null!;
        _template = null!;
    }
}
