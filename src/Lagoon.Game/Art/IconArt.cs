/*
 * Paints icons onto a canvas that the caller owns, with Draw as the entry point: it picks a
 * drawing by sprite type and falls back to a coin. Timed, ribbon, white-card and offset looks call
 * Draw again with a plain icon, moved and shrunk, so a change to a base icon shows in its
 * variants. Offsets are design units multiplied by k, with y growing downwards. The shapes are
 * painted back to front, so the order of the calls in a method decides what covers what. Nothing
 * is kept between calls except the fixed colours.
 */
using System.Numerics;
using Lagoon.Engine;
using static Lagoon.Game.Art.ArtKit;

namespace Lagoon.Game.Art;

/// <summary>
/// Draws every icon of the game with vector shapes: coins, boosters, pre-boosters, tickets, chests, trophies,
/// lives, no-ads, timed-item clocks. Each drawing works at any size: <c>o</c> is the centre and <c>k</c> the
/// scale, 1 filling a 160-pixel cell.
/// </summary>
public static class IconArt
{
    /// <summary>
    /// At k = 1 the drawing reaches 80 units from the centre in each direction, the limit to check
    /// when moving or enlarging a part.
    /// </summary>
    public const int CellSize = 160;

    /// <summary>
    /// These colours are shared across unrelated icons: Red, for one, paints the heart, the
    /// rocket's fins, the clock's hub, the ribbon and a coin chest. Use a local Hex value to
    /// recolour a single icon.
    /// </summary>
    static readonly Color Gold = Hex("#FFC928");
    static readonly Color Wood = Hex("#C97A3D");
    static readonly Color Purple = Hex("#9B5CFF");
    static readonly Color Red = Hex("#FF4D5E");
    static readonly Color Teal = Hex("#2EC4B6");
    static readonly Color Sky = Hex("#4DA8FF");

    /// <summary>Draws the icon of a sprite type centred at <paramref name="o"/>.</summary>
    public static void Draw(PixelCanvas c, SpriteType type, Vector2 o, float k)
    {
        // The range cases compare enum values, so the trophy, coin pack and coin chest members
        // must stay contiguous and in rising order.
        switch (type)
        {
            case SpriteType.Currency1: Coin(c, o, 58 * k); break;
            case SpriteType.Booster1: Hammer(c, o, k); break;
            case SpriteType.Booster2: Wand(c, o, k); break;
            case SpriteType.Booster3: Bomb(c, o, k); break;
            case SpriteType.Booster4: Rocket(c, o, k); break;
            case SpriteType.Booster1Timed: Timed(c, o, k, SpriteType.Booster1); break;
            case SpriteType.Booster2Timed: Timed(c, o, k, SpriteType.Booster2); break;
            case SpriteType.Booster3Timed: Timed(c, o, k, SpriteType.Booster3); break;
            case SpriteType.Booster4Timed: Timed(c, o, k, SpriteType.Booster4); break;
            case SpriteType.NoAds: NoAds(c, o, k); break;
            case SpriteType.X2Multiplier: X2(c, o, k); break;
            // UnlimitedLife repeats this heart's offset and size, so change both together if the
            // two lives are to keep matching.
            case SpriteType.Life: Glossy(c, Heart(o + new Vector2(0, 4 * k), 128 * k), Red, k); break;
            case SpriteType.UnlimitedLifeTimed: UnlimitedLife(c, o, k); break;
            case SpriteType.StarCollection: Glossy(c, Shape.Star(o + new Vector2(0, 4 * k), 66 * k, 30 * k, 5).Inflate(4 * k), Gold, k); break;
            case SpriteType.SkipAdClicked: Ticket(c, o, k, Teal, TicketMark.Play); break;
            // The three star chests share one drawing and grow by scale, 0.8, 0.9, then 1, with
            // the colour telling them apart as well.
            case SpriteType.StarCollectionChestSmall: Chest(c, o, k * 0.8f, Sky, star: true); break;
            case SpriteType.StarCollectionChestMedium: Chest(c, o, k * 0.9f, Purple, star: true); break;
            case SpriteType.StarCollectionChestBig: Chest(c, o, k, Gold, star: true); break;
            // The league is the enum's number less 60, so renumbering the members changes the
            // metal. Trophy clamps the metal's index but tests the raw league for the emblem.
            case >= SpriteType.BronzeTrophy and <= SpriteType.LegendTrophy: Trophy(c, o, k, (int)type - 60); break;
            case SpriteType.Currency1Ribbon: OnRibbon(c, o, k, SpriteType.Currency1); break;
            case SpriteType.Booster1Ribbon: OnRibbon(c, o, k, SpriteType.Booster1); break;
            case SpriteType.Booster2Ribbon: OnRibbon(c, o, k, SpriteType.Booster2); break;
            case SpriteType.Booster3Ribbon: OnRibbon(c, o, k, SpriteType.Booster3); break;
            case SpriteType.Booster1WhiteBackground: OnCard(c, o, k, SpriteType.Booster1); break;
            case SpriteType.Booster2WhiteBackground: OnCard(c, o, k, SpriteType.Booster2); break;
            case SpriteType.Booster3WhiteBackground: OnCard(c, o, k, SpriteType.Booster3); break;
            // CoinPack counts tiers from 1, which a member numbered 100 gives: 100 - 99 = 1.
            case >= SpriteType.CurrencyPack1 and <= SpriteType.CurrencyPack6: CoinPack(c, o, k, (int)type - 99); break;
            case SpriteType.SkipAdTicketPack: TicketPack(c, o, k); break;
            // CoinChest needs a tier from 1 to 8, so the members' numbers must run from 110 to
            // 117; a number outside that would index past its colour table.
            case >= SpriteType.CurrencyChest1 and <= SpriteType.CurrencyChest8: CoinChest(c, o, k, (int)type - 109); break;
            // The offset variants are the same icon at 85 percent, pushed 8 units right and down.
            // The shift is scaled by the outer k, not by the reduced one.
            case SpriteType.Booster1Offset: Draw(c, SpriteType.Booster1, o + new Vector2(8, 8) * k, k * 0.85f); break;
            case SpriteType.Booster2Offset: Draw(c, SpriteType.Booster2, o + new Vector2(8, 8) * k, k * 0.85f); break;
            case SpriteType.Booster3Offset: Draw(c, SpriteType.Booster3, o + new Vector2(8, 8) * k, k * 0.85f); break;
            case SpriteType.WheelSpinTicket: Ticket(c, o, k, Hex("#FF7A45"), TicketMark.Wheel); break;
            case SpriteType.PreBooster1: Lightning(c, o, k); break;
            case SpriteType.PreBooster2: ExtraTime(c, o, k); break;
            case SpriteType.PreBooster3: ColourBall(c, o, k); break;
            case SpriteType.GoldenPassFreeChest1: Chest(c, o, k * 0.85f, Teal, star: false); break;
            case SpriteType.GoldenPassFreeChest2: Chest(c, o, k, Teal, star: false, crown: true); break;
            case SpriteType.GoldenPassGoldChest1: Chest(c, o, k * 0.8f, Gold, star: false, crown: true); break;
            case SpriteType.GoldenPassGoldChest2: Chest(c, o, k * 0.9f, Gold, star: false, crown: true); break;
            case SpriteType.GoldenPassGoldChest3: Chest(c, o, k, Hex("#FF9F1C"), star: true, crown: true); break;
            // A type with no case of its own gets the coin instead of an exception, so a newly
            // added member shows as a coin until it has a case here.
            default: Coin(c, o, 58 * k); break;
        }
    }

    // ----- currencies

    public static void Coin(PixelCanvas c, Vector2 o, float r, bool shadow = true)
    {
        // The measures are fractions of r, with no k, so the same coin serves as a full icon at 58
        // units and as a 17-unit coin in a chest.
        var outer = Shape.Circle(o, r);
        if (shadow) c.Shadow(outer, new Vector2(0, r * 0.1f), r * 0.12f, ShadowColor);
        // The rim is a larger disc painted first; only the 5 percent that sticks out past the face
        // stays visible.
        c.Fill(outer.Inflate(r * 0.05f), Hex("#9A5B00"));
        c.Fill(outer, Vertical(outer, Hex("#FFE680"), Hex("#F29A0E")));
        // The inner disc's gradient runs from dark to light, the reverse of the outer one, which
        // makes the middle look sunken.
        var inner = Shape.Circle(o, r * 0.74f);
        c.Fill(inner, Vertical(inner, Hex("#F7A81B"), Hex("#FFD84D")));
        var hex = Shape.Hexagon(o, r * 0.42f, 30).Inflate(r * 0.04f);
        // A dark copy slightly lower goes under the hexagon to give it a raised edge, so it has to
        // be filled before the bright one.
        c.Fill(hex.Translate(new Vector2(0, r * 0.05f)), Hex("#C47300"));
        c.Fill(hex, Vertical(hex, Hex("#FFF3B0"), Hex("#FFC21A")));
        c.Fill(Shape.Ellipse(o + new Vector2(-r * 0.35f, -r * 0.45f), new Vector2(r * 0.28f, r * 0.14f)), Color.White.WithAlpha(0.55f));
    }

    /// <summary>
    /// Stacks flat coins upwards from bottom, which is the centre of the lowest coin and not its
    /// lower edge. A count of zero draws nothing.
    /// </summary>
    static void CoinStack(PixelCanvas c, Vector2 bottom, float r, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Each coin sits 0.34 r above the last and is painted over it. With r = 36 and four
            // coins, the top one is 3 × 0.34 × 36, about 37 pixels, above the first.
            var y = bottom.Y - i * r * 0.34f;
            var e = Shape.Ellipse(new Vector2(bottom.X, y), new Vector2(r, r * 0.42f));
            // Only the lowest coin casts a shadow; one per coin would darken the coins beneath it.
            // Its offset and blur are plain pixels and do not follow the scale.
            if (i == 0) c.Shadow(e, new Vector2(0, 3), 4, ShadowColor);
            // The coin's thickness is a wider brown ellipse a little lower, left showing below the
            // face that is filled next.
            c.Fill(Shape.Ellipse(new Vector2(bottom.X, y + r * 0.12f), new Vector2(r * 1.04f, r * 0.46f)), Hex("#B86E00"));
            c.Fill(e, Vertical(e, Hex("#FFE680"), Hex("#F5A623")));
            c.Fill(Shape.Ellipse(new Vector2(bottom.X, y), new Vector2(r * 0.62f, r * 0.24f)), Hex("#FFD23F"));
        }
    }

    /// <summary>
    /// Tiers 1 to 3 are stacks, 4 is a bag, and any other value is a box of coins, where 5 gives
    /// the wooden box and the rest the purple one.
    /// </summary>
    static void CoinPack(PixelCanvas c, Vector2 o, float k, int tier)
    {
        switch (tier)
        {
            case 1:
                CoinStack(c, o + new Vector2(0, 40) * k, 36 * k, 4);
                break;
            case 2:
                CoinStack(c, o + new Vector2(-22, 44) * k, 30 * k, 4);
                CoinStack(c, o + new Vector2(22, 48) * k, 30 * k, 6);
                break;
            case 3:
                // The side stacks come first so that the taller middle stack, which stands lower
                // and nearer, overlaps them.
                CoinStack(c, o + new Vector2(-36, 48) * k, 26 * k, 3);
                CoinStack(c, o + new Vector2(36, 48) * k, 26 * k, 5);
                CoinStack(c, o + new Vector2(0, 54) * k, 28 * k, 8);
                break;
            case 4:
                Bag(c, o, k);
                break;
            default:
                var box = Shape.RoundedRect(o.X - 60 * k, o.Y - 4 * k, 120 * k, 62 * k, 10 * k);
                // The coins are painted before the box, whose front hides the lower part of the
                // first row. Four fill a row and odd ones sit 6 units higher: coin 5 is in column
                // 1, row 1, at (-15, -42).
                for (var i = 0; i < (tier == 5 ? 5 : 8); i++)
                    Coin(c, o + new Vector2(-44 + (i % 4) * 29, -14 - (i / 4) * 22 - (i % 2) * 6) * k, 22 * k, false);
                Glossy(c, box, tier == 5 ? Wood : Purple, k);
                c.Fill(Shape.RoundedRect(o.X - 60 * k, o.Y + 16 * k, 120 * k, 10 * k, 4 * k), Darken(tier == 5 ? Wood : Purple, 0.3f));
                break;
        }
    }

    static void Bag(PixelCanvas c, Vector2 o, float k)
    {
        // The neck reaches from -45 to -15 and the round body starts at -30, so the two overlap
        // and merge into one outline. The brown tie at -16 then covers the joint.
        var body = Shape.Circle(o + new Vector2(0, 18) * k, 48 * k).Union(RotatedRect(o + new Vector2(0, -30) * k, 40 * k, 30 * k, 0, 10 * k));
        Glossy(c, body, Hex("#D9A066"), k);
        c.Fill(RotatedRect(o + new Vector2(0, -16) * k, 56 * k, 12 * k, 0, 6 * k), Hex("#8C5A2B"));
        Coin(c, o + new Vector2(0, 22) * k, 26 * k, false);
    }

    // ----- boosters

    static void Hammer(PixelCanvas c, Vector2 o, float k)
    {
        // Handle and head share the angle of -40 degrees, which keeps them square to each other;
        // change it in all three rectangles. The head's centre lies on the handle's axis, about 38
        // units up from its middle.
        var handle = RotatedRect(o + new Vector2(10, 14) * k, 26 * k, 118 * k, -40, 10 * k);
        Glossy(c, handle, Wood, k);
        var head = RotatedRect(o + new Vector2(-14, -16) * k, 104 * k, 50 * k, -40, 12 * k);
        Glossy(c, head, Hex("#8FA3BF"), k);
        // The red band is 4 units taller than the head, so it stands out 2 units on each side like
        // a wrapped collar.
        c.Fill(RotatedRect(o + new Vector2(-14, -16) * k, 30 * k, 54 * k, -40, 4 * k), Red);
    }

    /// <summary>The shuffle wand: a striped stick with a big star and sparkles.</summary>
    static void Wand(PixelCanvas c, Vector2 o, float k)
    {
        var stick = RotatedRect(o + new Vector2(-14, 18) * k, 22 * k, 112 * k, 40, 10 * k);
        Glossy(c, stick, Hex("#5B3C99"), k);
        // Intersecting with the stick trims the stripe to the rounded end; without it the stripe's
        // corners could show outside the stick.
        c.Fill(RotatedRect(o + new Vector2(-44, 54) * k, 22 * k, 18 * k, 40, 4 * k).Intersect(stick), Color.White);
        c.Fill(RotatedRect(o + new Vector2(12, -12) * k, 22 * k, 14 * k, 40, 4 * k).Intersect(stick), Color.White);
        // The star sits about 58 units along the stick's axis, just past its end at 56, and is
        // painted afterwards to cover the tip.
        Glossy(c, Shape.Star(o + new Vector2(22, -28) * k, 42 * k, 19 * k, 5, 10).Inflate(3 * k), Gold, k);
        Glossy(c, Shape.Star(o + new Vector2(-40, -38) * k, 14 * k, 5 * k, 4), Hex("#8FE3FF"), k, shadow: false, outline: 2);
        Glossy(c, Shape.Star(o + new Vector2(52, 30) * k, 11 * k, 4 * k, 4), Hex("#FF9BD2"), k, shadow: false, outline: 2);
    }

    static void Bomb(PixelCanvas c, Vector2 o, float k)
    {
        var body = Shape.Circle(o + new Vector2(-4, 12) * k, 50 * k);
        Glossy(c, body, Hex("#46507A"), k);
        // The cap, and the spark below, switch their shadows off because they lie on or next to
        // the bomb and would smudge it.
        Glossy(c, RotatedRect(o + new Vector2(22, -34) * k, 30 * k, 22 * k, 40, 4 * k), Hex("#8FA3BF"), k, shadow: false);
        c.Fill(Shape.Polyline([o + new Vector2(30, -42) * k, o + new Vector2(42, -56) * k, o + new Vector2(54, -58) * k], 6 * k), Hex("#8C5A2B"));
        Glossy(c, Shape.Star(o + new Vector2(56, -60) * k, 20 * k, 8 * k, 8), Gold, k, shadow: false, outline: 3);
    }

    static void Rocket(PixelCanvas c, Vector2 o, float k)
    {
        // The flame starts at y = 40, but the hull painted later reaches down to 52 on the centre
        // line, so the flame seems to come from beneath it.
        var flame = Shape.Polygon(o + new Vector2(-18, 40) * k, o + new Vector2(18, 40) * k, o + new Vector2(0, 76) * k);
        c.Fill(flame.Inflate(4 * k), Hex("#FF9F1C"));
        c.Fill(flame, Gold);
        var fins = Shape.Polygon(o + new Vector2(-44, 44) * k, o + new Vector2(-18, 4) * k, o + new Vector2(-18, 40) * k)
            .Union(Shape.Polygon(o + new Vector2(44, 44) * k, o + new Vector2(18, 4) * k, o + new Vector2(18, 40) * k));
        // The fins go under the hull, whose wide middle hides most of their straight inner edges.
        Glossy(c, fins, Red, k);
        var body = Shape.Ellipse(o + new Vector2(0, -6) * k, new Vector2(26 * k, 58 * k));
        Glossy(c, body, Hex("#EEF3FA"), k);
        Glossy(c, Shape.Circle(o + new Vector2(0, -14) * k, 13 * k), Sky, k, shadow: false, outline: 4);
    }

    /// <summary>
    /// Draws the plain icon smaller, moved up and left, then the clock over its lower right corner.
    /// baseIcon must be a type whose case does not lead back here, or the calls would never end.
    /// </summary>
    static void Timed(PixelCanvas c, Vector2 o, float k, SpriteType baseIcon)
    {
        Draw(c, baseIcon, o + new Vector2(-8, -6) * k, k * 0.88f);
        // With its rim the clock reaches 44 + 30 × 1.14 = 78.2 units from the centre, just inside
        // the cell's 80.
        Clock(c, o + new Vector2(44, 44) * k, 30 * k);
    }

    /// <summary>The timed-item badge: a small clock.</summary>
    public static void Clock(PixelCanvas c, Vector2 o, float r)
    {
        // Sized by a radius and not by k, so callers choose it freely: 30 units as a corner badge
        // and 38 as the main picture of ExtraTime.
        var face = Shape.Circle(o, r);
        c.Shadow(face, new Vector2(0, r * 0.12f), r * 0.2f, ShadowColor);
        c.Fill(face.Inflate(r * 0.14f), Hex("#2D4F8E"));
        c.Fill(face, Vertical(face, Color.White, Hex("#DDE8F7")));
        c.Fill(Shape.Line(o, o + new Vector2(0, -r * 0.62f), r * 0.16f), Hex("#2D4F8E"));
        c.Fill(Shape.Line(o, o + new Vector2(r * 0.48f, r * 0.1f), r * 0.16f), Hex("#2D4F8E"));
        // The hub is painted after the hands to cover the point where they meet.
        c.Fill(Shape.Circle(o, r * 0.14f), Red);
    }

    // ----- pre-boosters

    static void Badge(PixelCanvas c, Vector2 o, float k, Color color) => Glossy(c, Shape.Circle(o, 62 * k), color, k);

    static void Lightning(PixelCanvas c, Vector2 o, float k)
    {
        Badge(c, o, k, Sky);
        var bolt = Shape.Polygon(o + new Vector2(10, -50) * k, o + new Vector2(-26, 8) * k, o + new Vector2(0, 8) * k,
            o + new Vector2(-10, 50) * k, o + new Vector2(28, -10) * k, o + new Vector2(2, -10) * k).Inflate(2 * k);
        Glossy(c, bolt, Gold, k, shadow: false, outline: 4);
    }

    static void ExtraTime(PixelCanvas c, Vector2 o, float k)
    {
        Badge(c, o, k, Teal);
        // The clock is moved a little left and down to leave the upper right free for the plus
        // sign.
        Clock(c, o + new Vector2(-4, 2) * k, 38 * k);
        var plus = RotatedRect(o + new Vector2(38, -36) * k, 36 * k, 12 * k, 0, 5 * k).Union(RotatedRect(o + new Vector2(38, -36) * k, 12 * k, 36 * k, 0, 5 * k));
        Glossy(c, plus, Hex("#7CFC6A"), k, shadow: false, outline: 4);
    }

    static void ColourBall(PixelCanvas c, Vector2 o, float k)
    {
        var r = 56 * k;
        var ball = Shape.Circle(o, r);
        c.Shadow(ball, new Vector2(0, 5 * k), 6 * k, ShadowColor);
        c.Fill(ball.Inflate(3 * k), ArtKit.Outline);
        Color[] colours = [Red, Hex("#FF9F1C"), Gold, Hex("#5CD65C"), Sky, Purple];
        for (var i = 0; i < colours.Length; i++)
        {
            // Six wedges of 60 degrees start at the top, since -90 degrees points up when y grows
            // downwards.
            var a0 = i * MathF.Tau / 6 - MathF.PI / 2;
            // The extra 0.02 radians makes each wedge run slightly under the next, so no dark
            // hairline of the outline disc shows between colours.
            var a1 = a0 + MathF.Tau / 6 + 0.02f;
            // The wedge's outer points lie at twice the radius, so its straight sides fall well
            // outside the ball and the intersection below leaves a true arc.
            var wedge = Shape.Polygon(o, o + 2 * r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), o + 2 * r * new Vector2(MathF.Cos((a0 + a1) / 2), MathF.Sin((a0 + a1) / 2)), o + 2 * r * new Vector2(MathF.Cos(a1), MathF.Sin(a1)));
            c.Fill(ball.Intersect(wedge), colours[i]);
        }
        c.Fill(Shape.Circle(o, r * 0.42f), Color.White);
        Glossy(c, Shape.Star(o, r * 0.36f, r * 0.16f, 5), Gold, k, shadow: false, outline: 3);
        c.Fill(Shape.Ellipse(o + new Vector2(-r * 0.35f, -r * 0.55f), new Vector2(r * 0.3f, r * 0.14f)), Color.White.WithAlpha(0.5f));
    }

    // ----- lives, ads, multipliers

    static void UnlimitedLife(PixelCanvas c, Vector2 o, float k)
    {
        Glossy(c, Heart(o + new Vector2(0, 4 * k), 128 * k), Red, k);
        // 49 points make 48 steps, and the last point falls on the first, which closes the loop
        // without a closed flag.
        var pts = new Vector2[49];
        for (var i = 0; i < pts.Length; i++)
        {
            var t = i * MathF.Tau / (pts.Length - 1);
            // Dividing by 1 + sin² turns the circle into a figure of eight lying on its side. At t
            // = 0 the point is 34 units to the right, and at a quarter turn it passes through the
            // middle.
            var d = 1 + MathF.Sin(t) * MathF.Sin(t);
            pts[i] = o + new Vector2(0, 2 * k) + new Vector2(MathF.Cos(t) / d * 34 * k, MathF.Sin(t) * MathF.Cos(t) / d * 34 * k);
        }
        // The dark copy 3 units lower must come first; it serves as the white loop's shadow.
        c.Fill(Shape.Polyline(pts, 13 * k).Translate(new Vector2(0, 3 * k)), Darken(Red, 0.4f));
        c.Fill(Shape.Polyline(pts, 13 * k), Color.White);
    }

    static void NoAds(PixelCanvas c, Vector2 o, float k)
    {
        var sign = Shape.RoundedRect(o.X - 52 * k, o.Y - 34 * k, 104 * k, 68 * k, 14 * k);
        Glossy(c, sign, Hex("#FF9F1C"), k);
        var w = 11 * k;
        // The letters are strokes and not text, so no font is needed: here the A with its
        // crossbar, below it the D.
        Strokes(c, Color.White, w,
            [o + new Vector2(-38, 20) * k, o + new Vector2(-22, -20) * k, o + new Vector2(-6, 20) * k],
            [o + new Vector2(-31, 6) * k, o + new Vector2(-13, 6) * k]);
        var d = new Vector2[13];
        for (var i = 0; i < d.Length; i++)
        {
            // The D's bow is half an ellipse in 13 points, 15 degrees apart, from straight up
            // through the right to straight down; the closing line of the polyline becomes its
            // back.
            var a = -MathF.PI / 2 + i * MathF.PI / (d.Length - 1);
            d[i] = o + new Vector2(14, 0) * k + new Vector2(MathF.Cos(a) * 22, MathF.Sin(a) * 20) * k;
        }
        c.Fill(Shape.Polyline([o + new Vector2(14, -20) * k, .. d, o + new Vector2(14, 20) * k], w, closed: true), Color.White);
        // The bar is 128 units long, so its ends at 64 land within the ring's band of 58 to 70 and
        // neither poke out nor leave a gap.
        var ring = Shape.Ring(o, 70 * k, 58 * k).Union(RotatedRect(o, 128 * k, 12 * k, 45));
        c.Fill(ring.Inflate(2 * k), Darken(Red, 0.5f));
        c.Fill(ring, Red);
    }

    static void X2(PixelCanvas c, Vector2 o, float k)
    {
        Badge(c, o, k, Purple);
        var w = 13 * k;
        var x = o + new Vector2(-22, 6) * k;
        var two = new Vector2[] { o + new Vector2(6, -14) * k, o + new Vector2(16, -26) * k, o + new Vector2(32, -26) * k, o + new Vector2(42, -14) * k,
            o + new Vector2(38, -2) * k, o + new Vector2(8, 28) * k, o + new Vector2(44, 28) * k };
        // The whole sign is drawn dark and 4 units lower, then again in white. Shadowing stroke by
        // stroke would put dark marks over white strokes already drawn.
        foreach (var off in new[] { new Vector2(0, 4 * k), Vector2.Zero })
        {
            var col = off == Vector2.Zero ? Color.White : Darken(Purple, 0.5f);
            c.Fill(Shape.Line(x + new Vector2(-14, -14) * k + off, x + new Vector2(14, 14) * k + off, w * 0.85f), col);
            c.Fill(Shape.Line(x + new Vector2(14, -14) * k + off, x + new Vector2(-14, 14) * k + off, w * 0.85f), col);
            c.Fill(Shape.Polyline(two.Select(p => p + off).ToArray(), w), col);
        }
    }

    // ----- tickets

    enum TicketMark { Play, Wheel }

    /// <summary>
    /// The body turns by degrees but the mark in the middle stays upright, because its points are
    /// not rotated. A mark other than Play draws the wheel.
    /// </summary>
    static void Ticket(PixelCanvas c, Vector2 o, float k, Color color, TicketMark mark, float degrees = -12)
    {
        var body = RotatedRect(o, 130 * k, 84 * k, degrees, 12 * k);
        var a = degrees * MathUtil.Deg2Rad;
        // This is the ticket's long axis after rotation. Notches, dots and mark are placed along
        // it, so they follow the body at any angle.
        var ux = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The body is 130 units long, so circles centred 65 along the axis bite half-round notches
        // out of both ends.
        var notched = body.Subtract(Shape.Circle(o - ux * 65 * k, 14 * k)).Subtract(Shape.Circle(o + ux * 65 * k, 14 * k));
        Glossy(c, notched, color, k);
        for (var i = -2; i <= 2; i++)
        {
            // Swapping the axis's parts and negating one gives the direction across the ticket.
            // The five dots run from -28 to 28 along it, like a tear line.
            var p = o + ux * 30 * k + new Vector2(-ux.Y, ux.X) * i * 14 * k;
            c.Fill(Shape.Circle(p, 3.5f * k), Color.White.WithAlpha(0.7f));
        }
        // The mark moves 12 units away from the dots to sit in the middle of the larger part.
        var m = o - ux * 12 * k;
        if (mark == TicketMark.Play)
        {
            var tri = Shape.Polygon(m + new Vector2(-12, -18) * k, m + new Vector2(20, 0) * k, m + new Vector2(-12, 18) * k).Inflate(3 * k);
            c.Fill(tri, Color.White);
        }
        else
        {
            c.Fill(Shape.Circle(m, 24 * k), Color.White);
            for (var i = 0; i < 6; i++)
            {
                // The wedges start 60 degrees apart but span 1 radian, about 57 degrees, so thin
                // white lines of the disc separate them.
                var b = i * MathF.PI / 3;
                var wedge = Shape.Polygon(m, m + 22 * k * new Vector2(MathF.Cos(b), MathF.Sin(b)), m + 22 * k * new Vector2(MathF.Cos(b + 1.0f), MathF.Sin(b + 1.0f)));
                c.Fill(wedge, i % 2 == 0 ? Red : Gold);
            }
            c.Fill(Shape.Circle(m, 6 * k), ArtKit.Outline);
        }
    }

    /// <summary>
    /// Painted from back to front, with each ticket turned 16 degrees further, set lower and
    /// lighter in colour, so the edges stay apart in the fan.
    /// </summary>
    static void TicketPack(PixelCanvas c, Vector2 o, float k)
    {
        Ticket(c, o + new Vector2(-10, -18) * k, k * 0.8f, Hex("#25A89B"), TicketMark.Play, -24);
        Ticket(c, o + new Vector2(0, 0) * k, k * 0.8f, Teal, TicketMark.Play, -8);
        Ticket(c, o + new Vector2(8, 20) * k, k * 0.8f, Hex("#4FD8CB"), TicketMark.Play, 8);
    }

    // ----- chests and trophies

    static void Chest(PixelCanvas c, Vector2 o, float k, Color color, bool star, bool crown = false, int coins = 0)
    {
        var lid = Shape.RoundedRect(o.X - 62 * k, o.Y - 44 * k, 124 * k, 40 * k, 18 * k);
        var box = Shape.RoundedRect(o.X - 58 * k, o.Y - 8 * k, 116 * k, 62 * k, 10 * k);
        // The coins go first so that the lid hides their lower halves. They cycle through five
        // columns and three heights, and the first 15 land on different spots: coin 7 is at (0,
        // -54).
        for (var i = 0; i < coins; i++)
            Coin(c, o + new Vector2(-40 + (i % 5) * 20, -46 - (i % 3) * 8) * k, 17 * k, false);
        Glossy(c, box, color, k);
        Glossy(c, lid, Lighten(color, 0.1f), k);
        var band = Darken(color, 0.35f);
        // The straps run the full height of the chest and are cut to lid and box together, so they
        // follow the rounded corners.
        c.Fill(Shape.Rect(o.X - 40 * k, o.Y - 44 * k, 14 * k, 98 * k).Intersect(box.Union(lid)), band);
        c.Fill(Shape.Rect(o.X + 26 * k, o.Y - 44 * k, 14 * k, 98 * k).Intersect(box.Union(lid)), band);
        // The lock spans -18 to 16, across the lid's lower edge at -4, and so has to come after
        // both parts and the straps.
        var lockShape = Shape.RoundedRect(o.X - 15 * k, o.Y - 18 * k, 30 * k, 34 * k, 7 * k);
        Glossy(c, lockShape, Gold, k, shadow: false, outline: 4);
        c.Fill(Shape.Circle(o + new Vector2(0, -4) * k, 5 * k), ArtKit.Outline);
        if (star) Glossy(c, Shape.Star(o + new Vector2(0, 30) * k, 16 * k, 7 * k, 5), Color.White, k, shadow: false, outline: 3);
        if (crown)
        {
            var cr = Shape.Polygon(o + new Vector2(-26, -50) * k, o + new Vector2(-26, -76) * k, o + new Vector2(-12, -62) * k, o + new Vector2(0, -80) * k,
                o + new Vector2(12, -62) * k, o + new Vector2(26, -76) * k, o + new Vector2(26, -50) * k).Inflate(2 * k);
            Glossy(c, cr, Gold, k, outline: 4);
        }
    }

    /// <summary>
    /// tier must be 1 to 8, as the colour table is indexed without a check. Size, coins and
    /// ornaments grow with it: tier 1 has scale 0.805 and 3 coins, tier 8 has 0.98, 10 coins, star
    /// and crown.
    /// </summary>
    static void CoinChest(PixelCanvas c, Vector2 o, float k, int tier)
    {
        Color[] colours = [Wood, Hex("#B5652B"), Hex("#9AA8BC"), Gold, Red, Hex("#3CCB7F"), Purple, Hex("#3FD0FF")];
        Chest(c, o + new Vector2(0, 8) * k, k * (0.78f + tier * 0.025f), colours[tier - 1], star: tier >= 7, crown: tier == 8, coins: System.Math.Min(10, 2 + tier));
    }

    static void Trophy(PixelCanvas c, Vector2 o, float k, int league)
    {
        Color[] metals = [Hex("#D98A4E"), Hex("#C9D3E0"), Gold, Hex("#8FE3E8"), Hex("#FF4D6D"), Hex("#B36BFF")];
        // Clamping keeps a league outside the table on the nearest end metal instead of throwing.
        var m = metals[System.Math.Clamp(league, 0, 5)];
        // The handles are whole rings; the cup painted later hides their inner halves.
        var handles = Shape.Ring(o + new Vector2(-42, -30) * k, 22 * k, 12 * k).Union(Shape.Ring(o + new Vector2(42, -30) * k, 22 * k, 12 * k));
        Glossy(c, handles, m, k);
        // The circle is cut off at y = -52 to leave a bowl, and the rim, as wide as the circle,
        // gives it a flat top.
        var cup = Shape.Circle(o + new Vector2(0, -34) * k, 46 * k).Intersect(Shape.Rect(o.X - 60 * k, o.Y - 52 * k, 120 * k, 80 * k))
            .Union(Shape.RoundedRect(o.X - 46 * k, o.Y - 62 * k, 92 * k, 30 * k, 6 * k));
        // Stem and foot overlap by 4 units and are joined before shading, so no outline runs
        // between them. The cup then covers the stem's top.
        var stem = Shape.RoundedRect(o.X - 10 * k, o.Y + 6 * k, 20 * k, 30 * k, 4 * k);
        var foot = Shape.RoundedRect(o.X - 40 * k, o.Y + 32 * k, 80 * k, 26 * k, 8 * k);
        Glossy(c, stem.Union(foot), Darken(m, 0.15f), k);
        Glossy(c, cup, m, k);
        c.Fill(Shape.RoundedRect(o.X - 26 * k, o.Y + 38 * k, 52 * k, 12 * k, 4 * k), Darken(m, 0.4f));
        // The leagues from 4 up carry a pale four-sided gem instead of the white star.
        var emblem = league >= 4 ? Shape.RegularPolygon(o + new Vector2(0, -32) * k, 18 * k, 4) : Shape.Star(o + new Vector2(0, -32) * k, 20 * k, 9 * k, 5);
        Glossy(c, emblem, league >= 4 ? Hex("#E8FBFF") : Color.White, k, shadow: false, outline: 3);
    }

    // ----- composed looks

    /// <summary>A small red ribbon under the icon.</summary>
    public static void RibbonUnder(PixelCanvas c, Vector2 o, float k)
    {
        var y = o.Y + 46 * k;
        // The fifth point of each tail is pulled inwards to cut the swallow's notch. The tails
        // start at 50 units, 10 inside the band's edge at 60, so the band covers where they begin.
        var tails = Shape.Polygon(new(o.X - 74 * k, y - 10 * k), new(o.X - 50 * k, y - 10 * k), new(o.X - 50 * k, y + 22 * k), new(o.X - 74 * k, y + 22 * k), new(o.X - 64 * k, y + 6 * k))
            .Union(Shape.Polygon(new(o.X + 74 * k, y - 10 * k), new(o.X + 50 * k, y - 10 * k), new(o.X + 50 * k, y + 22 * k), new(o.X + 74 * k, y + 22 * k), new(o.X + 64 * k, y + 6 * k)));
        c.Fill(tails.Inflate(2 * k), Darken(Red, 0.55f));
        c.Fill(tails, Darken(Red, 0.25f));
        Glossy(c, Shape.RoundedRect(o.X - 60 * k, y - 16 * k, 120 * k, 30 * k, 6 * k), Red, k, outline: 4);
    }

    /// <summary>
    /// The icon moves up and shrinks to leave room for the ribbon. Dropping the ribbon 8 more units
    /// puts its tails' lower edge at 8 + 46 + 22 = 76, still within the cell.
    /// </summary>
    static void OnRibbon(PixelCanvas c, Vector2 o, float k, SpriteType icon)
    {
        Draw(c, icon, o + new Vector2(0, -16) * k, k * 0.74f);
        RibbonUnder(c, o + new Vector2(0, 8) * k, k);
    }

    /// <summary>A white rounded card behind the icon.</summary>
    public static void Card(PixelCanvas c, Vector2 o, float k)
    {
        var card = Shape.RoundedRect(o.X - 72 * k, o.Y - 72 * k, 144 * k, 144 * k, 30 * k);
        c.Shadow(card, new Vector2(0, 5 * k), 7 * k, ShadowColor);
        c.Fill(card.Inflate(3 * k), Hex("#B9CCEA"));
        c.Fill(card, Vertical(card, Color.White, Hex("#EEF4FF")));
    }

    /// <summary>
    /// The card covers what is already at that place, so it must be painted before the icon, which
    /// shrinks to leave a margin.
    /// </summary>
    static void OnCard(PixelCanvas c, Vector2 o, float k, SpriteType icon)
    {
        Card(c, o, k);
        Draw(c, icon, o, k * 0.78f);
    }

    /// <summary>Golden rays and a glow behind the icon.</summary>
    public static void ShineBehind(PixelCanvas c, Vector2 o, float k)
    {
        // Call this before drawing the icon: it paints straight onto the canvas and would
        // otherwise veil it.
        var r = 80 * k;
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            // Twelve rays stand 30 degrees apart, and each opens 0.12 radians, about 7 degrees, to
            // either side, so the gaps are a little wider than the rays.
            var ray = Shape.Polygon(o, o + r * new Vector2(MathF.Cos(a - 0.12f), MathF.Sin(a - 0.12f)), o + r * new Vector2(MathF.Cos(a + 0.12f), MathF.Sin(a + 0.12f)));
            // The colour fades to nothing exactly at the rays' outer end, which hides their
            // straight edges.
            c.Fill(ray, Paint.Radial(o, r, new GradientStop(0, Hex("#FFF4B0").WithAlpha(0.95f)), new GradientStop(1, Hex("#FFD54A").WithAlpha(0))));
        }
        c.Fill(Shape.Circle(o, r * 0.7f), Paint.Radial(o, r * 0.7f, Color.White.WithAlpha(0.95f), Hex("#FFE27A").WithAlpha(0)));
    }
}
