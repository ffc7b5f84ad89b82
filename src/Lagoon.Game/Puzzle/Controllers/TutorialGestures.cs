using System.Numerics;
using Lagoon.Engine;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>The hand's gestures as animator clips: they pose the hand picture and its ripple, never the hand's own place.</summary>
public static class TutorialGestures
{
    public const float TapLength = 1.3f;
    public const float SwipeLength = 1.5f;

    /// <summary>How far a swipe carries the hand, in overlay units.</summary>
    public const float SwipeDistance = 260f;

    /// <summary>The hand's resting tilt, in degrees: a right hand leans a little to the left.</summary>
    public const float RestTilt = 14f;

    // Every tutorial of every world plays these same clips, so they are frozen.
    static readonly AnimationClip Tap = new AnimationClip(GenericTutorialManager.TapState, TapLength, target => new Pose(target, SampleTap), loop: true).Freeze();
    static readonly AnimationClip SwipeLeft = Swipe(GenericTutorialManager.SwipeLeftState, new Vector2(-1, 0));
    static readonly AnimationClip SwipeRight = Swipe(GenericTutorialManager.SwipeRightState, new Vector2(1, 0));
    static readonly AnimationClip SwipeUp = Swipe(GenericTutorialManager.SwipeUpState, new Vector2(0, 1));
    static readonly AnimationClip SwipeDown = Swipe(GenericTutorialManager.SwipeDownState, new Vector2(0, -1));

    public static void AddStates(Animator animator)
    {
        animator.AddState(GenericTutorialManager.IdleState, null);
        animator.AddState(GenericTutorialManager.TapState, Tap);
        animator.AddState(GenericTutorialManager.SwipeLeftState, SwipeLeft);
        animator.AddState(GenericTutorialManager.SwipeRightState, SwipeRight);
        animator.AddState(GenericTutorialManager.SwipeUpState, SwipeUp);
        animator.AddState(GenericTutorialManager.SwipeDownState, SwipeDown);
    }

    static AnimationClip Swipe(string name, Vector2 direction) =>
        new AnimationClip(name, SwipeLength, target => new Pose(target, (p, t) => SampleSwipe(p, t, direction)), loop: true).Freeze();

    /// <summary>Hover, press down onto the cell with a ripple, lift and rest.</summary>
    static void SampleTap(Pose p, float t)
    {
        // 0..0.3 hover down, 0.3..0.45 pressed, 0.45..0.8 lift, rest to the end.
        float lift;
        if (t < 0.3f) lift = 1f - Easing.Evaluate(Ease.InOutSine, t / 0.3f);
        else if (t < 0.45f) lift = 0f;
        else if (t < 0.8f) lift = Easing.Evaluate(Ease.InOutSine, (t - 0.45f) / 0.35f);
        else lift = 1f;
        var press = t is >= 0.3f and < 0.45f ? 1f : 0f;
        p.Set(new Vector2(26, -30) * lift, RestTilt + 6 * lift, 1f - 0.08f * press + 0.04f * lift, 1f);
        var r = (t - 0.32f) / 0.6f;
        if (r is > 0 and < 1) p.Ripple(0.35f + 1.1f * Easing.Evaluate(Ease.OutCubic, r), 0.85f * (1 - r));
        else p.Ripple(1, 0);
    }

    /// <summary>Fade in on the cell, press, slide along the direction, fade out.</summary>
    static void SampleSwipe(Pose p, float t, Vector2 direction)
    {
        var alpha = t < 0.15f ? t / 0.15f : t < 0.95f ? 1f : t < 1.2f ? 1f - (t - 0.95f) / 0.25f : 0f;
        var along = t < 0.25f ? 0f : Easing.Evaluate(Ease.InOutCubic, System.Math.Min(1f, (t - 0.25f) / 0.65f));
        p.Set(direction * (SwipeDistance * along), RestTilt, t < 0.25f ? 1f : 0.94f, alpha);
        p.Ripple(1, 0);
    }

    /// <summary>One hand's bound clip: the picture and the ripple found once, posed without allocating.</summary>
    sealed class Pose : IAnimationClipInstance
    {
        readonly Image? visual;
        readonly Image? ripple;
        readonly Action<Pose, float> sample;

        public Pose(GameObject hand, Action<Pose, float> sample)
        {
            visual = hand.Find("HandVisual")?.GetComponent<Image>();
            ripple = hand.Find("Ripple")?.GetComponent<Image>();
            this.sample = sample;
        }

        public void Sample(float time, float weight) => sample(this, time);

        public void Release() { }

        public void Set(Vector2 offset, float tilt, float scale, float alpha)
        {
            if (visual is null) return;
            var rt = visual.RectTransform;
            rt.AnchoredPosition = offset;
            rt.RotationZ = tilt;
            rt.LocalScale = new Vector3(scale, scale, 1);
            visual.Color = Color.White.WithAlpha(alpha);
        }

        public void Ripple(float scale, float alpha)
        {
            if (ripple is null) return;
            ripple.RectTransform.LocalScale = new Vector3(scale, scale, 1);
            ripple.Color = Color.White.WithAlpha(alpha);
        }
    }
}
