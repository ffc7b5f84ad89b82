/*
 * Models 2D shapes as signed distance functions: static factories check their arguments and return
 * nested subclasses, and instance methods wrap existing shapes into offset or combined ones. A
 * query runs down that tree, so a composite asks its children for their distances and then does
 * arithmetic on the answers. Bounds follows the same path, with leaf shapes padding their outline
 * by a pixel. Nothing alters a shape once it is constructed, so one instance can be part of
 * several composites. The y axis points down, so "up" is negative y.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A 2D shape described by its signed distance in pixels (negative inside). Drawing turns the distance into
/// coverage over one pixel, which is where the anti-aliasing comes from; strokes, growth and rounding are
/// arithmetic on the same distance.
/// </summary>
public abstract class Shape
{
    /// <summary>
    /// Not an exact distance for every shape: ellipses approximate it and combinations take a
    /// minimum or maximum. Values far from the outline can therefore be off, which matters to a
    /// large Inflate.
    /// </summary>
    public abstract float Distance(Vector2 p);

    /// <summary>A box that holds every point with a distance below 0.5.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    public static Shape Circle(Vector2 centre, float radius) => new CircleShape(centre, Positive(radius, nameof(radius)));

    public static Shape Ellipse(Vector2 centre, Vector2 radii) => new EllipseShape(centre, new Vector2(Positive(radii.X, nameof(radii)), Positive(radii.Y, nameof(radii))));

    /// <summary>
    /// Goes through RoundedRect with radius 0, so the size checks there cover this too.
    /// </summary>
    public static Shape Rect(float x, float y, float width, float height) => RoundedRect(x, y, width, height, 0);

    /// <summary>A rectangle whose corners are arcs of <paramref name="radius"/> (capped at half the shorter side).</summary>
    public static Shape RoundedRect(float x, float y, float width, float height, float radius) =>
        new RoundedRectShape(new Vector2(x, y), new Vector2(Positive(width, nameof(width)), Positive(height, nameof(height))), System.Math.Max(0, radius));

    /// <summary>The band between two circles.</summary>
    public static Shape Ring(Vector2 centre, float outerRadius, float innerRadius)
    {
        // Negated as a whole so that NaN is rejected: comparing with NaN gives false, which makes
        // the test throw.
        if (!(innerRadius >= 0 && outerRadius > innerRadius)) throw new ArgumentOutOfRangeException(nameof(innerRadius), "A ring needs 0 <= inner < outer.");
        return new RingShape(centre, outerRadius, innerRadius);
    }

    /// <summary>A part of a ring from <paramref name="startDegrees"/> (0 = right, clockwise on screen) sweeping <paramref name="sweepDegrees"/>, with round ends.</summary>
    public static Shape Arc(Vector2 centre, float radius, float width, float startDegrees, float sweepDegrees) =>
        new ArcShape(centre, Positive(radius, nameof(radius)), Positive(width, nameof(width)), startDegrees * MathUtil.Deg2Rad, sweepDegrees * MathUtil.Deg2Rad);

    /// <summary>Any simple polygon (either winding; points in order).</summary>
    public static Shape Polygon(params Vector2[] points)
    {
        if (points is null || points.Length < 3) throw new ArgumentException("A polygon needs three points or more.", nameof(points));
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("Polygon points must be finite.", nameof(points));
        // The clone keeps later writes to the caller's array from moving corners that have already
        // been checked.
        return new PolygonShape((Vector2[])points.Clone());
    }

    /// <summary>A regular polygon with its first corner at <paramref name="rotationDegrees"/> (0 = straight up).</summary>
    public static Shape RegularPolygon(Vector2 centre, float radius, int sides, float rotationDegrees = 0)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "A polygon has three sides or more.");
        // Called only for its exception; the returned value is not needed.
        Positive(radius, nameof(radius));
        var points = new Vector2[sides];
        // Six sides give corners at 0, 60, 120 degrees and so on. The float 360f comes first so
        // that the division is not an integer one.
        for (var i = 0; i < sides; i++) points[i] = centre + Corner(radius, rotationDegrees + 360f * i / sides);
        return new PolygonShape(points);
    }

    /// <summary>A pointy-top hexagon, as the board's cells.</summary>
    public static Shape Hexagon(Vector2 centre, float radius, float rotationDegrees = 0) => RegularPolygon(centre, radius, 6, rotationDegrees);

    /// <summary>A star of <paramref name="points"/> tips, the first straight up.</summary>
    public static Shape Star(Vector2 centre, float outerRadius, float innerRadius, int points = 5, float rotationDegrees = 0)
    {
        if (points < 2) throw new ArgumentOutOfRangeException(nameof(points), "A star has two points or more.");
        if (!(innerRadius > 0 && outerRadius > innerRadius)) throw new ArgumentOutOfRangeException(nameof(innerRadius), "A star needs 0 < inner < outer.");
        var corners = new Vector2[points * 2];
        // Even corners are tips and odd ones are notches, 180 / points degrees apart: five tips
        // give an outer corner at 0, an inner one at 36 and the next outer one at 72.
        for (var i = 0; i < corners.Length; i++)
            corners[i] = centre + Corner(i % 2 == 0 ? outerRadius : innerRadius, rotationDegrees + 180f * i / points);
        return new PolygonShape(corners);
    }

    /// <summary>A segment of a width with round ends.</summary>
    public static Shape Line(Vector2 from, Vector2 to, float width) => Polyline([from, to], width);

    /// <summary>Segments through the points with round joins and ends; closed joins the last point to the first.</summary>
    public static Shape Polyline(Vector2[] points, float width, bool closed = false)
    {
        if (points is null || points.Length < 2) throw new ArgumentException("A line needs two points or more.", nameof(points));
        // The width is halved because the shape measures from its centre line.
        return new PolylineShape((Vector2[])points.Clone(), Positive(width, nameof(width)) / 2, closed);
    }

    /// <summary>This shape grown outwards by <paramref name="amount"/> pixels (rounding its corners), or shrunk for a negative amount.</summary>
    public Shape Inflate(float amount) => new OffsetShape(this, amount, Vector2.Zero);

    public Shape Translate(Vector2 by) => new OffsetShape(this, 0, by);

    /// <summary>Points in both shapes.</summary>
    public Shape Intersect(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Intersect);

    public Shape Union(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Union);

    /// <summary>Points in this shape but not in <paramref name="other"/>.</summary>
    public Shape Subtract(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Subtract);

    /// <summary>
    /// Sine goes to x and negated cosine to y, so 0 degrees is (0, -radius), straight up, and 90
    /// degrees is (radius, 0), to the right.
    /// </summary>
    static Vector2 Corner(float radius, float degrees)
    {
        var a = degrees * MathUtil.Deg2Rad;
        return new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
    }

    /// <summary>The box around the points, grown by <paramref name="margin"/> on every side.</summary>
    static (Vector2, Vector2) PointBounds(Vector2[] points, float margin)
    {
        // Starting from the first point needs a non-empty array; the factories guarantee two
        // points for a line and three for a polygon.
        Vector2 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var m = new Vector2(margin);
        return (min - m, max + m);
    }

    /// <summary>
    /// Hands the value back so that a check can sit inside an argument list. Zero, negative, NaN
    /// and infinite sizes all throw.
    /// </summary>
    static float Positive(float v, string name) =>
        float.IsFinite(v) && v > 0 ? v : throw new ArgumentOutOfRangeException(name, v, "Must be a positive size in pixels.");

    sealed class CircleShape(Vector2 c, float r) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
        /// <summary>
        /// The outline itself ends at r; the extra pixel covers the half pixel that Bounds
        /// promises, with room to spare.
        /// </summary>
        public override (Vector2, Vector2) Bounds => (c - new Vector2(r + 1), c + new Vector2(r + 1));
    }

    sealed class EllipseShape(Vector2 c, Vector2 radii) : Shape
    {
        // A first-order distance (value over gradient): exact on the outline, which is all the coverage needs.
        public override float Distance(Vector2 p)
        {
            // Scaling by the radii turns the ellipse into a unit circle, so k below is 1 on the
            // outline and less inside.
            var q = (p - c) / radii;
            var k = q.Length();
            // At the centre the gradient would divide by zero; the nearest outline point there is
            // one smaller radius away.
            if (k < 1e-6f) return -MathF.Min(radii.X, radii.Y);
            // Converts the scaled value back to pixels. For radii (4, 2) and a point 6 to the
            // right of the centre, k is 1.5 and the gradient 0.25, so the result is 0.5 / 0.25 =
            // 2.
            var grad = (q / radii).Length() / k;
            return (k - 1) / grad;
        }

        public override (Vector2, Vector2) Bounds => (c - radii - Vector2.One, c + radii + Vector2.One);
    }

    sealed class RoundedRectShape(Vector2 origin, Vector2 size, float radius) : Shape
    {
        readonly Vector2 centre = origin + size / 2;
        readonly Vector2 half = size / 2;
        /// <summary>
        /// A 20 x 10 box asked for radius 8 gets 5, since larger arcs would overlap on the short
        /// side.
        /// </summary>
        readonly float r = MathF.Min(radius, MathF.Min(size.X, size.Y) / 2);

        public override float Distance(Vector2 p)
        {
            // Abs folds all four corners into one, and q is then measured from the centre of that
            // corner's arc.
            var q = Vector2.Abs(p - centre) - half + new Vector2(r);
            // The first term counts outside the arc centres, the second inside them. For a 20 x 10
            // box with r = 2, a point 3 right of the edge at mid-height has q = (5, -3) and gives
            // 5 + 0 - 2 = 3; the centre has q = (-8, -3) and gives 0 - 3 - 2 = -5.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        }

        public override (Vector2, Vector2) Bounds => (origin - Vector2.One, origin + size + Vector2.One);
    }

    sealed class RingShape(Vector2 c, float outer, float inner) : Shape
    {
        /// <summary>
        /// Measures from the circle midway through the band: radii 10 and 6 give a middle of 8 and
        /// a half width of 2, so a point 11 from the centre is 3 - 2 = 1 outside.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, c) - (outer + inner) / 2) - (outer - inner) / 2;
        public override (Vector2, Vector2) Bounds => (c - new Vector2(outer + 1), c + new Vector2(outer + 1));
    }

    sealed class ArcShape(Vector2 c, float radius, float width, float start, float sweep) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var d = p - c;
            var angle = MathF.Atan2(d.Y, d.X);
            // A negative sweep is turned into a positive one from its other end: start 90, sweep
            // -30 becomes start 60, span 30.
            var s = sweep < 0 ? start + sweep : start;
            var span = MathF.Abs(sweep);
            // A full turn has no ends, so the angle does not matter.
            if (span >= MathF.Tau) return MathF.Abs(d.Length() - radius) - width / 2;
            var rel = (angle - s) % MathF.Tau;
            // The remainder keeps the sign of its dividend, so a negative one is lifted into
            // 0..Tau. With a start of 350 degrees, a point at 10 degrees gives -340 and then 20,
            // which a span of 30 contains.
            if (rel < 0) rel += MathF.Tau;
            if (rel <= span) return MathF.Abs(d.Length() - radius) - width / 2;
            // Beyond the sweep the nearest part is one of the two ends; measuring to a point is
            // what makes them round.
            var a = c + radius * new Vector2(MathF.Cos(s), MathF.Sin(s));
            var b = c + radius * new Vector2(MathF.Cos(s + span), MathF.Sin(s + span));
            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - width / 2;
        }

        public override (Vector2, Vector2) Bounds => (c - new Vector2(radius + width / 2 + 1), c + new Vector2(radius + width / 2 + 1));
    }

    sealed class PolygonShape(Vector2[] v) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var d = Vector2.DistanceSquared(p, v[0]);
            var inside = false;
            // Index j trails i and starts at the last corner, so the closing edge is visited as
            // well.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // The clamp keeps the nearest point on the edge instead of its extension. The
                // small floor avoids dividing by zero when two neighbouring corners coincide; t is
                // then 0.
                var t = System.Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
                d = MathF.Min(d, (w - e * t).LengthSquared());
                // Crossing count of a ray to the right: even-odd inside test.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                    inside = !inside;
            }
            // Squared distances are compared in the loop so that one root is enough.
            var dist = MathF.Sqrt(d);
            return inside ? -dist : dist;
        }

        public override (Vector2, Vector2) Bounds => PointBounds(v, 1);
    }

    sealed class PolylineShape(Vector2[] v, float halfWidth, bool closed) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var d = float.MaxValue;
            // Closing adds the edge from last to first: three points make three segments instead
            // of two. The modulo below wraps only for that edge.
            var segments = closed ? v.Length : v.Length - 1;
            for (var i = 0; i < segments; i++)
            {
                var a = v[i];
                var b = v[(i + 1) % v.Length];
                var e = b - a;
                var t = System.Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
                d = MathF.Min(d, Vector2.DistanceSquared(p, a + e * t));
            }
            return MathF.Sqrt(d) - halfWidth;
        }

        public override (Vector2, Vector2) Bounds => PointBounds(v, halfWidth + 1);
    }

    sealed class OffsetShape(Shape inner, float grow, Vector2 shift) : Shape
    {
        /// <summary>
        /// The query point is moved back instead of the shape forward. Subtracting grow moves the
        /// outline: a point 3 outside is 2 inside after growing by 5.
        /// </summary>
        public override float Distance(Vector2 p) => inner.Distance(p - shift) - grow;

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var (min, max) = inner.Bounds;
                // Shrinking leaves the box at the inner size, which is loose but still holds every
                // point.
                var g = new Vector2(MathF.Max(grow, 0));
                return (min - g + shift, max + g + shift);
            }
        }
    }

    internal sealed class CombinedShape(Shape a, Shape b, CombinedShape.Op op) : Shape
    {
        public enum Op { Union, Intersect, Subtract }

        public override float Distance(Vector2 p) => op switch
        {
            Op.Union => MathF.Min(a.Distance(p), b.Distance(p)),
            Op.Intersect => MathF.Max(a.Distance(p), b.Distance(p)),
            _ => MathF.Max(a.Distance(p), -b.Distance(p)),
        };

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var (amin, amax) = a.Bounds;
                // Subtracting can only remove points, so the first shape's box still holds the
                // result.
                if (op == Op.Subtract) return (amin, amax);
                var (bmin, bmax) = b.Bounds;
                // For an intersection of boxes that do not meet, min can exceed max: 0..4 and 6..9
                // on one axis give 6..4. Callers must read that as empty.
                return op == Op.Union ? (Vector2.Min(amin, bmin), Vector2.Max(amax, bmax)) : (Vector2.Max(amin, bmin), Vector2.Min(amax, bmax));
            }
        }
    }
}
