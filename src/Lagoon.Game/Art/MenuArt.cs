/*
 * Lists the map and pop-up sprites in Build, which gives each a name, a cell size and a drawing
 * method, and serves them by name through Get and Atlas. BakedArt calls Build as well, so both
 * routes use the same drawings. Most drawings use fixed pixel positions within their own cell, y
 * growing downwards, so a size in Build and the numbers in its method must change together; the
 * island reads its canvas size instead. The stone layers share one centre and size so that they
 * line up when stacked. Parts are painted back to front, with shadows and outlines first.
 */
using System.Numerics;
using Lagoon.Engine;
using static Lagoon.Game.Art.ArtKit;

namespace Lagoon.Game.Art;

/// <summary>
/// The sprites of the level map and the pop-ups over it: the lagoon's water, islands and palms, the hexagonal
/// level stones with their trail, the player's boat, markers, the settings icons and switches, and the tooltip
/// bubble. Drawn once per world into one atlas when first asked for; the stones are white so a state tints them.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// These names are the keys under which Build adds the sprites and Get finds them, so a new
    /// constant also needs an entry in Build.
    /// </summary>
    public const string Water = "Water";
    public const string Ripple = "Ripple";
    public const string Sparkle = "Sparkle";
    public const string IslandPalms = "IslandPalms";
    public const string IslandRocks = "IslandRocks";
    public const string IslandSmall = "IslandSmall";
    public const string Reef = "Reef";
    public const string LilyPads = "LilyPads";
    public const string StoneBase = "StoneBase";
    public const string StoneTop = "StoneTop";
    public const string StoneRim = "StoneRim";
    public const string StoneGloss = "StoneGloss";
    public const string StoneShadow = "StoneShadow";
    public const string TrailDot = "TrailDot";
    public const string Boat = "Boat";
    public const string Skull = "Skull";
    public const string Tag = "Tag";
    public const string Badge = "Badge";
    public const string Check = "Check";
    public const string ButtonRed = "ButtonRed";
    public const string ButtonPurple = "ButtonPurple";
    public const string RoundButton = "RoundButton";
    public const string Gear = "Gear";
    public const string IconSound = "IconSound";
    public const string IconSoundOff = "IconSoundOff";
    public const string IconVibration = "IconVibration";
    public const string IconInfo = "IconInfo";
    public const string IconPrivacy = "IconPrivacy";
    public const string IconHome = "IconHome";
    public const string IconWifi = "IconWifi";
    public const string SwitchTrack = "SwitchTrack";
    public const string SwitchKnob = "SwitchKnob";
    public const string Row = "Row";
    public const string Bubble = "Bubble";
    public const string BubbleArrowDown = "BubbleArrowDown";
    public const string BubbleArrowUp = "BubbleArrowUp";
    public const string Plus = "Plus";
    public const string Fade = "Fade";

    /// <summary>The gameplay elements' badges as the element progress bar shows them: open, and locked.</summary>
    public const string ElementSwitcher = "ElementSwitcher";
    /// <summary>
    /// The locked badge is a sprite of its own and not a tint, because it changes the face, the ink
    /// and adds a padlock.
    /// </summary>
    public const string ElementSwitcherLocked = "ElementSwitcherLocked";
    public const string ElementStop = "ElementStop";
    public const string ElementStopLocked = "ElementStopLocked";
    public const string ElementPath = "ElementPath";
    public const string ElementPathLocked = "ElementPathLocked";

    /// <summary>
    /// The button faces are public while the scenery colours below stay private to the drawings.
    /// </summary>
    public static readonly Color RedFace = Hex("#FF5468");
    public static readonly Color PurpleFace = Hex("#A66BFF");

    /// <summary>
    /// Scenery colours shared between drawings: Leaf and LeafDark paint both palms and lily pads,
    /// and Shallow rings both islands and reef.
    /// </summary>
    static readonly Color Sand = Hex("#F6E3A8");
    static readonly Color SandDark = Hex("#E2BE72");
    static readonly Color Leaf = Hex("#3FBF5A");
    static readonly Color LeafDark = Hex("#23914A");
    static readonly Color Trunk = Hex("#B9773F");
    static readonly Color Shallow = Hex("#9BF0EC");
    static readonly Color Stone = Hex("#9AA7B8");

    public const string AtlasName = "Menu";

    /// <summary>
    /// Build is handed over as a delegate and not called here, so PerWorld decides when the atlas
    /// is drawn. Keep it a property: a static field would hold on to one atlas across worlds.
    /// </summary>
    public static SpriteAtlas Atlas => ArtKit.PerWorld(AtlasName, Build);

    public static Sprite Get(string name) => Atlas[name];

    /// <summary>
    /// Registers the sprites; the drawing methods are passed as delegates that receive their own
    /// canvas. Sprites with a border are meant to stretch, so their rounded corners have to lie
    /// within it.
    /// </summary>
    public static SpriteAtlasBuilder Build()
    {
        var b = new SpriteAtlasBuilder(AtlasName, padding: 2, maxSize: 2048);
        b.Add(Water, 16, 256, DrawWater);
        b.Add(Ripple, 200, 60, DrawRipple);
        b.Add(Sparkle, 48, 48, DrawSparkle);
        // The three islands are one drawing with different sizes and counts, so a change to
        // DrawIsland alters them together.
        b.Add(IslandPalms, 420, 300, c => DrawIsland(c, palms: 2, rocks: 1));
        b.Add(IslandRocks, 380, 260, c => DrawIsland(c, palms: 0, rocks: 3));
        b.Add(IslandSmall, 260, 200, c => DrawIsland(c, palms: 1, rocks: 0));
        b.Add(Reef, 240, 120, DrawReef);
        b.Add(LilyPads, 200, 140, DrawLilyPads);
        b.Add(StoneShadow, 260, 120, c => c.Fill(Shape.Ellipse(new Vector2(130, 60), new Vector2(118, 44)),
            Paint.Radial(new Vector2(130, 60), 118, new GradientStop(0, new Color(0.02f, 0.2f, 0.3f, 0.45f)), new GradientStop(1, new Color(0.02f, 0.2f, 0.3f, 0)))));
        // The four stone layers need the same cell size; a different one would shift a layer
        // against the others.
        b.Add(StoneBase, 240, 240, DrawStoneBase);
        b.Add(StoneTop, 240, 240, DrawStoneTop);
        b.Add(StoneRim, 240, 240, DrawStoneRim);
        b.Add(StoneGloss, 240, 240, DrawStoneGloss);
        b.Add(TrailDot, 48, 40, DrawTrailDot);
        b.Add(Boat, 200, 200, DrawBoat);
        b.Add(Skull, 96, 96, DrawSkull);
        // The tag's corners end 8 + 14 = 22 pixels from the side, inside the 36-pixel border, so
        // they keep their shape when the middle is stretched.
        b.Add(Tag, 160, 72, DrawTag, border: new Vector4(36, 20, 36, 20));
        b.Add(Badge, 120, 72, DrawBadge, border: new Vector4(34, 30, 34, 30));
        b.Add(Check, 96, 96, DrawCheck);
        b.Add(ButtonRed, 200, 150, c => UiArt.DrawButton(c, RedFace), border: new Vector4(72, 60, 72, 60));
        b.Add(ButtonPurple, 200, 150, c => UiArt.DrawButton(c, PurpleFace), border: new Vector4(72, 60, 72, 60));
        b.Add(RoundButton, 150, 150, DrawRoundButton);
        b.Add(Gear, 120, 120, DrawGear);
        b.Add(IconSound, 120, 120, DrawSound);
        b.Add(IconSoundOff, 120, 120, DrawSoundOff);
        b.Add(IconVibration, 120, 120, DrawVibration);
        b.Add(IconInfo, 120, 120, DrawInfo);
        b.Add(IconPrivacy, 120, 120, DrawPrivacy);
        b.Add(IconHome, 120, 120, DrawHome);
        b.Add(IconWifi, 160, 160, DrawWifi);
        // The ends of the track are half circles that stop at x = 40, inside the border of 42.
        // There is no vertical border, as the rounding takes up the full height.
        b.Add(SwitchTrack, 160, 84, DrawSwitchTrack, border: new Vector4(42, 0, 42, 0));
        b.Add(SwitchKnob, 84, 84, DrawSwitchKnob);
        b.Add(Row, 120, 100, DrawRow, border: new Vector4(40, 40, 40, 40));
        b.Add(Bubble, 140, 140, DrawBubble, border: new Vector4(52, 52, 52, 52));
        b.Add(BubbleArrowDown, 80, 48, c => DrawBubbleArrow(c, down: true));
        b.Add(BubbleArrowUp, 80, 48, c => DrawBubbleArrow(c, down: false));
        b.Add(Plus, 48, 48, DrawPlus);
        // White at the top and clear at the bottom. The colour does not vary across, so a narrow
        // cell is enough for any width.
        b.Add(Fade, 16, 128, c => c.Fill(Shape.Rect(0, 0, 16, 128), Paint.Linear(Vector2.Zero, new Vector2(0, 128), Color.White, Color.White.WithAlpha(0))));
        // The loop variables are new in each pass, so each lambda keeps its own element and lock
        // state.
        foreach (var (name, element, locked) in ElementBadges) b.Add(name, 170, 170, c => DrawElementBadge(c, element, locked));
        return b;
    }

    // ----- the lagoon

    static void DrawWater(PixelCanvas c) => c.Fill(Shape.Rect(0, 0, 16, 256), Paint.Linear(Vector2.Zero, new Vector2(0, 256),
        new GradientStop(0, Hex("#35B8D6")), new GradientStop(0.5f, Hex("#4FCFDD")), new GradientStop(1, Hex("#2FAECF"))));

    /// <summary>Two soft wave crests, white so the water shows through.</summary>
    static void DrawRipple(PixelCanvas c)
    {
        for (var row = 0; row < 2; row++)
        {
            var pts = new Vector2[13];
            for (var i = 0; i < pts.Length; i++)
            {
                // The second crest is set 20 pixels right and 22 down so the two do not run in
                // step.
                var x = 14 + i * 14f + row * 20;
                // A step of 1.1 radians every 14 pixels makes a wave about 80 pixels long, rising
                // and falling 6 pixels.
                pts[i] = new Vector2(x, 20 + row * 22 + MathF.Sin(i * 1.1f) * 6);
            }
            c.Fill(Shape.Polyline(pts, 5), Color.White.WithAlpha(row == 0 ? 0.55f : 0.35f));
        }
    }

    static void DrawSparkle(PixelCanvas c)
    {
        // The centre of the 48-pixel cell; the star's 22-pixel points leave 2 pixels of margin.
        var o = new Vector2(24, 24);
        c.Fill(Shape.Star(o, 22, 5, 4), Color.White.WithAlpha(0.85f));
        c.Fill(Shape.Circle(o, 5), Color.White);
    }

    /// <summary>
    /// Makes an uneven outline by joining five smaller ellipses to a main one. It uses no random
    /// numbers, so the same seed gives the same shape each time the atlas is drawn or baked.
    /// </summary>
    static Shape Blob(Vector2 o, Vector2 radii, float wobble, int seed)
    {
        var shape = Shape.Ellipse(o, radii);
        for (var i = 0; i < 5; i++)
        {
            // A step of 1.26 radians is about 72 degrees, a fifth of a turn, which spreads the
            // bumps evenly; the seed turns the whole set.
            var a = seed * 1.7f + i * 1.26f;
            var at = o + new Vector2(MathF.Cos(a) * radii.X * 0.55f, MathF.Sin(a) * radii.Y * 0.45f);
            // The bumps cycle through three sizes: with a wobble of 1 they are 0.45, 0.53 and 0.61
            // of the radii.
            shape = shape.Union(Shape.Ellipse(at, radii * (0.45f + wobble * (i % 3) * 0.08f)));
        }
        return shape;
    }

    /// <summary>A sandy island ringed by shallow water, with palms and rocks standing on it.</summary>
    static void DrawIsland(PixelCanvas c, int palms, int rocks)
    {
        var w = c.Width;
        var h = c.Height;
        // An island with palms sits lower in its cell to leave room for the trees: at 300 pixels
        // high its centre is at 210.
        var o = new Vector2(w / 2f, h * (palms > 0 ? 0.7f : 0.56f));
        var radii = new Vector2(w * 0.36f, h * 0.2f);
        // The seed comes from the counts: 2 palms and 1 rock give 7, while 3 rocks alone and 1
        // palm alone both give 3, so those two share an outline apart from its proportions.
        var sand = Blob(o, radii, 1, palms * 3 + rocks);
        // Two see-through rings overlap, so the water looks denser close to the beach. They go
        // before the sand, which covers their middle.
        c.Fill(sand.Inflate(26), Shallow.WithAlpha(0.45f));
        c.Fill(sand.Inflate(12), Shallow.WithAlpha(0.7f));
        // A darker copy 8 pixels lower shows as the beach's thickness below the lit sand.
        c.Fill(sand.Translate(new Vector2(0, 8)), SandDark);
        c.Fill(sand, Paint.Linear(new Vector2(0, o.Y - radii.Y), new Vector2(0, o.Y + radii.Y), Lighten(Sand, 0.35f), Sand));
        // Tufts of grass at the island's heart.
        for (var i = 0; i < 3; i++)
        {
            var at = o + new Vector2((i - 1) * radii.X * 0.45f, -radii.Y * 0.15f + (i % 2) * 8);
            c.Fill(Shape.Ellipse(at, new Vector2(radii.X * 0.2f, radii.Y * 0.3f)), Lighten(Leaf, 0.1f).WithAlpha(0.8f));
        }
        for (var i = 0; i < rocks; i++)
        {
            // Subtracting half of the count less one centres the row on the island: three rocks
            // stand at -1, 0 and 1 steps, and a single one at 0, plus the fixed 10 pixels.
            var at = o + new Vector2((i - (rocks - 1) / 2f) * radii.X * 0.55f + 10, radii.Y * 0.1f - (i % 2) * 14);
            // Odd rocks have a radius of 28 instead of 18 and sit 14 pixels higher, which breaks
            // up the row.
            var r = 18 + (i % 2) * 10;
            var rock = Shape.Ellipse(at, new Vector2(r * 1.3f, r));
            Glossy(c, rock, Stone, 0.6f, outline: 3);
        }
        for (var i = 0; i < palms; i++)
        {
            // The first palm stands left and leans left, the second stands right, leans right and
            // is 16 pixels shorter. Further palms would land on the second one's foot.
            var foot = o + new Vector2((i == 0 ? -1 : 1) * radii.X * 0.3f, -radii.Y * 0.1f);
            Palm(c, foot, h * 0.44f - i * 16, i == 0 ? -16f : 14f);
        }
    }

    /// <summary>
    /// Grows a tree up from foot; lean moves the crown sideways, and a negative value moves it
    /// left. The trunk comes before the leaves, so the crown hides its upper end.
    /// </summary>
    static void Palm(PixelCanvas c, Vector2 foot, float height, float lean)
    {
        var top = foot + new Vector2(lean, -height);
        // The middle point is pulled 6 pixels left of the leaning line, which gives the trunk its
        // bend.
        var mid = foot + new Vector2(lean * 0.3f - 6, -height * 0.5f);
        c.Shadow(Shape.Polyline([foot, mid, top], 14), new Vector2(10, 4), 5, ShadowColor);
        // The dark line is 16 wide and the lit one 11, leaving an edge of 2.5 pixels on both
        // sides.
        c.Fill(Shape.Polyline([foot, mid, top], 16), Darken(Trunk, 0.35f));
        c.Fill(Shape.Polyline([foot, mid, top], 11), Paint.Linear(foot, top, Trunk, Lighten(Trunk, 0.25f)));
        for (var k = 0; k < 7; k++)
        {
            // A fan from left over the top to right, each frond drooping at its tip.
            var a = -MathF.PI + k * MathF.PI / 6f;
            // Negative angles point up here. For the first frond, at -180 degrees, the bend is at
            // (-40, -6) and the tip at (-72, 22).
            var bend = top + new Vector2(MathF.Cos(a) * 40, MathF.Sin(a) * 26 - 6);
            // Adding 22 cancels the largest rise of the sine term, so no tip ends above the
            // crown's centre and the fronds hang.
            var tip = top + new Vector2(MathF.Cos(a) * 72, MathF.Sin(a) * 22 + 22);
            c.Fill(Shape.Polyline([top, bend, tip], 24), LeafDark);
            c.Fill(Shape.Polyline([top, bend, tip], 15), k % 2 == 0 ? Leaf : Lighten(Leaf, 0.15f));
        }
        // Two coconuts, painted last so they sit in front of the fronds.
        c.Fill(Shape.Circle(top + new Vector2(-6, 6), 7), Hex("#8A5A2B"));
        c.Fill(Shape.Circle(top + new Vector2(6, 8), 7), Hex("#8A5A2B"));
    }

    static void DrawReef(PixelCanvas c)
    {
        for (var i = 0; i < 5; i++)
        {
            var at = new Vector2(40 + i * 40, 62 + (i % 2) * 16);
            // The remainder varies the sizes in a fixed order without random numbers: 16, 23, 18,
            // 25, 20.
            var r = 16 + (i * 7) % 12;
            c.Fill(Shape.Circle(at, r + 10), Shallow.WithAlpha(0.4f));
            Glossy(c, Shape.Ellipse(at, new Vector2(r * 1.2f, r * 0.9f)), i % 2 == 0 ? Stone : Hex("#8391A3"), 0.5f, outline: 3);
        }
    }

    static void DrawLilyPads(PixelCanvas c)
    {
        (float X, float Y, float R)[] pads = [(60, 70, 38), (130, 50, 28), (140, 100, 24)];
        foreach (var (x, y, r) in pads)
        {
            var o = new Vector2(x, y);
            // The notch is a triangle from the pad's centre to 1.2 radii on the right, past the
            // rim, so subtracting it leaves an open cut and no sliver at the edge.
            var notch = Shape.Polygon(o, o + new Vector2(r * 1.2f, -r * 0.35f), o + new Vector2(r * 1.2f, r * 0.25f));
            var pad = Shape.Ellipse(o, new Vector2(r, r * 0.8f)).Subtract(notch);
            // The shade is made from the pad after cutting, so the notch shows in it too.
            c.Fill(pad.Translate(new Vector2(0, 4)), LeafDark.WithAlpha(0.8f));
            c.Fill(pad, Paint.Linear(o - new Vector2(0, r), o + new Vector2(0, r), Lighten(Leaf, 0.2f), Leaf));
        }
        c.Fill(Shape.Star(new Vector2(58, 62), 14, 6, 6), Hex("#FFC2D9"));
        c.Fill(Shape.Circle(new Vector2(58, 62), 5), Hex("#FFE27A"));
    }

    // ----- level stones (white: the state tints them)

    static readonly Vector2 StoneCentre = new(120, 104);
    /// <summary>
    /// Face, rim, gloss and body are computed from the centre, this radius and the depth, so these
    /// three values resize the stone; the cell in Build has to stay large enough.
    /// </summary>
    const float StoneRadius = 100;
    const float StoneDepth = 26;

    /// <summary>
    /// A positive value grows the hexagon and a negative one shrinks it about the same centre,
    /// which is how the body, rim and gloss get their outlines.
    /// </summary>
    static Shape StoneFace(float inflate = 0) => Shape.Hexagon(StoneCentre, StoneRadius, 30).Inflate(inflate);

    /// <summary>
    /// Forms a thick slab from the grown hexagon and a copy StoneDepth lower. The band fills the
    /// small gap that would remain between the two at the left and right corners.
    /// </summary>
    static Shape StoneBody()
    {
        var face = StoneFace(6);
        // The 6 and 12 match the growth of 6 in the line above; change them together or the sides
        // get a step.
        var band = Shape.Rect(StoneCentre.X - StoneRadius - 6, StoneCentre.Y, 2 * StoneRadius + 12, StoneDepth);
        return face.Union(face.Translate(new Vector2(0, StoneDepth))).Union(band);
    }

    static void DrawStoneBase(PixelCanvas c)
    {
        var body = StoneBody();
        c.Fill(body.Inflate(5), Hex("#5E6A80"));
        // The shading starts at the centre line because the top face covers most of what lies
        // above it.
        c.Fill(body, Paint.Linear(new Vector2(0, StoneCentre.Y), new Vector2(0, StoneCentre.Y + StoneRadius + StoneDepth), Hex("#E8EDF5"), Hex("#A8B3C6")));
    }

    static void DrawStoneTop(PixelCanvas c)
    {
        var face = StoneFace();
        // The light's centre is 30 pixels above the middle, so the face looks lit from above.
        // White and pale grey leave room for a tint to show.
        c.Fill(face, Paint.Radial(StoneCentre - new Vector2(0, 30), StoneRadius * 1.3f, Color.White, Hex("#D5DCE8")));
    }

    static void DrawStoneRim(PixelCanvas c) =>
        c.Fill(StoneFace().Subtract(StoneFace(-14)), Color.White.WithAlpha(0.9f));

    static void DrawStoneGloss(PixelCanvas c)
    {
        // The shine keeps 20 pixels from the edge, 6 inside the rim's inner border.
        var inner = StoneFace(-20);
        var band = Shape.Rect(0, 0, 240, StoneCentre.Y - 18);
        // The gradient ends where the band is cut off, and at 4 percent opacity the straight lower
        // edge hardly shows.
        c.Fill(inner.Intersect(band), Paint.Linear(new Vector2(0, StoneCentre.Y - StoneRadius), new Vector2(0, StoneCentre.Y - 18),
            Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0.04f)));
    }

    static void DrawTrailDot(PixelCanvas c)
    {
        var o = new Vector2(24, 18);
        var dot = Shape.Ellipse(o, new Vector2(18, 13));
        // The shadow is the dot itself moved 5 pixels down; it ends at 18 + 13 + 5 = 36, inside
        // the 40-pixel cell.
        c.Fill(dot.Translate(new Vector2(0, 5)), new Color(0, 0, 0, 0.22f));
        c.Fill(dot, Paint.Linear(o - new Vector2(0, 13), o + new Vector2(0, 13), Color.White, Hex("#DDE3EC")));
        c.Fill(Shape.Ellipse(o - new Vector2(4, 5), new Vector2(8, 4)), Color.White.WithAlpha(0.8f));
    }

    /// <summary>The player's boat: a red hull, a white sail and a yellow pennant.</summary>
    static void DrawBoat(PixelCanvas c)
    {
        var hull = Shape.Polygon(new(30, 128), new(170, 128), new(146, 168), new(54, 168));
        // The water marks come before the hull, so the boat appears to sit in them.
        c.Fill(Shape.Ellipse(new Vector2(100, 172), new Vector2(86, 14)), Hex("#1E8FB0").WithAlpha(0.5f));
        c.Fill(Shape.Ellipse(new Vector2(100, 172), new Vector2(70, 9)), Color.White.WithAlpha(0.55f));
        Glossy(c, hull, Hex("#FF5B5B"), 1f, outline: 6);
        c.Fill(Shape.Rect(48, 138, 104, 8), Color.White.WithAlpha(0.8f));
        // The mast's outline covers x from 97.5 to 106.5. The sails start at 94 and 110 and grow
        // by 4, so their outlines just reach it.
        c.Fill(Shape.Line(new Vector2(102, 30), new Vector2(102, 128), 9), ArtKit.Outline);
        c.Fill(Shape.Line(new Vector2(102, 32), new Vector2(102, 126), 5), Hex("#C78A4E"));
        var sail = Shape.Polygon(new(110, 36), new(164, 116), new(110, 116));
        var sail2 = Shape.Polygon(new(94, 52), new(94, 116), new(52, 116));
        foreach (var s in new[] { sail, sail2 })
        {
            c.Fill(s.Inflate(4), ArtKit.Outline);
            // Both sails use one gradient laid across the boat, not one each, so the shading
            // continues from one to the other.
            c.Fill(s, Paint.Linear(new Vector2(60, 40), new Vector2(160, 116), Color.White, Hex("#DCE6F5")));
        }
        var flag = Shape.Polygon(new(104, 20), new(138, 30), new(104, 40));
        c.Fill(flag.Inflate(3), ArtKit.Outline);
        c.Fill(flag, Hex("#FFC928"));
    }

    static void DrawSkull(PixelCanvas c)
    {
        var head = Shape.Circle(new Vector2(48, 42), 32).Union(Shape.RoundedRect(28, 50, 40, 30, 8));
        var eyes = Shape.Circle(new Vector2(36, 44), 9).Union(Shape.Circle(new Vector2(60, 44), 9));
        var nose = Shape.Polygon(new(48, 54), new(43, 64), new(53, 64));
        // Eyes and nose are cut out of the white shape and not painted on it, so they have to be
        // subtracted before the fill.
        var skull = head.Subtract(eyes).Subtract(nose);
        c.Fill(skull.Inflate(5), ArtKit.Outline);
        c.Fill(skull, Paint.Linear(new Vector2(0, 10), new Vector2(0, 80), Color.White, Hex("#D8DDE8")));
        // Two short lines at the foot of the jaw divide it into teeth.
        c.Fill(Shape.Rect(40, 72, 3, 8), ArtKit.Outline);
        c.Fill(Shape.Rect(53, 72, 3, 8), ArtKit.Outline);
    }

    /// <summary>A white ribbon tag for a level type's name; the type tints it.</summary>
    static void DrawTag(PixelCanvas c)
    {
        var band = Shape.RoundedRect(8, 10, 144, 50, 14);
        c.Shadow(band, new Vector2(0, 5), 5, ShadowColor);
        // The band, its outline and its shine stay white or grey so that a tint keeps its own hue.
        c.Fill(band.Inflate(4), Hex("#6B7488"));
        c.Fill(band, Paint.Linear(new Vector2(0, 10), new Vector2(0, 60), Color.White, Hex("#D9DFEA")));
        c.Fill(Shape.RoundedRect(18, 15, 124, 14, 7), Color.White.WithAlpha(0.5f));
    }

    static void DrawBadge(PixelCanvas c)
    {
        // A radius of 27 is half the height of 54, which makes the ends full half circles; they
        // stop at x = 33, inside the border of 34 set in Build.
        var pill = Shape.RoundedRect(6, 8, 108, 54, 27);
        c.Shadow(pill, new Vector2(0, 4), 5, ShadowColor);
        c.Fill(pill.Inflate(4), ArtKit.Outline);
        c.Fill(pill, Paint.Linear(new Vector2(0, 8), new Vector2(0, 62), Hex("#3D4F7E"), Hex("#2A3760")));
    }

    static void DrawCheck(PixelCanvas c)
    {
        var o = new Vector2(48, 46);
        c.Shadow(Shape.Circle(o, 36), new Vector2(0, 4), 5, ShadowColor);
        // The white disc is 6 pixels larger than the green one and shows as a ring around it.
        c.Fill(Shape.Circle(o, 40), Color.White);
        c.Fill(Shape.Circle(o, 34), Paint.Linear(o - new Vector2(0, 34), o + new Vector2(0, 34), Hex("#7CE37C"), Hex("#2FAE48")));
        c.Fill(Shape.Polyline([new(32, 48), new(44, 60), new(66, 34)], 12), Color.White);
    }

    // ----- the gameplay elements' badges

    static readonly (string Name, int Element, bool Locked)[] ElementBadges =
    [
        (ElementSwitcher, 0, false), (ElementSwitcherLocked, 0, true), (ElementStop, 1, false), (ElementStopLocked, 1, true),
        (ElementPath, 2, false), (ElementPathLocked, 2, true),
    ];

    /// <summary>
    /// Indexed by the element number used in ElementBadges. A new element needs a pair of colours
    /// here and a case in DrawElementBadge, which otherwise draws the path.
    /// </summary>
    static readonly (Color Light, Color Dark)[] ElementFaces =
    [
        (Hex("#7CC4FF"), Hex("#2F7FD6")), (Hex("#FF9A7A"), Hex("#D9452B")), (Hex("#74E0A4"), Hex("#22A35E")),
    ];

    /// <summary>A round badge with the element's picture: in its colour when open, grey with a padlock when locked.</summary>
    static void DrawElementBadge(PixelCanvas c, int element, bool locked)
    {
        var o = new Vector2(85, 82);
        // A locked badge takes the greys and does not read ElementFaces at all.
        var (light, dark) = locked ? (Hex("#9AA6BD"), Hex("#5D6880")) : ElementFaces[element];
        c.Shadow(Shape.Circle(o, 70), new Vector2(0, 5), 6, ShadowColor);
        c.Fill(Shape.Circle(o, 76), Color.White);
        c.Fill(Shape.Circle(o, 68), Paint.Linear(o - new Vector2(0, 68), o + new Vector2(0, 68), light, dark));
        c.Fill(Shape.Ellipse(o - new Vector2(0, 38), new Vector2(44, 18)), Color.White.WithAlpha(0.22f));
        var ink = locked ? Hex("#E4E8F0") : Color.White;
        switch (element)
        {
            case 0:
                // The switcher: a hub with three arms, turning.
                var hub = Shape.Hexagon(o, 18, 30);
                // The arms stand at 90, 210 and 330 degrees. The sine is negated because y grows
                // downwards, so the first arm points straight up, to (0, -40).
                for (var k = 0; k < 3; k++)
                {
                    var a = MathF.PI / 180f * (90 + 120 * k);
                    var tip = o + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 40;
                    hub = hub.Union(Shape.Line(o, tip, 11)).Union(Shape.Hexagon(tip, 11, 30));
                }
                // Hub, arms and tips are joined before the fill, so the picture has no seams.
                c.Fill(hub, ink);
                c.Fill(Shape.Arc(o, 54, 7, 200, 110), ink);
                var end = o + new Vector2(MathF.Cos(MathF.PI / 180f * 310), -MathF.Sin(MathF.PI / 180f * 310)) * 54;
                c.Fill(Shape.Polygon(end + new Vector2(-2, -13), end + new Vector2(13, 6), end + new Vector2(-12, 8)), ink);
                break;
            case 1:
                // The stop: an eight-sided sign with a bar across.
                c.Fill(Shape.RegularPolygon(o, 46, 8, 22.5f).Subtract(Shape.RegularPolygon(o, 36, 8, 22.5f)), ink);
                c.Fill(Shape.RoundedRect(o.X - 24, o.Y - 8, 48, 16, 6), ink);
                break;
            default:
                // The path blocks: three tiles stepping across the water.
                foreach (var (dx, dy) in new[] { (-30f, 22f), (0f, -2f), (30f, -26f) })
                    c.Fill(Shape.Hexagon(o + new Vector2(dx, dy), 19, 30).Subtract(Shape.Hexagon(o + new Vector2(dx, dy), 9, 30)), ink);
                c.Fill(Shape.Arc(o + new Vector2(0, 40), 40, 5, 200, 140), ink.WithAlpha(0.7f));
                break;
        }
        // The open badge is finished at this point; what follows is the padlock.
        if (!locked) return;
        // A padlock on the lower right, over the rim.
        var l = new Vector2(128, 128);
        // The ring loses its part below the body's top edge, which leaves an open shackle whose
        // legs end exactly where the body starts.
        c.Fill(Shape.Ring(l - new Vector2(0, 14), 15, 8).Subtract(Shape.Rect(l.X - 20, l.Y - 12, 40, 30)), ArtKit.Outline);
        var body = Shape.RoundedRect(l.X - 22, l.Y - 12, 44, 34, 7);
        c.Fill(body.Inflate(3), ArtKit.Outline);
        c.Fill(body, Paint.Linear(l - new Vector2(0, 12), l + new Vector2(0, 22), Hex("#FFD45C"), Hex("#E09A1E")));
        c.Fill(Shape.Circle(l + new Vector2(0, 3), 5), ArtKit.Outline);
    }

    // ----- buttons and icons

    static void DrawRoundButton(PixelCanvas c)
    {
        var o = new Vector2(75, 70);
        var face = UiArt.BlueFace;
        c.Shadow(Shape.Circle(o, 62), new Vector2(0, 7), 7, ShadowColor);
        // The button's thickness is two darker discs 6 pixels lower, the larger one as outline;
        // the face then leaves only their lower edge in view.
        c.Fill(Shape.Circle(o + new Vector2(0, 6), 64), Darken(face, 0.6f));
        c.Fill(Shape.Circle(o + new Vector2(0, 6), 60), Darken(face, 0.3f));
        var top = Shape.Circle(o, 60);
        c.Fill(top, Vertical(top, Lighten(face, 0.3f), Darken(face, 0.05f)));
        c.Fill(Shape.Ellipse(o - new Vector2(0, 30), new Vector2(38, 16)), Color.White.WithAlpha(0.35f));
    }

    static void DrawGear(PixelCanvas c)
    {
        var o = new Vector2(60, 60);
        var gear = Shape.Circle(o, 36);
        for (var i = 0; i < 8; i++)
        {
            // The eight teeth are 45 degrees apart, and each is turned by its own angle so that it
            // points outwards.
            var a = i * MathF.Tau / 8;
            // A tooth reaches from 29 to 51 pixels off the centre. Starting inside the disc's
            // radius of 36 joins it without a gap at its corners.
            gear = gear.Union(RotatedRect(o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40, 22, 24, a * MathUtil.Rad2Deg, 5));
        }
        // The hole is cut after the teeth are joined on, so nothing can fill it again.
        gear = gear.Subtract(Shape.Circle(o, 15));
        c.Fill(gear.Translate(new Vector2(0, 4)), new Color(0.1f, 0.15f, 0.35f, 0.35f));
        c.Fill(gear, Color.White);
    }

    static void DrawSound(PixelCanvas c)
    {
        var body = Shape.Polygon(new(18, 46), new(38, 46), new(62, 24), new(62, 96), new(38, 74), new(18, 74)).Inflate(3);
        c.Fill(body, Color.White);
        // The waves are arcs to the right of the speaker, centred on its front edge: this one runs
        // from -45 to 45 degrees, the next from -50 to 50.
        c.Fill(Shape.Arc(new Vector2(62, 60), 22, 8, -45, 90), Color.White);
        c.Fill(Shape.Arc(new Vector2(62, 60), 40, 8, -50, 100), Color.White);
    }

    // The same speaker, silent: a cross where the waves were.
    static void DrawSoundOff(PixelCanvas c)
    {
        // The speaker sits 4 pixels further left than in DrawSound to make room for the cross.
        var body = Shape.Polygon(new(14, 46), new(34, 46), new(58, 24), new(58, 96), new(34, 74), new(14, 74)).Inflate(3);
        c.Fill(body, Color.White);
        ArtKit.Strokes(c, Color.White, 9, [new(72, 44), new(104, 76)], [new(104, 44), new(72, 76)]);
    }

    static void DrawVibration(PixelCanvas c)
    {
        var phone = Shape.RoundedRect(38, 16, 44, 88, 10);
        // The screen is cut out and stays see-through, so the button's colour shows in it.
        c.Fill(phone.Subtract(Shape.RoundedRect(45, 26, 30, 62, 4)), Color.White);
        c.Fill(Shape.Circle(new Vector2(60, 96), 4), Color.White);
        ArtKit.Strokes(c, Color.White, 7, [new(26, 36), new(18, 48), new(26, 60), new(18, 72), new(26, 84)],
            [new(94, 36), new(102, 48), new(94, 60), new(102, 72), new(94, 84)]);
    }

    static void DrawInfo(PixelCanvas c)
    {
        var o = new Vector2(60, 60);
        c.Fill(Shape.Ring(o, 48, 38), Color.White);
        c.Fill(Shape.Circle(new Vector2(60, 36), 7), Color.White);
        c.Fill(Shape.RoundedRect(53, 50, 14, 40, 5), Color.White);
    }

    static void DrawPrivacy(PixelCanvas c)
    {
        var shield = Shape.Polygon(new(60, 12), new(100, 26), new(96, 66), new(60, 106), new(24, 66), new(20, 26)).Inflate(3);
        // Cutting a smaller shield out of the larger one leaves a line and an empty middle for the
        // tick.
        c.Fill(shield.Subtract(Shape.Polygon(new(60, 24), new(88, 34), new(85, 64), new(60, 92), new(35, 64), new(32, 34))), Color.White);
        c.Fill(Shape.Polyline([new(44, 58), new(56, 70), new(78, 46)], 10), Color.White);
    }

    static void DrawHome(PixelCanvas c)
    {
        var roof = Shape.Polygon(new(60, 16), new(106, 58), new(14, 58)).Inflate(3);
        // The door runs 8 pixels below the wall, so the cut is open at the ground and its lower
        // rounded corners fall outside the house.
        var house = Shape.Rect(28, 54, 64, 50).Subtract(Shape.RoundedRect(50, 72, 20, 40, 6));
        c.Fill(roof.Union(house), Color.White);
    }

    static void DrawWifi(PixelCanvas c)
    {
        var o = new Vector2(80, 120);
        // Angles from -135 to -45 degrees point up, so the arcs fan out above the dot, at radii
        // 30, 58 and 86.
        for (var i = 0; i < 3; i++) c.Fill(Shape.Arc(o, 30 + i * 28, 14, -135, 90), Color.White);
        c.Fill(Shape.Circle(o, 11), Color.White);
        // The stroke is painted last so that it crosses the arcs as a sign of no connection.
        c.Fill(Shape.Line(new Vector2(30, 30), new Vector2(130, 130), 14), Hex("#FF5B5B"));
    }

    static void DrawSwitchTrack(PixelCanvas c)
    {
        // Half the height of 72 is the radius of 36, so the ends are full half circles for the
        // round knob.
        var pill = Shape.RoundedRect(4, 6, 152, 72, 36);
        c.Fill(pill.Inflate(3), new Color(0.12f, 0.15f, 0.3f, 0.35f));
        // Darker at the top than at the bottom, which makes the track look hollow, the opposite of
        // the knob's shading.
        c.Fill(pill, Paint.Linear(new Vector2(0, 6), new Vector2(0, 78), Hex("#D6DCE6"), Color.White));
    }

    static void DrawSwitchKnob(PixelCanvas c)
    {
        var o = new Vector2(42, 40);
        c.Shadow(Shape.Circle(o, 32), new Vector2(0, 4), 5, ShadowColor);
        c.Fill(Shape.Circle(o, 33), Hex("#AEB8C8"));
        c.Fill(Shape.Circle(o, 31), Paint.Linear(o - new Vector2(0, 31), o + new Vector2(0, 31), Color.White, Hex("#E6EBF2")));
    }

    /// <summary>A soft row plate for the settings' lines.</summary>
    static void DrawRow(PixelCanvas c)
    {
        var s = Shape.RoundedRect(4, 4, 112, 90, 30);
        // The darker plate is 6 pixels taller than the light one above it and shows as a lip along
        // the bottom.
        c.Fill(s, Hex("#C9DAF3"));
        c.Fill(Shape.RoundedRect(4, 4, 112, 84, 30), Hex("#E3EDFB"));
    }

    // ----- tooltip

    static void DrawBubble(PixelCanvas c)
    {
        var s = Shape.RoundedRect(14, 12, 112, 112, 40);
        c.Shadow(s, new Vector2(0, 6), 8, new Color(0.05f, 0.08f, 0.25f, 0.4f));
        c.Fill(s.Inflate(5), Hex("#2D4F8E"));
        // The end colours matter to the arrows: DrawBubbleArrow uses the bottom colour for the
        // arrow pointing down and the top's white for the one pointing up.
        c.Fill(s, Paint.Linear(new Vector2(0, 12), new Vector2(0, 124), Color.White, Hex("#E3EEFF")));
    }

    static void DrawBubbleArrow(PixelCanvas c, bool down)
    {
        // Overlaps the bubble's edge by a few pixels so the two read as one outline.
        var tri = down
            ? Shape.Polygon(new(10, 0), new(70, 0), new(40, 40))
            : Shape.Polygon(new(10, 48), new(70, 48), new(40, 8));
        // The outline is left out of the 6 pixels next to the bubble: y below 6 for the arrow
        // pointing down, above 42 for the other. There the plain fill covers the bubble's 5-pixel
        // outline, so no line crosses the joint.
        c.Fill(tri.Inflate(5).Intersect(Shape.Rect(0, down ? 6 : 0, 80, 42)), Hex("#2D4F8E"));
        c.Fill(tri, down ? Hex("#E3EEFF") : Color.White);
    }

    static void DrawPlus(PixelCanvas c)
    {
        // Both bars are 36 by 10 and centred on (24, 24); joining them first gives the outline one
        // continuous edge.
        var plus = Shape.RoundedRect(19, 6, 10, 36, 4).Union(Shape.RoundedRect(6, 19, 36, 10, 4));
        c.Fill(plus.Inflate(3), ArtKit.Outline);
        c.Fill(plus, Hex("#FFC928"));
    }
}
