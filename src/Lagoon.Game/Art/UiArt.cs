/*
 * Draws the shared interface sprites in code and serves them by name. Get reads Atlas, which
 * passes Build to ArtKit.PerWorld; Build gives each sprite a cell size, a drawing callback and,
 * where it is to be stretched, a border. The drawings use fixed pixel coordinates with y growing
 * downward, apart from DrawShine, which scales to its canvas, so a cell's size, its border and its
 * drawing must change together. Fills are layered back to front, typically shadow, outline, darker
 * side, face and gloss.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Art;

/// <summary>
/// The shared interface sprites every screen is built from (panels, ribbons, buttons, the close button,
/// glows), drawn once per world into one atlas when first asked for.
/// </summary>
public static class UiArt
{
    public const string Panel = "Panel";
    public const string Inset = "Inset";
    public const string Ribbon = "Ribbon";
    public const string ButtonGreen = "ButtonGreen";
    public const string ButtonBlue = "ButtonBlue";
    public const string ButtonOrange = "ButtonOrange";
    public const string ButtonGrey = "ButtonGrey";
    public const string Close = "Close";
    public const string Circle = "Circle";
    public const string White = "White";
    public const string Shine = "Shine";
    public const string Glow = "Glow";
    public const string Sky = "Sky";
    public const string BarBack = "BarBack";
    public const string BarFill = "BarFill";
    public const string Hand = "Hand";
    public const string Ring = "Ring";
    public const string Confetti = "Confetti";

    /// <summary>Where the tip of the hand's index finger lies in the <see cref="Hand"/> sprite, as a pivot (0..1, y up).</summary>
    public static readonly Vector2 HandFingertip = new(HandTipX / HandWidth, 1f - HandTipY / HandHeight);

    /// <summary>
    /// Constants, so HandFingertip can use them although it is declared first. The tip is measured
    /// in canvas pixels with y down, hence the flip there: 86 / 220 is about 0.39 and 1 - 12 / 280
    /// about 0.96.
    /// </summary>
    const float HandWidth = 220, HandHeight = 280, HandTipX = 86, HandTipY = 12;

    public static readonly Color GreenFace = ArtKit.Hex("#5CD65C");
    public static readonly Color BlueFace = ArtKit.Hex("#4DA8FF");
    public static readonly Color OrangeFace = ArtKit.Hex("#FFB020");
    public static readonly Color GreyFace = ArtKit.Hex("#A9B4C8");

    public const string AtlasName = "UI";

    public static SpriteAtlas Atlas => ArtKit.PerWorld(AtlasName, Build);

    public static Sprite Get(string name) => Atlas[name];

    public static SpriteAtlasBuilder Build()
    {
        var b = new SpriteAtlasBuilder(AtlasName, padding: 2, maxSize: 2048);
        b.Add(Panel, 200, 200, DrawPanel, border: new Vector4(76, 76, 76, 76));
        b.Add(Inset, 100, 100, DrawInset, border: new Vector4(40, 40, 40, 40));
        // Only the left and right 120 are held, so the ribbon widens through the middle 120 of
        // 360; the tails end at x = 92 and start again at 268, so their width is not stretched.
        b.Add(Ribbon, 360, 150, DrawRibbon, border: new Vector4(120, 0, 120, 0));
        b.Add(ButtonGreen, 200, 150, c => DrawButton(c, GreenFace), border: new Vector4(72, 60, 72, 60));
        b.Add(ButtonBlue, 200, 150, c => DrawButton(c, BlueFace), border: new Vector4(72, 60, 72, 60));
        b.Add(ButtonOrange, 200, 150, c => DrawButton(c, OrangeFace), border: new Vector4(72, 60, 72, 60));
        b.Add(ButtonGrey, 200, 150, c => DrawButton(c, GreyFace), border: new Vector4(72, 60, 72, 60));
        b.Add(Close, 140, 140, DrawClose);
        b.Add(Circle, 64, 64, c => c.Fill(Shape.Circle(new Vector2(32, 32), 31), Color.White));
        b.Add(White, 24, 24, c => c.Fill(Shape.RoundedRect(0, 0, 24, 24, 8), Color.White), border: new Vector4(10, 10, 10, 10));
        b.Add(Shine, 256, 256, DrawShine);
        b.Add(Glow, 128, 128, c => c.Fill(Shape.Circle(new Vector2(64, 64), 64), Paint.Radial(new Vector2(64, 64), 64, Color.White, Color.White.WithAlpha(0))));
        // The colour changes only down the cell, so 16 pixels of width are enough to stretch
        // sideways.
        b.Add(Sky, 16, 256, c => c.Fill(Shape.Rect(0, 0, 16, 256), Paint.Linear(Vector2.Zero, new Vector2(0, 256),
            new GradientStop(0, ArtKit.Hex("#7FD6F5")), new GradientStop(0.55f, ArtKit.Hex("#B9ECF2")), new GradientStop(1, ArtKit.Hex("#8FD9C9")))));
        b.Add(BarBack, 120, 60, c =>
        {
            var s = Shape.RoundedRect(4, 4, 112, 52, 26);
            c.Fill(s, ArtKit.Hex("#2F3D66"));
            c.Fill(Shape.RoundedRect(8, 8, 104, 44, 22), ArtKit.Hex("#1E2747"));
        }, border: new Vector4(30, 28, 30, 28));
        // Its 44 pixel height and 22 radius match the dark well in BarBack, which runs from y = 8
        // to 52, so the two fit at equal scale.
        b.Add(BarFill, 100, 44, c =>
        {
            var s = Shape.RoundedRect(0, 0, 100, 44, 22);
            c.Fill(s, ArtKit.Vertical(s, ArtKit.Hex("#9BF06B"), ArtKit.Hex("#34B53A")));
            c.Fill(Shape.RoundedRect(8, 5, 84, 12, 6), Color.White.WithAlpha(0.45f));
        }, border: new Vector4(22, 20, 22, 20));
        b.Add(Hand, (int)HandWidth, (int)HandHeight, DrawHand);
        b.Add(Ring, 128, 128, c => c.Fill(Shape.Ring(new Vector2(64, 64), 60, 48), Color.White));
        // A paper strip in a square cell: particles are square quads, the clear margin gives them their shape.
        b.Add(Confetti, 32, 32, c => c.Fill(Shape.RoundedRect(3, 10, 26, 12, 3), Color.White));
        return b;
    }

    static void DrawPanel(PixelCanvas c)
    {
        var outer = Shape.RoundedRect(18, 12, 164, 164, 56);
        c.Shadow(outer, new Vector2(0, 8), 12, new Color(0.05f, 0.08f, 0.25f, 0.45f));
        c.Fill(outer, ArtKit.Hex("#2D4F8E"));
        // Each inner shape gives up as much radius as it gains in margin (18 + 56 = 26 + 48 = 30 +
        // 44 = 74), so the upper corners share a centre and the rims keep an even width. The body
        // ends at 166 and the frame at 176, which makes the lower edge slightly thicker.
        var body = Shape.RoundedRect(26, 20, 148, 146, 48);
        c.Fill(body, Paint.Linear(new Vector2(0, 20), new Vector2(0, 166), ArtKit.Hex("#FFFFFF"), ArtKit.Hex("#E3EEFF")));
        c.Stroke(Shape.RoundedRect(30, 24, 140, 138, 44), 3, Color.White.WithAlpha(0.8f), StrokeAlign.Inside);
    }

    static void DrawInset(PixelCanvas c)
    {
        var s = Shape.RoundedRect(6, 6, 88, 88, 30);
        c.Fill(s, ArtKit.Hex("#C9DAF3"));
        // Starts 4 pixels lower with the same bottom edge, so the darker shape shows only as a
        // thin crescent at the top and the field looks sunken.
        c.Fill(Shape.RoundedRect(6, 10, 88, 84, 30), ArtKit.Hex("#DCE8FA"));
    }

    static void DrawRibbon(PixelCanvas c)
    {
        var face = ArtKit.Hex("#FF5C7A");
        var dark = ArtKit.Hex("#C23452");
        // Tails behind the band, folded under it.
        var leftTail = Shape.Polygon(new(8, 52), new(92, 52), new(92, 128), new(8, 128), new(36, 90));
        var rightTail = Shape.Polygon(new(352, 52), new(268, 52), new(268, 128), new(352, 128), new(324, 90));
        c.Shadow(leftTail.Union(rightTail), new Vector2(0, 5), 6, ArtKit.ShadowColor);
        c.Fill(leftTail.Inflate(3), ArtKit.Darken(dark, 0.3f));
        c.Fill(rightTail.Inflate(3), ArtKit.Darken(dark, 0.3f));
        c.Fill(leftTail, dark);
        c.Fill(rightTail, dark);
        var band = Shape.RoundedRect(52, 22, 256, 92, 14);
        c.Shadow(band, new Vector2(0, 6), 8, ArtKit.ShadowColor);
        c.Fill(band.Inflate(3), ArtKit.Darken(dark, 0.35f));
        c.Fill(band, ArtKit.Vertical(band, ArtKit.Lighten(face, 0.2f), face));
        c.Fill(Shape.RoundedRect(60, 28, 240, 26, 10), Color.White.WithAlpha(0.3f));
        // Small triangles hanging from the band's lower edge at y = 114 shade the place where each
        // tail turns behind it; painted last, they cover the tails' inner corners.
        c.Fill(Shape.Polygon(new(52, 114), new(92, 114), new(92, 132)), ArtKit.Darken(dark, 0.25f));
        c.Fill(Shape.Polygon(new(308, 114), new(268, 114), new(268, 132)), ArtKit.Darken(dark, 0.25f));
    }

    /// <summary>The glossy pill button of the house style, in any face colour.</summary>
    public static void DrawButton(PixelCanvas c, Color face)
    {
        // Coordinates assume the 200 by 150 cell used in Build. The lip ends at y = 134 and the
        // face at 118, so 16 pixels of darker side show below it. The left curves end at x = 60,
        // inside the 72 pixel border, so a widened button keeps its round ends.
        var lip = Shape.RoundedRect(14, 24, 172, 110, 46);
        c.Shadow(lip, new Vector2(0, 6), 8, ArtKit.ShadowColor);
        c.Fill(lip.Inflate(3), ArtKit.Darken(face, 0.6f));
        c.Fill(lip, ArtKit.Darken(face, 0.3f));
        var top = Shape.RoundedRect(14, 16, 172, 102, 46);
        c.Fill(top, ArtKit.Vertical(top, ArtKit.Lighten(face, 0.3f), ArtKit.Darken(face, 0.05f)));
        c.Fill(Shape.RoundedRect(30, 24, 140, 34, 17), Color.White.WithAlpha(0.38f));
    }

    static void DrawClose(PixelCanvas c)
    {
        var centre = new Vector2(70, 66);
        var face = ArtKit.Hex("#FF5B5B");
        c.Shadow(Shape.Circle(centre, 56), new Vector2(0, 6), 7, ArtKit.ShadowColor);
        c.Fill(Shape.Circle(centre, 59), Color.White);
        c.Fill(Shape.Circle(centre + new Vector2(0, 4), 52), ArtKit.Darken(face, 0.35f));
        var top = Shape.Circle(centre, 50);
        c.Fill(top, ArtKit.Vertical(top, ArtKit.Lighten(face, 0.25f), ArtKit.Darken(face, 0.1f)));
        c.Fill(Shape.Ellipse(centre + new Vector2(0, -26), new Vector2(30, 14)), Color.White.WithAlpha(0.3f));
        var d = 20f;
        // Both shadow strokes come before both white ones; otherwise the second stroke's shadow
        // would darken the first where they cross.
        c.Fill(Shape.Line(centre + new Vector2(-d, -d), centre + new Vector2(d, d), 16).Translate(new Vector2(0, 3)), ArtKit.Darken(face, 0.4f));
        c.Fill(Shape.Line(centre + new Vector2(d, -d), centre + new Vector2(-d, d), 16).Translate(new Vector2(0, 3)), ArtKit.Darken(face, 0.4f));
        c.Fill(Shape.Line(centre + new Vector2(-d, -d), centre + new Vector2(d, d), 16), Color.White);
        c.Fill(Shape.Line(centre + new Vector2(d, -d), centre + new Vector2(-d, d), 16), Color.White);
    }

    /// <summary>Soft rays around a glow, drawn white so any tint can colour them.</summary>
    public static void DrawShine(PixelCanvas c)
    {
        // The width serves for both axes, so the rays are centred only on a square canvas.
        var size = c.Width;
        var centre = new Vector2(size / 2f);
        var r = size / 2f;
        for (var i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart and span 0.22 radians, about 12.6 degrees, which
            // leaves about 17.4 clear between them.
            var a = i * MathF.Tau / 12;
            var a0 = a - 0.11f;
            var a1 = a + 0.11f;
            var ray = Shape.Polygon(centre, centre + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), centre + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1)));
            // The fade reaches zero at radius r, about where the ray's flat outer edge lies, so
            // that edge does not show.
            c.Fill(ray, Paint.Radial(centre, r, new GradientStop(0, Color.White.WithAlpha(0.9f)), new GradientStop(1, Color.White.WithAlpha(0))));
        }
        c.Fill(Shape.Circle(centre, r * 0.55f), Paint.Radial(centre, r * 0.55f, Color.White, Color.White.WithAlpha(0)));
    }

    /// <summary>
    /// A white-gloved hand pointing up with its index finger, the other fingers curled into a fist and a blue
    /// cuff below; the fingertip sits at <see cref="HandFingertip"/>.
    /// </summary>
    static void DrawHand(PixelCanvas c)
    {
        var glove = Paint.Linear(new Vector2(40, 0), new Vector2(200, 0), Color.White, ArtKit.Hex("#D9E2F2"));
        var fold = ArtKit.Hex("#A9B6CF");
        var line = ArtKit.Outline;
        // The corner radius of 24 is half the finger's width, so its highest point is exactly
        // (HandTipX, HandTipY), which HandFingertip relies on; the finger runs down to y = 180,
        // well into the fist that starts at 146.
        var finger = Shape.RoundedRect(HandTipX - 24, HandTipY, 48, 168, 24);
        var curled = Shape.RoundedRect(106, 112, 38, 76, 19)
            .Union(Shape.RoundedRect(138, 122, 36, 70, 18))
            .Union(Shape.RoundedRect(166, 136, 30, 62, 15));
        var fist = Shape.RoundedRect(58, 146, 138, 86, 36);
        // Joined into one shape so that a single outline runs round the whole glove, with no line
        // where the parts overlap.
        var hand = finger.Union(curled).Union(fist);
        var thumb = ArtKit.RotatedRect(new Vector2(104, 196), 104, 40, -18, 20);
        var cuff = Shape.RoundedRect(74, 224, 108, 44, 12);
        c.Shadow(hand.Union(cuff), new Vector2(4, 8), 8, ArtKit.ShadowColor);
        // The cuff goes before the hand, so the fist, which reaches y = 232, covers the cuff's top
        // edge at 224.
        c.Fill(cuff.Inflate(4), line);
        c.Fill(cuff, ArtKit.Vertical(cuff, ArtKit.Hex("#7CC4FF"), ArtKit.Hex("#2F7FD6")));
        c.Fill(Shape.RoundedRect(82, 230, 92, 10, 5), Color.White.WithAlpha(0.45f));
        c.Fill(hand.Inflate(5), line);
        c.Fill(hand, glove);
        // The curled fingers part with short folds; the thumb lies across the front of the fist.
        ArtKit.Strokes(c, fold, 4, [new(140, 132), new(140, 158)], [new(168, 144), new(168, 166)], [new(106, 122), new(106, 160)]);
        c.Fill(thumb.Inflate(4), line);
        c.Fill(thumb, glove);
        c.Fill(Shape.RoundedRect(HandTipX - 14, HandTipY + 14, 12, 96, 6), Color.White.WithAlpha(0.9f));
    }
}
