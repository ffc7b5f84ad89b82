/*
 * Works out an object's minimum, preferred and flexible size along an axis from the components on
 * it. An enabled LayoutElement is consulted first, and otherwise the largest answer among the
 * enabled ILayoutElement components counts.
 */
namespace Lagoon.Engine;

public static class LayoutUtility
{
    static LayoutElement? Override(RectTransform rt) => rt.GameObject.GetComponent<LayoutElement>() is { Enabled: true } le ? le : null;

    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = Override(rt);
        // A negative value counts as unset and falls through to the components, while zero is a
        // real override.
        if (le is not null && le.Min(axis) >= 0) return le.Min(axis);
        return Largest(rt, axis, 0f, static (e, a) => e.GetMinSize(a));
    }

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var min = GetMinSize(rt, axis);
        var le = Override(rt);
        // The minimum is a floor here and in the fallback below: minimum 50 with preferred 30
        // gives 50.
        if (le is not null && le.Preferred(axis) >= 0) return MathF.Max(min, le.Preferred(axis));
        return Largest(rt, axis, min, static (e, a) => e.GetPreferredSize(a));
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = Override(rt);
        if (le is not null && le.Flexible(axis) >= 0) return le.Flexible(axis);
        return Largest(rt, axis, 0f, static (e, a) => e.GetFlexibleSize(a));
    }

    /// <summary>The largest of <paramref name="floor"/> and what the object's enabled layout elements report.</summary>
    static float Largest(RectTransform rt, int axis, float floor, Func<ILayoutElement, int, float> size)
    {
        var result = floor;
        var components = rt.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement e and Behaviour { Enabled: true }) result = MathF.Max(result, size(e, axis));
        return result;
    }
}
