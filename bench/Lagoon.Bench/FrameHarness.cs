using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Bench;

/// <summary>
/// Whole frames of a busy scene: 2,000 objects, 500 running tweens and 200 routines; then a scene of 500 objects
/// each playing one recycled tween after another, so 500 tweens start and finish every second.
/// Reports mean frame time and managed bytes allocated per frame in steady state.
/// </summary>
public static class FrameHarness
{
    sealed class Spinner : Behaviour
    {
        protected override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.Time.DeltaTime);
    }

    sealed class Pulser : Behaviour
    {
        static readonly WaitForSeconds Half = new(0.5f);
        public int Beats;

        public IEnumerator Pulse()
        {
            while (true)
            {
                Beats++;
                yield return null;
                yield return Half;
            }
        }
    }

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        RunBusy(frames);
        RunRecycled(frames);
        return 0;
    }

    static void RunBusy(int frames)
    {
        using var host = new TestHost();
        var root = new GameObject("root");
        var pulsers = 0;
        var all = new List<GameObject>();
        for (var i = 0; i < 2000; i++)
        {
            var go = new GameObject("o" + i, i % 10 == 0 ? root : null);
            all.Add(go);
            go.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0);
            if (i % 4 == 0) go.AddComponent<Spinner>();
            if (pulsers < 200 && i % 10 == 5)
            {
                var p = go.AddComponent<Pulser>();
                p.StartRoutine(p.Pulse());
                pulsers++;
            }
        }
        var tweens = TweenLoad.Start(all.GetRange(1000, 500));

        // Warm up: JIT, list growth, first-use caches.
        host.Step(300);

        var measured = Measure(host, frames);
        Console.WriteLine($"objects: {host.World.ObjectCount}, routines: {host.World.RunningRoutineCount}, tweens: {tweens}, frames: {frames}");
        Report(frames, measured);
    }

    static void RunRecycled(int frames)
    {
        using var host = new TestHost();
        var load = new GameObject("load").AddComponent<RecycledTweenLoad>();
        load.Build(500);
        // Warm up: the pools fill during the first seconds, then every tween is a recycled one.
        host.Step(300);

        var startedBefore = load.Started;
        var measured = Measure(host, frames);
        var started = load.Started - startedBefore;
        Console.WriteLine($"recycled tweens: {load.Slots} objects, {started} tweens started and finished in {frames} frames ({started * 60.0 / frames:F1} per second), frames: {frames}");
        Report(frames, measured);
    }

    /// <summary>Steps the measured frames: mean microseconds per frame, bytes allocated, gen0 collections.</summary>
    static (double Micros, long Bytes, int Collections) Measure(TestHost host, int frames)
    {
        var stopwatch = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++) host.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        stopwatch.Stop();
        return (stopwatch.Elapsed.TotalMilliseconds * 1000 / frames, allocated, GC.CollectionCount(0) - gcBefore);
    }

    static void Report(int frames, (double Micros, long Bytes, int Collections) measured)
    {
        Console.WriteLine($"mean frame time: {measured.Micros:F1} us");
        Console.WriteLine($"allocated per frame: {(double)measured.Bytes / frames:F1} bytes ({measured.Bytes} bytes in all, gen0 collections: {measured.Collections})");
    }
}

/// <summary>Starts the harness's tweens; kept apart so the tween API is used in one place.</summary>
static class TweenLoad
{
    /// <summary>Endless tweens of every kind the game leans on: transforms, plain floats and a few sequences.</summary>
    public static int Start(IReadOnlyList<GameObject> targets)
    {
        var started = 0;
        for (var i = 0; i < targets.Count; i++)
        {
            var go = targets[i];
            switch (i % 5)
            {
                case 0:
                    go.Transform.LocalMoveTo(new Vector3(i, 10, 0), 0.5f + i % 7 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    go.Transform.ScaleTo(1.5f, 0.8f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart);
                    break;
                case 2:
                    go.Transform.LocalRotateTo(new Vector3(0, 180, 0), 1.3f).SetLoops(-1, LoopType.Incremental).SetUnscaled();
                    break;
                case 3:
                    var box = new float[1];
                    Tween.To(() => box[0], v => box[0] = v, 1f, 0.7f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo).SetLink(go);
                    break;
                default:
                    var beats = new int[1];
                    new Sequence()
                        .Append(go.Transform.LocalMoveTo(new Vector3(0, 5, 0), 0.4f))
                        .Join(go.Transform.ScaleTo(2f, 0.2f))
                        .AppendCallback(() => beats[0]++)
                        .Append(go.Transform.LocalMoveTo(Vector3.Zero, 0.4f).SetEase(Ease.InQuad))
                        .InsertCallback(0.1f, () => beats[0]++)
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
            }
            started++;
        }
        return started;
    }
}

/// <summary>
/// Keeps one recycled tween running on each of its objects, starting the next as soon as the last has died: eased
/// moves, scales, plain floats, sequences with a callback, and motions. Each lasts a second less the frame its
/// successor waits, so every object starts and finishes one tween a second.
/// </summary>
sealed class RecycledTweenLoad : Behaviour
{
    const float Seconds = 59f / 60f;

    /// <summary>A motion that bobs its object up and down once.</summary>
    sealed class Bob : MotionTween
    {
        Transform _tr = null!;

        public Bob Set(Transform tr)
        {
            _tr = tr;
            return this;
        }

        protected override void Pose(float time) => _tr.LocalPosition = new Vector3(_tr.LocalPosition.X, MathF.Sin(time * MathF.PI * 2f), 0);

        protected override void Clear() => _tr = null!;
    }

    sealed class Box
    {
        public float Value;
    }

    static int beats;
    static readonly Action Beat = () => beats++;

    readonly List<Transform> _objects = new();
    readonly List<Box> _boxes = new();
    TweenHandle[] _handles = [];
    int _round;

    public int Slots => _objects.Count;

    public long Started { get; private set; }

    public void Build(int count)
    {
        _handles = new TweenHandle[count];
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("r" + i, GameObject);
            go.Transform.LocalPosition = new Vector3(i % 25, i / 25, 0);
            _objects.Add(go.Transform);
            _boxes.Add(new Box());
        }
    }

    protected override void Update()
    {
        _round++;
        for (var i = 0; i < _handles.Length; i++)
        {
            if (_handles[i].IsActive) continue;
            // The first round is spread over the first second, so starts and ends fall evenly on every frame.
            var seconds = Started < _handles.Length ? (i % 60 + 1) / 60f : Seconds;
            _handles[i] = Start(i, seconds).Handle;
            Started++;
        }
    }

    Tween Start(int i, float seconds)
    {
        var tr = _objects[i];
        var far = (_round & 1) == 0;
        switch (i % 5)
        {
            case 0:
                return tr.LocalMoveTo(new Vector3(i % 25, far ? 30 : 0, 0), seconds).SetEase(Ease.InOutSine).SetRecyclable();
            case 1:
                return tr.ScaleTo(far ? 1.5f : 1f, seconds).SetEase(Ease.OutBack).SetRecyclable();
            case 2:
                return Tween.To(_boxes[i], static b => b.Value, static (b, v) => b.Value = v, far ? 1f : 0f, seconds).SetEase(Ease.OutBounce).SetRecyclable();
            case 3:
                return Sequence.Create()
                    .Append(tr.LocalMoveTo(new Vector3(i % 25, 5, 0), seconds * 0.5f))
                    .Join(tr.ScaleTo(2f, seconds * 0.25f))
                    .AppendCallback(Beat)
                    .Append(tr.LocalMoveTo(new Vector3(i % 25, 0, 0), seconds * 0.5f).SetEase(Ease.InQuad))
                    .SetRecyclable();
            default:
                // A motion counts float seconds: a hair short, so rounding cannot carry it into another frame.
                var bob = MotionTween.Take<Bob>().Set(tr);
                bob.Start(tr.GameObject, seconds - 1e-3f);
                return bob;
        }
    }
}
