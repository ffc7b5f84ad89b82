/*
 * Turns a shape's signed distance into that of a band along its outline, on the side the alignment
 * picks, and widens the bounds to match.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>The band a stroke of a shape covers, itself a shape.</summary>
internal sealed class StrokeShape(Shape inner, float width, StrokeAlign align) : Shape
{
    public override float Distance(Vector2 p)
    {
        var d = inner.Distance(p);
        // With width 4, a point at d = 3 gives 3 for Inside, -1 for Outside and 1 when centred.
        return align switch
        {
            StrokeAlign.Inside => MathF.Max(d, -d - width),
            StrokeAlign.Outside => MathF.Max(-d, d - width),
            _ => MathF.Abs(d) - width / 2,
        };
    }

    public override (Vector2, Vector2) Bounds
    {
        get
        {
            var (min, max) = inner.Bounds;
            var g = new Vector2(align == StrokeAlign.Inside ? 0 : align == StrokeAlign.Outside ? width : width / 2);
            return (min - g, max + g);
        }
    }
}
