/*
 * Tests that sprites packed by SpriteAtlasBuilder land in separate, padded cells with the right
 * metadata, and that PNG output decodes back to its input. One helper builder has many sizes to
 * pack; another counts its drawings, so a test can tell a loaded bake from a fresh drawing. An
 * atlas comes from Build directly, from Render followed by BuildFrom, or from Bake followed by
 * Build with the bake folder, and the tests compare the pixels of these routes. Tests that build
 * textures create a TestHost first, because textures and logged errors are read back through it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Art;

public class AtlasTests
{
    static SpriteAtlasBuilder Sample(int padding = 2)
    {
        var b = new SpriteAtlasBuilder("ui", padding);
        b.Add("panel", 120, 60, c => c.Fill(Shape.RoundedRect(0, 0, 120, 60, 16), Color.White), border: new Vector4(20, 18, 20, 18));
        b.Add("dot", 10, 10, c => c.Fill(Shape.Circle(new Vector2(5, 5), 5), Color.Red), pivot: new Vector2(0.5f, 0));
        b.Add("hex", 64, 64, c => c.Fill(Shape.Hexagon(new Vector2(32, 32), 30), Color.Blue));
        // Sizes run from 30x40 to 63x29. Drawings run later than Add, when a captured i would
        // already be 12, so the callback reads its size from the canvas instead.
        for (var i = 0; i < 12; i++) b.Add("icon" + i, 30 + i * 3, 40 - i, c => c.Fill(Shape.Rect(0, 0, c.Width, c.Height), Color.Green));
        return b;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void Sprites_do_not_overlap_fit_the_texture_and_keep_their_padding(int padding)
    {
        using var host = new TestHost();
        var atlas = Sample(padding).Build();
        var rects = atlas.Sprites.Values.Select(s => s.Rect).ToList();
        foreach (var r in rects)
        {
            // In a rect, Z is the width and W the height, so the far edges are X + Z and Y + W.
            Assert.True(r.X >= padding && r.Y >= padding);
            Assert.True(r.X + r.Z + padding <= atlas.Texture.Width && r.Y + r.W + padding <= atlas.Texture.Height);
        }
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Each sprite has its own padding on every side, so neighbours need twice the
                // padding between them along at least one axis. With padding 2, a sprite ending at
                // x = 50 lets the next start at 54; with padding 0 they may touch.
                var apart = a.X + a.Z + 2 * padding <= b.X || b.X + b.Z + 2 * padding <= a.X || a.Y + a.W + 2 * padding <= b.Y || b.Y + b.W + 2 * padding <= a.Y;
                Assert.True(apart, $"{a} and {b} are closer than twice the padding");
            }
        // Build was given no texture store here, so this shows that it registered the texture with
        // the host's world.
        Assert.Same(atlas.Texture, host.World.Textures.Get(atlas.Texture.Id));
    }

    [Fact]
    public void Metadata_is_known_before_drawing_and_matches_the_drawn_atlas()
    {
        using var host = new TestHost();
        var builder = Sample();
        // Layout gives the size and rects before a drawing runs. Build must arrive at the same
        // ones, or rects taken early would point at the wrong pixels.
        var (w, h, layout) = builder.Layout();
        var atlas = builder.Build();
        Assert.Equal((w, h), (atlas.Texture.Width, atlas.Texture.Height));
        foreach (var (name, rect) in layout) Assert.Equal(rect, atlas[name].Rect);

        var panel = atlas["panel"];
        Assert.Equal(new Vector4(20, 18, 20, 18), panel.Border);
        Assert.True(panel.HasBorder);
        Assert.Equal(new Vector2(0.5f, 0), atlas["dot"].Pivot);
        // Uv is the rect as fractions of the texture: the corner, then the size rather than the
        // far corner.
        Assert.Equal(new Vector4(panel.Rect.X / w, panel.Rect.Y / h, 120f / w, 60f / h), panel.Uv);
        Assert.False(atlas.TryGet("missing", out _));
    }

    [Fact]
    public void Each_drawing_lands_in_its_own_cell_and_padding_repeats_the_edge()
    {
        using var host = new TestHost();
        var atlas = Sample().Build();
        var tex = atlas.Texture;
        Color At(int x, int y)
        {
            // Pixels are stored row by row, four bytes each in the order red, green, blue, alpha.
            var i = (y * tex.Width + x) * 4;
            return Color.FromBytes(tex.Pixels[i], tex.Pixels[i + 1], tex.Pixels[i + 2], tex.Pixels[i + 3]);
        }
        var hex = atlas["hex"].Rect;
        Assert.Equal(Color.Blue, At((int)hex.X + 32, (int)hex.Y + 32));
        var icon = atlas["icon3"].Rect;
        Assert.Equal(Color.Green, At((int)icon.X, (int)icon.Y));
        // With the default padding of 2, the pixel beside the sprite repeats its edge, corners
        // included, and the outer pixel stays clear. Sampling that blends neighbours at the edge
        // therefore still finds green.
        Assert.Equal(Color.Green, At((int)icon.X - 1, (int)icon.Y - 1));
        Assert.Equal(Color.Clear, At((int)icon.X - 2, (int)icon.Y));
    }

    [Fact]
    public void Bad_entries_are_refused_and_a_failing_drawing_is_logged_and_left_blank()
    {
        using var host = new TestHost();
        var b = new SpriteAtlasBuilder("x");
        b.Add("a", 10, 10, c => c.Fill(Shape.Rect(0, 0, 10, 10), Color.White));
        Assert.Throws<ArgumentException>(() => b.Add("a", 5, 5, _ => { }));
        // Left and right borders of 6 add up to 12, more than the width of 10.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Add("b", 10, 10, _ => { }, border: new Vector4(6, 0, 6, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Add("c", 0, 10, _ => { }));
        // Add accepts this entry because the callback does not run yet; it throws only once Build
        // draws it.
        b.Add("broken", 8, 8, _ => throw new InvalidOperationException("boom"));
        var atlas = b.Build();
        var r = atlas["broken"].Rect;
        // Offset 3 selects the alpha byte of the pixel three in from the cell's corner. Zero means
        // the cell exists but holds no drawing.
        Assert.Equal(0, atlas.Texture.Pixels[(((int)r.Y + 3) * atlas.Texture.Width + (int)r.X + 3) * 4 + 3]);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("broken") && e.Contains("boom"));

        Assert.Throws<InvalidOperationException>(() => new SpriteAtlasBuilder("empty").Build());
        var huge = new SpriteAtlasBuilder("huge", maxSize: 64);
        // Two 40-pixel squares need 80 pixels side by side or stacked, so five cannot fit within
        // 64.
        for (var i = 0; i < 5; i++) huge.Add("s" + i, 40, 40, _ => { });
        var e = Assert.Throws<InvalidOperationException>(() => huge.Build());
        Assert.Contains("64", e.Message);
    }

    /// <summary>The sample atlas, counting its drawings; <paramref name="change"/> alters one entry as a rebuilt drawing would.</summary>
    static SpriteAtlasBuilder Counted(Counter counter, string change = "")
    {
        // Each change touches one property that a bake has to match: a name, a size or a border.
        // Renaming and slicing leave the drawings themselves alike, so only the metadata can
        // reveal them.
        var b = new SpriteAtlasBuilder("ui/baked");
        b.Add(change == "renamed" ? "panel2" : "panel", 120, 60, c => { counter.Add(); c.Fill(Shape.RoundedRect(0, 0, 120, 60, 16), Color.White); }, border: new Vector4(20, 18, 20, 18));
        b.Add("dot", change == "resized" ? 12 : 10, 10, c => { counter.Add(); c.Fill(Shape.Circle(new Vector2(5, 5), 5), Color.Red); });
        b.Add("hex", 64, 64, c => { counter.Add(); c.Fill(Shape.Hexagon(new Vector2(32, 32), 30), Color.Blue); }, border: change == "sliced" ? new Vector4(8, 8, 8, 8) : default);
        return b;
    }

    sealed class Counter
    {
        int count;

        public int Count => count;

        /// <summary>
        /// The increment is atomic, so no count is lost if drawings run on several threads.
        /// </summary>
        public void Add() => Interlocked.Increment(ref count);
    }

    [Fact]
    public void An_atlas_rendered_on_another_thread_builds_the_same_sprites_and_reports_a_failed_drawing_on_the_main_thread()
    {
        static SpriteAtlasBuilder WithBroken()
        {
            var b = Sample();
            b.Add("broken", 20, 20, _ => throw new InvalidOperationException("no ink"));
            return b;
        }
        using var host = new TestHost();
        // The null folder means no bake is looked for. This direct build and its one logged error
        // are the yardstick for the threaded route.
        var direct = WithBroken().Build(host.World.Textures, null);
        var directErrors = host.LogHandler.Errors.ToList();
        Assert.Single(directErrors);

        var builder = WithBroken();
        SpriteAtlasBuilder.Rendered? rendered = null;
        var worker = new Thread(() => rendered = builder.Render(null));
        worker.Start();
        // Join returns only when the worker has ended, so rendered is set and anything Render
        // logged would already be in the list.
        worker.Join();
        Assert.NotNull(rendered);
        // Still only the direct build's error: Render itself logs nothing, and the failure is
        // reported when BuildFrom runs on the calling thread.
        Assert.Single(host.LogHandler.Errors);
        var built = builder.BuildFrom(host.World.Textures, rendered!);
        Assert.Equal(directErrors.Concat(directErrors), host.LogHandler.Errors);
        Assert.Equal(direct.Texture.Pixels, built.Texture.Pixels);
        Assert.Equal(direct.Sprites.Values.Select(x => (x.Name, x.Rect, x.Border)), built.Sprites.Values.Select(x => (x.Name, x.Rect, x.Border)));
        // A plain Sample has no "broken" entry, so a rendering made from other entries is refused
        // rather than cut up wrongly.
        Assert.Throws<ArgumentException>(() => Sample().BuildFrom(host.World.Textures, rendered!));
    }

    [Fact]
    public void A_baked_atlas_is_loaded_without_drawing_and_has_the_drawn_pixels()
    {
        using var host = new TestHost();
        var folder = Directory.CreateTempSubdirectory("lagoon-bake-").FullName;
        try
        {
            var drawn = Counted(new Counter()).Build(host.World.Textures, null);
            var file = Counted(new Counter()).Bake(folder);
            Assert.Equal(folder, Path.GetDirectoryName(file));
            // The earlier build and the bake used counters of their own, so this one sees only
            // drawings made while loading.
            var counter = new Counter();
            var loaded = Counted(counter).Build(host.World.Textures, folder);
            Assert.Equal(0, counter.Count);
            Assert.Equal(drawn.Texture.Pixels, loaded.Texture.Pixels);
            Assert.Equal(drawn["panel"].Border, loaded["panel"].Border);
            Assert.Equal(drawn["hex"].Rect, loaded["hex"].Rect);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("renamed")]
    [InlineData("resized")]
    [InlineData("sliced")]
    [InlineData("corrupt stamp")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_bake_that_does_not_match_the_atlas_is_drawn_instead(string change)
    {
        using var host = new TestHost();
        var folder = Directory.CreateTempSubdirectory("lagoon-bake-").FullName;
        try
        {
            var file = Counted(new Counter()).Bake(folder);
            var bytes = File.ReadAllBytes(file);
            // Flipping all bits guarantees that the byte differs, whatever it held.
            if (change == "corrupt stamp") bytes[5] ^= 0xFF;
            if (change == "truncated") bytes = bytes[..^4];
            File.WriteAllBytes(file, bytes);
            if (change == "missing") File.Delete(file);
            // The three damaged-file cases build the unaltered atlas, so the file alone is at
            // fault; the other three leave the file intact and alter the atlas.
            var alteration = change is "renamed" or "resized" or "sliced" ? change : "";
            var counter = new Counter();
            var built = Counted(counter, alteration).Build(host.World.Textures, folder);
            // All three entries are drawn again: one mismatch discards the whole bake, not just
            // the sprite concerned.
            Assert.Equal(3, counter.Count);
            Assert.Equal(Counted(new Counter(), alteration).Build(host.World.Textures, null).Texture.Pixels, built.Texture.Pixels);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_failing_drawing_is_never_baked()
    {
        var folder = Directory.CreateTempSubdirectory("lagoon-bake-").FullName;
        try
        {
            var b = new SpriteAtlasBuilder("x");
            b.Add("a", 10, 10, c => c.Fill(Shape.Rect(0, 0, 10, 10), Color.White));
            b.Add("broken", 8, 8, _ => throw new InvalidOperationException("boom"));
            // Build logs a failing drawing and leaves it blank, but Bake throws, names the entry
            // and leaves no file. A blank sprite therefore cannot be picked up later from a bake.
            var e = Assert.Throws<InvalidOperationException>(() => b.Bake(folder));
            Assert.Contains("broken", e.Message);
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

public class PngTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_matches_the_standard_check_values(string text, uint crc) =>
        Assert.Equal(crc, Png.Crc32(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void An_encoded_image_has_valid_chunks_and_decodes_to_the_same_pixels()
    {
        // Width and height differ, so swapping them anywhere would show. The fixed seed makes the
        // noise the same on each run.
        const int w = 37, h = 23;
        var rgba = new byte[w * h * 4];
        new Random(5).NextBytes(rgba);
        var png = Png.Encode(w, h, rgba);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var pos = 8;
        var types = new List<string>();
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, all
            // big-endian. The length counts only the body, so the next chunk starts 12 + len
            // further on: the 13-byte IHDR at 8 is followed by a chunk at 33.
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len);
            // The checksum covers the type and the body but not the length, hence the start at pos
            // + 4 and the span of len + 4.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len)), Png.Crc32(png.AsSpan(pos + 4, len + 4)));
            if (type == "IHDR")
            {
                Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(body));
                Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(body[4..]));
                // Eight bits a channel, colour type 6 (RGBA), then the standard compression and
                // filter methods and no interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..].ToArray());
            }
            if (type == "IDAT") idat.Write(body);
            types.Add(type);
            pos += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);

        // Writing left the stream at its end; without the rewind the decompressor would read
        // nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        // Each row is one filter byte and 37 * 4 = 148 colour bytes, so 23 rows make 23 * 149 =
        // 3427.
        Assert.Equal(h * (w * 4 + 1), data.Length);
        var decoded = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var filter = data[y * (w * 4 + 1)];
            Assert.Equal(1, filter);
            for (var i = 0; i < w * 4; i++)
            {
                // Filter 1 stores each byte as its difference from the same channel one pixel to
                // the left, taken as 0 at the row's start. The cast wraps at 256: a 10 following a
                // 250 is stored as 16, and 16 + 250 = 266 becomes 10 again.
                var left = i >= 4 ? decoded[y * w * 4 + i - 4] : 0;
                decoded[y * w * 4 + i] = (byte)(data[y * (w * 4 + 1) + 1 + i] + left);
            }
        }
        Assert.Equal(rgba, decoded);
    }

    /// <summary>
    /// A 4 by 4 image needs 64 bytes, so an array of 10 cannot describe it.
    /// </summary>
    [Fact]
    public void Mismatched_pixel_data_is_refused() =>
        Assert.Throws<ArgumentException>(() => Png.Encode(4, 4, new byte[10]));
}
