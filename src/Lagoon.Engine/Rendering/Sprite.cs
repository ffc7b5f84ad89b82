using System.Numerics;

namespace Lagoon.Engine;

/// <summary>A named rectangle of a texture, with 9-slice borders and a pivot; its size is known without a GPU.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Vector4 rect, Vector4 border = default, Vector2? pivot = null)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Pixel rectangle in the texture: x, y (from the top), width, height.</summary>
    public Vector4 Rect { get; }

    /// <summary>9-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public Vector2 Pivot { get; }

    public float Width => Rect.Z;

    public float Height => Rect.W;

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Normalised texture coordinates: x, y, width, height.</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Z / Texture.Width, Rect.W / Texture.Height);

    public override string ToString() => Name;
}
