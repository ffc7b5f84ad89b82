/*
 * Draws a set of round pictures and rings with code and packs them into one sprite atlas. Build
 * registers a drawing callback under each name; Atlas hands Build to PerWorld, and Get looks a
 * sprite up by name. For an icon, Icon paints the backdrop and then calls the creature method,
 * which layers its shapes from back to front, so the order of fills decides what is hidden.
 * Offsets are in pixels from the centre, with y growing downwards.
 */
using System.Numerics;
using Lagoon.Engine;
using static Lagoon.Game.Art.ArtKit;

namespace Lagoon.Game.Art;

/// <summary>
/// The player's avatars and their frames: round portraits of lagoon creatures on a tinted sea disc, and rings to put
/// around them. Icons are drawn 256 px square, frames 320 px so they sit outside an icon of the same layout size.
/// </summary>
public static class ProfileArt
{
    public const string AtlasName = "Profile";
    /// <summary>
    /// The creature methods use fixed pixel offsets, so a new size would move the centre but leave
    /// the drawings as big as they are now.
    /// </summary>
    public const int IconSize = 256;
    public const int FrameSize = 320;

    /// <summary>The icon drawings in display order; "IconData" names them by these names.</summary>
    public static readonly string[] Icons = ["IconFish", "IconTurtle", "IconCrab", "IconOctopus", "IconStarfish", "IconWhale", "IconPuffer", "IconShell"];

    /// <summary>The frame drawings in display order; "FrameData" names them by these names.</summary>
    public static readonly string[] Frames = ["FrameDriftwood", "FrameSilver", "FrameGold", "FrameCoral", "FramePearl"];

    public static SpriteAtlas Atlas => PerWorld(AtlasName, Build);

    /// <summary>
    /// The name has to be one that Build adds, so an entry of Icons or Frames.
    /// </summary>
    public static Sprite Get(string name) => Atlas[name];

    /// <summary>
    /// Names and drawings are paired by index here, so reordering Icons or Frames without
    /// reordering these lines puts a picture under the wrong name.
    /// </summary>
    public static SpriteAtlasBuilder Build()
    {
        // Eight cells of 256 and five of 320 cover 1,036,288 pixels before padding, about a
        // quarter of a 2048 square.
        var b = new SpriteAtlasBuilder(AtlasName, padding: 2, maxSize: 2048);
        b.Add(Icons[0], IconSize, IconSize, c => Icon(c, Hex("#5BC8F5"), Fish));
        b.Add(Icons[1], IconSize, IconSize, c => Icon(c, Hex("#7FE0B8"), Turtle));
        b.Add(Icons[2], IconSize, IconSize, c => Icon(c, Hex("#FFD38A"), Crab));
        b.Add(Icons[3], IconSize, IconSize, c => Icon(c, Hex("#C8A8FF"), Octopus));
        b.Add(Icons[4], IconSize, IconSize, c => Icon(c, Hex("#9FE8FF"), Starfish));
        b.Add(Icons[5], IconSize, IconSize, c => Icon(c, Hex("#8FB8FF"), Whale));
        b.Add(Icons[6], IconSize, IconSize, c => Icon(c, Hex("#FFE27A"), Puffer));
        b.Add(Icons[7], IconSize, IconSize, c => Icon(c, Hex("#FFB8C8"), Shell));
        b.Add(Frames[0], FrameSize, FrameSize, c => Frame(c, Hex("#B07A45"), Hex("#6E4420"), 0));
        b.Add(Frames[1], FrameSize, FrameSize, c => Frame(c, Hex("#E3EBF5"), Hex("#8A98AE"), 0));
        b.Add(Frames[2], FrameSize, FrameSize, c => Frame(c, Hex("#FFD84D"), Hex("#C98A12"), 1));
        b.Add(Frames[3], FrameSize, FrameSize, c => Frame(c, Hex("#FF7F8E"), Hex("#C23A58"), 2));
        b.Add(Frames[4], FrameSize, FrameSize, c => Frame(c, Hex("#F4F0FF"), Hex("#A79BD8"), 3));
        return b;
    }

    static readonly Vector2 O = new(IconSize / 2f, IconSize / 2f);

    static void Icon(PixelCanvas c, Color sea, Action<PixelCanvas> creature)
    {
        var disc = Shape.Circle(O, 118);
        // The light centre sits 50 px up and left of the disc's centre, so the far rim is 50 + 118
        // = 168 away and the 170 radius just spans the disc.
        c.Fill(disc, Paint.Radial(O - new Vector2(30, 40), 170, new GradientStop(0, Lighten(sea, 0.45f)), new GradientStop(1, Darken(sea, 0.2f))));
        // Bubbles and a sandy floor under the creature.
        c.Fill(Shape.Ellipse(O + new Vector2(0, 96), new Vector2(112, 36)).Intersect(disc), Hex("#F6DFA8").WithAlpha(0.9f));
        // The floor reaches 96 + 36 = 132 below the centre and must be cut to the disc; the
        // bubbles end about 105 from it, so they need no cut.
        c.Fill(Shape.Circle(O + new Vector2(-70, -62), 10), Color.White.WithAlpha(0.55f));
        c.Fill(Shape.Circle(O + new Vector2(-52, -84), 6), Color.White.WithAlpha(0.45f));
        // The creature is not clipped to the disc: the crab's claw tips lie about 125 from the
        // centre, past the 118 rim.
        creature(c);
    }

    /// <summary>
    /// Pupil and glint scale with r and are painted over the white in that order; r = 16 gives a
    /// pupil of 8.8 and a glint of 3.2.
    /// </summary>
    static void Eye(PixelCanvas c, Vector2 at, float r)
    {
        c.Fill(Shape.Circle(at, r), Color.White);
        c.Fill(Shape.Circle(at + new Vector2(r * 0.15f, r * 0.1f), r * 0.55f), Hex("#22244A"));
        c.Fill(Shape.Circle(at + new Vector2(-r * 0.1f, -r * 0.25f), r * 0.2f), Color.White);
    }

    /// <summary>
    /// The arc starts at 20 degrees and sweeps 140, so it is centred on 90, which points down and
    /// curves the mouth upwards at its ends.
    /// </summary>
    static void Smile(PixelCanvas c, Vector2 at, float w) =>
        c.Fill(Shape.Arc(at, w, 5, 20, 140), Hex("#22244A"));

    static void Fish(PixelCanvas c)
    {
        var body = Shape.Ellipse(O + new Vector2(-8, 0), new Vector2(74, 52));
        var tail = Shape.Polygon(O + new Vector2(52, 0), O + new Vector2(102, -42), O + new Vector2(96, 42));
        // The tail goes first so that the body, whose right edge is at -8 + 74 = 66, covers its
        // point at 52 and leaves no gap.
        Glossy(c, tail, Hex("#FF8A3D"));
        Glossy(c, body, Hex("#FF9F45"));
        c.Fill(Shape.Rect(O.X - 30, O.Y - 52, 16, 104).Intersect(body), Color.White.WithAlpha(0.9f));
        Eye(c, O + new Vector2(-44, -10), 16);
        Smile(c, O + new Vector2(-52, 14), 14);
    }

    static void Turtle(PixelCanvas c)
    {
        // Head and legs are painted before the shell, which overlaps their inner ends; the head
        // reaches -48 and the shell starts at -62.
        Glossy(c, Shape.Circle(O + new Vector2(-78, -6), 30), Hex("#8BD46A"));
        foreach (var p in new[] { new Vector2(-50, 44), new Vector2(50, 44), new Vector2(-48, -46), new Vector2(48, -46) })
            Glossy(c, Shape.Ellipse(O + p, new Vector2(22, 16)), Hex("#8BD46A"), shadow: false);
        var shell = Shape.Ellipse(O + new Vector2(8, 0), new Vector2(70, 56));
        Glossy(c, shell, Hex("#3FA45B"));
        c.Fill(Shape.Hexagon(O + new Vector2(8, -4), 24), Hex("#2E8048").WithAlpha(0.8f));
        Eye(c, O + new Vector2(-84, -14), 10);
    }

    static void Crab(PixelCanvas c)
    {
        // The factor s mirrors claw and leg about the vertical axis; the body painted afterwards
        // hides the inner ends of the legs.
        foreach (var s in new[] { -1f, 1f })
        {
            Glossy(c, Shape.Circle(O + new Vector2(s * 76, -40), 26), Hex("#FF5A4E"), shadow: false);
            c.Fill(Shape.Polygon(O + new Vector2(s * 76, -40), O + new Vector2(s * 104, -70), O + new Vector2(s * 96, -34)), Darken(Hex("#87D8F0"), 0));
            c.Fill(Shape.Line(O + new Vector2(s * 40, 24), O + new Vector2(s * 80, 56), 10), Hex("#D93A33"));
        }
        Glossy(c, Shape.Ellipse(O + new Vector2(0, 12), new Vector2(70, 48)), Hex("#FF5A4E"));
        c.Fill(Shape.Line(O + new Vector2(-20, -30), O + new Vector2(-24, -56), 6), Hex("#D93A33"));
        c.Fill(Shape.Line(O + new Vector2(20, -30), O + new Vector2(24, -56), 6), Hex("#D93A33"));
        Eye(c, O + new Vector2(-24, -60), 13);
        Eye(c, O + new Vector2(24, -60), 13);
        Smile(c, O + new Vector2(0, 14), 18);
    }

    static void Octopus(PixelCanvas c)
    {
        var purple = Hex("#A05CE8");
        for (var i = 0; i < 5; i++)
        {
            // Gives x = -64, -32, 0, 32 and 64. The lower points multiply x to spread the arms,
            // and the added 10 leans the tips right, to -70 and 90 at the outer two.
            var x = -64 + i * 32;
            c.Fill(Shape.Polyline([O + new Vector2(x, 20), O + new Vector2(x * 1.1f, 62), O + new Vector2(x * 1.25f + 10, 84)], 22), Darken(purple, 0.1f));
        }
        Glossy(c, Shape.Ellipse(O + new Vector2(0, -18), new Vector2(66, 64)), purple);
        Eye(c, O + new Vector2(-24, -16), 15);
        Eye(c, O + new Vector2(24, -16), 15);
        Smile(c, O + new Vector2(0, 6), 14);
    }

    static void Starfish(PixelCanvas c)
    {
        Glossy(c, Shape.Star(O + new Vector2(0, 6), 96, 42, 5).Inflate(8), Hex("#FF8FB1"));
        // Steps of 72 degrees starting from straight up, one dot for each of the five arms,
        // measured from the star's own centre 6 px below O.
        foreach (var a in new[] { -90f, -18f, 54f, 126f, 198f })
        {
            var d = new Vector2(MathF.Cos(a * MathUtil.Deg2Rad), MathF.Sin(a * MathUtil.Deg2Rad));
            c.Fill(Shape.Circle(O + new Vector2(0, 6) + d * 60, 6), Color.White.WithAlpha(0.7f));
        }
        Eye(c, O + new Vector2(-16, -2), 11);
        Eye(c, O + new Vector2(16, -2), 11);
        Smile(c, O + new Vector2(0, 16), 10);
    }

    static void Whale(PixelCanvas c)
    {
        var blue = Hex("#3D7BE0");
        c.Fill(Shape.Polyline([O + new Vector2(-6, -64), O + new Vector2(-6, -92)], 8), Hex("#BFEFFF"));
        c.Fill(Shape.Circle(O + new Vector2(-20, -98), 10), Hex("#BFEFFF"));
        c.Fill(Shape.Circle(O + new Vector2(8, -100), 10), Hex("#BFEFFF"));
        Glossy(c, Shape.Polygon(O + new Vector2(60, 6), O + new Vector2(106, -34), O + new Vector2(98, 30)), blue);
        var body = Shape.Ellipse(O + new Vector2(-6, 8), new Vector2(82, 58));
        Glossy(c, body, blue);
        c.Fill(Shape.Ellipse(O + new Vector2(-14, 40), new Vector2(64, 22)).Intersect(body), Hex("#CFE3FF"));
        Eye(c, O + new Vector2(-44, -4), 12);
        Smile(c, O + new Vector2(-44, 18), 14);
    }

    static void Puffer(PixelCanvas c)
    {
        var yellow = Hex("#FFC83D");
        // The inner radius equals that of the body circle painted over it, so what stays visible
        // is the spikes, up to 24 px long.
        var spikes = Shape.Star(O, 96, 72, 14);
        c.Fill(spikes, Darken(yellow, 0.25f));
        Glossy(c, Shape.Circle(O, 72), yellow);
        Eye(c, O + new Vector2(-26, -14), 15);
        Eye(c, O + new Vector2(26, -14), 15);
        c.Fill(Shape.Circle(O + new Vector2(0, 22), 10), Hex("#E8734A"));
    }

    static void Shell(PixelCanvas c)
    {
        var pink = Hex("#FF9DB8");
        var fan = Shape.Arc(O + new Vector2(0, 42), 56, 112, 200, 140).Union(Shape.Polygon(O + new Vector2(-20, 44), O + new Vector2(20, 44), O + new Vector2(0, 74)));
        Glossy(c, fan, pink);
        // These angles are measured from straight up, hence the sine for x and negative cosine for
        // y. The fan opens 70 degrees to either side with radius 112, so ribs at up to 60 degrees
        // and 100 long stay inside it.
        foreach (var a in new[] { -60f, -30f, 0f, 30f, 60f })
        {
            var d = new Vector2(MathF.Sin(a * MathUtil.Deg2Rad), -MathF.Cos(a * MathUtil.Deg2Rad));
            c.Fill(Shape.Line(O + new Vector2(0, 42), O + new Vector2(0, 42) + d * 100, 5), Darken(pink, 0.25f));
        }
        // Covers the point at (0, 42) where the ribs meet.
        c.Fill(Shape.Circle(O + new Vector2(0, 30), 20), Hex("#FFFDF6"));
        c.Fill(Shape.Circle(O + new Vector2(-6, 24), 6), Color.White);
    }

    /// <summary>A ring around an icon; <paramref name="ornament"/> adds gems (1), coral branches (2) or pearls (3).</summary>
    static void Frame(PixelCanvas c, Color face, Color rim, int ornament)
    {
        // Frames need their own centre, 160, because O is the icon's, 128.
        var o = new Vector2(FrameSize / 2f, FrameSize / 2f);
        var ring = Shape.Ring(o, 152, 124);
        c.Shadow(ring, new Vector2(0, 6), 6, ShadowColor);
        // This ring is 4 px wider than the face on both sides, so a dark edge remains once the
        // face is painted over it. Its inner radius of 120 just clears the icon's 118 disc at
        // equal scale.
        c.Fill(Shape.Ring(o, 156, 120), Darken(rim, 0.35f));
        c.Fill(ring, Paint.Linear(o - new Vector2(0, 152), o + new Vector2(0, 152), Lighten(face, 0.3f), rim));
        c.Fill(Shape.Ring(o, 146, 140).Intersect(Shape.Rect(0, 0, FrameSize, FrameSize * 0.45f)), Color.White.WithAlpha(0.45f));
        // An ornament of 0 matches no case and leaves the ring plain.
        switch (ornament)
        {
            case 1:
                // The gems sit at the top, lower right and lower left, 120 degrees apart, at
                // radius 138, midway between 124 and 152.
                foreach (var a in new[] { -90f, 30f, 150f })
                    Glossy(c, Shape.RegularPolygon(o + Dir(a) * 138, 22, 4, 45), Hex("#4DD2FF"), outline: 4);
                break;
            case 2:
                foreach (var s in new[] { -1f, 1f })
                {
                    // The root is about 141.5 from the centre and the main branch's tip, at (136,
                    // 48), about 144, so the coral follows the band.
                    var root = o + new Vector2(s * 96, 104);
                    c.Fill(Shape.Polyline([root, root + new Vector2(s * 16, -34), root + new Vector2(s * 40, -56)], 14), Hex("#FF5F7A"));
                    c.Fill(Shape.Polyline([root + new Vector2(s * 12, -24), root + new Vector2(s * 42, -18)], 11), Hex("#FF5F7A"));
                }
                break;
            case 3:
                for (var i = 0; i < 12; i++)
                {
                    // Twelve steps of 30 degrees close the circle; a radius of 12 around 138 spans
                    // 126 to 150, inside the face.
                    var p = o + Dir(i * 30) * 138;
                    c.Fill(Shape.Circle(p, 12), Paint.Radial(p - new Vector2(4, 4), 14, new GradientStop(0, Color.White), new GradientStop(1, Hex("#D8CCF5"))));
                }
                break;
        }
    }

    /// <summary>
    /// Zero degrees points right and 90 points down, so -90 is the top.
    /// </summary>
    static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathUtil.Deg2Rad), MathF.Sin(degrees * MathUtil.Deg2Rad));
}
