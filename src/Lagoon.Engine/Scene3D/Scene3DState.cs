/*
 * Keeps a registry of a world's enabled 3D components and turns it into draw commands. For hands
 * out the registry and attaches its builder to the world on first use. Build picks the camera and
 * light, drops renderers outside the view, sorts the rest as small records and emits them, then
 * treats the texts in a similar way. The records hold list positions, so no component may join or
 * leave the lists while Build runs.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>An unordered list with O(1) add and remove; items remember their slot.</summary>
internal sealed class LiveList<T> where T : class, ILiveItem
{
    readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        // An item has a single slot number, so it can sit in only one list at a time; adding it
        // again does nothing.
        if (item.LiveIndex >= 0) return;
        item.LiveIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        var index = item.LiveIndex;
        // Checking the slot's content as well as its range keeps an item held by another list from
        // evicting a stranger here.
        if (index < 0 || index >= items.Count || items[index] != item) return;
        // The last item fills the hole: removing B from [A, B, C] leaves [A, C] with C in slot 1.
        // Order is therefore not kept.
        var last = items[^1];
        items[index] = last;
        last.LiveIndex = index;
        items.RemoveAt(items.Count - 1);
        // Must come after the move above: when the item is itself the last, that step has just
        // given it a valid slot again.
        item.LiveIndex = -1;
    }
}

/// <summary>The 3D scene of one world: its live cameras, lights, renderers, colliders and world texts.</summary>
internal sealed class Scene3DState
{
    /// <summary>
    /// Sorted by ascending Serial, which MainCamera relies on; add through AddCamera only.
    /// </summary>
    public readonly List<Camera> Cameras = new();
    public readonly LiveList<DirectionalLight> Lights = new();
    public readonly LiveList<Renderer> Renderers = new();
    public readonly LiveList<Collider> Colliders = new();
    public readonly LiveList<WorldText> Texts = new();
    /// <summary>
    /// Meshes left by destroyed trails, taken by later trails before they create new ones.
    /// </summary>
    public readonly Stack<Mesh> FreeTrailMeshes = new();
    SceneDrawListBuilder? builder;

    public static Scene3DState For(World world)
    {
        var state = world.GetState<Scene3DState>();
        if (state.builder is null)
        {
            state.builder = new SceneDrawListBuilder(state);
            world.AddDrawListBuilder(state.builder);
        }
        return state;
    }

    public void AddCamera(Camera camera)
    {
        if (Cameras.Contains(camera)) return;
        // Kept in creation order so "the first camera" does not depend on enable order.
        var i = Cameras.Count;
        while (i > 0 && Cameras[i - 1].Serial > camera.Serial) i--;
        Cameras.Insert(i, camera);
    }

    /// <summary>
    /// The first active camera with the main tag wins at once; otherwise the first active one, or
    /// null when none is active.
    /// </summary>
    public Camera? MainCamera()
    {
        Camera? first = null;
        foreach (var camera in Cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (camera.GameObject.CompareTag(Camera.MainCameraTag)) return camera;
            first ??= camera;
        }
        return first;
    }

    public DirectionalLight? Light()
    {
        DirectionalLight? best = null;
        for (var i = 0; i < Lights.Count; i++)
        {
            var light = Lights[i];
            // Removal reorders the list, so the lowest Serial decides; taking the first entry
            // could switch lights when an unrelated one is disabled.
            if (light.IsActiveAndEnabled && (best is null || light.Serial < best.Serial)) best = light;
        }
        return best;
    }
}

/// <summary>
/// Adds the main camera and one mesh command per visible renderer to the draw list, then the world texts,
/// all before the interface. Opaque renderers go in sorting order (then by mesh, so equal meshes sit together
/// for instancing); transparent ones after them, far to near. Reuses its buffers, so a frame allocates nothing.
/// </summary>
internal sealed class SceneDrawListBuilder(Scene3DState state) : IDrawListBuilder
{
    public const int DrawOrder = -1000;

    /// <summary>
    /// Both buffers only grow. Entries past the current count are leftovers from earlier use and
    /// must not be read.
    /// </summary>
    SortItem[] opaque = new SortItem[64];
    SortItem[] transparent = new SortItem[64];
    readonly Vector4[] planes = new Vector4[6];
    readonly float[] planeLengths = new float[6];

    public int Order => DrawOrder;

    public void Build(DrawList list)
    {
        var camera = state.MainCamera();
        if (camera is null) return;
        var light = state.Light();
        list.HasCamera = true;
        // Assigned whole before Time is set, since this would overwrite it.
        list.Camera = camera.ToCameraData(light);
        // Unscaled and wrapped, so ripples keep moving under a paused game and keep float precision.
        list.Camera.Time = (float)(camera.World.Time.UnscaledTime % 3600.0);
        list.Background = camera.BackgroundColor;

        var viewProjection = camera.ViewProjectionMatrix;
        Frustum(viewProjection, planes);
        // The planes' lengths are the same for every renderer of the frame.
        for (var i = 0; i < planes.Length; i++) planeLengths[i] = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
        var cameraPosition = camera.Transform.Position;
        var cameraForward = camera.Transform.Forward;
        var mask = camera.CullingMask;
        int opaqueCount = 0, transparentCount = 0;
        for (var i = 0; i < state.Renderers.Count; i++)
        {
            var r = state.Renderers[i];
            // The layer number selects one bit of the mask: layer 3 tests the value 8.
            if (!r.IsActiveAndEnabled || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            if (!r.TryGetDraw(out var mesh, out var world) || mesh.Indices.Length == 0) continue;
            var (centre, radius) = BoundingSphere(mesh, world);
            if (!InFrustum(centre, radius)) continue;
            // Depth is measured along the view direction, not as straight distance to the camera.
            var depth = Vector3.Dot(centre - cameraPosition, cameraForward);
            // The sort is ascending, so depth is negated to put far first: depths 4 and 10 become
            // -4 and -10, and 10 is drawn before 4.
            if (r.IsTransparent)
                Push(ref transparent, ref transparentCount, new SortItem(r.SortingOrder, -depth, r.Serial, i));
            else
                Push(ref opaque, ref opaqueCount, new SortItem(r.SortingOrder, mesh.Id, r.Serial, i));
        }
        opaque.AsSpan(0, opaqueCount).Sort();
        transparent.AsSpan(0, transparentCount).Sort();
        Emit(list, opaque, opaqueCount);
        Emit(list, transparent, transparentCount);

        // The transparent buffer is free again once its renderers are emitted; from here its
        // indices point into Texts.
        var textCount = 0;
        for (var i = 0; i < state.Texts.Count; i++)
        {
            var t = state.Texts[i];
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || (mask & (1 << t.GameObject.Layer)) == 0) continue;
            var depth = Vector3.Dot(t.Transform.Position - cameraPosition, cameraForward);
            // Only the anchor's depth is tested, so a text beyond the screen's sides still gets a
            // command.
            if (depth <= camera.NearClipPlane || depth > camera.FarClipPlane) continue;
            Push(ref transparent, ref textCount, new SortItem(t.SortingOrder, -depth, t.Serial, i));
        }
        transparent.AsSpan(0, textCount).Sort();
        for (var i = 0; i < textCount; i++) state.Texts[transparent[i].Index].AddCommand(list, camera);
    }

    void Emit(DrawList list, SortItem[] items, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var r = state.Renderers[items[i].Index];
            // The record carries no mesh or matrix, so they are asked for again; the result can be
            // ignored because Build kept only renderers that returned true.
            r.TryGetDraw(out var mesh, out var world);
            ref var c = ref list.Add(DrawKind.Mesh);
            c.MeshId = mesh.Id;
            c.World = world;
            c.Color = r.DrawColor;
            c.Lighting = r.DrawLighting;
            c.Surface = r.DrawSurface;
            c.OverInterface = r.DrawOverInterface;
        }
    }

    static void Push(ref SortItem[] items, ref int count, SortItem item)
    {
        // Resize makes a new array, hence the ref: the caller's field must follow it.
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    static (Vector3 Centre, float Radius) BoundingSphere(Mesh mesh, in Matrix4x4 world)
    {
        var (min, max) = mesh.Bounds;
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        // Rows 1-3 of a row-vector matrix are the placed axes; the longest bounds any stretch.
        var scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        // Half the diagonal, stretched: a unit cube gives 0.87, and doubling one axis gives 1.73.
        // Never too small, though often larger than the mesh.
        return (centre, (max - min).Length() * 0.5f * scale);
    }

    bool InFrustum(Vector3 centre, float radius)
    {
        for (var i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var length = planeLengths[i];
            // A plane without a usable normal cannot be divided by its length, so it rejects
            // nothing.
            if (length < 1e-12f) continue;
            // The signed distance must be below -radius to reject: with radius 1, a centre 0.5
            // outside stays and one 1.5 outside goes.
            if ((Vector3.Dot(new Vector3(p.X, p.Y, p.Z), centre) + p.W) / length < -radius) return false;
        }
        return true;
    }

    /// <summary>The six inward planes (ax + by + cz + d ≥ 0 inside) of a row-vector view-projection with depth 0..1.</summary>
    internal static void Frustum(in Matrix4x4 m, Span<Vector4> planes)
    {
        // The matrix columns: a point's dot product with each gives its clip x, y, z and w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Inside means -w ≤ x ≤ w, and likewise for y, giving a sum and a difference per axis.
        // Depth starts at 0, so the near plane is the third column alone.
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c3;
        planes[5] = c4 - c3;
    }

    /// <summary>
    /// Serial breaks ties because the span sort is not stable; without it, equal items could swap
    /// places between frames.
    /// </summary>
    readonly record struct SortItem(int Group, float Key, long Serial, int Index) : IComparable<SortItem>
    {
        public int CompareTo(SortItem other)
        {
            var c = Group.CompareTo(other.Group);
            if (c != 0) return c;
            c = Key.CompareTo(other.Key);
            return c != 0 ? c : Serial.CompareTo(other.Serial);
        }
    }
}
