using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Art;

/// <summary>Small drawing helpers shared by the interface art and the icons: glossy fills, shadows, outlines.</summary>
public static class ArtKit
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    sealed class Atlases
    {
        public readonly Dictionary<string, SpriteAtlas> ByName = new(StringComparer.Ordinal);
    }

    /// <summary>The world's atlas of that name, drawn from <paramref name="build"/> the first time it is asked for.</summary>
    public static SpriteAtlas PerWorld(string name, Func<SpriteAtlasBuilder> build)
    {
        var map = World.Current.GetState<Atlases>().ByName;
        if (!map.TryGetValue(name, out var atlas)) map[name] = atlas = Build(name, build);
        return atlas;
    }

    // Pixels read (or drawn) on the pool before the first world asks; each is taken once, by the first world that does.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<SpriteAtlasBuilder.Rendered>> RenderedAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading the atlas's bake (or drawing it, when there is none) on the pool, for the first world that asks for
    /// it by <paramref name="name"/>: the start's first scenes then only make the texture.
    /// </summary>
    public static void RenderAhead(string name, Func<SpriteAtlasBuilder> build) =>
        RenderedAhead.GetOrAdd(name, _ => Task.Run(() => build().Render(SpriteAtlasBuilder.BakedFolder)));

    /// <summary>The atlas from the pixels rendered ahead under <paramref name="name"/>, else from <paramref name="build"/> now.</summary>
    static SpriteAtlas Build(string name, Func<SpriteAtlasBuilder> build)
    {
        if (RenderedAhead.TryRemove(name, out var ahead))
        {
            // Drawn again below when the pixels could not be had ahead, where a failure is reported as usual.
            if (Ahead.Try("the atlas " + name, () => ahead.GetAwaiter().GetResult().ToAtlas(World.Current.Textures)) is { } atlas) return atlas;
        }
        return build().Build();
    }

    public static Color Lighten(Color c, float k) => Color.Lerp(c, Color.White, k).WithAlpha(c.A);

    public static Color Darken(Color c, float k) => Color.Lerp(c, Color.Black, k).WithAlpha(c.A);

    public static readonly Color Outline = Hex("#3B2A55");
    public static readonly Color ShadowColor = new(0.08f, 0.06f, 0.2f, 0.35f);

    /// <summary>A top-lit gradient over the shape's bounds.</summary>
    public static Paint Vertical(Shape shape, Color top, Color bottom)
    {
        var (min, max) = shape.Bounds;
        return Paint.Linear(new Vector2(0, min.Y), new Vector2(0, max.Y), top, bottom);
    }

    /// <summary>
    /// The house style of a solid piece: a soft drop shadow, a dark outline, a body lit from above and a gloss
    /// highlight on its upper part.
    /// </summary>
    public static void Glossy(PixelCanvas c, Shape shape, Color color, float scale = 1f, bool shadow = true, bool gloss = true, float outline = 5f)
    {
        if (shadow) c.Shadow(shape, new Vector2(0, 5 * scale), 6 * scale, ShadowColor);
        if (outline > 0) c.Fill(shape.Inflate(outline * scale * 0.5f), Darken(color, 0.55f));
        c.Fill(shape, Vertical(shape, Lighten(color, 0.25f), Darken(color, 0.18f)));
        if (!gloss) return;
        var (min, max) = shape.Bounds;
        var h = max.Y - min.Y;
        var band = Shape.Rect(min.X - 2, min.Y - 2, max.X - min.X + 4, h * 0.42f);
        c.Fill(shape.Inflate(-3 * scale).Intersect(band), Paint.Linear(new Vector2(0, min.Y), new Vector2(0, min.Y + h * 0.42f),
            Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0.05f)));
    }

    /// <summary>A rectangle turned about its centre, with rounded corners.</summary>
    public static Shape RotatedRect(Vector2 centre, float width, float height, float degrees, float radius = 0)
    {
        var a = degrees * MathUtil.Deg2Rad;
        var ux = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var uy = new Vector2(-ux.Y, ux.X);
        var hw = System.Math.Max(0.5f, width / 2 - radius);
        var hh = System.Math.Max(0.5f, height / 2 - radius);
        var p = Shape.Polygon(centre - ux * hw - uy * hh, centre + ux * hw - uy * hh, centre + ux * hw + uy * hh, centre - ux * hw + uy * hh);
        return radius > 0 ? p.Inflate(radius) : p;
    }

    public static Shape Heart(Vector2 centre, float size)
    {
        var r = size * 0.27f;
        var left = Shape.Circle(centre + new Vector2(-r * 0.95f, -size * 0.12f), r);
        var right = Shape.Circle(centre + new Vector2(r * 0.95f, -size * 0.12f), r);
        var tip = Shape.Polygon(centre + new Vector2(-size * 0.5f, -size * 0.02f), centre + new Vector2(size * 0.5f, -size * 0.02f), centre + new Vector2(0, size * 0.46f));
        return left.Union(right).Union(tip.Inflate(size * 0.02f));
    }

    /// <summary>A thick stroke along points, for letters and symbols drawn as lines.</summary>
    public static void Strokes(PixelCanvas c, Color color, float width, params Vector2[][] lines)
    {
        foreach (var line in lines) c.Fill(Shape.Polyline(line, width), color);
    }
}
