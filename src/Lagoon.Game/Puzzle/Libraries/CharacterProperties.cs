/*
 * Carries one passenger colour's material; a null one draws plain grey.
 */
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Libraries;

public sealed class CharacterProperties
{
    [JsonProperty("material")] public MaterialData? material { get; set; }
}
