using Lagoon.Game.App.Common;
using Lagoon.Game.Puzzle.Gameplay;
using Newtonsoft.Json;

namespace Lagoon.Game.Levels;

[JsonObject(MemberSerialization.OptIn)]
public sealed class LevelInfo
{
    /// <summary>Number of the board file ("level{n}.txt"); also a loop level's identity across list versions.</summary>
    [JsonProperty("n")] public int LevelName { get; set; }

    [JsonProperty("t")] public LevelType LevelType { get; set; }

    [JsonProperty("c")] public int Coin { get; set; }

    [JsonProperty("m")] public int Moves { get; set; }

    [JsonProperty("ti")] public float Time { get; set; }
}
