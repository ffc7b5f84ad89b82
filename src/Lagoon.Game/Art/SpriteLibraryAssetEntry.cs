using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Economy;
using Newtonsoft.Json;

namespace Lagoon.Game.Art;

public sealed class SpriteLibraryAssetEntry
{
    [JsonProperty("SpriteType")]
    public SpriteType SpriteType { get; set; }

    /// <summary>The drawing: a sprite type name whose icon art is drawn in the library's look.</summary>
    [JsonProperty("Sprite")]
    public string Sprite { get; set; } = "";
}
