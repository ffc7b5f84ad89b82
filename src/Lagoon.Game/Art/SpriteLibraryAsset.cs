using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Economy;
using Newtonsoft.Json;

namespace Lagoon.Game.Art;

/// <summary>A library as stored: sprite types and the names of the drawings that show them.</summary>
public sealed class SpriteLibraryAsset
{
    [JsonProperty("SpriteData")]
    public List<SpriteLibraryAssetEntry> SpriteData { get; set; } = new();
}
