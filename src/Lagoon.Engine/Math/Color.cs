/*
 * Represents a colour as four floats, with blending, arithmetic and conversion to and from bytes
 * and hex text. Arithmetic does not clamp, so results may leave 0..1; ToHex clamps them only when
 * writing. Parsing goes through TryParseHex, which FromHex wraps to throw instead of returning
 * false.
 */
using System.Globalization;
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>A linear RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, System.Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside 0..1 extrapolates past the ends: from 0 to 1 at t = 1.5 a component becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Set before any check, so a failed parse still hands the caller white.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.AsSpan();
        if (s[0] == '#') s = s[1..];
        // A lone "#" is empty by now and is rejected here too.
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Moves six digits up and fills in opaque alpha, so both lengths unpack alike: FF8000
        // becomes FF8000FF, giving bytes 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color FromHex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"'{text}' is not a #RRGGBB colour.");

    /// <summary>
    /// Writes eight digits with alpha last, which TryParseHex reads back; Gray gives 0.5 * 255 =
    /// 127.5, rounded to 128, hence #808080FF.
    /// </summary>
    public string ToHex()
    {
        static int Byte(float f) => (int)MathF.Round(System.Math.Clamp(f, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}");
    }
}
