/*
 * Checks what a frame of the scene puts into the draw list: meshes, world text, trails, camera and
 * light, and the order of the commands. The tests set up objects in a TestHost, call Step to run
 * frames and then read LastDrawList, so changes to objects show up only after another step.
 * Renderer and Text create the objects, while MeshCommands picks out the mesh commands in drawing
 * order. Trail tests also read the generated mesh, because its triangles are rebuilt from the
 * points the object has passed.
 */
using System.Numerics;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Scene3D;

public class SceneDrawListTests
{
    [Fact]
    public void One_mesh_command_per_visible_renderer_with_its_world_matrix_colour_and_lighting()
    {
        using var host = new TestHost();
        var camera = CameraTests.MakeCamera(new Vector3(0, 10, 10), Vector3.Zero, 60f);
        // Hides layer 9 alone; the renderer named CulledLayer is moved there below.
        camera.CullingMask = ~(1 << 9);
        var sun = new GameObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.LookAt(new Vector3(1, -3, -1), Vector3.UnitY);
        sun.Ambient = new Color(0.2f, 0.2f, 0.2f);
        var mesh = Primitives.HexPrism(0.5f, 0.3f);
        var red = new Material(Color.Red, lighting: 0.8f) { Emission = 0.5f };

        var shown = Renderer("Shown", new Vector3(1, 0, 0), mesh, red);
        shown.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // A white tint has to leave the material's red as it is.
        shown.Tint = new Color(1, 1, 1, 1);
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(-1, 0, 0);
        var child = Renderer("Child", Vector3.Zero, mesh, null);
        // Keeping local values puts the child at its parent's position, which the translation
        // check below expects.
        child.GameObject.SetParent(parent, worldPositionStays: false);
        Renderer("Inactive", Vector3.Zero, mesh, red).GameObject.SetActive(false);
        var hiddenParent = new GameObject("HiddenParent");
        // Its own object stays active, so it must be hidden through its parent alone.
        Renderer("UnderInactive", Vector3.Zero, mesh, red).GameObject.SetParent(hiddenParent);
        hiddenParent.SetActive(false);
        Renderer("Disabled", Vector3.Zero, mesh, red).Enabled = false;
        Renderer("CulledLayer", Vector3.Zero, mesh, red).GameObject.Layer = 9;
        // Relative to the camera this is up and back, about 21 units behind the view.
        Renderer("BehindCamera", new Vector3(0, 20, 30), mesh, red);
        Renderer("NoMesh", Vector3.Zero, null, red);
        Renderer("OffToTheSide", new Vector3(50, 0, 0), mesh, red);
        // Centred just past the left edge of the window but big enough to reach into it.
        var edge = camera.ScreenToWorldPoint(new Vector3(-20, 584, 14));
        var straddling = Renderer("Straddling", edge, Primitives.Box(), red);
        // Culling by centre alone would drop this one, so the test has to allow for the scaled
        // size of the mesh.
        straddling.Transform.LocalScale = new Vector3(3);

        host.Step();
        var list = host.LastDrawList;
        var meshes = MeshCommands(list);

        // Only Shown, Child and Straddling remain.
        Assert.Equal(3, meshes.Length);
        Assert.Single(meshes, c => c.World == straddling.Transform.LocalToWorldMatrix);
        // Commands are matched by world matrix, which differs between the visible renderers. Exact
        // comparison works because both sides come from the same transform.
        var forShown = Assert.Single(meshes, c => c.World == shown.Transform.LocalToWorldMatrix);
        Assert.Equal(mesh.Id, forShown.MeshId);
        Assert.Equal(Color.Red, forShown.Color);
        // A lighting of 0.8 with an emission of 0.5 comes out as 0.4: the glowing half is not
        // shaded.
        Assert.Equal(0.4f, forShown.Lighting, 5);
        var forChild = Assert.Single(meshes, c => c.World == child.Transform.LocalToWorldMatrix);
        // Without a material a mesh is drawn white and fully lit.
        Assert.Equal(Color.White, forChild.Color);
        Assert.Equal(1f, forChild.Lighting);
        Assert.Equal(new Vector3(-1, 0, 0), forChild.World.Translation);

        Assert.True(list.HasCamera);
        Assert.Equal(new Vector3(0, 10, 10), list.Camera.Position);
        // Only the direction is compared, as the target may lie at any distance along the view.
        // The camera looks at the origin, so that direction is its negated position.
        Assert.True(Vector3.Distance(Vector3.Normalize(list.Camera.Target - list.Camera.Position), Vector3.Normalize(-list.Camera.Position)) < 1e-5f);
        Assert.Equal(60f, list.Camera.FieldOfViewY);
        // The light stands at the origin, so the point it looks at, once normalised, is its
        // direction.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, -3, -1)), list.Camera.LightDirection) < 1e-5f);
        Assert.Equal(sun.Ambient, list.Camera.Ambient);
        Assert.Equal(camera.BackgroundColor, list.Background);

        // Waking the hidden objects brings their commands back next frame.
        hiddenParent.SetActive(true);
        host.Step();
        // The three from before plus UnderInactive.
        Assert.Equal(4, MeshCommands(host.LastDrawList).Length);
    }

    [Fact]
    public void Without_a_camera_nothing_of_the_scene_is_drawn_and_lights_have_defaults()
    {
        using var host = new TestHost();
        Renderer("Piece", Vector3.Zero, Primitives.Box(), null);
        host.Step();
        Assert.False(host.LastDrawList.HasCamera);
        Assert.Empty(MeshCommands(host.LastDrawList));

        // The piece is unchanged, so the camera alone makes it appear. No light exists in either
        // frame, which is why the default direction is expected.
        CameraTests.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 60f);
        host.Step();
        Assert.True(host.LastDrawList.HasCamera);
        Assert.Single(MeshCommands(host.LastDrawList));
        Assert.Equal(DirectionalLight.DefaultDirection, host.LastDrawList.Camera.LightDirection);
        Assert.True(DirectionalLight.DefaultDirection.Y < 0, "the default sun shines downward");
    }

    [Fact]
    public void Opaque_meshes_go_by_sorting_order_then_mesh_and_transparent_ones_after_them_far_to_near()
    {
        using var host = new TestHost();
        CameraTests.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, 60f);
        var box = Primitives.Box();
        var ball = Primitives.Sphere(0.5f);
        var glass = new Material(Color.White.WithAlpha(0.5f));
        // Created before the farther pane but drawn after it: it is 8 units from the camera
        // against 13, and blending needs the farther surface drawn first.
        var near = Renderer("GlassNear", new Vector3(0, 0, -2), box, glass);
        var far = Renderer("GlassFar", new Vector3(0, 0, 3), box, glass);
        var ballA = Renderer("BallA", new Vector3(1, 0, 0), ball, null);
        var boxA = Renderer("BoxA", new Vector3(-1, 0, 0), box, null);
        var ballB = Renderer("BallB", new Vector3(2, 0, 0), ball, null);
        var first = Renderer("First", new Vector3(0, 1, 0), ball, null);
        // A lower sorting order wins over grouping by mesh, so this ball is drawn apart from the
        // other two.
        first.SortingOrder = -1;

        host.Step();
        var order = MeshCommands(host.LastDrawList).Select(c => c.World.Translation).ToArray();
        // The test does not assume which mesh has the lower id and sorts the pairs itself. OrderBy
        // is stable, so two balls with the same id keep the order in which they were made.
        Vector3[] expected =
        [
            first.Transform.Position,
            .. new[] { (box.Id, boxA), (ball.Id, ballA), (ball.Id, ballB) }.OrderBy(p => p.Item1).Select(p => p.Item2.Transform.Position),
            far.Transform.Position,
            near.Transform.Position,
        ];
        Assert.Equal(expected, order);
    }

    [Fact]
    public void The_scene_draws_before_the_interface()
    {
        using var host = new TestHost();
        // Added before the camera and the piece exist, so the expected order does not follow from
        // the order in which this test creates things.
        host.World.AddDrawListBuilder(new QuadBuilder());
        CameraTests.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 60f);
        Renderer("Piece", Vector3.Zero, Primitives.Box(), null);
        host.Step();
        Assert.Equal([DrawKind.Mesh, DrawKind.Quad], host.LastDrawList.Commands.ToArray().Select(c => c.Kind));
    }

    [Fact]
    public void World_text_sits_at_its_projected_point_and_shrinks_with_distance()
    {
        using var host = new TestHost(screenSize: new Vector2(600, 1200));
        var camera = CameraTests.MakeCamera(Vector3.Zero, Vector3.UnitZ, 60f);
        var near = Text("Near", new Vector3(0, 0, 5));
        var far = Text("Far", new Vector3(0, 0, 10));
        Text("Behind", new Vector3(0, 0, -5));
        var hidden = Text("Hidden", new Vector3(0, 0, 6));
        hidden.GameObject.SetActive(false);

        host.Step();
        var texts = host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();
        // Farther text comes first so that nearer text covers it; the text behind the camera and
        // the inactive one leave no command.
        Assert.Equal(["Far", "Near"], texts.Select(c => c.Text));
        // A line 0.5 units tall, 5 units away through a 60° lens on a 1200 pixel window.
        var expected = 0.5f * 1200f / (2f * 5f * MathF.Tan(30f * MathUtil.Deg2Rad));
        // At 5 units the window shows 2 * 5 * tan 30°, about 5.77 units, over 1200 pixels, so 0.5
        // units take about 103.9 pixels. Twice as far away it is half of that.
        Assert.Equal(expected, texts[1].FontSize, 3);
        Assert.Equal(expected / 2f, texts[0].FontSize, 3);
        foreach (var c in texts)
        {
            // Centred on the screen's middle: the unit square's centre maps there.
            var centre = Vector2.Transform(new Vector2(0.5f, 0.5f), c.Transform2D);
            Assert.True(Vector2.Distance(new Vector2(300, 600), centre) < 0.01f, $"{c.Text} at {centre}");
            // The size must be measured at the projected font size, or the centring would be off.
            Assert.Equal(host.Platform.Text.Measure(c.Text, c.FontSize), c.Size);
        }
        Assert.Equal(expected, near.FontSizeAt(camera, 5f), 3);
        _ = far;
    }

    [Fact]
    public void A_trail_follows_its_object_faces_the_camera_and_fades_out()
    {
        // Ten frames a second make each step 0.1 seconds, so the four steps below stay within the
        // trail's 0.5 seconds and no point expires yet.
        using var host = new TestHost(fps: 10);
        CameraTests.MakeCamera(new Vector3(0, 10, 0), Vector3.Zero, 60f);
        var go = new GameObject("Comet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.Red;
        trail.EndColor = Color.Red.WithAlpha(0f);

        // Moves before stepping, so that each frame records a new position.
        for (var i = 0; i < 4; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }
        Assert.Equal(4, trail.PositionCount);
        var command = Assert.Single(MeshCommands(host.LastDrawList));
        var mesh = trail.Mesh!;
        Assert.Equal(mesh.Id, command.MeshId);
        // The trail's points are already in world space; the object's own matrix would move them a
        // second time.
        Assert.Equal(Matrix4x4.Identity, command.World);
        Assert.Equal(0f, command.Lighting);

        // Newest point: full width and colour; every drawn triangle faces the camera above.
        var (v, ix) = (mesh.Vertices, mesh.Indices);
        // Each point has two vertices, one per side, with the oldest first: the fourth and newest
        // point owns 6 and 7.
        Assert.Equal(0.4f, Vector3.Distance(v[6], v[7]), 4);
        Assert.Equal(Color.Red, mesh.Colors[6]);
        Assert.True(mesh.Colors[0].A < mesh.Colors[6].A);
        var drawn = 0;
        for (var t = 0; t < ix.Length; t += 3)
        {
            var face = Vector3.Cross(v[ix[t + 1]] - v[ix[t]], v[ix[t + 2]] - v[ix[t]]);
            // Triangles without area draw nothing and have no facing, so they are left out of the
            // count.
            if (face.LengthSquared() < 1e-10f) continue;
            drawn++;
            Assert.True(face.Y > 0);
        }
        // Four points make three segments of two triangles each.
        Assert.Equal(6, drawn);

        // Standing still, old points age out and the ribbon disappears.
        host.Step(6);
        // After 0.6 seconds the old points have passed their 0.5 seconds and only the current one
        // is left. A ribbon needs two, so no command is issued.
        Assert.Equal(1, trail.PositionCount);
        Assert.Empty(MeshCommands(host.LastDrawList));
    }

    [Fact]
    public void A_trail_past_its_point_limit_drops_its_oldest_points()
    {
        using var host = new TestHost();
        var go = new GameObject("Comet");
        var trail = go.AddComponent<TrailRenderer>();
        // Long enough that no point expires during the test, which leaves the limit as the only
        // reason to drop one.
        trail.Time = 100f;
        trail.MaxPositionCount = 5;
        for (var i = 0; i < 12; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }
        Assert.Equal(5, trail.PositionCount);
        // Twelve points from 0 to 11 were recorded and the last five are kept, with index 0 as the
        // oldest.
        Assert.Equal(new Vector3(7, 0, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(11, 0, 0), trail.GetPosition(4));
        var (v, ix) = (trail.Mesh!.Vertices, trail.Mesh.Indices);
        var drawn = 0;
        for (var t = 0; t < ix.Length; t += 3)
            if (Vector3.Cross(v[ix[t + 1]] - v[ix[t]], v[ix[t + 2]] - v[ix[t]]).LengthSquared() > 1e-10f) drawn++;
        // Five points make four segments of two triangles each; leftovers from dropped points
        // would raise the count.
        Assert.Equal(8, drawn);
    }

    /// <summary>
    /// Filtering keeps the commands in drawing order, which the sorting test depends on.
    /// </summary>
    static DrawCommand[] MeshCommands(DrawList list) => list.Commands.ToArray().Where(c => c.Kind == DrawKind.Mesh).ToArray();

    /// <summary>
    /// Mesh and material may be null, so that tests can cover an object with nothing to draw and
    /// one with default colours.
    /// </summary>
    static MeshRenderer Renderer(string name, Vector3 position, Mesh? mesh, Material? material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// The string serves as both name and text. The text height stays at its default, which the
    /// expected font size relies on.
    /// </summary>
    static WorldText Text(string text, Vector3 position)
    {
        var go = new GameObject(text);
        go.Transform.Position = position;
        var t = go.AddComponent<WorldText>();
        t.Text = text;
        return t;
    }

    /// <summary>
    /// Stands in for the interface: it adds a single quad per frame, whose place among the commands
    /// shows when the builder ran.
    /// </summary>
    sealed class QuadBuilder : IDrawListBuilder
    {
        public int Order => 0;

        public void Build(DrawList list) => list.Add(DrawKind.Quad);
    }
}
