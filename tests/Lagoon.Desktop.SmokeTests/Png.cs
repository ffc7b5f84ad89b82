/*
 * Decodes a screenshot into one packed colour per pixel, so that tests can count colours and
 * compare pictures. Read walks the chunks, joins the image data, inflates it and undoes each row's
 * filter with the help of the row above, calling Paeth for filter 4. Checksums are skipped unread,
 * and unsupported formats throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Just enough of a PNG reader for 8-bit RGB and RGBA screenshots: size and pixels.</summary>
sealed class Png
{
    public required int Width { get; init; }
    public required int Height { get; init; }

    /// <summary>One 0xRRGGBBAA value per pixel, rows top to bottom.</summary>
    public required uint[] Pixels { get; init; }

    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // Image data may be split over several IDAT chunks that form a single zlib stream, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    var depth = body[8];
                    var colorType = body[9];
                    var interlace = body[12];
                    if (depth != 8 || interlace != 0 || colorType is not (2 or 6))
                        throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}.");
                    channels = colorType == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
            }
            // The breaks above leave only the switch, so the loop needs its own exit.
            if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each: a 13-byte header chunk at 8 leads to
            // 33.
            at += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("The PNG has no image header.");

        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // A filter byte precedes each row: 540 RGBA pixels take 2160 + 1 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);

        var pixels = new uint[width * height];
        // Stays all zero for the first row, which has none above it.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (var i = 0; i < stride; i++)
            {
                // The same channel's byte to the left, above, and above left; zero beyond the left
                // edge.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // The cast wraps modulo 256, as PNG filters require: 200 + 100 gives 44.
                current[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var p = x * channels;
                var alpha = channels == 4 ? current[p + 3] : (byte)255;
                // Opaque red becomes 0xFF0000FF.
                pixels[y * width + x] = (uint)(current[p] << 24 | current[p + 1] << 16 | current[p + 2] << 8 | alpha);
            }
            (previous, current) = (current, previous);
        }
        return new Png { Width = width, Height = height, Pixels = pixels };
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 100, 50, 60 the
    /// estimate is 90, so a wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
