using System.Globalization;
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Libraries;

/// <summary>The look of one colour's pieces: a flat colour and how much light it takes.</summary>
public sealed class MaterialData
{
    /// <summary>Red, green, blue and an optional alpha, each 0..1.</summary>
    [JsonProperty("color")] public float[] Color { get; set; } = [];

    [JsonProperty("lighting")] public float Lighting { get; set; } = 1f;

    public Color ToColor() => Color is [var r, var g, var b, ..]
        ? new Color(r, g, b, Color.Length > 3 ? Color[3] : 1f)
        : Lagoon.Engine.Color.White;
}
