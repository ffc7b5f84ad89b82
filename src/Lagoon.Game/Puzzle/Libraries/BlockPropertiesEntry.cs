/*
 * Ties a colour to its block look; null properties are skipped, a second non-null look throws.
 */
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Libraries;

public sealed class BlockPropertiesEntry
{
    [JsonProperty("colorType")] public ColorType colorType { get; set; }
    [JsonProperty("blockProperties")] public BlockProperties? blockProperties { get; set; }
}
