namespace Lagoon.Engine;

/// <summary>
/// An image the game made on the CPU (RGBA8, rows top to bottom). Its size is known without a GPU;
/// a backend uploads the pixels on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    internal Texture(int id, string name, int width, int height, byte[] pixels)
    {
        Id = id;
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
