using System.Collections;
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>Turns its object about its own Z axis, clockwise, at a steady speed in scaled time.</summary>
public sealed class TurnerMain : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 50f;

    protected override void Update()
    {
        var t = Transform;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rotationSpeed * World.Time.DeltaTime * MathUtil.Deg2Rad);
        // Renormalised each frame: thousands of products would otherwise drift off unit length.
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * turn);
    }
}
