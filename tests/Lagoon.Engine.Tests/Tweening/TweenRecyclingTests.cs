/*
 * Checks that a tween marked recyclable goes back to its world's pool when it ends and comes out
 * again, as the same object, with default settings. The tests play a first life to its end and
 * create another tween of the same kind, with Assert.Same or Assert.NotSame showing whether the
 * object was reused. They then check that handles, links, callbacks and timeline items of the
 * first life have no effect on the second.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Tweening;

/// <summary>Recycled tweens: a new life starts clean, and nothing kept from the old one can reach it.</summary>
public class TweenRecyclingTests
{
    sealed class Box
    {
        public float V;
    }

    static ValueTween<float> ToV(Box box, float end, float duration) => Tween.To(box, static b => b.V, static (b, v) => b.V = v, end, duration);

    /// <summary>
    /// Each name picks an arm in Make; one without an arm of its own falls through to the delayed
    /// call, so a misspelled kind would silently test that instead.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "closure", "target", "transform", "sequence", "delayed call" };

    // A recyclable tween of 0.2 s from 0 to 10 that reports its completion.
    static Tween Make(string kind, Box box, GameObject obj, Action done) => kind switch
    {
        "closure" => Tween.To(() => box.V, v => box.V = v, 10, 0.2f).SetRecyclable().OnComplete(done),
        "target" => ToV(box, 10, 0.2f).SetRecyclable().OnComplete(done),
        "transform" => obj.Transform.LocalMoveTo(new Vector3(10, 0, 0), 0.2f).SetRecyclable().OnComplete(done),
        "sequence" => Sequence.Create().Append(ToV(box, 10, 0.2f)).SetRecyclable().OnComplete(done),
        _ => Tween.DelayedCall(0.2f, done).SetRecyclable(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_stale_handle_cannot_touch_the_tween_recycled_for_a_new_owner(string kind)
    {
        using var host = new TestHost(fps: 10);
        var box = new Box();
        var obj = new GameObject("Piece");
        var firstDone = 0;
        var first = Make(kind, box, obj, () => firstDone++);
        // Taken during the first life; it must stay bound to that life even though the object is
        // used again.
        var stale = first.Handle;
        host.Advance(0.3f);
        Assert.Equal(1, firstDone);
        Assert.False(stale.IsActive);
        Assert.Null(stale.Tween);

        // The second tween reads its start from the target when it begins, so without this reset
        // it would run from 10 to 10 and the half-way check for 5 would fail.
        box.V = 0;
        obj.Transform.LocalPosition = Vector3.Zero;
        var secondDone = 0;
        var second = Make(kind, box, obj, () => secondDone++);
        Assert.Same(first, second);
        stale.Pause();
        stale.Kill();
        stale.Complete();
        Assert.True(second.IsPlaying);
        Assert.True(second.Handle.IsActive);
        Assert.Equal(0, secondDone);
        host.Advance(0.1f);
        if (kind != "delayed call") Assert.Equal(5f, kind == "transform" ? obj.Transform.LocalPosition.X : box.V, 1e-3f);
        host.Advance(0.2f);
        Assert.Equal((1, 1), (firstDone, secondDone));
    }

    [Fact]
    public void A_recycled_tween_keeps_nothing_of_its_last_life_and_dies_with_its_new_link()
    {
        using var host = new TestHost(fps: 10);
        var box = new Box();
        var oldOwner = new GameObject("old owner");
        var calls = 0;
        // Many settings are moved off their defaults so a leftover would show. The first life
        // takes a 0.1 s delay and two 0.1 s loops at double speed, well inside the 0.5 s given.
        var first = ToV(box, 10, 0.1f).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).SetDelay(0.1f).SetTimeScale(2).SetUnscaled()
            .SetLink(oldOwner).SetRecyclable()
            .OnStart(() => calls++).OnUpdate(() => calls++).OnComplete(() => calls++).OnKill(() => calls++);
        host.Advance(0.5f);
        Assert.False(first.IsActive);
        var callsBefore = calls;

        var newOwner = new GameObject("new owner");
        box.V = 0;
        // Not marked recyclable this time: the mark belongs to one life and must be asked for
        // again.
        var second = ToV(box, 10, 1f).SetLink(newOwner);
        Assert.Same(first, second);
        Assert.Equal((Ease.Linear, 1, 0f, 1f, false, false), (second.Ease, second.Loops, second.StartDelay, second.TimeScale, second.IsUnscaled, second.IsRecyclable));
        // The old link must have been let go, or this would kill the second tween.
        GameObject.Destroy(oldOwner);
        host.Advance(0.5f);
        Assert.True(second.IsActive);
        Assert.Equal(5f, box.V, 1e-3f);
        Assert.Equal(callsBefore, calls);

        GameObject.Destroy(newOwner);
        host.Step();
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_recycled_sequence_brings_its_tweens_back_and_forgets_its_timeline()
    {
        using var host = new TestHost(fps: 10);
        var box = new Box();
        var beats = 0;
        var inner = ToV(box, 10, 0.1f);
        // The inner tween was not marked itself; it returns to the pool along with the recyclable
        // sequence that owns it.
        var first = Sequence.Create().Append(inner).AppendCallback(() => beats++).SetRecyclable();
        host.Advance(0.3f);
        Assert.Equal(1, beats);

        var reused = ToV(box, 20, 0.1f);
        Assert.Same(inner, reused);
        Assert.Null(reused.Parent);
        var second = Sequence.Create();
        Assert.Same(first, second);
        Assert.Equal((0, 0f), (second.ItemCount, second.Duration));
        second.Append(reused);
        host.Advance(0.3f);
        Assert.Equal(20f, box.V);
        Assert.Equal(1, beats);
    }

    [Fact]
    public void Each_world_recycles_into_its_own_pool()
    {
        using var a = new TestHost(fps: 10);
        var first = Tween.Delay(0.1f).SetRecyclable();
        a.Advance(0.2f);
        // While the inner host exists new tweens go to its world, which has nothing to hand out;
        // once it is disposed the first world is current again and gives its tween back.
        using (new TestHost(fps: 10))
            Assert.NotSame(first, Tween.Delay(0.1f));
        Assert.Same(first, Tween.Delay(0.1f));
    }

    [Fact]
    public void A_tween_not_set_recyclable_is_never_handed_out_again()
    {
        using var host = new TestHost(fps: 10);
        var box = new Box();
        var first = ToV(box, 10, 0.1f);
        host.Advance(0.2f);
        Assert.False(first.IsActive);
        Assert.NotSame(first, ToV(box, 10, 0.1f));
        // The owner can go on reading a finished tween, as no new life has overwritten it.
        Assert.Equal(10f, first.EndValue);
    }
}
