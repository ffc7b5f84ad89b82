/*
 * Keeps at least one colour stop in ascending position and passes evaluation to Paint.Sample.
 */
namespace Lagoon.Engine;

/// <summary>Colours along 0..1, for colour over life.</summary>
public sealed class ColorGradient
{
    readonly GradientStop[] stops;

    public ColorGradient(params GradientStop[] stops)
    {
        if (stops is null || stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        // Sorting a copy leaves the caller's array in its order, and later changes to that array
        // do not reach the gradient.
        this.stops = (GradientStop[])stops.Clone();
        Array.Sort(this.stops, static (a, b) => a.Position.CompareTo(b.Position));
    }

    public ColorGradient(Color start, Color end) : this(new GradientStop(0, start), new GradientStop(1, end)) { }

    public Color Evaluate(float t) => Paint.Sample(stops, t);
}
