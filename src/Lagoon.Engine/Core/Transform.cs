/*
 * Stores position, rotation and scale relative to the parent and derives world values from them on
 * demand. Setters change the local fields and call MarkDirty, which pushes the flag down the
 * hierarchy; world getters call Refresh, which pulls fresh values from the parents. Changing the
 * parent must be bracketed by BeforeReparent and AfterReparent so the world placement can be
 * carried over.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// Placement of an object relative to its parent. World matrices are cached and recomputed lazily;
/// a dirty transform always has dirty descendants, so marking can stop at the first dirty node.
/// </summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    /// <summary>
    /// This and the next two fields are caches, valid only while dirty is false.
    /// </summary>
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;
    bool dirty = true;

    public Transform? Parent => GameObject.Parent?.Transform;

    public int ChildCount => GameObject.ChildCount;

    public Transform GetChild(int index) => GameObject.GetChild(index).Transform;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Vectors multiply from the left, so scale applies first, then rotation, then translation.
    /// With scale 2 and position (5,0,0), the point (1,0,0) becomes (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    /// <summary>
    /// A matrix with a zero scale axis has no inverse; identity is returned then, which leaves
    /// points unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            var parent = Parent;
            // Converts into the parent's space: under an unrotated, unscaled parent at (10,0,0),
            // the world position (12,0,0) is stored as (2,0,0).
            LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var parent = Parent;
            // Undoes Refresh's parent * local product, so the inverse has to stand on the left.
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale as the product of local scales (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return lossyScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so position and scale do not affect a direction, unlike
    /// TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        GameObject.SetParent(parent?.GameObject, worldPositionStays);

    /// <summary>
    /// Writes the fields directly to mark the subtree once instead of once per setter.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void LookAt(Vector3 target, Vector3 up)
    {
        var forward = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is kept.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(forward), up);
    }

    /// <summary>
    /// Moves along the parent's axes, since the delta is added to the local position.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition = localPosition + delta;

    /// <summary>
    /// Multiplying on the right turns the object about its own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Bumped every time this transform's world placement may have changed.</summary>
    public int Version { get; private set; }

    protected void MarkDirty()
    {
        // Version therefore counts changes from clean to dirty, not writes: two writes with no
        // world read between them raise it once.
        if (dirty) return;
        dirty = true;
        Version++;
        OnPlacementChanged();
        var go = GameObject;
        for (var i = 0; i < go.ChildCount; i++) go.GetChild(i).Transform.MarkDirty();
    }

    /// <summary>Lets derived transforms (the interface's rect) drop their own caches.</summary>
    protected virtual void OnPlacementChanged() { }

    void Refresh()
    {
        if (!dirty) return;
        // Reading the parent's world properties refreshes it first, recursively up to a clean
        // ancestor or the root. A clean transform therefore has only clean ancestors, which is
        // what lets MarkDirty stop early.
        var parent = Parent;
        var local = LocalMatrix;
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = parent.Rotation * localRotation;
            lossyScale = parent.LossyScale * localScale;
        }
        dirty = false;
    }

    /// <summary>
    /// Must run while the old parent is still linked, because the world values are read through it.
    /// </summary>
    internal void BeforeReparent(bool worldPositionStays, out (Vector3 Position, Quaternion Rotation, Vector3 Scale) world)
    {
        world = worldPositionStays ? (Position, Rotation, LossyScale) : default;
    }

    internal void AfterReparent(bool worldPositionStays, (Vector3 Position, Quaternion Rotation, Vector3 Scale) world)
    {
        // Cleared so that MarkDirty does not return early: the new parent must raise Version and
        // reach the descendants even if this transform was already dirty.
        dirty = false;
        if (worldPositionStays)
        {
            var parent = Parent;
            if (parent is null)
            {
                localPosition = world.Position;
                localRotation = world.Rotation;
                localScale = world.Scale;
            }
            else
            {
                localPosition = Vector3.Transform(world.Position, parent.WorldToLocalMatrix);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * world.Rotation);
                var ps = parent.LossyScale;
                // Divides out the new parent's scale per axis: world scale 6 under a parent scale
                // of 3 becomes local 2.
                localScale = new Vector3(SafeDiv(world.Scale.X, ps.X), SafeDiv(world.Scale.Y, ps.Y), SafeDiv(world.Scale.Z, ps.Z));
            }
        }
        MarkDirty();
    }

    /// <summary>
    /// Copies local values, so the result is placed relative to this transform's own parent. The
    /// flag is cleared to force a full MarkDirty.
    /// </summary>
    internal virtual void CopyPlacementFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        dirty = false;
        MarkDirty();
    }

    /// <summary>
    /// Keeps the undivided value when the parent's scale is near zero, avoiding an infinite or NaN
    /// local scale.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
