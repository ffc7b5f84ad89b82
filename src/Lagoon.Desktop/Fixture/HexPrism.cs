/*
 * Generates the vertex, normal, colour and index lists of a closed six-sided prism and passes them
 * to the mesh in one call. The two caps come first, then six side quads, each taking its base
 * index from the vertex count when it starts. Faces share no vertices, since a corner needs a
 * different normal on each face, which gives 38 vertices and 72 indices.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Desktop.Fixture;

/// <summary>A flat-topped hexagonal prism with flat-shaded faces, centred on the origin.</summary>
public static class HexPrism
{
    public static void Build(Mesh mesh, float radius = 1f, float height = 0.4f, Color? top = null, Color? side = null)
    {
        var topColor = top ?? Color.White;
        var sideColor = side ?? new Color(0.8f, 0.8f, 0.85f);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<ushort>();
        var h = height / 2f;

        Vector3 Corner(int i, float y)
        {
            // Corners sit 60 degrees apart from (radius, y, 0), so radius reaches a corner, not
            // the middle of a side.
            var a = MathF.PI / 3f * i;
            return new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
        }

        void Cap(float y, Vector3 normal, bool reverse)
        {
            var centre = (ushort)vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            normals.Add(normal);
            colors.Add(reverse ? sideColor : topColor);
            for (var i = 0; i < 6; i++)
            {
                vertices.Add(Corner(i, y));
                normals.Add(normal);
                colors.Add(reverse ? sideColor : topColor);
            }
            for (var i = 0; i < 6; i++)
            {
                var a = (ushort)(centre + 1 + i);
                // The remainder closes the fan: at i = 5, b is centre + 1 again.
                var b = (ushort)(centre + 1 + (i + 1) % 6);
                // The order of a and b flips between the caps so that each winding agrees with its
                // cap's normal.
                if (reverse) indices.AddRange([centre, a, b]);
                else indices.AddRange([centre, b, a]);
            }
        }

        Cap(h, Vector3.UnitY, reverse: false);
        Cap(-h, -Vector3.UnitY, reverse: true);
        for (var i = 0; i < 6; i++)
        {
            var a0 = Corner(i, h);
            var a1 = Corner((i + 1) % 6, h);
            var b0 = Corner(i, -h);
            var b1 = Corner((i + 1) % 6, -h);
            // Half a step past corner i points straight out of the side: 30 degrees for i = 0.
            var mid = MathF.PI / 3f * (i + 0.5f);
            var n = new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid));
            var start = (ushort)vertices.Count;
            vertices.AddRange([a0, a1, b1, b0]);
            for (var k = 0; k < 4; k++)
            {
                normals.Add(n);
                colors.Add(sideColor);
            }
            indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
        }
        mesh.Set(vertices.ToArray(), normals.ToArray(), indices.ToArray(), colors.ToArray());
    }
}
