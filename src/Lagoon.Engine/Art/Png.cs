/*
 * Encodes RGBA8 pixels as a PNG in memory and can save the result to disk. Encode writes the
 * signature and then the IHDR, IDAT and IEND chunks, an order the format requires, with WriteChunk
 * adding length and checksum to each. The Texture and PixelCanvas overloads of Write lead to the
 * one taking a span, which encodes first, so a bad size throws before the disk is touched.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lagoon.Engine;

/// <summary>Writes RGBA8 images as PNG files, so atlases and frames drawn on the CPU can be looked at.</summary>
public static class Png
{
    static readonly uint[] CrcTable = MakeTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        // Deflate compression, the standard filter method with a filter byte per row, and no
        // interlacing.
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner block disposes the stream before raw is read, because disposing writes the
        // last compressed data. leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            var line = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                // Filter 1 (difference to the pixel on the left) packs flat art far better than none.
                line[0] = 1;
                var row = rgba.Slice(y * stride, stride);
                // Differences wrap modulo 256: 10 after 250 is stored as 16, and a decoder gets
                // 250 + 16 = 266, which is 10 again. The first pixel has no left neighbour and is
                // stored as it is.
                for (var i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
                z.Write(line);
            }
        }
        // The buffer can be larger than what was written, so it is cut to Length.
        WriteChunk(file, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var bytes = Encode(width, height, rgba);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    public static void Write(string path, Texture texture) => Write(path, texture.Width, texture.Height, texture.Pixels);

    public static void Write(string path, PixelCanvas canvas) => Write(path, canvas.Width, canvas.Height, canvas.Pixels);

    /// <summary>CRC-32 as PNG and zip use it (reflected polynomial 0xEDB88320).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        // Inverting on entry and exit lets calls be chained: passing the CRC of one block as crc
        // continues it over the next.
        crc = ~crc;
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        Span<byte> typeBytes = stackalloc byte[4];
        for (var i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data, but not the length.
        var crc = Crc32(data, Crc32(typeBytes));
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Works out eight single-bit steps in advance, so that Crc32 handles a whole byte per
            // lookup.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
