/*
 * Extension methods that ease one property of an interface component to an end value, by giving
 * Tween.To the component, a getter and a setter, then linking the tween to the component's object.
 * They return the tween for further setup. The jump for RecyclingList differs: the list runs the
 * movement itself, takes the ease as a function that captures it, and reports the end through a
 * callback.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// Tweens of interface values. Each is linked to its component's object, so it dies with it, and reads and writes
/// through static accessors, so a recycled one starts without allocating.
/// </summary>
public static class InterfaceTweens
{
    /// <summary>
    /// A parent LayoutGroup writes the same property when it places its children, so a child to be
    /// moved this way should be out of the layout through IgnoreLayout.
    /// </summary>
    public static ValueTween<Vector2> AnchorMoveTo(this RectTransform rect, Vector2 anchoredPosition, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.To(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, anchoredPosition, duration).SetLink(rect.GameObject);
    }

    /// <summary>
    /// The target is a SizeDelta, which equals the size only where the anchors coincide. Stretched
    /// across a parent 400 wide, a delta of -20 means 380.
    /// </summary>
    public static ValueTween<Vector2> SizeTo(this RectTransform rect, Vector2 sizeDelta, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.To(rect, static r => r.SizeDelta, static (r, v) => r.SizeDelta = v, sizeDelta, duration).SetLink(rect.GameObject);
    }

    public static ValueTween<float> FadeTo(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tween.To(group, static g => g.Alpha, static (g, v) => g.Alpha = v, alpha, duration).SetLink(group.GameObject);
    }

    /// <summary>
    /// The setter takes the current colour and replaces its alpha, so a change of hue made during
    /// the fade is kept.
    /// </summary>
    public static ValueTween<float> FadeTo(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.To(graphic, static g => g.Color.A, static (g, v) => g.Color = g.Color.WithAlpha(v), alpha, duration).SetLink(graphic.GameObject);
    }

    /// <summary>
    /// Overwrites the alpha too, so it competes with a FadeTo running on the same graphic.
    /// </summary>
    public static ValueTween<Color> ColorTo(this Graphic graphic, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.To(graphic, static g => g.Color, static (g, v) => g.Color = v, color, duration).SetLink(graphic.GameObject);
    }

    public static ValueTween<float> FillTo(this Image image, float fillAmount, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tween.To(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, fillAmount, duration).SetLink(image.GameObject);
    }

    /// <summary>
    /// Goes through the Value property, so whatever its setter does happens on every step.
    /// </summary>
    public static ValueTween<float> ValueTo(this Slider slider, float value, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Tween.To(slider, static s => s.Value, static (s, v) => s.Value = v, value, duration).SetLink(slider.GameObject);
    }

    public static ValueTween<Vector2> NormalizedPositionTo(this ScrollRect scroll, Vector2 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        return Tween.To(scroll, static s => s.NormalizedPosition, static (s, v) => s.NormalizedPosition = v, position, duration).SetLink(scroll.GameObject);
    }

    /// <summary>The recycling list's jump with an ease from the tween library.</summary>
    public static void JumpToDataIndex(this RecyclingList list, int dataIndex, float scrollerOffset, float cellOffset, bool useSpacing,
        Ease ease, float tweenTime, Action? jumpComplete = null) =>
        list.JumpToDataIndex(dataIndex, scrollerOffset, cellOffset, useSpacing, t => Easing.Evaluate(ease, t), tweenTime, jumpComplete);
}
