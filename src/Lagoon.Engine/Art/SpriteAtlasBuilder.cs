using System.Numerics;

namespace Lagoon.Engine;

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

    /// <summary>Where the build puts the atlases it drew (<see cref="Bake"/>), next to the executable.</summary>
    public static string BakedFolder => Path.Combine(AppContext.BaseDirectory, "BakedArt");

    /// <summary>
    /// Draws every entry into its cell and makes the texture, or takes the pixels the build drew from the same code
    /// (<see cref="BakedFolder"/>) when they are there. A drawing that throws is logged and left blank, so one broken
    /// icon does not cost the whole atlas.
    /// </summary>
    public SpriteAtlas Build(TextureRegistry textures) => Build(textures, BakedFolder);

    /// <summary>As <see cref="Build(TextureRegistry)"/>, with the baked atlases looked for in <paramref name="bakedFolder"/> (null draws).</summary>
    public SpriteAtlas Build(TextureRegistry textures, string? bakedFolder) => BuildFrom(textures, Render(bakedFolder));

    /// <summary>An atlas's pixels, packed and drawn (or read from its bake) but not yet a texture.</summary>
    public sealed class Rendered
    {
        internal Rendered(SpriteAtlasBuilder builder, int width, int height, Vector4[] rects, byte[] pixels, string?[] failures)
        {
            Builder = builder;
            Width = width;
            Height = height;
            Rects = rects;
            Pixels = pixels;
            Failures = failures;
        }

        internal SpriteAtlasBuilder Builder { get; }
        internal int Width { get; }
        internal int Height { get; }
        internal Vector4[] Rects { get; }
        internal byte[] Pixels { get; }
        internal string?[] Failures { get; }

        /// <summary>The atlas of these pixels in <paramref name="textures"/> (main thread), as <see cref="BuildFrom"/>.</summary>
        public SpriteAtlas ToAtlas(TextureRegistry textures) => Builder.BuildFrom(textures, this);
    }

    /// <summary>
    /// The pure half of <see cref="Build(TextureRegistry, string)"/>: packs and draws, touching no world, so it may run on
    /// a pool thread as long as the drawings are pure. Failed drawings are kept for <see cref="BuildFrom"/> to log.
    /// </summary>
    public Rendered Render(string? bakedFolder)
    {
        if (entries.Count == 0) throw new InvalidOperationException($"The atlas '{Name}' has no sprites.");
        var (w, h, rects) = Pack();
        var pixels = bakedFolder is null ? null : ReadBaked(bakedFolder, w, h);
        var failures = new string?[entries.Count];
        if (pixels is null)
        {
            (var drawn, failures) = Draw(w, h, rects);
            pixels = drawn.Pixels;
        }
        return new Rendered(this, w, h, rects, pixels, failures);
    }

    /// <summary>Makes the texture and the sprites of pixels this builder rendered, and logs the drawings that failed (main thread).</summary>
    public SpriteAtlas BuildFrom(TextureRegistry textures, Rendered rendered)
    {
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentNullException.ThrowIfNull(rendered);
        if (rendered.Builder != this) throw new ArgumentException($"The pixels were rendered by another atlas than '{Name}'.", nameof(rendered));
        for (var i = 0; i < entries.Count; i++)
            if (rendered.Failures[i] is { } failure) Log.Error($"Sprite '{entries[i].Name}' of atlas '{Name}' failed to draw ({failure}); it stays blank.");
        var texture = textures.Create(Name, rendered.Width, rendered.Height, rendered.Pixels);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
            sprites[entries[i].Name] = new Sprite(entries[i].Name, texture, rendered.Rects[i], entries[i].Border, entries[i].Pivot);
        return new SpriteAtlas(texture, sprites);
    }

    /// <summary>
    /// Draws the atlas into <paramref name="folder"/> for <see cref="Build(TextureRegistry)"/> to take instead of
    /// drawing it at start-up. Only for atlases whose drawings depend on their code alone: the stamp is the layout and
    /// the module versions of the drawings and of the rasteriser, so a rebuilt drawing is never matched by an old
    /// bake. Throws when a drawing fails, so a broken sprite is never baked.
    /// </summary>
    public string Bake(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (entries.Count == 0) throw new InvalidOperationException($"The atlas '{Name}' has no sprites.");
        var (w, h, rects) = Pack();
        var (drawn, failures) = Draw(w, h, rects);
        for (var i = 0; i < entries.Count; i++)
            if (failures[i] is { } failure) throw new InvalidOperationException($"Sprite '{entries[i].Name}' of atlas '{Name}' failed to draw: {failure}");
        Directory.CreateDirectory(folder);
        var path = BakedPath(folder);
        var temporary = path + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            file.Write(Stamp(w, h));
            file.Write(drawn.Pixels);
        }
        File.Move(temporary, path, true);
        return path;
    }

    string BakedPath(string folder) => Path.Combine(folder, Name.Replace('/', '_').Replace('\\', '_') + ".atlas");

    /// <summary>The baked pixels when the file's stamp matches this atlas exactly; null draws.</summary>
    byte[]? ReadBaked(string folder, int w, int h)
    {
        var path = BakedPath(folder);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var stamp = Stamp(w, h);
            var pixels = new byte[w * h * 4];
            if (file.Length != stamp.Length + pixels.Length) return null;
            var read = new byte[stamp.Length];
            file.ReadExactly(read);
            if (!read.AsSpan().SequenceEqual(stamp)) return null;
            file.ReadExactly(pixels);
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    byte[] Stamp(int w, int h)
    {
        var text = new System.Text.StringBuilder("Lagoon atlas 1\n");
        // The rasteriser's own version too: the same drawings come out differently when it changes.
        text.Append(Name).Append('\n').Append(Padding).Append(' ').Append(w).Append(' ').Append(h).Append(' ').Append(typeof(PixelCanvas).Module.ModuleVersionId).Append('\n');
        foreach (var e in entries)
            text.Append(e.Name).Append(' ').Append(e.Width).Append(' ').Append(e.Height).Append(' ')
                .Append(System.FormattableString.Invariant($"{e.Border.X} {e.Border.Y} {e.Border.Z} {e.Border.W} {e.Pivot?.X} {e.Pivot?.Y} "))
                .Append(e.Draw.Method.Module.ModuleVersionId).Append('\n');
        return System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>Every drawing into its cell, copied into the atlas; a drawing that throws leaves its cell blank and its message.</summary>
    (PixelCanvas Atlas, string?[] Failures) Draw(int w, int h, Vector4[] rects)
    {
        // The drawings are independent and pure, so they are drawn side by side; the atlas then only copies them.
        var cells = new PixelCanvas[entries.Count];
        var failures = new string?[entries.Count];
        Parallel.For(0, entries.Count, i =>
        {
            var e = entries[i];
            var cell = new PixelCanvas(e.Width, e.Height);
            try
            {
                e.Draw(cell);
            }
            catch (Exception ex)
            {
                // Kept for the main thread to log as it makes the atlas; the cell stays blank.
                failures[i] = ex.Message;
                cell = new PixelCanvas(e.Width, e.Height);
            }
            cells[i] = cell;
        });
        var atlas = new PixelCanvas(w, h);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var r = rects[i];
            atlas.CopyFrom(cells[i], (int)r.X, (int)r.Y);
            if (Padding >= 2) Extrude(atlas, (int)r.X, (int)r.Y, e.Width, e.Height);
        }
        return (atlas, failures);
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
