using Lagoon.Game.App.Common;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Puzzle.Gameplay;

/// <summary>Reads and writes board files with the game's JSON rules.</summary>
public static class LevelDataSerializer
{
    /// <summary>Settings for board files: no type names from the data, unknown members ignored, invariant culture.</summary>
    public static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = 32,
        NullValueHandling = NullValueHandling.Ignore,
    };

    /// <summary>
    /// Largest board file read, in bytes of UTF-8: a level is a few kilobytes. The level tool reads its files under
    /// the same cap, so a board it refuses never plays and one it passes always does.
    /// </summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Parses a board file; throws <see cref="JsonException"/> when the text is not a board record, is too large or repeats a key.</summary>
    public static LevelData Parse(string json)
    {
        if (SizeProblem(json) is { } tooLarge) throw new JsonSerializationException(tooLarge);
        return StrictJson.Deserialize<LevelData>(json, Settings) ?? throw new JsonSerializationException("The board file is empty.");
    }

    /// <summary>Why a board text is too large to read, or null.</summary>
    public static string? SizeProblem(string json)
    {
        // Counted only past the point where a text could be too large: a character is at most three bytes.
        if (json.Length <= MaxFileBytes / 3) return null;
        var bytes = System.Text.Encoding.UTF8.GetByteCount(json);
        return bytes <= MaxFileBytes ? null : TooLarge(bytes);
    }

    /// <summary>The one wording of a board over the cap, for the game and the tool.</summary>
    public static string TooLarge(long bytes) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"The board file is {bytes} bytes, larger than a board file can be ({MaxFileBytes} bytes).");

    /// <summary>Writes a board file (indented).</summary>
    public static string Serialize(LevelData data) => JsonConvert.SerializeObject(data, Formatting.Indented, Settings);
}
