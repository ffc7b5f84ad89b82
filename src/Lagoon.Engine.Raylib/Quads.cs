using System.Numerics;
using Rlgl = Raylib_cs.Rlgl;

namespace Lagoon.Engine.Raylib;

/// <summary>Quads straight into Raylib's batch (between Begin(Quads) and End), corners mapped by a 2D matrix.</summary>
static class Quads
{
    /// <summary>The local rectangle (x, y, w, h) with texture corners (u0, v0)-(u1, v1).</summary>
    public static void Emit(in Matrix3x2 m, float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        var tl = Vector2.Transform(new Vector2(x, y), m);
        var bl = Vector2.Transform(new Vector2(x, y + h), m);
        var br = Vector2.Transform(new Vector2(x + w, y + h), m);
        var tr = Vector2.Transform(new Vector2(x + w, y), m);
        // Raylib's own order (top-left, bottom-left, bottom-right, top-right).
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
    }
}
