/*
 * Drives CurvedCollect2Manager in a simulated world and checks when its hooks and callbacks fire,
 * how runs are cut short and how curves are reshaped. Bucket describes a one-object run, a test
 * changes the fields it is about, and Play starts the run and records its callbacks in the
 * fixture's event list. Time passes only when a test advances or steps the host, so the order is
 * start, advance, then read the events. ActiveCollections is static and shared between runs, so
 * tests also check that it is empty once the runs are over.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Economy.Collect;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.Economy;

public sealed class CurvedCollect2Tests
{
    /// <summary>
    /// Marks the fixture's event list from each phase hook of the flying object. The component is
    /// reused when the object already has one, and the actions are added to its lists, so calling
    /// this twice for one object would record its phases twice.
    /// </summary>
    static CurvedCollect2Instance Hooked(CollectFixture f, GameObject go)
    {
        var hooks = go.GetComponent<CurvedCollect2Instance>() ?? go.AddComponent<CurvedCollect2Instance>();
        hooks.preMovementStartActions.Add(() => f.Mark("pre"));
        hooks.preMovementLateStartActions.Add(() => f.Mark("pre late"));
        hooks.movementStartActions.Add(() => f.Mark("move"));
        hooks.movementLateStartActions.Add(() => f.Mark("move late"));
        hooks.postMovementStartActions.Add(() => f.Mark("post"));
        hooks.postMovementLateStartActions.Add(() => f.Mark("post late"));
        return hooks;
    }

    /// <summary>
    /// A plain run: one flyer, half a second, straight curves and no optional phases. The template
    /// is a factory that attaches the hooks while it makes the object, so they are in place before
    /// its first phase starts. A test that replaces the template loses the phase marks and keeps
    /// only those added by Play.
    /// </summary>
    static CurvedCollect2Bucket Bucket(CollectFixture f) => new()
    {
        startingFrom = f.Start,
        goingTo = f.Target,
        movementTemplate = parent =>
        {
            var go = EngineUI.CreateObject("Flyer", parent);
            Hooked(f, go);
            return go;
        },
        spawnInstance = true,
        spawnCount = 1,
        autoDestroyOnComplete = true,
        movementCurveX = AnimationCurve.Linear(0, 0, 1, 1),
        movementCurveY = AnimationCurve.Linear(0, 0, 1, 1),
        movementDuration = 0.5f,
    };

    /// <summary>
    /// The callbacks are attached after the manager has already started the run. That works because
    /// the first object spawns a frame later, so nothing is reported before the handlers are in
    /// place.
    /// </summary>
    static CurvedCollect2OutBucket Play(CollectFixture f, CurvedCollect2Bucket b)
    {
        var run = CurvedCollect2Manager.Play(b);
        run.OnTargetHit += () => f.Mark("hit");
        run.OnSingleComplete += () => f.Mark("single");
        run.OnSequenceComplete += () => f.Mark("end");
        run.OnForceDestroy += () => f.Mark("forced");
        return run;
    }

    /// <summary>
    /// The window is lopsided because an event fires on the first frame at or after its moment: it
    /// can be a frame late but not early. An expected 0.5 accepts 0.499 to 0.551.
    /// </summary>
    static void Near(double expected, double actual) => Assert.InRange(actual, expected - 1e-3, expected + CollectFixture.Frame + 1e-3);

    /// <summary>
    /// Each row holds a name, a change to the plain bucket, and the expected events with their
    /// seconds from the spawn. Rows with equal times still fix an order. In the last row the hit
    /// waits for the longer of move and scale: 0.8 s of scale outlasts the 0.5 s move.
    /// </summary>
    public static TheoryData<string, Func<CurvedCollect2Bucket, CurvedCollect2Bucket>, (string, double)[]> Phases => new()
    {
        {
            "move only", b => b,
            [("move", 0), ("move late", 0), ("hit", 0.5), ("end", 0.5), ("single", 0.5)]
        },
        {
            // The pre-movement's delay holds the move back even with the pre-movement off.
            "pre delay without pre-movement", b => { b.preMovementStartDelay = 0.5f; return b; },
            [("move", 0), ("move late", 0.5), ("hit", 1.0), ("end", 1.0), ("single", 1.0)]
        },
        {
            "pre and post", b =>
            {
                b.preMovementEnabled = true;
                b.preMovementStartDelay = 0.2f;
                // The longer pre curve decides how long the phase lasts: 0.3 s of scale against
                // 0.1 s of rotation.
                b.preScaleCurve = AnimationCurve.Linear(0, 1, 0.3f, 1.5f);
                b.preRotationCurve = AnimationCurve.Linear(0, 0, 0.1f, 90);
                b.movementStartDelay = 0.1f;
                b.postMovementEnabled = true;
                b.postMovementStartDelay = 0.2f;
                b.postRotationCurve = AnimationCurve.Linear(0, 0, 0.4f, 30);
                return b;
            },
            // move at 0.3 (pre curves) + 0.1 + 0.2; hit after the 0.5 s move; post late 0.2 later; the end after its 0.4 s curve
            [("pre", 0), ("move", 0), ("pre late", 0.2), ("move late", 0.6), ("hit", 1.1), ("post", 1.1), ("post late", 1.3), ("end", 1.7), ("single", 1.7)]
        },
        {
            "scale longer than the move", b => { b.scaleCurve = AnimationCurve.Linear(0, 1, 1, 2); b.scaleDuration = 0.8f; return b; },
            [("move", 0), ("move late", 0), ("hit", 0.8), ("end", 0.8), ("single", 0.8)]
        },
    };

    // The run's own count comes first on each completion, so the end of the run precedes the caller's last single callback.
    [Theory]
    [MemberData(nameof(Phases))]
    public void Each_phase_hook_and_callback_fires_at_its_moment_in_order(string name, Func<CurvedCollect2Bucket, CurvedCollect2Bucket> shape, (string, double)[] expected)
    {
        using var f = new CollectFixture();
        Play(f, shape(Bucket(f)));
        f.Host.Advance(3f);
        // The whole sequence is compared before the times, which also proves the lengths equal, so
        // the loop below can index both lists. The message prints what really fired.
        Assert.True(expected.Select(e => e.Item1).SequenceEqual(f.Events.Select(e => e.What)), name + ": " + string.Join(", ", f.Events.Select(e => e.What)));
        // Times from the object's spawn, the frame after Play.
        var spawn = f.Events[0].At;
        for (var i = 0; i < expected.Length; i++) Near(expected[i].Item2, f.Events[i].At - spawn);
        Assert.Empty(CurvedCollect2Manager.ActiveCollections);
    }

    /// <summary>
    /// A completion is one frame, plus the 0.5 s move, plus the copy's index times the delay. The
    /// third copy at a delay of 0.2 gives 0.05 + 0.5 + 0.4 = 0.95.
    /// </summary>
    [Theory]
    [InlineData(3, 0.2f, new[] { 0.55, 0.75, 0.95 })]
    [InlineData(1, 0.2f, new[] { 0.55 })]
    [InlineData(4, 0f, new[] { 0.55, 0.55, 0.55, 0.55 })]
    // Completions from Play: the first copy spawns on the next frame.
    public void Copies_start_a_spawn_delay_apart_and_the_run_ends_after_the_last(int count, float delay, double[] completions)
    {
        using var f = new CollectFixture();
        var b = Bucket(f);
        b.spawnCount = count;
        b.spawnDelay = delay;
        var run = Play(f, b);
        f.Host.Advance(2f);
        var singles = f.Times("single");
        Assert.Equal(completions.Length, singles.Length);
        for (var i = 0; i < singles.Length; i++) Near(completions[i], singles[i]);
        // Assert.Single returns the only element, so this checks both that the run ended once and
        // that it ended with the last copy.
        Near(completions[^1], Assert.Single(f.Times("end")));
        Assert.Equal(count, run.CompletedCounts);
    }

    [Fact]
    public void Each_axis_follows_its_own_ease()
    {
        using var f = new CollectFixture();
        var b = Bucket(f);
        b.movementDuration = 1f;
        // Y reaches 0.9 at half time while X stays linear, so the two shares can only differ if
        // each axis reads its own curve.
        b.movementCurveY = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0.9f), new Keyframe(1, 1));
        GameObject? flyer = null;
        // Keeps the flyer so its position can be read. It stays null until the manager calls the
        // template, so the host must advance first.
        b.movementTemplate = parent => flyer = EngineUI.CreateObject("Flyer", parent);
        Play(f, b);
        var from = f.StartPoint;
        var to = f.TargetPoint;
        // Half the move, which starts the frame after Play.
        f.Host.Advance(0.55f);
        var at = ((RectTransform)flyer!.Transform).AnchoredPosition;
        // Share of the way covered: 0 at the start, 1 at the target. The division needs start and
        // target to differ on both axes.
        var x = (at.X - from.X) / (to.X - from.X);
        var y = (at.Y - from.Y) / (to.Y - from.Y);
        // Randomness is 0 but the two-key X curve still gets a middle key at its mean: straight stays straight.
        Assert.InRange(x, 0.45, 0.55);
        Assert.InRange(y, 0.85, 0.95);
    }

    [Fact]
    public void A_scene_change_ends_every_run_in_the_air_once_and_takes_it_off_the_list()
    {
        using var f = new CollectFixture();
        var b = Bucket(f);
        b.spawnCount = 3;
        b.spawnDelay = 0.2f;
        Play(f, b);
        Play(f, Bucket(f));
        // By 0.1 s the first copy of each run has spawned and none has landed. The later copies of
        // the first run are still waiting for their delay, so the stop has to cancel those too.
        f.Host.Advance(0.1f);
        Assert.Equal(2, CurvedCollect2Manager.ActiveCollections.Count);
        CurvedCollect2Manager.ForceDestroyAll();
        CurvedCollectRunnerHelper.Drop();
        Assert.Empty(CurvedCollect2Manager.ActiveCollections);
        // A second stop finds an empty list and must not report the same runs again.
        CurvedCollect2Manager.ForceDestroyAll();
        // Long enough for both runs to have finished had anything kept going, which would show up
        // as an end or a single below.
        f.Host.Advance(2f);
        Assert.Equal(2, f.Count("forced"));
        Assert.Equal(0, f.Count("end"));
        Assert.Equal(0, f.Count("single"));
    }

    [Fact]
    public void Nothing_to_fly_ends_the_run_at_once_and_missing_ends_of_the_path_count_the_object_done()
    {
        using var f = new CollectFixture();
        var b = Bucket(f);
        b.spawnCount = 0;
        Play(f, b);
        f.Host.Step();
        Assert.Equal(1, f.Count("end"));

        // Drops the first run's end so that the counts below belong to the broken run alone.
        f.Events.Clear();
        var broken = Bucket(f);
        broken.goingTo = null;
        // With no target, each of the two objects is counted as done without flying, so two
        // singles lead to one end.
        broken.spawnCount = 2;
        Play(f, broken);
        f.Host.Advance(0.2f);
        Assert.Equal((2, 1), (f.Count("single"), f.Count("end")));
        Assert.Contains("Invalid collect parameters!", f.Host.LogHandler.Errors);
        Assert.Empty(CurvedCollect2Manager.ActiveCollections);
    }

    [Fact]
    public void A_missing_movement_object_fails_before_anything_is_listed()
    {
        using var f = new CollectFixture();
        var b = Bucket(f);
        b.movementTemplate = null;
        // Play throws instead of returning a run, so an entry left in the list would have no
        // handle in the caller's hands.
        Assert.Equal("[Curved Collect 2] Unassigned Movement Object", Assert.Throws<InvalidOperationException>(() => CurvedCollect2Manager.Play(b)).Message);
        Assert.Empty(CurvedCollect2Manager.ActiveCollections);
    }

    [Fact]
    public void A_randomised_curve_keeps_its_ends_and_a_two_key_curve_gains_a_middle_key()
    {
        using var f = new CollectFixture();
        var curve = AnimationCurve.Linear(0, 0, 2, 1);
        // With no randomness the added key sits in the middle: time (0 + 2) / 2 = 1, value (0 + 1)
        // / 2 = 0.5.
        var still = CurvedCollect2Manager.GetModifiedCurve(curve, 0)!;
        Assert.Equal(3, still.Length);
        Assert.Equal((1f, 0.5f), (still[1].Time, still[1].Value));
        // The middle value is random, so one draw could pass by luck; twenty draws test the bounds
        // better.
        for (var i = 0; i < 20; i++)
        {
            var moved = CurvedCollect2Manager.GetModifiedCurve(curve, 0.3f)!;
            Assert.Equal((0f, 0f, 2f, 1f), (moved[0].Time, moved[0].Value, moved[2].Time, moved[2].Value));
            Assert.InRange(moved[1].Value, 0.5f - 0.61f, 0.5f + 0.61f);
            // The straight line rises by 0.5 per second, so a tangent of 0 shows that the end key
            // does not keep that slope.
            Assert.Equal(0f, moved[0].OutTangent);
        }
        var single = new AnimationCurve(new Keyframe(0, 1));
        // One key leaves no pair to put a middle between, so the same instance comes back and the
        // problem is logged.
        Assert.Same(single, CurvedCollect2Manager.GetModifiedCurve(single, 1));
        Assert.Contains(f.Host.LogHandler.Entries, e => e.Message == "Invalid curve for randomization.");
    }
}
