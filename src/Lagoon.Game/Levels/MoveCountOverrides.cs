/*
 * Wraps the overrides in a JSON object; without the key, the list stays empty.
 */
using Lagoon.Game.App.Common;
using Newtonsoft.Json;

namespace Lagoon.Game.Levels;

public sealed class MoveCountOverrides
{
    [JsonProperty("moveCountOverrides")] public List<MoveCountOverride> moveCountOverrides { get; set; } = new();
}
