using Lagoon.Engine;

namespace Lagoon.Engine.Tests.Tweening;

public class AnimationCurveTests
{
    static readonly AnimationCurve Tangents = new(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));

    public static TheoryData<string, float, float> Samples => new()
    {
        // curve, time, value
        { "linear", 0.5f, 5f },
        { "linear", 1.5f, 15f },
        { "linear", -1f, 0f },      // clamped before the first key
        { "linear", 5f, 20f },      // and after the last
        { "easeInOut", 0.25f, 0.15625f },  // smoothstep 3s^2 - 2s^3
        { "easeInOut", 0.5f, 0.5f },
        { "easeInOut", 0.75f, 0.84375f },
        { "tangents", 0.5f, 0.75f },       // h10 * out-slope 2 lifts the middle: 0.5 + 0.125 * 2
        { "tangents", 0.25f, 0.4375f },
        { "constant", 0.7f, 3f },
        { "step", 0.99f, 1f },
        { "step", 1f, 4f },
        { "single", -10f, 7f },
        { "single", 10f, 7f },
        { "empty", 0.5f, 0f },
    };

    static AnimationCurve Make(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0, 0, 2, 20),
        "easeInOut" => AnimationCurve.EaseInOut(0, 0, 1, 1),
        "tangents" => Tangents,
        "constant" => AnimationCurve.Constant(0, 1, 3),
        "step" => new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 4)),
        "single" => new AnimationCurve(new Keyframe(3, 7)),
        _ => new AnimationCurve(),
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Evaluates_hermite_segments_and_holds_the_ends(string curve, float time, float expected)
    {
        Assert.Equal(expected, Make(curve).Evaluate(time), 5);
    }

    [Fact]
    public void Segments_use_the_left_keys_out_tangent_and_the_right_keys_in_tangent()
    {
        // A middle key whose in and out slopes differ: the curve leaves it with the out slope.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 4), new Keyframe(2, 1, 0, 0));
        const float h = 1e-3f;
        Assert.Equal(0f, (curve.Evaluate(1f) - curve.Evaluate(1f - h)) / h, 1);
        Assert.Equal(4f, (curve.Evaluate(1f + h) - curve.Evaluate(1f)) / h, 1);
        Assert.Equal(1f, curve.Evaluate(1f));
    }

    [Fact]
    public void Key_editing_keeps_the_keys_sorted_by_time_and_unique()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(2, 20));
        Assert.Equal(0, curve.AddKey(0, 0));
        Assert.Equal(1, curve.AddKey(1, 10));
        Assert.Equal(-1, curve.AddKey(1, 99));          // a key already has that time
        Assert.Equal(-1, curve.AddKey(float.NaN, 1));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve.Evaluate(1));

        // Moving the first key past the others re-sorts it and reports where it went.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3, 30)));
        Assert.Equal([1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve.Evaluate(0));
        // A move onto another key's time is refused and changes nothing.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2, 0)));
        Assert.Equal([10f, 20f, 30f], curve.Keys.Select(k => k.Value));
        // Moving a key to its own time just changes its value.
        Assert.Equal(1, curve.MoveKey(1, new Keyframe(2, 25)));
        Assert.Equal(25f, curve[1].Value);

        curve.RemoveKey(1);
        Assert.Equal([1f, 3f], curve.Keys.Select(k => k.Time));
        Assert.Equal(20f, curve.Evaluate(2), 4);    // flat tangents: halfway between 10 and 30
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(5));

        curve.Keys = [new Keyframe(5, 1), new Keyframe(4, 2), new Keyframe(5, 3)];
        Assert.Equal([(4f, 2f), (5f, 1f)], curve.Keys.Select(k => (k.Time, k.Value)));
    }

    public static TheoryData<string> Edits => new() { "add", "move", "remove", "replace keys" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_frozen_curve_refuses_every_edit_and_keeps_its_values(string edit)
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 10).Freeze();
        Action change = edit switch
        {
            "add" => () => curve.AddKey(0.5f, 99),
            "move" => () => curve.MoveKey(1, new Keyframe(2, 99)),
            "remove" => () => curve.RemoveKey(0),
            _ => () => curve.Keys = [new Keyframe(0, 99)],
        };
        Assert.Throws<InvalidOperationException>(change);
        Assert.True(curve.IsReadOnly);
        Assert.Equal([(0f, 0f), (1f, 10f)], curve.Keys.Select(k => (k.Time, k.Value)));
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
        // A copy is the way to an editable curve.
        var copy = new AnimationCurve(curve.Keys);
        Assert.Equal(1, copy.AddKey(0.5f, 99));
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
    }

    [Fact]
    public void Many_keys_added_out_of_order_evaluate_as_their_sorted_polyline()
    {
        var curve = new AnimationCurve();
        var order = new[] { 7, 2, 9, 0, 5, 1, 8, 3, 6, 4 };
        foreach (var i in order) curve.AddKey(new Keyframe(i, i * i, 2 * i, 2 * i));
        Assert.Equal(10, curve.Length);
        for (var i = 0; i < 10; i++) Assert.Equal(i * i, curve.Evaluate(i), 4);
        // Hermite with the exact derivative reproduces a quadratic between keys too.
        Assert.Equal(4.5f * 4.5f, curve.Evaluate(4.5f), 3);
    }
}
