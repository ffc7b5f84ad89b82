using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>
/// The remote configuration value "CatalogVersion": build key ("drd-b57") to the catalogue version (a folder on the
/// content server) that build should use. The backend serves it, the game's remote content step reads it.
/// </summary>
public sealed class RemoteCatalogData
{
    [JsonProperty("CatalogDictionary")] public Dictionary<string, string> CatalogDictionary { get; set; } = new();
}
