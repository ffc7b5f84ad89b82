using Lagoon.Game.App.Common;
using Newtonsoft.Json;

namespace Lagoon.Game.Levels;

[JsonObject(MemberSerialization.OptIn)]
public sealed class ForcePlayInfo
{
    [JsonProperty("e")] public bool IsEnabled { get; set; }

    /// <summary>Real level index (1-based, base then loop) where players in the loop part resume.</summary>
    [JsonProperty("i")] public int StartIndex { get; set; }
}
