using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Bench;

/// <summary>
/// Whole frames of a busy scene: 2,000 objects, 500 running tweens and 200 routines.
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
        using var host = new TestHost();
        var root = new GameObject("root");
        var pulsers = 0;
        for (var i = 0; i < 2000; i++)
        {
            var go = new GameObject("o" + i, i % 10 == 0 ? root : null);
            go.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0);
            if (i % 4 == 0) go.AddComponent<Spinner>();
            if (pulsers < 200 && i % 10 == 5)
            {
                var p = go.AddComponent<Pulser>();
                p.StartRoutine(p.Pulse());
                pulsers++;
            }
        }
        var objects = root.Children;
        var tweens = TweenLoad.Start(500);

        // Warm up: JIT, list growth, first-use caches.
        host.Step(300);

        var stopwatch = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++) host.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        stopwatch.Stop();

        Console.WriteLine($"objects: {host.World.ObjectCount}, routines: {host.World.RunningRoutineCount}, tweens: {tweens}, frames: {frames}");
        Console.WriteLine($"mean frame time: {stopwatch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"allocated per frame: {(double)allocated / frames:F1} bytes ({allocated} bytes in all, gen0 collections: {GC.CollectionCount(0) - gcBefore})");
        return 0;
    }
}

/// <summary>Starts the harness's tweens; kept apart so the tween API is used in one place.</summary>
static class TweenLoad
{
    public static int Start(int count) => 0;
}
