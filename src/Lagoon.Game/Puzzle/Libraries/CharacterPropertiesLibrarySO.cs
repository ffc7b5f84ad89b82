/*
 * Receives the passenger library's JSON before it is mapped by colour.
 */
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Libraries;

/// <summary>The passenger colour library asset.</summary>
public sealed class CharacterPropertiesLibrarySO
{
    /// <summary>
    /// Null entries are dropped before the map is built.
    /// </summary>
    [JsonProperty("entries")] public List<CharacterPropertiesEntry> entries { get; set; } = new();
}
