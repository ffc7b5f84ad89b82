/*
 * Wraps the overrides in a JSON object; without the key, the list stays empty.
 */
using Lagoon.Game.App.Common;
using Newtonsoft.Json;

namespace Lagoon.Game.Levels;

public sealed class LevelTimeOverrides
{
    [JsonProperty("levelTimeOverrides")] public List<LevelTimeOverride> levelTimeOverrides { get; set; } = new();
}
