using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// An RGBA8 image (straight alpha, rows top to bottom) that shapes are drawn into on the CPU. Pixel (x, y)
/// covers x..x+1, y..y+1, so its centre is at (x + 0.5, y + 0.5); a shape covers a pixel by
/// 0.5 minus its distance there, which gives a one-pixel anti-aliased edge.
/// </summary>
public sealed class PixelCanvas
{
    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"A canvas of {width} x {height} pixels is not drawable.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Softest shadow drawn; wider ones would only cost memory for an invisible haze.</summary>
    public const float MaxBlur = 128f;

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public void Clear(Color color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, color);
    }

    /// <summary>Fills the shape with the paint, blended over what is there.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(paint);
        var (x0, y0, x1, y1) = Clip(shape.Bounds);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var coverage = System.Math.Clamp(0.5f - shape.Distance(p), 0f, 1f);
                if (coverage <= 0) continue;
                Blend(x, y, paint.At(p), coverage * opacity);
            }
        }
    }

    /// <summary>Draws the outline of the shape <paramref name="width"/> pixels wide.</summary>
    public void Stroke(Shape shape, float width, Paint paint, StrokeAlign align = StrokeAlign.Center, float opacity = 1f)
    {
        if (!(width > 0)) throw new ArgumentOutOfRangeException(nameof(width), "A stroke needs a positive width.");
        Fill(new StrokeShape(shape, width, align), paint, opacity);
    }

    /// <summary>
    /// A soft shadow of the shape moved by <paramref name="offset"/>: its coverage blurred by a near-Gaussian of
    /// about <paramref name="blur"/> pixels, tinted with the colour. Draw it before the shape itself.
    /// </summary>
    public void Shadow(Shape shape, Vector2 offset, float blur, Color color)
    {
        ArgumentNullException.ThrowIfNull(shape);
        blur = float.IsFinite(blur) ? System.Math.Max(0, blur) : 0;
        if (blur > MaxBlur)
        {
            Log.Warning($"Shadow blur {blur} px is more than {MaxBlur} px; drawing it at {MaxBlur}.");
            blur = MaxBlur;
        }
        var margin = (int)MathF.Ceiling(blur * 1.5f) + 1;
        var (min, max) = shape.Bounds;
        var ox = (int)MathF.Floor(min.X + offset.X) - margin;
        var oy = (int)MathF.Floor(min.Y + offset.Y) - margin;
        var w = (int)MathF.Ceiling(max.X - min.X) + 2 * margin + 1;
        var h = (int)MathF.Ceiling(max.Y - min.Y) + 2 * margin + 1;
        var mask = new float[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(ox + x + 0.5f, oy + y + 0.5f) - offset;
                mask[y * w + x] = System.Math.Clamp(0.5f - shape.Distance(p), 0f, 1f);
            }
        BoxBlur3(mask, w, h, blur / 2);
        for (var y = 0; y < h; y++)
        {
            var cy = oy + y;
            if (cy < 0 || cy >= Height) continue;
            for (var x = 0; x < w; x++)
            {
                var cx = ox + x;
                if (cx < 0 || cx >= Width) continue;
                var m = mask[y * w + x];
                if (m > 0) Blend(cx, cy, color, m);
            }
        }
    }

    /// <summary>Blurs the whole canvas (colours weighted by alpha, so transparent pixels do not darken edges).</summary>
    public void Blur(float radius)
    {
        if (!(radius > 0)) return;
        var n = Width * Height;
        var channels = new float[4][];
        for (var c = 0; c < 4; c++) channels[c] = new float[n];
        for (var i = 0; i < n; i++)
        {
            var a = Pixels[i * 4 + 3] / 255f;
            channels[3][i] = a;
            for (var c = 0; c < 3; c++) channels[c][i] = Pixels[i * 4 + c] / 255f * a;
        }
        for (var c = 0; c < 4; c++) BoxBlur3(channels[c], Width, Height, radius / 2);
        for (var i = 0; i < n; i++)
        {
            var a = channels[3][i];
            Pixels[i * 4 + 3] = ToByte(a);
            for (var c = 0; c < 3; c++) Pixels[i * 4 + c] = a > 1e-6f ? ToByte(channels[c][i] / a) : (byte)0;
        }
    }

    /// <summary>
    /// Writes a line of text in the engine's small blocky font (<see cref="PixelFont"/>), <paramref name="height"/>
    /// pixels tall from <paramref name="topLeft"/>; returns its size. For labels inside icons; interface text uses real fonts.
    /// </summary>
    public Vector2 DrawText(string text, Vector2 topLeft, float height, Paint paint)
    {
        ArgumentNullException.ThrowIfNull(text);
        var advance = height / PixelFont.Rows * (PixelFont.Columns + 1);
        for (var i = 0; i < text.Length; i++)
        {
            var glyph = PixelFont.Glyph(text[i], topLeft + new Vector2(i * advance, 0), height);
            if (glyph is not null) Fill(glyph, paint);
        }
        return PixelFont.Measure(text, height);
    }

    /// <summary>Draws text centred on a point.</summary>
    public Vector2 DrawTextCentered(string text, Vector2 centre, float height, Paint paint) =>
        DrawText(text, centre - PixelFont.Measure(text, height) / 2, height, paint);

    /// <summary>Draws another canvas over this one with its top-left corner at (x, y).</summary>
    public void DrawImage(PixelCanvas source, int x, int y, float opacity = 1f)
    {
        for (var sy = 0; sy < source.Height; sy++)
        {
            var ty = y + sy;
            if (ty < 0 || ty >= Height) continue;
            for (var sx = 0; sx < source.Width; sx++)
            {
                var tx = x + sx;
                if (tx < 0 || tx >= Width) continue;
                var c = source.GetPixel(sx, sy);
                if (c.A > 0) Blend(tx, ty, c, opacity);
            }
        }
    }

    /// <summary>Copies pixels as they are (no blending) with the source's top-left at (x, y).</summary>
    public void CopyFrom(PixelCanvas source, int x, int y)
    {
        for (var sy = 0; sy < source.Height; sy++)
        {
            var ty = y + sy;
            if (ty < 0 || ty >= Height) continue;
            var x0 = System.Math.Max(0, -x);
            var x1 = System.Math.Min(source.Width, Width - x);
            if (x1 <= x0) continue;
            Buffer.BlockCopy(source.Pixels, (sy * source.Width + x0) * 4, Pixels, (ty * Width + x + x0) * 4, (x1 - x0) * 4);
        }
    }

    /// <summary>Source-over blending in straight alpha.</summary>
    void Blend(int x, int y, Color src, float coverage)
    {
        var sa = System.Math.Clamp(src.A * coverage, 0f, 1f);
        if (sa <= 0) return;
        var i = (y * Width + x) * 4;
        var da = Pixels[i + 3] / 255f;
        var outA = sa + da * (1 - sa);
        if (outA <= 0) return;
        var keep = da * (1 - sa);
        Pixels[i] = ToByte((src.R * sa + Pixels[i] / 255f * keep) / outA);
        Pixels[i + 1] = ToByte((src.G * sa + Pixels[i + 1] / 255f * keep) / outA);
        Pixels[i + 2] = ToByte((src.B * sa + Pixels[i + 2] / 255f * keep) / outA);
        Pixels[i + 3] = ToByte(outA);
    }

    (int, int, int, int) Clip((Vector2 Min, Vector2 Max) b) =>
        (System.Math.Max(0, (int)MathF.Floor(b.Min.X)), System.Math.Max(0, (int)MathF.Floor(b.Min.Y)),
         System.Math.Min(Width, (int)MathF.Ceiling(b.Max.X)), System.Math.Min(Height, (int)MathF.Ceiling(b.Max.Y)));

    static byte ToByte(float v) => (byte)(System.Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>Three box passes each way approximate a Gaussian of the given sigma.</summary>
    static void BoxBlur3(float[] data, int w, int h, float sigma)
    {
        if (sigma < 0.3f) return;
        var box = (int)MathF.Round((MathF.Sqrt(4 * sigma * sigma + 1) - 1) / 2);
        if (box < 1) box = 1;
        var tmp = new float[System.Math.Max(w, h)];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var y = 0; y < h; y++) BoxLine(data, y * w, 1, w, box, tmp);
            for (var x = 0; x < w; x++) BoxLine(data, x, w, h, box, tmp);
        }
    }

    static void BoxLine(float[] data, int start, int stride, int count, int r, float[] tmp)
    {
        float sum = 0;
        var width = 2 * r + 1;
        for (var i = -r; i <= r; i++) sum += Get(i);
        for (var i = 0; i < count; i++)
        {
            tmp[i] = sum / width;
            sum += Get(i + r + 1) - Get(i - r);
        }
        for (var i = 0; i < count; i++) data[start + i * stride] = tmp[i];

        float Get(int i) => i < 0 || i >= count ? 0f : data[start + i * stride];
    }
}
