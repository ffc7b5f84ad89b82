/*
 * Receives the block library's JSON, which PropertiesLibrary turns into a map.
 */
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Libraries;

/// <summary>The block colour library asset.</summary>
public sealed class BlockPropertiesLibrarySO
{
    /// <summary>
    /// Null counts as empty, so every colour lookup then fails.
    /// </summary>
    [JsonProperty("blockPropertiesEntries")] public List<BlockPropertiesEntry> blockPropertiesEntries { get; set; } = new();
}
