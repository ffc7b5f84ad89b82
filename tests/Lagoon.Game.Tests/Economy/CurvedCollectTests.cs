/*
 * Checks CurvedCollect runs from creation to landing: timing, path, size, burst, pooling and early
 * ends. CollectFixture supplies the simulated world, the two rectangles and a time-stamped event
 * list, and CurvedCollect2Tests uses it too. A test builds a run through a chain of setters,
 * starts it with Play, advances the host and then reads the events by name. Times are compared
 * with the world's clock from zero, so a run whose moments are checked must start before the host
 * is advanced.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Economy.Collect;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.Economy;

/// <summary>A bare world at 20 frames a second with a start and a target rectangle on a canvas.</summary>
public sealed class CollectFixture : IDisposable
{
    /// <summary>
    /// Seconds per frame, used as the tolerance in timing checks. It has to match the host's frame
    /// rate: 1 / 20 = 0.05.
    /// </summary>
    public const float Frame = 0.05f;

    public TestHost Host { get; } = new(fps: 20);
    public RectTransform Start { get; }
    public RectTransform Target { get; }
    /// <summary>
    /// Kept in the order the events were marked, so both order and time can be checked, even for
    /// events of the same frame.
    /// </summary>
    public List<(string What, double At)> Events { get; } = new();

    /// <summary>
    /// Makes a copy of size 80, while the start and target rectangles are 100, so a size test can
    /// tell a copy's own size from the target's.
    /// </summary>
    public static readonly Func<GameObject, GameObject> Coin = parent =>
    {
        var go = EngineUI.CreateObject("Coin", parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(80);
        return go;
    };

    /// <summary>
    /// The host is created by its property initialiser, before this body runs, so a world exists
    /// when the canvas is made. The two points differ on both axes, which the path tests need
    /// because they divide by the distance on each.
    /// </summary>
    public CollectFixture()
    {
        var canvas = EngineUI.CreateCanvas("Canvas", SortingLayers.UI, 0, 0.5f).GameObject;
        Start = Rect(canvas, "Start", new Vector2(-400, -600));
        Target = Rect(canvas, "Target", new Vector2(300, 800));
    }

    static RectTransform Rect(GameObject parent, string name, Vector2 at)
    {
        var rt = (RectTransform)EngineUI.CreateObject(name, parent).Transform;
        rt.SizeDelta = new Vector2(100);
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// Unscaled world time in seconds. It starts with the host, so each new fixture gives a test a
    /// fresh clock.
    /// </summary>
    public double Now => Host.World.Time.UnscaledTime;

    public void Mark(string what) => Events.Add((what, Now));

    public double[] Times(string what) => [.. Events.Where(e => e.What == what).Select(e => e.At)];

    public int Count(string what) => Events.Count(e => e.What == what);

    /// <summary>
    /// Goes through the runner's own conversion, so the result can be compared directly with a
    /// flying copy's anchored position.
    /// </summary>
    public Vector2 StartPoint => CurvedCollectRunnerHelper.PointOf(Start);

    public Vector2 TargetPoint => CurvedCollectRunnerHelper.PointOf(Target);

    /// <summary>
    /// Prepares a run with its stages wired to the event list but does not start it. The caller can
    /// still add settings, such as a spawn delay, and must then call Play.
    /// </summary>
    public CurvedCollectData Copies(int count, float cooldown, float time = 0.5f) =>
        CurvedCollect.NewCollect(Start, Target, time).SetMultipleMove(Coin, cooldown, count).SetDestroyOnComplete(true)
            .SetOnSingleCreate(_ => Mark("create")).SetOnSingleMoveStart(_ => Mark("move")).SetOnFirstMoveStart(_ => Mark("first"))
            .SetOnSingleComplete(() => Mark("land")).SetOnSequenceComplete(() => Mark("end"));

    public void Dispose() => Host.Dispose();
}

public sealed class CurvedCollectTests
{
    static void Near(double[] expected, double[] actual)
    {
        // Checked first so that a missing or extra event fails as a wrong count and not as an
        // index error in the loop.
        Assert.Equal(expected.Length, actual.Length);
        // Events fire on the first frame at or after their moment.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(actual[i], expected[i] - 1e-3, expected[i] + CollectFixture.Frame + 1e-3);
    }

    /// <summary>
    /// Copy i is created at i times the cooldown, moves after the spawn delay and lands 0.5 s
    /// later. In the third row the last copy is created at 0.2, moves at 0.2 + 0.2 = 0.4 and lands
    /// at 0.9.
    /// </summary>
    public static TheoryData<int, float, float, double[], double[], double[]> Timings => new()
    {
        // count, cooldown, spawn delay: creations, movement starts, landings (0.5 s flights)
        { 1, 0f, 0f, [0], [0], [0.5] },
        { 1, 0f, 0.3f, [0], [0.3], [0.8] },
        { 3, 0.1f, 0.2f, [0, 0.1, 0.2], [0.2, 0.3, 0.4], [0.7, 0.8, 0.9] },
        { 5, 0.1f, 0f, [0, 0.1, 0.2, 0.3, 0.4], [0, 0.1, 0.2, 0.3, 0.4], [0.5, 0.6, 0.7, 0.8, 0.9] },
        { 4, 0f, 0f, [0, 0, 0, 0], [0, 0, 0, 0], [0.5, 0.5, 0.5, 0.5] },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Copies_are_made_one_every_cooldown_move_after_their_delay_and_land_after_the_flight_time(int count, float cooldown, float delay,
        double[] created, double[] moved, double[] landed)
    {
        using var f = new CollectFixture();
        f.Copies(count, cooldown).SetSpawnDelay(delay, 0).Play();
        // The slowest row is over by 0.9 s, so the rest of the time would reveal a late or
        // repeated event.
        f.Host.Advance(2f);
        Near(created, f.Times("create"));
        Near(moved, f.Times("move"));
        Near(landed, f.Times("land"));
        // Comparing with a one-element list also proves that the first-move callback ran once,
        // however many copies moved.
        Assert.Equal([moved[0]], f.Times("first"), (a, b) => Math.Abs(a - b) <= CollectFixture.Frame + 1e-3);
        // The end comes once, with the last landing.
        Assert.Single(f.Times("end"));
        // No tolerance here: both marks must carry the same clock reading, so the end falls in the
        // very frame of the last landing.
        Assert.Equal(f.Times("land")[^1], f.Times("end")[0]);
    }

    /// <summary>
    /// At constant speed, half the time is half the path, so x is 0.5 and y is the movement curve's
    /// value there: 0.5 on the straight curve, 0.1 on the late one. With a straight movement curve
    /// x and y stay equal even when the speed varies.
    /// </summary>
    public static TheoryData<string, AnimationCurve, AnimationCurve, float, float> Paths => new()
    {
        // name, movement curve, speed curve, x share and y share of the way at half the flight time
        { "straight", AnimationCurve.Linear(0, 0, 1, 1), AnimationCurve.Constant(0, 1, 1), 0.5f, 0.5f },
        { "rises late", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0.1f), new Keyframe(1, 1)), AnimationCurve.Constant(0, 1, 1), 0.5f, 0.1f },
        // Fast first half: at half the time the path is further than half way.
        { "fast start", AnimationCurve.Linear(0, 0, 1, 1), new AnimationCurve(new Keyframe(0, 4), new Keyframe(0.499f, 4), new Keyframe(0.5f, 0.5f), new Keyframe(1, 0.5f)), 0.72f, 0.72f },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_path_advances_x_with_path_time_and_y_by_the_movement_curve_over_the_speed_curve(string name, AnimationCurve curve, AnimationCurve speed, float x, float y)
    {
        using var f = new CollectFixture();
        GameObject? flying = null;
        // The flight lasts 1 s, so the 0.5 s advance below is half of it. The chain does not ask
        // for destruction on completion, and the copy is read again after landing.
        CurvedCollect.NewCollect(f.Start, f.Target, 1f).SetMultipleMove(CollectFixture.Coin, 0, 1).SetMovementCurve(curve).SetSpeedCurve(speed)
            .SetOnSingleCreate(go => flying = go).Play();
        var from = f.StartPoint;
        var to = f.TargetPoint;
        f.Host.Advance(0.5f);
        var at = ((RectTransform)flying!.Transform).AnchoredPosition;
        Assert.True(Math.Abs((at.X - from.X) / (to.X - from.X) - x) < 0.04, $"{name}: x share {(at.X - from.X) / (to.X - from.X)}");
        Assert.True(Math.Abs((at.Y - from.Y) / (to.Y - from.Y) - y) < 0.04, $"{name}: y share {(at.Y - from.Y) / (to.Y - from.Y)}");
        // Brings the total to 1.1 s, past the end of the flight, so the copy should have come to
        // rest at the target.
        f.Host.Advance(0.6f);
        at = ((RectTransform)flying.Transform).AnchoredPosition;
        Assert.True(Vector2.Distance(at, to) < to.Length() * 0.02f, $"{name}: ended at {at}, not {to}");
    }

    /// <summary>
    /// Copies are created at 0, 0.1 and 0.2 s and land at 0.5, 0.6 and 0.7 s. A kill at 0.55
    /// therefore finds one landing reported and two still owed, and the kill must bring the total
    /// to three. Each action advances the host itself, because the test does not.
    /// </summary>
    public static TheoryData<string, Action<CollectFixture, CurvedCollectData>, int, int> Counts => new()
    {
        // name, what happens to a run of three copies 0.1 s apart, landings reported, ends
        { "nothing", (f, run) => f.Host.Advance(2f), 3, 1 },
        { "killed before any landing", (f, run) => { f.Host.Advance(0.2f); run.Kill(); f.Host.Advance(2f); }, 3, 1 },
        { "killed after one landing", (f, run) => { f.Host.Advance(0.55f); run.Kill(); f.Host.Advance(2f); }, 3, 1 },
        { "killed twice", (f, run) => { run.Kill(); run.Kill(); f.Host.Advance(2f); }, 3, 1 },
        { "start object destroyed after the first copy", (f, run) => { GameObject.Destroy(f.Start.GameObject); f.Host.Advance(2f); }, 3, 1 },
        { "a flying copy destroyed", (f, run) => { f.Host.Advance(0.15f); GameObject.Destroy(CurvedCollectRunnerHelper.Current!.GameObject.Children[0]); f.Host.Advance(2f); }, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Every_copy_is_reported_once_and_the_run_ends_once_whatever_cuts_it_short(string name, Action<CollectFixture, CurvedCollectData> act, int landings, int ends)
    {
        using var f = new CollectFixture();
        var run = f.Copies(3, 0.1f).Play();
        act(f, run);
        Assert.True(landings == f.Count("land"), $"{name}: {f.Count("land")} landings");
        Assert.True(ends == f.Count("end"), $"{name}: {f.Count("end")} ends");
        // Nothing may stay owed: the landings reported by flight and those reported by an early
        // end must add up to the count asked for.
        Assert.Equal(0, run.RemainingCollectCount);
        Assert.True(run.IsEnded);
    }

    // Both landing callbacks run for every object, and the count of objects owed still goes down once per object:
    // a kill after the first landing reports the second object once, not the run's whole count again.
    [Fact]
    public void Two_landing_callbacks_both_run_once_per_object_and_the_owed_count_goes_down_once_per_object()
    {
        using var f = new CollectFixture();
        var first = 0;
        var second = 0;
        var ends = 0;
        // The second SetOnSingleComplete adds to the first instead of replacing it. The cooldown
        // of 0.5 s is longer than the 0.3 s flight, so the first copy lands before the second is
        // created.
        var run = CurvedCollect.NewCollect(f.Start, f.Target, 0.3f).SetMultipleMove(CollectFixture.Coin, 0.5f, 2)
            .SetOnSingleComplete(() => first++).SetOnSingleComplete(() => second++).SetOnSequenceComplete(() => ends++);
        run.Play();
        // Stops on the frame of the first landing, so the state is read while one object is still
        // owed.
        Assert.True(f.Host.StepUntil(() => first == 1, 120), "the first copy never landed");
        Assert.Equal((1, 1, 1), (first, second, run.RemainingCollectCount));
        run.Kill();
        f.Host.Advance(2f);
        // The kill reports the owed object once to both callbacks, moving each from 1 to 2, and
        // ends the run. The 2 s before this check would expose a second report.
        Assert.Equal((2, 2, 0, 1), (first, second, run.RemainingCollectCount, ends));
    }

    [Fact]
    public void An_empty_weighted_list_or_no_copies_end_the_run_at_once()
    {
        using var f = new CollectFixture();
        var empty = CurvedCollect.NewCollect(f.Start, f.Target, 0.3f).SetMultipleMove(new List<CurvedCollectSpawnTemplate>(), 0.1f, 3)
            .SetOnSingleComplete(() => f.Mark("land")).SetOnSequenceComplete(() => f.Mark("end")).Play();
        // Read without advancing the host, so the run must finish inside Play. The three copies
        // that could not be made are still reported as landed.
        Assert.Equal((3, 1), (f.Count("land"), f.Count("end")));
        Assert.Contains(f.Host.LogHandler.Errors, e => e.Contains("no template was found in the list"));
        f.Events.Clear();
        // Zero copies owe no landings, so only the end is reported.
        CurvedCollect.NewCollect(f.Start, f.Target, 0.3f).SetMultipleMove(CollectFixture.Coin, 0.1f, 0)
            .SetOnSequenceComplete(() => f.Mark("end")).Play();
        Assert.Equal(1, f.Count("end"));
        Assert.True(empty.IsEnded);
    }

    [Fact]
    public void Weights_pick_the_templates_and_copies_go_back_to_a_pool_for_the_next_run()
    {
        using var f = new CollectFixture();
        var made = new Dictionary<string, int>();
        // Returns a factory that counts how often it is called. Only newly made objects count; a
        // copy taken from the pool does not pass through it.
        Func<GameObject, GameObject> Named(string n) => parent =>
        {
            made[n] = made.GetValueOrDefault(n) + 1;
            return EngineUI.CreateObject(n, parent);
        };
        var heavy = Named("heavy");
        var never = Named("never");
        // A weight of 0 against a total of 5 leaves the first template no share, so it must not be
        // picked. Both runs use this same list and hence the same template delegates.
        var list = new List<CurvedCollectSpawnTemplate> { new() { Weight = 0, Template = never }, new() { Weight = 5, Template = heavy } };
        CurvedCollect.NewCollect(f.Start, f.Target, 0.2f).SetMultipleMove(list, 0, 6).SetDestroyOnComplete(true).Play();
        // Longer than the 0.2 s flight, so all six copies have landed and can be reused when the
        // second run starts.
        f.Host.Advance(0.5f);
        CurvedCollect.NewCollect(f.Start, f.Target, 0.2f).SetMultipleMove(list, 0, 6).SetDestroyOnComplete(true).Play();
        f.Host.Advance(0.5f);
        // Six and not twelve: the second run was served from the copies of the first.
        Assert.Equal(6, made.GetValueOrDefault("heavy"));
        Assert.Equal(0, made.GetValueOrDefault("never"));
    }

    [Fact]
    public void The_burst_throws_each_copy_out_within_its_ring_before_it_sets_off()
    {
        using var f = new CollectFixture();
        var copies = new List<RectTransform>();
        // A cooldown of 0 creates all twelve copies together, so they share one burst and set off
        // at the same moment.
        CurvedCollect.NewCollect(f.Start, f.Target, 0.5f).SetMultipleMove(CollectFixture.Coin, 0, 12).SetSpawnSpawnAnimation(true)
            .SetSpawnAnimationDurations(100, 200, 0.3f, 0.3f).SetOnSingleCreate(go => copies.Add((RectTransform)go.Transform))
            .SetOnSingleMoveStart(_ => f.Mark("move")).Play();
        var from = f.StartPoint;
        // Reads the positions just as the burst ends, before the flight can carry the copies out
        // of the ring of 100 to 200.
        f.Host.Advance(0.3f);
        Assert.All(copies, c => Assert.InRange(Vector2.Distance(c.AnchoredPosition, from), 99, 201));
        // Twelve copies at more than six different points show a scatter while leaving room for
        // chance matches.
        Assert.True(copies.Select(c => c.AnchoredPosition).Distinct().Count() > 6, "the copies did not spread");
        Near(Enumerable.Repeat(0.3, 12).ToArray(), f.Times("move"));
    }

    /// <summary>
    /// The static types ignore the factor of 2 and keep 80 or 100. Dependent takes the size half
    /// way between the two and doubles it: 90 x 2 = 180. Independent leaves the target out: 80 x 2
    /// = 160.
    /// </summary>
    public static TheoryData<SizeCurveType, float> Sizes => new()
    {
        { SizeCurveType.StaticStart, 80 },
        { SizeCurveType.StaticTarget, 100 },
        { SizeCurveType.Dependent, 180 },
        { SizeCurveType.Independent, 160 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_size_follows_its_curve_type_half_way(SizeCurveType type, float expected)
    {
        using var f = new CollectFixture();
        RectTransform? copy = null;
        // The size curve is constant, so the factor is the same wherever in the flight it is read;
        // only the blend from start to target depends on the time.
        CurvedCollect.NewCollect(f.Start, f.Target, 1f).SetMultipleMove(CollectFixture.Coin, 0, 1)
            .SetSizeCurve(AnimationCurve.Constant(0, 1, 2), type).SetOnSingleCreate(go => copy = (RectTransform)go.Transform).Play();
        f.Host.Advance(0.5f);
        // Start 80, target 100 on the canvas, a size factor of 2.
        Assert.InRange(copy!.SizeDelta.X, expected - 3, expected + 3);
    }
}
