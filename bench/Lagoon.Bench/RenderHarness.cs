/*
 * Measures frame time and managed allocation for a series of drawing loads in one window and
 * prints them as a Markdown table. Run opens the platform, makes one World current, and hands each
 * load to Measure, which returns a finished row. BenchScreen writes draw commands straight into
 * the DrawList, while ComponentScreen reaches a similar load through GameObjects, so the two can
 * be compared. The loads share the window, the world and a manual clock, so each must take its
 * builder or objects away before the next is measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Lagoon.Bench;

/// <summary>
/// Frame time and allocations of drawing in a real window: a bare Raylib loop, the engine with nothing to
/// draw, and a screen of 300 interface elements over a board of 200 lit meshes (four distinct meshes, so
/// they go out instanced), plus the same board with every mesh distinct. Run under a display:
/// "LAGOON_SCREEN=1280x1400x24 build/with-display.sh dotnet run -c Release --project bench/Lagoon.Bench -- render [--frames N] [--screenshot FILE.png]".
/// </summary>
public static class RenderHarness
{
    /// <summary>
    /// Keep this a multiple of 3, for BenchScreen's panel, icon and label per cell, and of 2, for
    /// ComponentScreen's image and label per cell. BoardMeshes must be at least a third of it,
    /// because the icons borrow the board's colours by cell index.
    /// </summary>
    const int UiElements = 300;
    const int BoardMeshes = 200;

    /// <summary>
    /// Returns 0 once the table is printed, and 2 when the frame count is unusable or no window can
    /// be opened.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = 300;
        string? screenshot = null;
        // Looks at each argument together with the one after it, so an option in last place has no
        // value and is ignored, as are unknown names. When an option is repeated, the last one
        // wins.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            // NumberStyles.None accepts digits only, so "-5", "+5" and " 5" fail to parse; "0"
            // parses and is turned away by the range test.
            if (args[i] == "--frames" && (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1))
            {
                Console.Error.WriteLine("--frames expects a positive whole number.");
                return 2;
            }
            if (args[i] == "--screenshot") screenshot = args[i + 1];
        }
        RaylibPlatform platform;
        try
        {
            // A frame cap would put waiting time into the measured frames.
            platform = new RaylibPlatform(new RaylibPlatformOptions { TargetFps = 0, EnableAudio = false, Title = "Lagoon render bench" });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("The render harness needs a window: " + e.Message);
            return 2;
        }
        // Disposal runs in reverse order of declaration, so the world is gone before the platform
        // it draws through.
        using var _ = platform;
        // Time moves only when Step advances it, so the animation covers the same ground per frame
        // however fast the machine draws.
        var clock = new ManualTimeSource();
        using var world = new World(new WorldOptions { Platform = platform, TimeSource = clock, LogHandler = new ConsoleLogHandler { MinimumLevel = LogLevel.Warning } });
        // As the desktop loop does: with the world current throughout, entering it each frame allocates nothing.
        using var current = world.MakeCurrent();
        var rows = new List<(string Name, double MeanMs, double P95Ms, double Bytes)>();

        // The baseline goes round the world entirely. Its clear colour matches BenchScreen's
        // background: 0.09, 0.15 and 0.24 of 255 round to 23, 38 and 61.
        rows.Add(Measure("bare Raylib window", frames, () =>
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(23, 38, 61, 255));
            RL.EndDrawing();
        }));

        void Step()
        {
            // The clock moves first, by the same sixtieth of a second that Frame is given.
            clock.Advance(1 / 60.0);
            world.Frame(1 / 60f);
        }

        // No builder is registered yet, so the difference from the row above is the engine's fixed
        // cost per frame.
        rows.Add(Measure("engine, empty draw list", frames, Step));

        void Scenario(string name, BenchScreen builder)
        {
            // The builder is registered only while its row is measured; left in place, it would
            // add its load to the later rows.
            world.AddDrawListBuilder(builder);
            rows.Add(Measure(name, frames, Step));
            world.RemoveDrawListBuilder(builder);
        }

        Scenario($"{UiElements} UI elements only", new BenchScreen(world, distinctMeshes: false, ui: true, board: false));
        Scenario($"{BoardMeshes} lit meshes only (4 distinct)", new BenchScreen(world, distinctMeshes: false, ui: false, board: true));

        // Written out instead of calling Scenario, because the screenshot frame needs the builder
        // still registered after the measurement.
        var screen = new BenchScreen(world, distinctMeshes: false);
        world.AddDrawListBuilder(screen);
        rows.Add(Measure($"{UiElements} UI + {BoardMeshes} lit meshes (4 distinct)", frames, Step));
        if (screenshot is not null)
        {
            // Outside the measured frames: the picture shows what was measured.
            platform.RequestScreenshot(screenshot);
            Step();
        }
        world.RemoveDrawListBuilder(screen);

        Scenario($"{UiElements} UI + {BoardMeshes} lit meshes (all distinct)", new BenchScreen(world, distinctMeshes: true));

        // The same load built from engine components: interface layout, the canvas and 3D builders, then drawing.
        var roots = ComponentScreen.Build();
        // These objects are drawn by the engine's own builders, so no BenchScreen may be
        // registered here.
        rows.Add(Measure($"{UiElements} canvas elements + {BoardMeshes} mesh renderers (components)", frames, Step));
        foreach (var root in roots) GameObject.Destroy(root);
        Step();

        var viewport = platform.Viewport;
        // The invariant culture keeps a decimal point in the figures whatever the machine's
        // locale.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render harness: {frames} frames each, drawable {viewport.Width}x{viewport.Height}, {(platform.UsesLightingShader ? "lighting shader" : "default shader")}"));
        Console.WriteLine("| scenario | mean ms/frame | p95 ms | bytes/frame |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var r in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Name} | {r.MeanMs:F3} | {r.P95Ms:F3} | {r.Bytes:F1} |"));
        return 0;
    }

    /// <summary>Mean and 95th-percentile frame time and managed bytes per frame, after a short warm-up.</summary>
    internal static (string, double, double, double) Measure(string name, int frames, Action frame)
    {
        // Warm-up: uploads, first-use JIT and buffer growth are not what is measured.
        for (var i = 0; i < 30; i++) frame();
        // Allocated before the byte counter is read, so the array does not count towards the
        // frames. At least one frame is required: with zero there is no entry to pick the
        // percentile from.
        var times = new double[frames];
        // Counts the calling thread only; what other threads allocate during a frame does not show
        // in the row.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            // Timestamps are plain numbers, so timing each frame adds no allocation of its own.
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        total.Stop();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(times);
        // The mean comes from the total and the percentile from the sorted times. For 300 frames
        // the index is 285, which leaves 14 slower frames above it; for a single frame it is 0.
        return (name, total.Elapsed.TotalMilliseconds / frames, times[System.Math.Min(frames - 1, (int)(frames * 0.95))], bytes);
    }

    /// <summary>The measured screen: panels, icons and labels in a grid over a hex board seen from above.</summary>
    sealed class BenchScreen : IDrawListBuilder
    {
        readonly World world;
        readonly Texture atlas;
        /// <summary>
        /// Everything that stays the same between frames is worked out in the constructor, which
        /// keeps that work and its allocations out of the measured Build. Mesh ids, placements and
        /// colours share one index per piece.
        /// </summary>
        readonly int[] meshIds = new int[BoardMeshes];
        readonly Matrix4x4[] placements = new Matrix4x4[BoardMeshes];
        /// <summary>
        /// Used by the icons as well as the board, so it is filled even when the board is switched
        /// off.
        /// </summary>
        readonly Color[] colors = new Color[BoardMeshes];
        /// <summary>
        /// One label per cell, made once so that Build creates no strings.
        /// </summary>
        readonly string[] labels = new string[UiElements / 3];
        readonly bool ui;
        readonly bool board;

        public BenchScreen(World world, bool distinctMeshes, bool ui = true, bool board = true)
        {
            this.world = world;
            this.ui = ui;
            this.board = board;
            atlas = world.Textures.Create("bench/atlas", 64, 64, RoundedPixels());
            var shared = new int[4];
            for (var i = 0; i < shared.Length; i++)
            {
                // Gives heights of 0.3, 0.4, 0.5 and 0.6.
                var height = 0.3f + 0.1f * i;
                shared[i] = world.Meshes.GetOrCreate($"bench/prism-{i}", m => Prism(m, 0.95f, height)).Id;
            }
            var columns = 14;
            for (var i = 0; i < BoardMeshes; i++)
            {
                var col = i % columns;
                var row = i / columns;
                // Column steps of 1.5 and row steps of √3 fit hexagons of radius 1, with odd
                // columns moved half a row; the prisms' radius of 0.95 leaves a thin gap. Piece 15
                // is column 1, row 1, so x = (1 - 7) * 1.5 = -9 and z = -6 * 1.732 + 0.866, about
                // -9.53.
                var x = (col - columns / 2f) * 1.5f;
                var z = (row - 7) * MathF.Sqrt(3f) + (col % 2 == 0 ? 0 : MathF.Sqrt(3f) / 2f);
                placements[i] = Matrix4x4.CreateTranslation(x, 0, z);
                // The index in the name gives each piece a mesh of its own, with heights from 0.3
                // to about 0.7; otherwise the pieces take the four shared ones in turn.
                meshIds[i] = distinctMeshes
                    ? world.Meshes.GetOrCreate($"bench/prism-distinct-{i}", m => Prism(m, 0.95f, 0.3f + 0.002f * i)).Id
                    : shared[i % shared.Length];
                // The channels cycle every 5, 3 and 7 pieces, so a colour comes back only after
                // 105.
                colors[i] = new Color(0.4f + 0.6f * (i % 5) / 4f, 0.5f + 0.5f * (i % 3) / 2f, 0.9f - 0.5f * (i % 7) / 6f);
            }
            for (var i = 0; i < labels.Length; i++) labels[i] = string.Create(CultureInfo.InvariantCulture, $"Level {i + 1}");
        }

        public int Order => 0;

        public void Build(DrawList list)
        {
            var screen = world.Platform.ScreenSize;
            // Drives the board's turn and the icons' rotation, so the transforms change from frame
            // to frame.
            var t = (float)world.Time.UnscaledTime;
            list.HasCamera = true;
            list.Camera = new CameraData
            {
                Position = new Vector3(0, 26, 14),
                Target = Vector3.Zero,
                Up = Vector3.UnitY,
                FieldOfViewY = 50,
                Near = 0.1f,
                Far = 200,
                LightDirection = new Vector3(-0.3f, -1f, -0.4f),
                Ambient = new Color(0.35f, 0.37f, 0.45f),
                Background = new Color(0.09f, 0.15f, 0.24f),
            };
            var spin = Matrix4x4.CreateRotationY(t * 0.2f);
            for (var i = 0; board && i < BoardMeshes; i++)
            {
                // Each reference is filled in completely before the next Add, so nothing is
                // written through it should the list move its storage while growing.
                ref var m = ref list.Add(DrawKind.Mesh);
                m.MeshId = meshIds[i];
                // Moves the piece out first and then rotates about the origin, so the board turns
                // as one; the reverse order would spin each piece in place.
                m.World = placements[i] * spin;
                m.Color = colors[i];
                m.Lighting = 1;
            }

            // Ten columns by ten rows of (panel, icon, label) triples: 300 elements.
            var cellW = screen.X / 10f;
            var cellH = screen.Y / 10f;
            for (var i = 0; ui && i < UiElements / 3; i++)
            {
                // Opens a clip at cells 0 and 50, closed after cells 49 and 99. It spans the whole
                // screen, so it exercises clipping without hiding anything. The cell count must
                // stay a multiple of 50 for pushes and pops to pair up.
                if (i % 50 == 0) list.Add(DrawKind.PushClip).Clip = new Vector4(0, 0, screen.X, screen.Y);
                // The remainder gives the column and the whole-number division below gives the
                // row: cell 37 is column 7, row 3.
                var x = i % 10 * cellW;
                var y = i / 10 * cellH;
                ref var panel = ref list.Add(DrawKind.NineSlice);
                // Two units of margin on every side leave four between neighbouring panels.
                panel.Transform2D = Matrix3x2.CreateScale(cellW - 4, cellH - 4) * Matrix3x2.CreateTranslation(x + 2, y + 2);
                panel.Size = new Vector2(cellW - 4, cellH - 4);
                panel.TextureId = atlas.Id;
                panel.Border = new Vector4(12);
                panel.Color = new Color(1, 1, 1, 0.35f);

                ref var icon = ref list.Add(DrawKind.Quad);
                // Centres the unit square on the origin before scaling and rotating, so the icon
                // turns about its middle and not its corner. Adding the cell index to the angle
                // keeps neighbours out of step.
                icon.Transform2D = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateScale(cellW * 0.3f) *
                                   Matrix3x2.CreateRotation(t + i) * Matrix3x2.CreateTranslation(x + cellW / 2, y + cellH * 0.35f);
                icon.TextureId = atlas.Id;
                icon.Uv = new Vector4(0.25f, 0.25f, 0.5f, 0.5f);
                icon.Color = colors[i];

                ref var text = ref list.Add(DrawKind.Text);
                text.Transform2D = Matrix3x2.CreateTranslation(x + 6, y + cellH * 0.65f);
                text.Text = labels[i];
                text.FontSize = 14;
                text.Color = Color.White;
                if (i % 50 == 49) list.Add(DrawKind.PopClip);
            }
        }
    }

    /// <summary>
    /// Builds a white square with rounded corners, four bytes per pixel, whose shape is held in the
    /// alpha byte alone.
    /// </summary>
    static byte[] RoundedPixels()
    {
        const int size = 64, radius = 16;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Takes the nearest point of the inner square from 16 to 48; the distance to it is
                // zero inside and grows towards the rim.
                var cx = System.Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = System.Math.Clamp(y + 0.5f, radius, size - radius);
                // Alpha fades over one pixel, from distance 15 to 16. Pixel (0, 32) lies 15.5
                // away, so d is 0.5 and alpha 127; corner pixel (0, 0) lies about 21.9 away and is
                // fully transparent.
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - (radius - 1);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(System.Math.Clamp(1f - d, 0f, 1f) * 255);
            }
        return pixels;
    }

    /// <summary>A flat-shaded hexagonal prism (caps and six sides), enough to stand in for a board piece.</summary>
    static void Prism(Mesh mesh, float radius, float height)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<ushort>();
        // Corner 6 falls on corner 0 again, so the side loop can ask for i + 1 without wrapping.
        Vector3 Corner(int i, float y) => new(radius * MathF.Cos(MathF.PI / 3 * i), y, radius * MathF.Sin(MathF.PI / 3 * i));
        // Caps and sides share no vertices, since each face needs its own normal for flat shading:
        // 2 * 7 + 6 * 4 = 38 vertices in all.
        foreach (var (y, normal) in new[] { (height / 2, Vector3.UnitY), (-height / 2, -Vector3.UnitY) })
        {
            var c = (ushort)v.Count;
            v.Add(new Vector3(0, y, 0));
            n.Add(normal);
            for (var i = 0; i < 6; i++)
            {
                v.Add(Corner(i, y));
                n.Add(normal);
            }
            // A fan around the centre vertex c; the remainder closes it, so for i = 5 the next
            // corner is c + 1.
            for (var i = 0; i < 6; i++) idx.AddRange([c, (ushort)(c + 1 + (i + 1) % 6), (ushort)(c + 1 + i)]);
        }
        for (var i = 0; i < 6; i++)
        {
            var s = (ushort)v.Count;
            // The side's normal points along the angle halfway between its two corners, 30 degrees
            // for side 0.
            var mid = MathF.PI / 3 * (i + 0.5f);
            var normal = new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid));
            v.AddRange([Corner(i, height / 2), Corner(i + 1, height / 2), Corner(i + 1, -height / 2), Corner(i, -height / 2)]);
            for (var k = 0; k < 4; k++) n.Add(normal);
            // Two triangles split the side along the diagonal from s to s + 2.
            idx.AddRange([s, (ushort)(s + 1), (ushort)(s + 2), s, (ushort)(s + 2), (ushort)(s + 3)]);
        }
        mesh.Set(v.ToArray(), n.ToArray(), idx.ToArray());
    }

    /// <summary>Canvas images and labels in a grid over mesh renderers on a hex board: what the game's screens are made of.</summary>
    static class ComponentScreen
    {
        /// <summary>
        /// Returns the three roots that hold everything built here, so the caller can clear the
        /// scene by destroying them. Nothing in it is animated, unlike BenchScreen.
        /// </summary>
        public static GameObject[] Build()
        {
            var canvas = UI.CreateCanvas("BenchCanvas", SortingLayers.UI).GameObject;
            for (var i = 0; i < UiElements / 2; i++)
            {
                var cell = UI.CreateImage("Cell" + i, canvas, new Color(0.86f, 0.90f, 0.97f));
                var rect = cell.RectTransform;
                // With anchors and pivot on the same corner, positions count from there and rows
                // go down through negative y. Cell 7 is column 2, row 1, at (508, -160).
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
                rect.SizeDelta = new Vector2(230, 110);
                rect.AnchoredPosition = new Vector2(20 + i % 5 * 244, -(40 + i / 5 * 120));
                UI.CreateText("Label", cell.GameObject, string.Create(CultureInfo.InvariantCulture, $"Level {i + 1}"), 40, new Color(0.12f, 0.18f, 0.30f));
            }

            var cameraObject = new GameObject("BenchCamera") { Tag = Camera.MainCameraTag };
            // The same viewpoint as BenchScreen's camera.
            cameraObject.Transform.Position = new Vector3(0, 26, 14);
            cameraObject.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
            cameraObject.AddComponent<Camera>();
            var board = new GameObject("BenchBoard");
            var prism = Primitives.HexPrism(0.95f, 0.4f);
            for (var i = 0; i < BoardMeshes; i++)
            {
                var piece = new GameObject("Piece" + i, board);
                // Twenty columns by ten rows, roughly centred on the origin: x from -16 to 16.3, z
                // from -7 to 6.5.
                piece.Transform.LocalPosition = new Vector3(i % 20 * 1.7f - 16, 0, i / 20 * 1.5f - 7);
                var renderer = piece.AddComponent<MeshRenderer>();
                renderer.Mesh = prism;
                // The mesh is shared, but each piece gets its own material.
                renderer.Material = new Material(new Color(0.3f + i % 7 * 0.1f, 0.6f, 0.9f - i % 5 * 0.1f));
            }
            return [canvas, cameraObject, board];
        }
    }
}

