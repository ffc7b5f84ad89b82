using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>Fits the vertical field of view so the board keeps the width it has on a 1242 x 2688 screen.</summary>
public sealed class CameraFOV : Behaviour
{
    public const float ReferenceAspect = 0.46205357f;

    public float TargetedVerticalFOV { get; set; } = 60f;

    public float MinVerticalFOV { get; set; } = 36.88f;

    protected override void Start()
    {
        if (Camera.Main is { } cam) UpdateFOV(cam);
    }

    public void UpdateFOV(Camera cam) => cam.FieldOfView = Compute(TargetedVerticalFOV, MinVerticalFOV, cam.Aspect);

    public static float Compute(float targetVertical, float minVertical, float aspect)
    {
        var h = Camera.VerticalToHorizontalFieldOfView(targetVertical, ReferenceAspect);
        var v = Camera.HorizontalToVerticalFieldOfView(h, aspect);
        return MathF.Max(v, minVertical);
    }
}
