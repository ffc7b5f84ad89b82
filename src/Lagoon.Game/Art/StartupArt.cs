/*
 * Draws the start-up pictures in code and serves them by name from one atlas. Get reads Atlas,
 * which passes Build to ArtKit.PerWorld; Build pairs each name with a cell size and a drawing.
 * Badge paints the common disc for five pictures and hands its centre to a glyph method, while the
 * shield paints its own body and borrows the check mark. Coordinates are pixels with y growing
 * downward, and later fills cover earlier ones, so their order is part of each drawing.
 */
using System.Numerics;
using System.Linq;
using Lagoon.Engine;

namespace Lagoon.Game.Art;

/// <summary>
/// The pictures of start-up and privacy: the game's logo (a cluster of glossy hex blocks), the splash's lagoon
/// waves, and round badges for consent, success, failure, no connection, updates and mail.
/// </summary>
public static class StartupArt
{
    public const string Logo = "Logo";
    public const string Wave = "Wave";
    public const string Shield = "Shield";
    public const string Check = "Check";
    public const string Alert = "Alert";
    public const string NoSignal = "NoSignal";
    public const string Update = "Update";
    public const string Mail = "Mail";

    /// <summary>
    /// The first is the centre block's, the other six go clockwise from the right; DrawLogo indexes
    /// up to 6, so it needs seven.
    /// </summary>
    static readonly Color[] LogoColors =
    [
        ArtKit.Hex("#FF5C5C"), ArtKit.Hex("#4DA8FF"), ArtKit.Hex("#5CD65C"), ArtKit.Hex("#FFD23F"),
        ArtKit.Hex("#FF9F1C"), ArtKit.Hex("#FF7AC6"), ArtKit.Hex("#9B6BFF"),
    ];

    public static SpriteAtlas Atlas => ArtKit.PerWorld(AtlasName, Build);

    public static Sprite Get(string name) => Atlas[name];

    public const string AtlasName = "Startup";

    public static SpriteAtlasBuilder Build()
    {
        var b = new SpriteAtlasBuilder(AtlasName, padding: 2, maxSize: 2048);
        b.Add(Logo, 420, 420, DrawLogo);
        b.Add(Wave, 512, 64, DrawWave);
        b.Add(Shield, 220, 220, DrawShield);
        b.Add(Check, 220, 220, c => Badge(c, ArtKit.Hex("#5CD65C"), DrawCheckMark));
        b.Add(Alert, 220, 220, c => Badge(c, ArtKit.Hex("#FF6B5B"), DrawExclamation));
        b.Add(NoSignal, 220, 220, c => Badge(c, ArtKit.Hex("#4DA8FF"), DrawNoSignal));
        b.Add(Update, 220, 220, c => Badge(c, ArtKit.Hex("#FFB020"), DrawUpArrow));
        b.Add(Mail, 220, 220, c => Badge(c, ArtKit.Hex("#9B6BFF"), DrawEnvelope));
        return b;
    }

    /// <summary>Seven hex blocks around a centre one, each with its side and a gloss, like the board's stacks seen from above.</summary>
    static void DrawLogo(PixelCanvas c)
    {
        var centre = new Vector2(210, 200);
        const float r = 58;
        // Pointy-top hexes: the six neighbours lie at multiples of 60 degrees, a small gap apart.
        var step = r * MathF.Sqrt(3) + 8;
        // The step is 58 * 1.732 + 8, about 108.5, and a face is about 100.5 wide, so faces stand
        // 8 pixels apart; their outlines, 5 larger in radius, close that gap.
        var cells = new List<(Vector2 P, Color Face)> { (centre, LogoColors[0]) };
        for (var i = 0; i < 6; i++)
        {
            var a = 60 * i * MathUtil.Deg2Rad;
            cells.Add((centre + step * new Vector2(MathF.Cos(a), MathF.Sin(a)), LogoColors[i + 1]));
        }
        // One shadow for the joined cluster, painted before the blocks, keeps a block's shadow
        // from falling on its neighbour's face.
        Shape? all = null;
        foreach (var (p, _) in cells) all = all is null ? Shape.Hexagon(p, r + 6) : all.Union(Shape.Hexagon(p, r + 6));
        c.Shadow(all!, new Vector2(0, 16), 14, ArtKit.ShadowColor);
        // Back to front, so each block's side shows over the one behind it.
        foreach (var (p, face) in cells.OrderBy(x => x.P.Y))
        {
            // The lowered shapes show only below the face: at the bottom corner the face's outline
            // ends 63 under p, the side at 70 and the outer outline at 77, leaving 7 pixels of
            // each.
            c.Fill(Shape.Hexagon(p + new Vector2(0, 14), r + 5), ArtKit.Outline);
            c.Fill(Shape.Hexagon(p + new Vector2(0, 12), r), ArtKit.Darken(face, 0.35f));
            c.Fill(Shape.Hexagon(p, r + 5), ArtKit.Outline);
            var top = Shape.Hexagon(p, r);
            c.Fill(top, ArtKit.Vertical(top, ArtKit.Lighten(face, 0.35f), face));
            c.Fill(Shape.Ellipse(p + new Vector2(-8, -24), new Vector2(28, 12)), Color.White.WithAlpha(0.4f));
        }
    }

    /// <summary>A band of soft waves, tiled along the splash's lagoon.</summary>
    static void DrawWave(PixelCanvas c)
    {
        // Three whole sine periods span 512 pixels, so the edge is at 26 at both x = 0 and x = 512
        // and neighbouring copies join; it swings between 16 and 36.
        var points = new List<Vector2>();
        // Past both edges, so the band's ends are whole and it can be stretched edge to edge.
        for (var x = -8; x <= 520; x += 8) points.Add(new Vector2(x, 26 + 10 * MathF.Sin(x / 512f * 3 * MathF.Tau)));
        points.Add(new Vector2(520, 72));
        points.Add(new Vector2(-8, 72));
        c.Fill(Shape.Polygon(points.ToArray()), Color.White);
    }

    /// <summary>
    /// The dark disc sits 6 lower and reaches y = 200 while the face ends at 192, so an 8 pixel
    /// crescent shows as the badge's thickness. The glyph comes last, so the gloss does not veil
    /// it.
    /// </summary>
    static void Badge(PixelCanvas c, Color face, Action<PixelCanvas, Vector2> glyph)
    {
        var centre = new Vector2(110, 104);
        c.Shadow(Shape.Circle(centre, 96), new Vector2(0, 8), 8, ArtKit.ShadowColor);
        c.Fill(Shape.Circle(centre, 100), Color.White);
        c.Fill(Shape.Circle(centre + new Vector2(0, 6), 90), ArtKit.Darken(face, 0.3f));
        var top = Shape.Circle(centre, 88);
        c.Fill(top, ArtKit.Vertical(top, ArtKit.Lighten(face, 0.3f), face));
        c.Fill(Shape.Ellipse(centre + new Vector2(0, -48), new Vector2(52, 22)), Color.White.WithAlpha(0.3f));
        glyph(c, centre);
    }

    static void DrawCheckMark(PixelCanvas c, Vector2 o)
    {
        Vector2[] mark = [o + new Vector2(-40, 2), o + new Vector2(-12, 30), o + new Vector2(42, -28)];
        c.Fill(Shape.Polyline(mark, 26).Translate(new Vector2(0, 5)), ArtKit.ShadowColor);
        c.Fill(Shape.Polyline(mark, 26), Color.White);
    }

    static void DrawExclamation(PixelCanvas c, Vector2 o)
    {
        var bar = Shape.Line(o + new Vector2(0, -46), o + new Vector2(0, 12), 28);
        var dot = Shape.Circle(o + new Vector2(0, 44), 15);
        c.Fill(bar.Union(dot).Translate(new Vector2(0, 5)), ArtKit.ShadowColor);
        c.Fill(bar.Union(dot), Color.White);
    }

    static void DrawNoSignal(PixelCanvas c, Vector2 o)
    {
        // The arcs run 90 degrees from 225 to 315, centred on 270, which is straight up with y
        // downward; their shared origin lies below the badge's centre so the fan sits within the
        // disc.
        var origin = o + new Vector2(0, 40);
        var arcs = Shape.Arc(origin, 78, 16, 225, 90).Union(Shape.Arc(origin, 50, 16, 225, 90)).Union(Shape.Circle(origin, 12));
        c.Fill(arcs, Color.White);
        var slash = Shape.Line(o + new Vector2(-48, -50), o + new Vector2(48, 46), 16);
        // A band 6 wider on each side, in a darker shade of the badge's blue, parts the red slash
        // from the white arcs; the blue repeats the face given in Build and must change with it.
        c.Fill(slash.Inflate(6), ArtKit.Darken(ArtKit.Hex("#4DA8FF"), 0.25f));
        c.Fill(slash, ArtKit.Hex("#FF6B5B"));
    }

    static void DrawUpArrow(PixelCanvas c, Vector2 o)
    {
        var head = Shape.Polygon(o + new Vector2(0, -56), o + new Vector2(46, -6), o + new Vector2(-46, -6));
        var shaft = Shape.RoundedRect(o.X - 16, o.Y - 14, 32, 66, 8);
        var arrow = head.Union(shaft);
        c.Fill(arrow.Translate(new Vector2(0, 5)), ArtKit.ShadowColor);
        c.Fill(arrow, Color.White);
    }

    static void DrawEnvelope(PixelCanvas c, Vector2 o)
    {
        var body = Shape.RoundedRect(o.X - 56, o.Y - 36, 112, 76, 12);
        c.Fill(body.Translate(new Vector2(0, 5)), ArtKit.ShadowColor);
        c.Fill(body, Color.White);
        // The flap is drawn in the face colour Build gives the Mail badge, so it looks cut through
        // the paper; change both together.
        c.Fill(Shape.Polyline([o + new Vector2(-48, -28), o + new Vector2(0, 8), o + new Vector2(48, -28)], 10), ArtKit.Hex("#9B6BFF"));
    }

    static void DrawShield(PixelCanvas c)
    {
        var o = new Vector2(110, 104);
        var outline = Shape.Polygon(o + new Vector2(0, -92), o + new Vector2(78, -62), o + new Vector2(70, 30), o + new Vector2(0, 96),
            o + new Vector2(-70, 30), o + new Vector2(-78, -62));
        c.Shadow(outline, new Vector2(0, 8), 8, ArtKit.ShadowColor);
        c.Fill(outline.Inflate(6), Color.White);
        var face = ArtKit.Hex("#4DA8FF");
        c.Fill(outline, ArtKit.Vertical(outline, ArtKit.Lighten(face, 0.3f), ArtKit.Darken(face, 0.15f)));
        // Repeats the right half of the outline point for point and lightens it, which suggests a
        // ridge down the middle; it must follow changes to the outline.
        var half = Shape.Polygon(o + new Vector2(0, -92), o + new Vector2(78, -62), o + new Vector2(70, 30), o + new Vector2(0, 96));
        c.Fill(half, Color.White.WithAlpha(0.16f));
        DrawCheckMark(c, o + new Vector2(0, 2));
    }
}
