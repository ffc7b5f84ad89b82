using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Named sprites that share one texture.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> sprites;

    internal SpriteAtlas(Texture texture, Dictionary<string, Sprite> sprites)
    {
        Texture = texture;
        this.sprites = sprites;
    }

    public Texture Texture { get; }

    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    public Sprite this[string name] =>
        sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"The atlas '{Texture.Name}' has no sprite '{name}'.");

    public bool TryGet(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite!);
}

/// <summary>
/// Collects named drawings, packs them into shelves of one texture and draws each into its cell. Where each
/// sprite lies follows from the sizes alone, so its rectangle, borders and pivot are known without a GPU.
/// </summary>
public sealed class SpriteAtlasBuilder
{
    sealed record Entry(string Name, int Width, int Height, Action<PixelCanvas> Draw, Vector4 Border, Vector2? Pivot);

    readonly List<Entry> entries = new();
    readonly HashSet<string> names = new(StringComparer.Ordinal);

    public SpriteAtlasBuilder(string name, int padding = 2, int maxSize = 4096)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 16);
        Name = name;
        Padding = padding;
        MaxSize = maxSize;
    }

    public string Name { get; }

    /// <summary>Transparent pixels around every cell; with two or more the cell's edge is repeated into it so filtering does not bleed.</summary>
    public int Padding { get; }

    public int MaxSize { get; }

    public int Count => entries.Count;

    /// <summary>Adds a drawing of a size; <paramref name="border"/> (left, bottom, right, top) makes it a 9-slice.</summary>
    public SpriteAtlasBuilder Add(string name, int width, int height, Action<PixelCanvas> draw, Vector4 border = default, Vector2? pivot = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(draw);
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{name}': {width} x {height} does not fit an atlas of at most {MaxSize} pixels.");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > width || border.Y + border.W > height)
            throw new ArgumentOutOfRangeException(nameof(border), $"Sprite '{name}': borders {border} do not fit inside {width} x {height}.");
        if (!names.Add(name)) throw new ArgumentException($"The atlas '{Name}' already has a sprite '{name}'.", nameof(name));
        entries.Add(new Entry(name, width, height, draw, border, pivot));
        return this;
    }

    /// <summary>Where each sprite goes and the texture's size, without drawing anything.</summary>
    public (int Width, int Height, IReadOnlyDictionary<string, Vector4> Rects) Layout()
    {
        var (w, h, rects) = Pack();
        var result = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++) result[entries[i].Name] = rects[i];
        return (w, h, result);
    }

    public SpriteAtlas Build() => Build(World.Current.Textures);

    /// <summary>
    /// Draws every entry into its cell and makes the texture. A drawing that throws is logged and left blank,
    /// so one broken icon does not cost the whole atlas.
    /// </summary>
    public SpriteAtlas Build(TextureRegistry textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        if (entries.Count == 0) throw new InvalidOperationException($"The atlas '{Name}' has no sprites.");
        var (w, h, rects) = Pack();
        var atlas = new PixelCanvas(w, h);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var cell = new PixelCanvas(e.Width, e.Height);
            try
            {
                e.Draw(cell);
            }
            catch (Exception ex)
            {
                Log.Error($"Sprite '{e.Name}' of atlas '{Name}' failed to draw ({ex.Message}); it stays blank.");
                cell = new PixelCanvas(e.Width, e.Height);
            }
            var r = rects[i];
            atlas.CopyFrom(cell, (int)r.X, (int)r.Y);
            if (Padding >= 2) Extrude(atlas, (int)r.X, (int)r.Y, e.Width, e.Height);
        }
        var texture = textures.Create(Name, w, h, atlas.Pixels);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
            sprites[entries[i].Name] = new Sprite(entries[i].Name, texture, rects[i], entries[i].Border, entries[i].Pivot);
        return new SpriteAtlas(texture, sprites);
    }

    (int Width, int Height, Vector4[] Rects) Pack()
    {
        // Tallest first onto shelves; the width is the smallest power of two that keeps the height within bounds.
        var order = Enumerable.Range(0, entries.Count)
            .OrderByDescending(i => entries[i].Height).ThenByDescending(i => entries[i].Width).ThenBy(i => i).ToArray();
        long area = 0;
        var widest = 0;
        foreach (var e in entries)
        {
            area += (long)(e.Width + Padding * 2) * (e.Height + Padding * 2);
            widest = System.Math.Max(widest, e.Width + Padding * 2);
        }
        var width = 16;
        while (width < widest || (long)width * width < area) width *= 2;
        while (true)
        {
            if (width > MaxSize)
                throw new InvalidOperationException($"The atlas '{Name}' needs more than {MaxSize} x {MaxSize} pixels; split it or make the sprites smaller.");
            var rects = new Vector4[entries.Count];
            int x = 0, y = 0, shelf = 0;
            foreach (var i in order)
            {
                var e = entries[i];
                var cw = e.Width + Padding * 2;
                var ch = e.Height + Padding * 2;
                if (x + cw > width)
                {
                    y += shelf;
                    x = 0;
                    shelf = 0;
                }
                rects[i] = new Vector4(x + Padding, y + Padding, e.Width, e.Height);
                x += cw;
                shelf = System.Math.Max(shelf, ch);
            }
            var height = y + shelf;
            if (height <= MaxSize) return (width, height, rects);
            width *= 2;
        }
    }

    /// <summary>Repeats a cell's outermost pixels one pixel outwards.</summary>
    static void Extrude(PixelCanvas c, int x, int y, int w, int h)
    {
        for (var i = 0; i < w; i++)
        {
            c.SetPixel(x + i, y - 1, c.GetPixel(x + i, y));
            c.SetPixel(x + i, y + h, c.GetPixel(x + i, y + h - 1));
        }
        for (var j = -1; j <= h; j++)
        {
            c.SetPixel(x - 1, y + j, c.GetPixel(x, y + j));
            c.SetPixel(x + w, y + j, c.GetPixel(x + w - 1, y + j));
        }
    }
}
