/*
 * Hands out textures under ids that are list positions plus one, so id 3 sits at index 2; entries
 * are only appended, which keeps an id valid.
 */
namespace Lagoon.Engine;

/// <summary>The world's textures by id (ids start at 1; 0 means untextured).</summary>
public sealed class TextureRegistry
{
    readonly List<Texture> textures = new();

    public Texture Create(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        // Four bytes per pixel, so 2 by 2 needs 16; a passed array is kept, not copied.
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
        var texture = new Texture(textures.Count + 1, name, width, height, pixels);
        textures.Add(texture);
        return texture;
    }

    public Texture? Get(int id) => id >= 1 && id <= textures.Count ? textures[id - 1] : null;

    public IReadOnlyList<Texture> All => textures;
}
