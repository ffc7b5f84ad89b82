/*
 * Ties a colour to its passenger look; without properties, that colour's lookup throws as missing.
 */
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Libraries;

public sealed class CharacterPropertiesEntry
{
    [JsonProperty("colorType")] public ColorType colorType { get; set; }
    [JsonProperty("properties")] public CharacterProperties? properties { get; set; }
}
