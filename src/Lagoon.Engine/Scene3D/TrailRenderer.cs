using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A ribbon through the object's recent positions, facing the main camera, that narrows and fades from
/// the newest point to the oldest over <see cref="Time"/> seconds. The ribbon is rebuilt each frame into
/// one dynamic mesh in world space; its buffers grow only when the trail gets longer than ever before,
/// and unused slots are collapsed triangles, so the mesh keeps its size and a backend can update it in place.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    Vector3[] points = new Vector3[32];
    double[] births = new double[32];
    int count;
    Mesh? mesh;
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Color[] colors = [];
    ushort[] indices = [];
    bool visible;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 1f;

    /// <summary>A new point is recorded once the object moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    public float StartWidth { get; set; } = 0.2f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>While false no points are added; the existing ones still age out.</summary>
    public bool Emitting { get; set; } = true;

    public bool UseUnscaledTime { get; set; }

    /// <summary>The most points kept (2..16000); past it the oldest point goes, so a slow long trail cannot grow without end.</summary>
    public int MaxPositionCount
    {
        get => maxPositions;
        set => maxPositions = Math.Clamp(value, 2, MaxPositionLimit);
    }

    const int MaxPositionLimit = 16000;
    int maxPositions = 4096;

    /// <summary>Recorded points (the object's current position is drawn as the head besides these).</summary>
    public int PositionCount => count;

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The ribbon mesh (world space), once the trail has been drawn.</summary>
    public Mesh? Mesh => mesh;

    protected override float DefaultLighting => 0f;

    protected override bool DefaultTransparent => true;

    public void Clear()
    {
        count = 0;
        visible = false;
    }

    protected override void OnRendererEnable() => Clear();

    protected override void LateUpdate()
    {
        var now = UseUnscaledTime ? World.Time.UnscaledTime : World.Time.Time;
        var lifetime = MathF.Max(Time, 0f);
        var expired = 0;
        while (expired < count && now - births[expired] >= lifetime) expired++;
        if (expired > 0)
        {
            Array.Copy(points, expired, points, 0, count - expired);
            Array.Copy(births, expired, births, 0, count - expired);
            count -= expired;
        }
        var head = Transform.Position;
        if (Emitting && lifetime > 0 && (count == 0 || Vector3.DistanceSquared(points[count - 1], head) >= MinVertexDistance * MinVertexDistance))
        {
            if (count >= maxPositions)
            {
                var drop = count - maxPositions + 1;
                Array.Copy(points, drop, points, 0, count - drop);
                Array.Copy(births, drop, births, 0, count - drop);
                count -= drop;
            }
            if (count == points.Length)
            {
                var size = Math.Min(count * 2, MaxPositionLimit);
                Array.Resize(ref points, size);
                Array.Resize(ref births, size);
            }
            points[count] = head;
            births[count] = now;
            count++;
        }
        Rebuild(now, lifetime, head);
    }

    void Rebuild(double now, float lifetime, Vector3 head)
    {
        // The head joins the ribbon to the object between recorded points.
        var withHead = count > 0 && Emitting && Vector3.DistanceSquared(points[count - 1], head) > 1e-12f;
        var n = count + (withHead ? 1 : 0);
        visible = n >= 2;
        if (!visible) return;
        EnsureCapacity(n);
        var camera = Camera.Main;
        var eye = camera?.Transform.Position;
        for (var i = 0; i < n; i++)
        {
            var p = i < count ? points[i] : head;
            var age = i < count ? (float)(now - births[i]) : 0f;
            var life = lifetime > 0 ? Math.Clamp(1f - age / lifetime, 0f, 1f) : 0f;
            var width = MathUtil.LerpUnclamped(EndWidth, StartWidth, life);
            var color = Color.LerpUnclamped(EndColor, StartColor, life);
            var previous = i > 0 ? (i - 1 < count ? points[i - 1] : head) : p;
            var next = i + 1 < n ? (i + 1 < count ? points[i + 1] : head) : p;
            var tangent = next - previous;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
            var toEye = eye is { } e ? e - p : Vector3.UnitY;
            if (toEye.LengthSquared() < 1e-12f) toEye = Vector3.UnitY;
            toEye = Vector3.Normalize(toEye);
            // Side × tangent points at the eye, so the strip is counter-clockwise seen from the camera.
            var side = Vector3.Cross(tangent, toEye);
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(side);
            vertices[2 * i] = p - side * (width * 0.5f);
            vertices[2 * i + 1] = p + side * (width * 0.5f);
            normals[2 * i] = normals[2 * i + 1] = toEye;
            colors[2 * i] = colors[2 * i + 1] = color;
        }
        for (var i = 2 * n; i < vertices.Length; i++)
        {
            vertices[i] = vertices[2 * n - 1];
            normals[i] = normals[2 * n - 1];
            colors[i] = Color.Clear;
        }
        var k = 0;
        for (var i = 0; i + 1 < n; i++)
        {
            var l0 = (ushort)(2 * i);
            indices[k++] = l0;
            indices[k++] = (ushort)(l0 + 1);
            indices[k++] = (ushort)(l0 + 3);
            indices[k++] = l0;
            indices[k++] = (ushort)(l0 + 3);
            indices[k++] = (ushort)(l0 + 2);
        }
        Array.Clear(indices, k, indices.Length - k);
        mesh ??= TakeMesh();
        mesh.Set(vertices, normals, indices, colors);
    }

    void EnsureCapacity(int n)
    {
        if (2 * n <= vertices.Length) return;
        var pointsCapacity = Math.Max(n, vertices.Length);
        // The head adds one point to the kept ones; 2 * (16000 + 1) vertices stay within 16-bit indices.
        pointsCapacity = Math.Min(Math.Max(pointsCapacity * 2, 16), MaxPositionLimit + 1);
        vertices = new Vector3[2 * pointsCapacity];
        normals = new Vector3[2 * pointsCapacity];
        colors = new Color[2 * pointsCapacity];
        indices = new ushort[6 * (pointsCapacity - 1)];
    }

    Mesh TakeMesh()
    {
        var state = World.GetState<Scene3DState>();
        return state.FreeTrailMeshes.Count > 0 ? state.FreeTrailMeshes.Pop() : World.Meshes.Create("Trail#" + Serial.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        // The registry cannot forget meshes, so a destroyed trail hands its mesh to the next one.
        if (mesh is null) return;
        World.GetState<Scene3DState>().FreeTrailMeshes.Push(mesh);
        mesh = null;
    }

    internal override bool TryGetDraw(out Mesh drawMesh, out Matrix4x4 world)
    {
        drawMesh = mesh!;
        world = Matrix4x4.Identity;
        return visible && mesh is not null;
    }
}
