using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>
/// A Catmull-Rom curve through waypoints sampled into a polyline (a fixed number of points per span), walked at
/// constant speed. Built once when a boat leaves; sampling allocates nothing.
/// </summary>
public sealed class CatmullRomPath
{
    readonly Vector3[] _points;
    readonly float[] _lengths;

    /// <summary>The curve from <paramref name="start"/> through <paramref name="waypoints"/> in order.</summary>
    public CatmullRomPath(Vector3 start, IReadOnlyList<Vector3> waypoints, int resolution = 10)
    {
        var all = new Vector3[waypoints.Count + 1];
        all[0] = start;
        for (var k = 0; k < waypoints.Count; k++) all[k + 1] = waypoints[k];
        var spans = all.Length - 1;
        _points = new Vector3[spans * resolution + 1];
        _lengths = new float[_points.Length];
        var n = 0;
        for (var sIdx = 0; sIdx < spans; sIdx++)
        {
            var p0 = all[Math.Max(sIdx - 1, 0)];
            var p1 = all[sIdx];
            var p2 = all[sIdx + 1];
            var p3 = all[Math.Min(sIdx + 2, all.Length - 1)];
            for (var k = 0; k < resolution; k++) _points[n++] = Point(p0, p1, p2, p3, k / (float)resolution);
        }
        _points[n] = all[^1];
        for (var k = 1; k < _points.Length; k++) _lengths[k] = _lengths[k - 1] + Vector3.Distance(_points[k - 1], _points[k]);
    }

    /// <summary>Length of the sampled curve.</summary>
    public float Length => _lengths[^1];

    /// <summary>The point at fraction <paramref name="u"/> of the length.</summary>
    public Vector3 Evaluate(float u)
    {
        if (_points.Length == 1 || u <= 0f) return _points[0];
        if (u >= 1f) return _points[^1];
        var d = u * Length;
        var k = 1;
        while (k < _lengths.Length - 1 && _lengths[k] < d) k++;
        var seg = _lengths[k] - _lengths[k - 1];
        var f = seg > 1e-6f ? (d - _lengths[k - 1]) / seg : 1f;
        return Vector3.Lerp(_points[k - 1], _points[k], f);
    }

    static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
