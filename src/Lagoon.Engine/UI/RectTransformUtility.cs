using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// Conversions between screen points (pixels, y up, origin bottom-left: the world space of root canvases),
/// interface rectangles and the 3D camera.
/// </summary>
public static class RectTransformUtility
{
    static float ScreenHeight => World.Current.Platform.ScreenSize.Y;

    /// <summary>A screen point in the rectangle's local space; false when the rectangle is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 local) =>
        rect.ScreenToLocal(screenPoint, out local);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        rect.ScreenToLocal(screenPoint, out var local) && rect.LaidOutRect.Contains(local);

    /// <summary>A screen point as a world position on the rectangle's canvas (its plane, for a root canvas).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 world)
    {
        world = new Vector3(screenPoint.X, screenPoint.Y, rect.Position.Z);
        return true;
    }

    /// <summary>
    /// Where a world position shows on screen (y up). Through the camera for 3D positions; without one the
    /// position is taken as interface world space already, which is screen space.
    /// </summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var window = camera.WorldToScreenPoint(world);
        return new Vector2(window.X, ScreenHeight - window.Y);
    }

    /// <summary>A window pixel (y down, as input gives it) as a screen point (y up).</summary>
    public static Vector2 WindowToScreenPoint(Vector2 window) => new(window.X, ScreenHeight - window.Y);
}
