using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A perspective camera looking along its transform's <see cref="Transform.Forward"/> (+Z) with its
/// <see cref="Transform.Up"/> up. The world is right-handed as in OpenGL, so the screen's right is
/// Forward × Up: a camera above the board looking toward -Z sees +X on the right.
/// Matrices follow System.Numerics row vectors: clip = new Vector4(world, 1) * View * Projection, with
/// depth 0..1 and w equal to the distance in front of the camera. Screen points are window pixels
/// with the origin at the top left.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Aspect used while the window reports no size (minimised): the portrait reference 1242 x 2688.</summary>
    public const float FallbackAspect = (float)CanvasScaler.ReferenceWidth / CanvasScaler.ReferenceHeight;

    float fieldOfView = 60f;
    float near = 0.3f;
    float far = 1000f;

    /// <summary>Vertical field of view in degrees (0..180 exclusive).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (value is > 0f and < 180f) fieldOfView = value;
            else Log.Error($"Camera '{Name}': field of view {value} is outside 0..180 degrees; keeping {fieldOfView}.", this);
        }
    }

    public float NearClipPlane
    {
        get => near;
        set
        {
            if (value > 0f && value < far && float.IsFinite(value)) near = value;
            else Log.Error($"Camera '{Name}': near plane {value} must be above 0 and below the far plane {far}; keeping {near}.", this);
        }
    }

    public float FarClipPlane
    {
        get => far;
        set
        {
            if (value > near && float.IsFinite(value)) far = value;
            else Log.Error($"Camera '{Name}': far plane {value} must be beyond the near plane {near}; keeping {far}.", this);
        }
    }

    public Color BackgroundColor { get; set; } = new(0.09f, 0.15f, 0.24f);

    /// <summary>Layers this camera draws (one bit per layer).</summary>
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else none.</summary>
    public static Camera? Main => World.Current.GetState<Scene3DState>().MainCamera();

    /// <summary>The window's size in pixels, or the portrait reference while it has none.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var size = World.Platform.ScreenSize;
            return size.X >= 1f && size.Y >= 1f ? size : CanvasScaler.PortraitReference;
        }
    }

    /// <summary>Width over height of the window.</summary>
    public float Aspect
    {
        get
        {
            var size = World.Platform.ScreenSize;
            return size.X >= 1f && size.Y >= 1f ? size.X / size.Y : FallbackAspect;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var position = t.Position;
            return Matrix4x4.CreateLookAt(position, position + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, Aspect, near, far);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Window pixels (top-left origin) in X and Y; Z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var size = PixelSize;
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f * size.X, (1f - clip.Y / w) * 0.5f * size.Y, clip.W);
    }

    /// <summary>The world point at window pixel (X, Y) and distance Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var t = Transform;
        return t.Position + ViewDirection(new Vector2(screen.X, screen.Y)) * screen.Z;
    }

    /// <summary>The ray from the near plane through a window pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var direction = ViewDirection(pixel);
        return new Ray(Transform.Position + direction * near, direction);
    }

    // A direction through the pixel whose component along Forward is 1.
    Vector3 ViewDirection(Vector2 pixel)
    {
        var t = Transform;
        var forward = t.Forward;
        var right = Vector3.Normalize(Vector3.Cross(forward, t.Up));
        var up = Vector3.Cross(right, forward);
        var size = PixelSize;
        var ndcX = 2f * pixel.X / size.X - 1f;
        var ndcY = 1f - 2f * pixel.Y / size.Y;
        var tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        return forward + right * (ndcX * tan * Aspect) + up * (ndcY * tan);
    }

    /// <summary>The horizontal field of view (degrees) that a vertical one has at an aspect.</summary>
    public static float VerticalToHorizontalFieldOfView(float verticalDegrees, float aspect) =>
        2f * MathF.Atan(MathF.Tan(verticalDegrees * 0.5f * MathUtil.Deg2Rad) * aspect) * MathUtil.Rad2Deg;

    /// <summary>The vertical field of view (degrees) that a horizontal one has at an aspect.</summary>
    public static float HorizontalToVerticalFieldOfView(float horizontalDegrees, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalDegrees * 0.5f * MathUtil.Deg2Rad) / aspect) * MathUtil.Rad2Deg;

    /// <summary>The camera as the backend needs it, lit by <paramref name="light"/> or the default light.</summary>
    public CameraData ToCameraData(DirectionalLight? light = null)
    {
        var t = Transform;
        var position = t.Position;
        return new CameraData
        {
            Position = position,
            Target = position + t.Forward,
            Up = t.Up,
            FieldOfViewY = fieldOfView,
            Near = near,
            Far = far,
            LightDirection = light?.Direction ?? DirectionalLight.DefaultDirection,
            Ambient = light?.Ambient ?? DirectionalLight.DefaultAmbient,
            Background = BackgroundColor,
        };
    }

    protected override void OnEnable() => Scene3DState.For(World).AddCamera(this);

    protected override void OnDisable() => World.GetState<Scene3DState>().Cameras.Remove(this);
}
