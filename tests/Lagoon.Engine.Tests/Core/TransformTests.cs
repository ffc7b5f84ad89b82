/*
 * Checks the arithmetic between local and world placement in the transform hierarchy, and the
 * conversion between Euler angles and quaternions. Tests set local or world values on a parent and
 * child, read the other form back and compare it within a small tolerance, since the results carry
 * float rounding. The transform tests need a live TestHost before they create objects; the Euler
 * test works on plain values.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the combined error over the three axes must stay under 0.0001.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_scale_rotation_and_translation_of_ancestors()
    {
        using var host = new TestHost();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new GameObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // +X rotated a quarter turn about Y points to -Z; doubled by the parent's scale.
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        // The child's own scale is left at its default of one, so the parent's 2 is the whole
        // result.
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Moves the parent after the child's position has been read, so a world value remembered
        // from the first read would fail here.
        parent.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 0, -2), child.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_or_resets_world_placement(bool worldPositionStays)
    {
        using var host = new TestHost();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 1, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        // The scale is uniform on purpose: under a rotated parent, an uneven one could introduce
        // shear, which position, rotation and scale cannot express.
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var go = new GameObject("a");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        go.Transform.LocalRotation = rotation;

        go.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), go.Transform.Position);
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is dropped. It equals the cosine of half the angle between the two, so
            // 0.9999 allows about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, go.Transform.Rotation)) > 0.9999f);
            // World scale stays at one under a parent scaled by 3, so the local scale must have
            // become about 1/3.
            Near(Vector3.One, go.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), go.Transform.LocalPosition);
            // With the local values kept, the object jumps to where the parent maps the point (1,
            // 2, 3).
            Near(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), go.Transform.Position);
        }
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_parent_round_trips()
    {
        using var host = new TestHost();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(-4, 2, 9);
        parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.9f);
        var go = new GameObject("a", parent);
        var target = new Vector3(3, -1, 7);
        var rot = Quaternion.CreateFromYawPitchRoll(-1.2f, 0.5f, 0.1f);
        // Position is set before rotation and read after both, so setting the rotation must not
        // shift the object.
        go.Transform.Position = target;
        go.Transform.Rotation = rot;
        Near(target, go.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, go.Transform.Rotation)) > 0.9999f);
        // Goes into local space and back, which checks that the two point conversions are inverses
        // of each other.
        Near(target, go.Transform.TransformPoint(go.Transform.InverseTransformPoint(target)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 10)]
    [InlineData(80, 190, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // Rotations are compared instead of angles because different triples can mean the same
        // rotation: 270 degrees about an axis equals -90.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }
}
