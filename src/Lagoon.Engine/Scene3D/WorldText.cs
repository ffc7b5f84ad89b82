using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A line of text pinned to a point of the 3D scene: the main camera projects the object's position and the
/// text is drawn centred there, over the meshes and under the interface. Its letters are
/// <see cref="WorldHeight"/> world units tall, so they shrink with distance as the scene does.
/// </summary>
public sealed class WorldText : Behaviour, ILiveItem
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public int FontId { get; set; }

    /// <summary>Height of a line in world units.</summary>
    public float WorldHeight { get; set; } = 0.5f;

    /// <summary>Limits in pixels, so a far label stays legible and a near one does not fill the screen.</summary>
    public float MinFontSize { get; set; } = 8f;

    public float MaxFontSize { get; set; } = 200f;

    /// <summary>Shift in window pixels after projection (positive Y moves down).</summary>
    public Vector2 ScreenOffset { get; set; }

    /// <summary>Among world texts, lower draws first; then far before near.</summary>
    public int SortingOrder { get; set; }

    int ILiveItem.LiveIndex { get; set; } = -1;

    /// <summary>The font size in pixels at a distance in front of the camera.</summary>
    public float FontSizeAt(Camera camera, float depth)
    {
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var pixels = WorldHeight * camera.PixelSize.Y / (2f * MathF.Max(depth, 1e-6f) * tan);
        var min = MathF.Max(0f, MinFontSize);
        return Math.Clamp(pixels, min, MathF.Max(min, MaxFontSize));
    }

    internal void AddCommand(DrawList list, Camera camera)
    {
        var screen = camera.WorldToScreenPoint(Transform.Position);
        var fontSize = FontSizeAt(camera, screen.Z);
        var size = World.Platform.Text.Measure(Text, fontSize, FontId);
        var topLeft = new Vector2(screen.X, screen.Y) + ScreenOffset - size * 0.5f;
        ref var c = ref list.Add(DrawKind.Text);
        c.Text = Text;
        c.FontSize = fontSize;
        c.FontId = FontId;
        c.Color = Color;
        c.Size = size;
        c.Transform2D = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(topLeft);
    }

    protected override void OnEnable() => Scene3DState.For(World).Texts.Add(this);

    protected override void OnDisable() => World.GetState<Scene3DState>().Texts.Remove(this);
}
