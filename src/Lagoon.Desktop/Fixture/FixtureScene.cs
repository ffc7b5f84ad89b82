/*
 * Draws a self-contained test picture and answers one button, entirely from commands rebuilt on
 * each Build call. Register only stores a loader under the scene name; loading the scene creates
 * the instance, whose constructor prepares the texture, meshes, row labels and board cells, and
 * adds it to the world's draw list builders. Build then reads screen size, time and pointer, emits
 * the lit board through BuildBoard, and lays out panel, list and button through Slice and Text.
 * Only the click count, the button label and the pressed flag carry over from one Build to the
 * next.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Desktop.Fixture;

/// <summary>
/// A stand-in scene for checking the window until the game's own scenes exist: a panel with a title,
/// a button that reacts to the pointer, a clipped list that scrolls by itself, and a small board of lit
/// hexagonal prisms turning slowly. Laid out in reference units (1242 x 2688) and scaled to the screen.
/// </summary>
public sealed class FixtureScene : IDrawListBuilder
{
    /// <summary>
    /// DesktopDriverLoader.SceneNames repeats this string to decide that "--scene Fixture" needs
    /// the drivers, so the two must change together.
    /// </summary>
    public const string SceneName = "Fixture";

    const float ReferenceWidth = 1242f;

    /// <summary>The button in reference units (x, y, width, height); the smoke test looks for it in the screenshot.</summary>
    public static readonly Vector4 ButtonRect = new(321, 1030, 600, 150);

    public static readonly Color Background = new(0.09f, 0.15f, 0.24f);
    /// <summary>
    /// Also x, y, width, height: 420 units show three and a half rows of RowHeight.
    /// </summary>
    static readonly Vector4 ListRect = new(150, 560, 942, 420);
    const float RowHeight = 120f;

    /// <summary>
    /// BuildBoard indexes this by cell without wrapping, so it needs at least as many entries as
    /// there are cells (seven); the list rows wrap around it.
    /// </summary>
    static readonly Color[] BoardColors =
    [
        new(0.98f, 0.55f, 0.25f), new(0.30f, 0.72f, 0.95f), new(0.45f, 0.85f, 0.45f),
        new(0.95f, 0.80f, 0.30f), new(0.80f, 0.45f, 0.90f), new(0.95f, 0.40f, 0.50f), new(0.35f, 0.90f, 0.80f),
    ];

    readonly World world;
    readonly Texture rounded;
    readonly Mesh prism;
    readonly Mesh board;
    readonly string[] rowLabels;
    readonly Vector3[] cells;
    int clicks;
    string buttonLabel = "Play";
    /// <summary>
    /// True from a press that began on the button until the next release, so dragging onto the
    /// button from elsewhere does not click it.
    /// </summary>
    bool pressedOnButton;

    FixtureScene(World world)
    {
        this.world = world;
        rounded = FixtureArt.RoundedRect(world.Textures);
        prism = world.Meshes.GetOrCreate("fixture/hex-prism", m => HexPrism.Build(m, 1f, 0.45f, Color.White, new Color(0.78f, 0.80f, 0.86f)));
        board = world.Meshes.GetOrCreate("fixture/board", m => HexPrism.Build(m, 4.2f, 0.3f, new Color(0.16f, 0.34f, 0.52f), new Color(0.10f, 0.22f, 0.36f)));
        rowLabels = new string[8];
        for (var i = 0; i < rowLabels.Length; i++) rowLabels[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Level {i + 1}");
        // The centre cell and its six neighbours.
        cells = new Vector3[7];
        // Regular hexagons of circumradius 1 that share an edge have centres √3 apart; the factor
        // 1.02 widens that to about 1.767, leaving a thin gap.
        var spacing = MathF.Sqrt(3f) * 1.02f;
        for (var i = 0; i < 6; i++)
        {
            // Neighbours sit at 30, 90, 150 degrees and so on; the first lands at about (1.53, 0,
            // 0.88). Index 0 is never assigned and stays at the origin as the centre cell.
            var a = MathF.PI / 3f * i + MathF.PI / 6f;
            cells[i + 1] = new Vector3(spacing * MathF.Cos(a), 0, spacing * MathF.Sin(a));
        }
    }

    public int Order => 0;

    public int Clicks => clicks;

    /// <summary>Registers the fixture as a scene; loading it puts its builder on the world.</summary>
    public static void Register(World world)
    {
        FixtureScene? instance = null;
        world.Scenes.Register(SceneName, _ =>
        {
            // The captured variable outlives a single load, so loading the scene again does not
            // add a second builder, which would draw everything and count clicks twice.
            if (instance is not null) return;
            instance = new FixtureScene(world);
            world.AddDrawListBuilder(instance);
        });
    }

    public void Build(DrawList list)
    {
        var screen = world.Platform.ScreenSize;
        // A zero width would make the scale zero, and the pointer is divided by it below.
        if (screen.X <= 0 || screen.Y <= 0) return;
        // Width alone sets the scale: 540 pixels give about 0.435, whatever the height.
        var scale = screen.X / ReferenceWidth;
        var toScreen = Matrix3x2.CreateScale(scale);
        var time = (float)world.Time.UnscaledTime;

        BuildBoard(list, time);

        // Pointer in reference units.
        var input = world.Input;
        var pointer = input.PointerPosition / scale;
        var over = Contains(ButtonRect, pointer);
        // The press is handled before the release, so both arriving in one frame over the button
        // still count as a click.
        if (input.WasPressed()) pressedOnButton = over;
        if (input.WasReleased())
        {
            if (pressedOnButton && over)
            {
                clicks++;
                buttonLabel = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Play ({clicks})");
                Log.Info("Fixture button clicked.");
            }
            pressedOnButton = false;
        }

        Text(list, toScreen, "Lagoon", new Vector2(621, 150), 120, Color.White, centred: true);
        Slice(list, toScreen, new Vector4(90, 330, 1062, 900), new Color(0.96f, 0.97f, 1f, 0.94f));
        Text(list, toScreen, "Window check", new Vector2(621, 400), 72, new Color(0.12f, 0.18f, 0.30f), centred: true);
        Text(list, toScreen, "quads, 9-slices, text, clipping, meshes", new Vector2(621, 490), 40, new Color(0.35f, 0.42f, 0.55f), centred: true);

        // The list scrolls on its own so the clip can be seen cutting rows.
        list.Add(DrawKind.PushClip).Clip = new Vector4(ListRect.X * scale, ListRect.Y * scale, ListRect.Z * scale, ListRect.W * scale);
        // Wraps after eight rows, 960 units or 24 seconds; the labels and colours that depend on
        // the row index repeat there, so the rows show no jump.
        var scroll = time * 40f % (RowHeight * rowLabels.Length);
        // Four extra rows repeat the first ones: just before the wrap, rows 8 to 11 cover 480
        // units, more than the 420 visible.
        for (var i = 0; i < rowLabels.Length + 4; i++)
        {
            var index = i % rowLabels.Length;
            var y = ListRect.Y + i * RowHeight - scroll;
            if (y + RowHeight < ListRect.Y || y > ListRect.Y + ListRect.W) continue;
            var shade = index % 2 == 0 ? new Color(0.86f, 0.90f, 0.97f) : new Color(0.78f, 0.84f, 0.94f);
            Slice(list, toScreen, new Vector4(ListRect.X, y + 8, ListRect.Z, RowHeight - 16), shade);
            // A diamond: a quad turned by 45 degrees about its centre.
            var icon = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateScale(56) * Matrix3x2.CreateRotation(MathF.PI / 4)
                       * Matrix3x2.CreateTranslation(ListRect.X + 70, y + RowHeight / 2) * toScreen;
            ref var q = ref list.Add(DrawKind.Quad);
            q.Transform2D = icon;
            q.Color = BoardColors[index % BoardColors.Length];
            Text(list, toScreen, rowLabels[index], new Vector2(ListRect.X + 140, y + RowHeight / 2 - 26), 52, new Color(0.12f, 0.18f, 0.30f), centred: false);
        }
        // Must balance the PushClip above, or the button, which lies below the list, would be
        // clipped away.
        list.Add(DrawKind.PopClip);

        // The pressed shade needs the press to have begun here; a pointer dragged in while held
        // gets the hover shade.
        var buttonColor = over
            ? input.IsHeld() && pressedOnButton ? new Color(0.18f, 0.55f, 0.26f) : new Color(0.35f, 0.80f, 0.42f)
            : new Color(0.27f, 0.70f, 0.35f);
        Slice(list, toScreen, ButtonRect, buttonColor);
        Text(list, toScreen, buttonLabel, new Vector2(ButtonRect.X + ButtonRect.Z / 2, ButtonRect.Y + ButtonRect.W / 2 - 36), 72, Color.White, centred: true);
    }

    void BuildBoard(DrawList list, float time)
    {
        list.HasCamera = true;
        list.Camera = new CameraData
        {
            Position = new Vector3(0, 20f, 17f),
            Target = new Vector3(0, 4.5f, 0),
            Up = Vector3.UnitY,
            FieldOfViewY = 45,
            Near = 0.1f,
            Far = 100,
            LightDirection = new Vector3(-0.35f, -1f, -0.45f),
            Ambient = new Color(0.38f, 0.40f, 0.48f),
            Background = Background,
        };
        // Vectors multiply from the left, so translation times spin carries each cell around the
        // board's centre; the reverse order would turn each one in place.
        var spin = Matrix4x4.CreateRotationY(time * 0.35f);
        ref var b = ref list.Add(DrawKind.Mesh);
        b.MeshId = board.Id;
        b.World = Matrix4x4.CreateTranslation(0, -0.3f, 0) * spin;
        b.Lighting = 1;
        for (var i = 0; i < cells.Length; i++)
        {
            ref var c = ref list.Add(DrawKind.Mesh);
            c.MeshId = prism.Id;
            // The cell index shifts the phase by one radian, so the prisms rise and fall in turn.
            var bob = 0.08f * MathF.Sin(time * 2f + i);
            c.World = Matrix4x4.CreateTranslation(cells[i] + new Vector3(0, bob, 0)) * spin;
            c.Color = BoardColors[i];
            c.Lighting = 1;
        }
        // A see-through piece hovering over the board, as a placement preview would.
        ref var ghost = ref list.Add(DrawKind.Mesh);
        ghost.MeshId = prism.Id;
        ghost.World = Matrix4x4.CreateTranslation(cells[1] + new Vector3(0, 1.6f + 0.2f * MathF.Sin(time * 1.5f), 0)) * spin;
        ghost.Color = new Color(1f, 1f, 1f, 0.45f);
        ghost.Lighting = 0.6f;
    }

    /// <summary>
    /// Z and W are width and height, not a far corner; the edges count as inside.
    /// </summary>
    static bool Contains(Vector4 r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X <= r.X + r.Z && p.Y <= r.Y + r.W;

    void Slice(DrawList list, in Matrix3x2 toScreen, Vector4 rect, Color color)
    {
        ref var c = ref list.Add(DrawKind.NineSlice);
        // Stretches the unit square to the rectangle, moves it, then scales to pixels. Size and
        // Border stay in reference units.
        c.Transform2D = Matrix3x2.CreateScale(rect.Z, rect.W) * Matrix3x2.CreateTranslation(rect.X, rect.Y) * toScreen;
        c.Size = new Vector2(rect.Z, rect.W);
        c.TextureId = rounded.Id;
        c.Border = new Vector4(FixtureArt.Border);
        c.Color = color;
    }

    void Text(DrawList list, in Matrix3x2 toScreen, string text, Vector2 at, float fontSize, Color color, bool centred)
    {
        // Measured at the reference font size and scaled with the layout; a width of 200 centred
        // on 621 starts at 521. Only x is centred, while at.Y stays the top edge.
        var size = world.Platform.Text.Measure(text, fontSize);
        if (size.X <= 0) return;
        var x = centred ? at.X - size.X / 2 : at.X;
        ref var c = ref list.Add(DrawKind.Text);
        c.Transform2D = Matrix3x2.CreateScale(size.X, size.Y) * Matrix3x2.CreateTranslation(x, at.Y) * toScreen;
        c.Size = size;
        c.Text = text;
        c.FontSize = fontSize;
        c.Color = color;
    }
}
