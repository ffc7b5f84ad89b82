using System.Buffers.Binary;
using System.IO.Compression;

namespace Lagoon.Engine.Testing;

/// <summary>
/// A picture of a mix for a person to look at: time runs left to right, frequency bottom to top (linear up to
/// half the sample rate), level from dark (-100 dB) through blue and red to white (0 dB). A tick marks each second.
/// Clicks show as thin vertical lines through every band; music as steady horizontal stripes.
/// </summary>
public static class Spectrogram
{
    const int Size = 1024;
    const int Rows = 256;

    public static void WritePng(string path, ReadOnlySpan<float> mono, int sampleRate, int hop = 256)
    {
        var columns = System.Math.Max(1, (mono.Length - Size) / hop + 1);
        var pixels = new byte[columns * Rows * 3];
        var re = new double[Size];
        var im = new double[Size];
        var window = new double[Size];
        for (var i = 0; i < Size; i++) window[i] = 0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * i / (Size - 1));
        // A full-scale sine through the window peaks at Size/4 in magnitude.
        const double reference = Size / 4.0;
        for (var c = 0; c < columns; c++)
        {
            var start = c * hop;
            for (var i = 0; i < Size; i++)
            {
                re[i] = start + i < mono.Length ? mono[start + i] * window[i] : 0;
                im[i] = 0;
            }
            AudioAnalysis.Fft(re, im);
            var binsPerRow = Size / 2 / Rows;
            for (var row = 0; row < Rows; row++)
            {
                double power = 0;
                for (var k = 0; k < binsPerRow; k++)
                {
                    var bin = row * binsPerRow + k;
                    power = System.Math.Max(power, re[bin] * re[bin] + im[bin] * im[bin]);
                }
                var db = 10 * System.Math.Log10(power / (reference * reference) + 1e-12);
                var (r, g, b) = Colour((db + 100) / 100);
                var y = Rows - 1 - row;
                var at = (y * columns + c) * 3;
                pixels[at] = r;
                pixels[at + 1] = g;
                pixels[at + 2] = b;
            }
            // A light tick at the bottom edge at each whole second.
            if (start / sampleRate != (start + hop) / sampleRate)
                for (var y = Rows - 6; y < Rows; y++) pixels[(y * columns + c) * 3 + 1] = 255;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, EncodePng(columns, Rows, pixels));
    }

    // Dark, blue, red, yellow, white: equal steps of level.
    static readonly double[,] Stops = { { 0, 0, 0 }, { 0, 0, 0.6 }, { 0.85, 0, 0.2 }, { 1, 0.9, 0 }, { 1, 1, 1 } };

    static (byte, byte, byte) Colour(double t)
    {
        var x = System.Math.Clamp(t, 0, 1) * 4;
        var i = System.Math.Min(3, (int)x);
        var f = x - i;
        byte Mix(int ch) => (byte)(255 * (Stops[i, ch] + (Stops[i + 1, ch] - Stops[i, ch]) * f));
        return (Mix(0), Mix(1), Mix(2));
    }

    static byte[] EncodePng(int width, int height, byte[] rgb)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
