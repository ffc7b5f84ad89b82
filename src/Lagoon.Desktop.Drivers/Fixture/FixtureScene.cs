/*
 * Builds a test scene in code and offers it to the world under a scene name. Register stores a
 * callback, and the scene's objects come into being when that callback runs Build. Build makes the
 * sprite atlas first, because the panel, rows, icons and button take their sprites from it, then
 * the mesh board with its camera and light, then the canvas. Place positions the UI parts and
 * Renderer makes the board's mesh objects. There is no update method here: tweens drive the
 * motion, and the button's closure holds the click count.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Desktop.Drivers.Fixture;

/// <summary>
/// A stand-in scene for checking the window until the game's own scenes exist, built from the engine's
/// own parts: a canvas with a rounded panel, a title, a clipped list, a button that counts its clicks and
/// plays a synthesised click, and a small board of lit hexagonal prisms turning under a camera.
/// </summary>
public static class FixtureScene
{
    public const string SceneName = "Fixture";

    /// <summary>The button in reference units from the top-left (x, y, width, height); the smoke test looks for it.</summary>
    public static readonly Vector4 ButtonRect = new(321, 1030, 600, 150);

    public static readonly Color Background = new(0.09f, 0.15f, 0.24f);

    static readonly Color Ink = new(0.12f, 0.18f, 0.30f);

    /// <summary>
    /// BuildBoard indexes this directly with 0 to 6, so it needs at least seven entries; the list
    /// icons wrap round with a modulo instead.
    /// </summary>
    static readonly Color[] BoardColors =
    [
        new(0.98f, 0.55f, 0.25f), new(0.30f, 0.72f, 0.95f), new(0.45f, 0.85f, 0.45f),
        new(0.95f, 0.80f, 0.30f), new(0.80f, 0.45f, 0.90f), new(0.95f, 0.40f, 0.50f), new(0.35f, 0.90f, 0.80f),
    ];

    public static void Register(World world) => world.Scenes.Register(SceneName, _ => Build());

    static void Build()
    {
        var atlas = new SpriteAtlasBuilder("fixture")
            .Add("panel", 64, 64, c =>
            {
                // The corner ends 1 + 22 = 23 pixels in, inside the 24-pixel border, so slicing
                // stretches only straight edges and the corners keep their shape at any size.
                c.Fill(Shape.RoundedRect(1, 1, 62, 62, 22), Color.White);
            }, border: new Vector4(24))
            .Add("diamond", 48, 48, c => c.Fill(Shape.RegularPolygon(new Vector2(24, 24), 22, 4), Color.White))
            .Build();

        BuildBoard();

        var canvas = UI.CreateCanvas("FixtureCanvas", SortingLayers.UI).GameObject;
        Place(UI.CreateText("Title", canvas, "Lagoon", 120, Color.White).RectTransform, 0, 90, 1242, 150);

        var panel = UI.CreateImage("Panel", canvas, new Color(0.96f, 0.97f, 1f, 0.94f), atlas["panel"]);
        panel.Type = ImageType.Sliced;
        Place(panel.RectTransform, 90, 330, 1062, 900);
        Place(UI.CreateText("Heading", panel.GameObject, "Window check", 72, Ink).RectTransform, 0, 40, 1062, 100);
        Place(UI.CreateText("Subheading", panel.GameObject, "canvas, 9-slices, text, clipping, meshes", 40, new Color(0.35f, 0.42f, 0.55f)).RectTransform, 0, 140, 1062, 60);

        // A clipped list that scrolls by itself, so the clip can be seen cutting rows.
        var viewport = UI.CreateObject("List", panel.GameObject);
        viewport.AddComponent<RectMask>();
        Place(viewport.RectTransform(), 60, 230, 942, 420);
        var content = UI.CreateObject("Rows", viewport);
        // Twelve rows at a pitch of 120 make 1440 units of content behind a 420-unit viewport, so
        // about three and a half rows show at once.
        Place(content.RectTransform(), 0, 0, 942, 120 * 12);
        for (var i = 0; i < 12; i++)
        {
            var row = UI.CreateImage("Row" + i, content, i % 2 == 0 ? new Color(0.86f, 0.90f, 0.97f) : new Color(0.78f, 0.84f, 0.94f), atlas["panel"]);
            row.Type = ImageType.Sliced;
            // The 8-unit offset and 104-unit height leave 16 units between rows: row 0 covers 8 to
            // 112 and row 1 starts at 128.
            Place(row.RectTransform, 0, i * 120 + 8, 942, 104);
            var icon = UI.CreateImage("Icon", row.GameObject, BoardColors[i % BoardColors.Length], atlas["diamond"]);
            Place(icon.RectTransform, 42, 24, 56, 56);
            var label = UI.CreateText("Label", row.GameObject, $"Level {i % 8 + 1}", 52, Ink);
            label.Alignment = TextAnchor.MiddleLeft;
            Place(label.RectTransform, 140, 0, 700, 104);
        }
        // Moves the content up 960 units, exactly eight rows. Labels repeat after eight and
        // stripes after two, so rows 8 to 11 read "Level 1" to "Level 4" just as rows 0 to 3 do
        // when the loop restarts.
        content.RectTransform().AnchorMoveTo(new Vector2(0, 120 * 8), 20f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);

        var clicks = 0;
        // The second note starts at 0.04 s while the first still sounds, and ends at 0.16 s, so
        // the two overlap into one click.
        var click = new Synth().Tone(Waveform.Triangle, Synth.Note(76), 0.09f, volume: 0.5f, envelope: Envelope.Pluck)
            .Tone(Waveform.Sine, Synth.Note(83), 0.12f, start: 0.04f, volume: 0.35f, envelope: Envelope.Pluck).ToClip("fixture/click");
        var audio = UI.CreateObject("ClickSound", canvas).AddComponent<AudioSource>();
        audio.Clip = click;
        // Declared before it is assigned because the click handler captures the variable; a click
        // can only come once CreateButton has returned and filled it.
        Button? button = null;
        button = UI.CreateButton("Play", panel.GameObject, new Vector2(600, 150), "Play", new Color(0.27f, 0.70f, 0.35f), () =>
        {
            clicks++;
            button!.GetComponentInChildren<Text>()!.Content = $"Play ({clicks})";
            Log.Info("Fixture button clicked.");
            audio.Play();
        });
        ((Image)button.TargetGraphic!).Sprite = atlas["panel"];
        ((Image)button.TargetGraphic!).Type = ImageType.Sliced;
        button.GetComponentInChildren<Text>()!.Color = Color.White;
        // ButtonRect is measured from the canvas corner but the button is a child of the panel at
        // (90, 330), so that offset comes off: (321, 1030) becomes (231, 700). If the panel moves,
        // these two numbers must move with it.
        Place(button.GetComponent<RectTransform>()!, ButtonRect.X - 90, ButtonRect.Y - 330, ButtonRect.Z, ButtonRect.W);
        // The click test waits for this line before it clicks.
        Log.Info("Fixture scene ready.");
    }

    /// <summary>Anchors a rect to its parent's top-left and places it in reference units with y going down.</summary>
    static void Place(RectTransform rect, float x, float y, float width, float height)
    {
        // With both anchors on one point, SizeDelta is the rect's real size and does not depend on
        // the parent's. UI y grows upward, hence the minus below: Place at (90, 330) gives an
        // anchored position of (90, -330).
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, -y);
    }

    static void BuildBoard()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 20f, 17f);
        // Aims 4.5 units above the board, which lies around y = 0, so the board appears below the
        // middle of the picture.
        cameraObject.Transform.LookAt(new Vector3(0, 4.5f, 0), Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 45;
        camera.BackgroundColor = Background;
        var light = new GameObject("Light");
        light.Transform.LookAt(DirectionalLight.DefaultDirection, Vector3.UnitY);
        light.AddComponent<DirectionalLight>();

        var board = new GameObject("Board");
        var baseMesh = Primitives.HexPrism(4.2f, 0.3f);
        var prism = Primitives.HexPrism(1f, 0.45f, bevel: 0.06f);
        Renderer(board, "Base", baseMesh, new Color(0.16f, 0.34f, 0.52f), new Vector3(0, -0.3f, 0));
        // Touching hexagons of radius 1 have centres √3 ≈ 1.732 apart; the extra 2% opens a thin
        // gap between the prisms.
        var spacing = MathF.Sqrt(3f) * 1.02f;
        for (var i = 0; i < 7; i++)
        {
            // Piece 0 sits in the centre and ignores this angle. Pieces 1 to 6 go round it in
            // 60-degree steps: 30, 90, 150, up to 330.
            var a = MathF.PI / 3f * (i - 1) + MathF.PI / 6f;
            var at = i == 0 ? Vector3.Zero : new Vector3(spacing * MathF.Cos(a), 0, spacing * MathF.Sin(a));
            var piece = Renderer(board, "Piece" + i, prism, BoardColors[i], at);
            // The durations run from 0.8 s for piece 0 to 1.4 s for piece 6, so the pieces bob out
            // of step with one another.
            piece.Transform.LocalMoveTo(at + new Vector3(0, 0.16f, 0), 0.8f + 0.1f * i).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        board.Transform.LocalRotateTo(new Vector3(0, 360, 0), 18f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
    }

    static GameObject Renderer(GameObject parent, string name, Mesh mesh, Color color, Vector3 at)
    {
        // The position is local to the parent, so pieces turn with the board. The mesh is shared
        // between the callers' objects, while the material is new per call and can carry its own
        // colour.
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color);
        return go;
    }
}
