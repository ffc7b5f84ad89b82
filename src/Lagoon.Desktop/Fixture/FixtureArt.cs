using Lagoon.Engine;

namespace Lagoon.Desktop.Fixture;

/// <summary>The fixture's only texture: a white rounded rectangle for 9-slicing, with a soft edge.</summary>
public static class FixtureArt
{
    public const int Size = 64;
    public const int Radius = 22;
    public const float Border = 24;

    public static Texture RoundedRect(TextureRegistry textures)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Distance outside the rounded rectangle, sampled at the pixel centre.
                var px = x + 0.5f;
                var py = y + 0.5f;
                var cx = System.Math.Clamp(px, Radius, Size - Radius);
                var cy = System.Math.Clamp(py, Radius, Size - Radius);
                var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - (Radius - 1);
                var alpha = System.Math.Clamp(1f - d, 0f, 1f);
                var i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }
        return textures.Create("fixture/rounded", Size, Size, pixels);
    }
}
