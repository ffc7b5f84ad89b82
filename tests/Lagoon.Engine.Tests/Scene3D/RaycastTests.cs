/*
 * Checks ray casts against box, sphere and hexagonal prism colliders, and the layer names and
 * masks that filter them. The table-driven test casts one ray per row into the scene from
 * BuildScene, whose positions and sizes the expected distances depend on; moving an object there
 * means recalculating its rows. The other tests place a few colliders of their own through Box,
 * Sphere and Hex, which return the collider so that a test can go on to change it. Each test opens
 * a TestHost before making objects, because colliders and layer names belong to its world.
 */
using System.Numerics;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Scene3D;

public class RaycastTests
{
    /// <summary>
    /// Layers are bit positions in a mask: layer 8 is 1 &lt;&lt; 8, or 256. The mask -1 used in
    /// many rows has each bit set and filters nothing out.
    /// </summary>
    const int Clickable = 8;
    const int Other = 9;
    static readonly float A = MathF.Sqrt(3f) / 2f; // apothem of a unit-radius hexagon

    // Every case casts into the same scene; see BuildScene for where things stand.
    public static TheoryData<string, Vector3, Vector3, float, int, string?, float, Vector3?> Cases => new()
    {
        { "box face on", new(0, 0, 0), Vector3.UnitZ, float.PositiveInfinity, -1, "Box", 9f, -Vector3.UnitZ },
        { "box missed beside it", new(1.5f, 0, 0), Vector3.UnitZ, float.PositiveInfinity, -1, null, 0, null },
        { "box just beyond max distance", new(0, 0, 0), Vector3.UnitZ, 8.99f, -1, null, 0, null },
        { "box exactly at max distance", new(0, 0, 0), Vector3.UnitZ, 9f, -1, "Box", 9f, -Vector3.UnitZ },
        { "box behind the origin", new(0, 0, 20), Vector3.UnitZ, float.PositiveInfinity, -1, null, 0, null },
        { "ray starting inside a box", new(0, 0, 10), Vector3.UnitZ, float.PositiveInfinity, -1, null, 0, null },
        { "sphere centre on", new(5, 0, 0), Vector3.UnitZ, float.PositiveInfinity, -1, "Sphere", 9f, -Vector3.UnitZ },
        { "sphere off centre", new(5, 0.6f, 0), Vector3.UnitZ, float.PositiveInfinity, -1, "Sphere", 9.2f, new Vector3(0, 0.6f, -0.8f) },
        { "sphere grazed past", new(5, 1.01f, 0), Vector3.UnitZ, float.PositiveInfinity, -1, null, 0, null },
        { "sphere outside the layer mask", new(5, 0, 0), Vector3.UnitZ, float.PositiveInfinity, 1 << 0, null, 0, null },
        { "sphere inside the layer mask", new(5, 0, 0), Vector3.UnitZ, float.PositiveInfinity, 1 << Clickable, "Sphere", 9f, -Vector3.UnitZ },
        { "pointy hex side on", new(-10, 0, 10), Vector3.UnitX, float.PositiveInfinity, -1, "Hex", 5f - A, -Vector3.UnitX },
        { "pointy hex slanted side", new(-4.8f, 0, 0), Vector3.UnitZ, float.PositiveInfinity, -1, "Hex", 10f + (0.1f - A) / A, new Vector3(0.5f, 0, -A) },
        { "pointy hex top", new(-5, 3, 10), -Vector3.UnitY, float.PositiveInfinity, -1, "Hex", 2.5f, Vector3.UnitY },
        { "pointy hex missed past its corner", new(-5f + A + 0.01f, 0, 0), Vector3.UnitZ, float.PositiveInfinity, -1, null, 0, null },
        { "turned scaled flat hex side on", new(-20, 5, 10), Vector3.UnitX, float.PositiveInfinity, -1, "HexTurned", 10f - 2 * A, -Vector3.UnitX },
        { "turned scaled flat hex top", new(-10, 20, 10), -Vector3.UnitY, float.PositiveInfinity, -1, "HexTurned", 13.5f, Vector3.UnitY },
        { "rotated box slanted face", new(-5, 5.2f, 10), Vector3.UnitX, float.PositiveInfinity, -1, "Rotated", 5f - (0.5f * MathF.Sqrt(2f) - 0.2f), new Vector3(-1, 1, 0) / MathF.Sqrt(2f) },
        { "rotated scaled box across", new(-5, -5, 10), Vector3.UnitX, float.PositiveInfinity, -1, "Scaled", 4.5f, -Vector3.UnitX },
        { "rotated scaled box along its stretch", new(0, -5, 0), Vector3.UnitZ, float.PositiveInfinity, -1, "Scaled", 8.5f, -Vector3.UnitZ },
        { "inactive object ignored", new(10, 0, 0), Vector3.UnitZ, float.PositiveInfinity, -1, null, 0, null },
        { "disabled collider ignored", new(10, 5, 0), Vector3.UnitZ, float.PositiveInfinity, -1, null, 0, null },
        { "nearest of several", new(0, 10, 0), Vector3.UnitZ, float.PositiveInfinity, -1, "Near", 4.5f, -Vector3.UnitZ },
        { "nearer one masked out", new(0, 10, 0), Vector3.UnitZ, float.PositiveInfinity, ~(1 << Other), "Far", 9.5f, -Vector3.UnitZ },
        { "slanted ray into box", new(0, 0, 0), Vector3.Normalize(new Vector3(0.5f, 0, 9)), float.PositiveInfinity, -1, "Box", new Vector3(0.5f, 0, 9).Length(), -Vector3.UnitZ },
    };

    /// <summary>
    /// An expected name of null means a miss, and then distance and normal are placeholders that
    /// are not read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_casts_hit_the_nearest_collider_on_the_mask_within_reach(string name, Vector3 origin, Vector3 direction,
        float maxDistance, int mask, string? expected, float distance, Vector3? normal)
    {
        using var host = new TestHost();
        BuildScene();
        var ray = new Ray(origin, direction);

        var hit = Physics.Raycast(ray, out var info, maxDistance, mask);

        // Compares the two outcomes rather than asserting a hit, so that one statement covers both
        // kinds of row and names a wrong collider on failure.
        Assert.True(hit == (expected is not null), $"{name}: hit {info.GameObject?.Name ?? "nothing"}");
        if (expected is null) return;
        Assert.Equal(expected, info.GameObject!.Name);
        Assert.Equal(distance, info.Distance, 3);
        // The point is checked against the expected distance, not the reported one, so the two
        // results are verified independently.
        Near(ray.GetPoint(distance), info.Point);
        if (normal is { } n) Near(Vector3.Normalize(n), info.Normal);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_respects_reach()
    {
        using var host = new TestHost();
        // Made far to near, so creation order cannot pass for distance order. The pointy hex meets the ray at its corner.
        var far = Box("Far", new Vector3(0, 0, 12), Vector3.One, 0);
        // Along the ray the sphere starts at 8 - 0.5 = 7.5, and the box at 12 - 0.5 = 11.5. The
        // prism's corner reaches its full radius towards the origin, so it starts at 4 - 1 = 3.
        var mid = Sphere("Mid", new Vector3(0, 0, 8), 0.5f, 0);
        var near = Hex("Near", new Vector3(0, 0, 4), 0);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        var all = Physics.RaycastAll(ray);
        Assert.Equal(["Near", "Mid", "Far"], all.Select(h => h.GameObject!.Name));
        // Rounded first, because the exact float results may differ in their last digits.
        Assert.Equal([3f, 7.5f, 11.5f], all.Select(h => MathF.Round(h.Distance, 4)));

        // A reach of 10 falls between the sphere at 7.5 and the box at 11.5.
        Assert.Equal(["Near", "Mid"], Physics.RaycastAll(ray, 10f).Select(h => h.GameObject!.Name));

        Span<RaycastHit> two = new RaycastHit[2];
        // The buffer has room for fewer hits than there are. It must receive the two nearest, not
        // the first two found, and the return value is the number written.
        Assert.Equal(2, Physics.RaycastNonAlloc(ray, two));
        Assert.Same(near, two[0].Collider);
        Assert.Same(mid, two[1].Collider);
        _ = far;
    }

    [Fact]
    public void Colliders_follow_activation_enabling_and_destruction()
    {
        using var host = new TestHost();
        var box = Box("Box", new Vector3(0, 0, 5), Vector3.One, 0);
        var parent = new GameObject("Parent");
        // The collider's own object stays active throughout; only its parent is switched, so the
        // check must follow the whole chain of parents.
        box.GameObject.SetParent(parent);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray));
        parent.SetActive(false);
        Assert.False(Physics.Raycast(ray));
        parent.SetActive(true);
        Assert.True(Physics.Raycast(ray));
        box.Enabled = false;
        Assert.False(Physics.Raycast(ray));
        // The collider's own Raycast has to honour the disabled state too, not just the search
        // through Physics.
        Assert.False(box.Raycast(ray, out _));
        box.Enabled = true;
        GameObject.Destroy(box.GameObject);
        // Destruction waits for the end of the frame, but a dying collider is already out of play.
        Assert.False(Physics.Raycast(ray));
        // Stepping lets the pending destruction finish; the collider must stay out of play
        // afterwards as well.
        host.Step();
        Assert.False(Physics.Raycast(ray));
    }

    [Fact]
    public void Colliders_follow_their_transform_after_moves()
    {
        using var host = new TestHost();
        // The prism is 1 tall, so its top is at 0.5 and the ray from Y 10 travels 9.5. Raised by 2
        // it travels 7.5. No frame is stepped after a move, so a cast must see the new transform
        // at once.
        var hex = Hex("Hex", new Vector3(0, 0, 5), 0);
        var ray = new Ray(new Vector3(0, 10, 5), -Vector3.UnitY);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);

        hex.Transform.Position = new Vector3(0, 2, 5);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);

        hex.Transform.Position = new Vector3(3, 0, 5);
        // Three units aside is well past the radius of 1, so a hit here would mean a stale
        // position.
        Assert.False(Physics.Raycast(ray));
    }

    [Fact]
    public void Unusable_rays_hit_nothing_and_say_why()
    {
        using var host = new TestHost();
        // Lies straight along the Z axis, so a usable ray from the origin would hit it and the
        // misses below come from the bad input alone.
        Box("Box", new Vector3(0, 0, 5), Vector3.One, 0);

        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero)));
        Assert.False(Physics.Raycast(new Ray(new Vector3(float.NaN, 0, 0), Vector3.UnitZ)));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), float.NaN));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), -1f));
        // Four casts but three errors: one of the misses is silent, and logging it as well would
        // break this count.
        Assert.Equal(3, host.LogHandler.Errors.Count());
    }

    [Fact]
    public void Layer_names_map_to_numbers_and_masks()
    {
        using var host = new TestHost();
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        // An unknown name gives -1, which must not be shifted into a mask unchecked: in C#, 1 <<
        // -1 sets bit 31 instead of failing.
        Assert.Equal(-1, LayerMask.NameToLayer("Clickable"));

        LayerMask.SetLayerName(Clickable, "Clickable");
        Assert.Equal(Clickable, LayerMask.NameToLayer("Clickable"));
        Assert.Equal("Clickable", LayerMask.LayerToName(Clickable));
        // Layer 8 and layer 0 together give 256 + 1 = 257.
        Assert.Equal((1 << Clickable) | 1, LayerMask.GetMask("Clickable", "Default"));
        // A name can belong to one layer only, and 8 already holds this one; otherwise looking it
        // up would be ambiguous.
        Assert.Throws<InvalidOperationException>(() => LayerMask.SetLayerName(9, "Clickable"));

        // A misspelt name must not widen the mask; it is reported instead.
        Assert.Equal(1 << Clickable, LayerMask.GetMask("Clickable", "Clikable"));
        // The unknown name adds no bit and leaves exactly one error, while the valid name beside
        // it still counts.
        Assert.Single(host.LogHandler.Errors);
    }

    [Fact]
    public void Layer_names_belong_to_their_world()
    {
        // The first host is disposed before the second opens, so the name would survive only if it
        // were kept outside the world.
        using (new TestHost())
        {
            LayerMask.SetLayerName(12, "Water");
            Assert.Equal(12, LayerMask.NameToLayer("Water"));
        }
        using (new TestHost())
            Assert.Equal(-1, LayerMask.NameToLayer("Water"));
    }

    static void BuildScene()
    {
        // Its near face is at Z 9, so the rows at 8.99 and 9 test both sides of the reach limit.
        Box("Box", new Vector3(0, 0, 10), new Vector3(2, 2, 2), 0);
        // A ray 0.6 above the centre enters where √(1 - 0.36) = 0.8 remains, hence 10 - 0.8 = 9.2.
        Sphere("Sphere", new Vector3(5, 0, 10), 1f, Clickable);
        // Its top is at Y 0.5, 2.5 below the ray that starts at 3. Seen from X -10 its flat side
        // is 5 minus the apothem away, about 4.13.
        Hex("Hex", new Vector3(-5, 0, 10), Clickable);

        var turned = Hex("HexTurned", new Vector3(-10, 5, 10), 0);
        turned.Orientation = HexOrientation.FlatTop;
        // A flat-topped prism has corners along X; the 30° turn brings a flat side there, so the
        // normal is straight again.
        turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathUtil.Deg2Rad);
        // Twice the width doubles the apothem to about 1.73, and three times the height puts the
        // top at 5 + 1.5 = 6.5, which is 13.5 below the ray from 20.
        turned.Transform.LocalScale = new Vector3(2, 3, 2);

        var rotated = Box("Rotated", new Vector3(0, 5, 10), Vector3.One, 0);
        // Turned by 45°, the box reaches 0.707 sideways at its middle. A ray 0.2 higher meets the
        // slanted face 0.507 from the centre, after about 4.49 units.
        rotated.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45f * MathUtil.Deg2Rad);

        // Scaled 3x along its own X, then turned so that X lies along world Z; the scale sits on a parent.
        var holder = new GameObject("Holder");
        holder.Transform.LocalScale = new Vector3(3, 1, 1);
        var scaled = Box("Scaled", new Vector3(0, -5, 10), Vector3.One, 0);
        // Keeping the world placement would cancel the parent's stretch, so the local values are
        // kept instead.
        scaled.GameObject.SetParent(holder, worldPositionStays: false);
        holder.Transform.LocalPosition = new Vector3(0, -5, 10);
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The box was created at a world position that now counts as local; zeroing it centres the
        // box on the holder. It then reaches 1.5 along Z and 0.5 along X, giving the distances 8.5
        // and 4.5.
        scaled.Transform.LocalPosition = Vector3.Zero;

        // This box and the disabled one stand right in the path of their rays, so only their state
        // can explain a miss.
        Box("Inactive", new Vector3(10, 0, 10), Vector3.One, 0).GameObject.SetActive(false);
        Box("Disabled", new Vector3(10, 5, 10), Vector3.One, 0).Enabled = false;
        // Made before the nearer one, so taking the first match would give the wrong name. The
        // nearer box is on the other layer, and masking that out uncovers this one.
        Box("Far", new Vector3(0, 10, 10), Vector3.One, 0);
        Box("Near", new Vector3(0, 10, 5), Vector3.One, Other);
    }

    static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    static SphereCollider Sphere(string name, Vector3 position, float radius, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Leaves the orientation at its default, which the pointy hex rows rely on.
    /// </summary>
    static HexPrismCollider Hex(string name, Vector3 position, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<HexPrismCollider>();
        c.Radius = 1f;
        c.Height = 1f;
        return c;
    }

    /// <summary>
    /// NaN in either vector also fails, since a comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
