/*
 * Carries one block colour's material; a null one draws grey, unlogged.
 */
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Libraries;

public sealed class BlockProperties
{
    [JsonProperty("material")] public MaterialData? material { get; set; }
}
