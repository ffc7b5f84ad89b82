using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RGlyphInfo = Raylib_cs.GlyphInfo;
using RRectangle = Raylib_cs.Rectangle;
using RTexture2D = Raylib_cs.Texture2D;

namespace Lagoon.Engine.Raylib;

/// <summary>Measures with the window's font, in the same units it is drawn in.</summary>
public sealed class RaylibTextMeasurer(RaylibFont font) : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, int fontId = 0) => font.Measure(text, fontSize);

    public float LineHeight(float fontSize, int fontId = 0) => font.LineHeight(fontSize);
}
