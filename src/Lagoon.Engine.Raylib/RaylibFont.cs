using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RGlyphInfo = Raylib_cs.GlyphInfo;
using RRectangle = Raylib_cs.Rectangle;
using RTexture2D = Raylib_cs.Texture2D;

namespace Lagoon.Engine.Raylib;

/// <summary>
/// The window's font: a TrueType file rasterised once at a large size and scaled down with bilinear
/// filtering, or Raylib's built-in font. Glyph metrics are copied into managed tables, so measuring
/// and drawing walk the same numbers and measuring never touches the GPU.
/// </summary>
public sealed unsafe class RaylibFont : IDisposable
{
    public const int BaseSizeDefault = 64;

    /// <summary>Added to glyph u coordinates when they are drawn through the shared page.</summary>
    public const float SharedPageOffset = 2f;

    // Printable ASCII, Latin-1, Latin Extended-A and the few symbols game texts use.
    static readonly int[] ExtraCodepoints =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x221E, 0x2665,
    ];

    readonly RFont font;
    readonly bool owned;
    readonly Dictionary<int, int> glyphByCodepoint = new();
    readonly int[] asciiGlyph = new int[256];
    readonly RRectangle[] recs;
    readonly RGlyphInfo[] glyphs;
    readonly int fallbackGlyph;

    RaylibFont(RFont font, bool owned, string description)
    {
        this.font = font;
        this.owned = owned;
        Description = description;
        IsBuiltIn = !owned;
        BaseSize = System.Math.Max(1, font.BaseSize);
        recs = new RRectangle[font.GlyphCount];
        glyphs = new RGlyphInfo[font.GlyphCount];
        Array.Fill(asciiGlyph, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            recs[i] = font.Recs[i];
            glyphs[i] = font.Glyphs[i];
            glyphs[i].Image = default; // the CPU copy stays with Raylib; only metrics are kept here
            var cp = font.Glyphs[i].Value;
            if (cp is >= 0 and < 256) asciiGlyph[cp] = i;
            glyphByCodepoint.TryAdd(cp, i);
        }
        fallbackGlyph = asciiGlyph['?'] >= 0 ? asciiGlyph['?'] : 0;
    }

    public string Description { get; }

    public bool IsBuiltIn { get; }

    public int BaseSize { get; }

    public RTexture2D Texture => font.Texture;

    /// <summary>
    /// A font's glyphs and atlas made without the window (file, rasterising, packing: no GL), so it can be made on
    /// the pool while the window opens; <see cref="Load(Prepared)"/> turns it into a font on the window's thread.
    /// </summary>
    public sealed class Prepared
    {
        internal string? Path;

        public RFont Font { get; internal set; }

        public Raylib_cs.Image Atlas { get; internal set; }

        public bool HasGlyphs { get; internal set; }

        /// <summary>Frees what was made, for a window that never opened.</summary>
        public void Discard()
        {
            if (!HasGlyphs) return;
            HasGlyphs = false;
            RL.UnloadImage(Atlas);
            RL.UnloadFontData(Font.Glyphs, Font.GlyphCount);
            RL.MemFree(Font.Recs);
        }
    }

    /// <summary>Prepares the font at <paramref name="path"/>, or the system's when null, on the pool.</summary>
    public static Task<Prepared> PrepareAsync(string? path, int baseSize = BaseSizeDefault) =>
        Task.Run(() => Prepare(path ?? SystemFont.Find(), baseSize));

    // What Raylib's own loader does for an outline font, without the texture.
    const int GlyphPadding = 4;

    public static Prepared Prepare(string? path, int baseSize = BaseSizeDefault)
    {
        var prepared = new Prepared { Path = path };
        if (path is null || !SystemFont.IsUsable(path)) return prepared;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return prepared;
        }
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        for (var c = 160; c < 0x180; c++) codepoints.Add(c);
        codepoints.AddRange(ExtraCodepoints);
        var array = codepoints.ToArray();
        fixed (byte* bytes = data)
        fixed (int* cps = array)
        {
            var glyphs = RL.LoadFontData(bytes, data.Length, baseSize, cps, array.Length, Raylib_cs.FontType.Default);
            if (glyphs == null) return prepared;
            RRectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, array.Length, baseSize, GlyphPadding, 0);
            // As Raylib's loader: each glyph's image becomes its piece of the atlas.
            for (var i = 0; i < array.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }
            prepared.Font = new RFont { BaseSize = baseSize, GlyphCount = array.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            prepared.Atlas = atlas;
            prepared.HasGlyphs = true;
        }
        return prepared;
    }

    /// <summary>The prepared font with its texture (the window's thread, window open), or the built-in font when it has none; logs which.</summary>
    public static RaylibFont Load(Prepared prepared)
    {
        var path = prepared.Path;
        if (prepared.HasGlyphs)
        {
            var loaded = prepared.Font;
            loaded.Texture = RL.LoadTextureFromImage(prepared.Atlas);
            RL.UnloadImage(prepared.Atlas);
            prepared.HasGlyphs = false;
            if (RL.IsFontValid(loaded) && loaded.Texture.Id != 0 && loaded.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.SetTextureFilter(loaded.Texture, Raylib_cs.TextureFilter.Bilinear);
                return new RaylibFont(loaded, owned: true, path!);
            }
            RL.UnloadFont(loaded);
            Log.Warning($"Font '{path}' could not be loaded; using the built-in font.");
        }
        else if (path is not null && SystemFont.IsUsable(path))
        {
            Log.Warning($"Font '{path}' could not be loaded; using the built-in font.");
        }
        else
        {
            Log.Warning("No TrueType font found through fontconfig; using the built-in font.");
        }
        return new RaylibFont(RL.GetFontDefault(), owned: false, "built-in");
    }

    int GlyphIndex(int codepoint)
    {
        if (codepoint is >= 0 and < 256)
        {
            var i = asciiGlyph[codepoint];
            return i >= 0 ? i : fallbackGlyph;
        }
        return glyphByCodepoint.TryGetValue(codepoint, out var g) ? g : fallbackGlyph;
    }

    /// <summary>Gap between glyphs: none for outline fonts (their advances include it), Raylib's usual tenth for the built-in one.</summary>
    public float Spacing(float fontSize) => IsBuiltIn ? fontSize / 10f : 0f;

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    float Advance(int glyph, float scale)
    {
        var adv = glyphs[glyph].AdvanceX;
        return (adv == 0 ? recs[glyph].Width : adv) * scale;
    }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return new Vector2(0, System.Math.Max(0, fontSize));
        var scale = fontSize / BaseSize;
        var spacing = Spacing(fontSize);
        float widest = 0, line = 0;
        var lines = 1;
        var glyphsOnLine = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                widest = System.Math.Max(widest, line - (glyphsOnLine > 0 ? spacing : 0));
                line = 0;
                glyphsOnLine = 0;
                lines++;
                continue;
            }
            if (c == '\r') continue;
            var cp = ReadCodepoint(text, ref i);
            line += Advance(GlyphIndex(cp), scale) + spacing;
            glyphsOnLine++;
        }
        widest = System.Math.Max(widest, line - (glyphsOnLine > 0 ? spacing : 0));
        return new Vector2(widest, fontSize + (lines - 1) * LineHeight(fontSize));
    }

    static int ReadCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            var cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    /// <summary>
    /// Adds the text's glyph quads to Raylib's batch. <paramref name="toWindow"/> maps text-local pixels
    /// (origin at the top-left of the first line) to window pixels, so rotation and scale come for free.
    /// </summary>
    /// <remarks>
    /// With <paramref name="sharedPage"/> the glyphs keep whatever texture the batch is on and carry
    /// texture coordinates shifted by <see cref="SharedPageOffset"/>, which the 2D shader reads from the
    /// font's own texture unit; text between sprites then costs no texture switch (a draw call each).
    /// </remarks>
    public void Draw(ReadOnlySpan<char> text, float fontSize, in Matrix3x2 toWindow, RColor color, bool sharedPage = false)
    {
        if (text.IsEmpty || fontSize <= 0 || color.A == 0) return;
        var scale = fontSize / BaseSize;
        var spacing = Spacing(fontSize);
        var pad = font.GlyphPadding;
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;
        float x = 0, y = 0;
        var uShift = sharedPage ? SharedPageOffset : 0f;
        if (!sharedPage) Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                x = 0;
                y += LineHeight(fontSize);
                continue;
            }
            if (c == '\r') continue;
            var g = GlyphIndex(ReadCodepoint(text, ref i));
            if (c != ' ' && c != '\t')
            {
                var rec = recs[g];
                var gx = x + (glyphs[g].OffsetX - pad) * scale;
                var gy = y + (glyphs[g].OffsetY - pad) * scale;
                var gw = (rec.Width + 2 * pad) * scale;
                var gh = (rec.Height + 2 * pad) * scale;
                var u0 = (rec.X - pad) / texW + uShift;
                var v0 = (rec.Y - pad) / texH;
                var u1 = (rec.X + rec.Width + pad) / texW + uShift;
                var v1 = (rec.Y + rec.Height + pad) / texH;
                Quads.Emit(toWindow, gx, gy, gw, gh, u0, v0, u1, v1);
            }
            x += Advance(g, scale) + spacing;
        }
        Rlgl.End();
        if (!sharedPage) Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (owned) RL.UnloadFont(font);
    }
}
