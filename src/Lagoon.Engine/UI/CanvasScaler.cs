using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Scales a root canvas so the reference resolution maps onto the window, matching width, height or between.</summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>The portrait reference in units; the camera's fallback and the window's letterbox use it too.</summary>
    public const int ReferenceWidth = 1242, ReferenceHeight = 2688;

    public static readonly Vector2 PortraitReference = new(ReferenceWidth, ReferenceHeight);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = PortraitReference;

    /// <summary>0 matches the width, 1 the height; between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var match = System.Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
