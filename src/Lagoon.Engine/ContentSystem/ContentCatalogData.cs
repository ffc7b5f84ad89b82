using Newtonsoft.Json;

namespace Lagoon.Engine;

/// <summary>
/// The content catalogue file ("remote_catalog.json"): bundles (zip archives) with their internal ids and the text
/// assets inside them. The build writes the built-in one, the content server serves newer ones, and the game's content
/// system reads both. Internal ids may use "{BuiltIn}" for the application's own content folder. The content system
/// owns this format (the content server only serves the file), so the record lives beside its reader.
/// </summary>
public sealed class ContentCatalogData
{
    [JsonProperty("locator_id")] public string LocatorId { get; set; } = "";
    [JsonProperty("bundles")] public List<CatalogBundle> Bundles { get; set; } = new();
    [JsonProperty("assets")] public List<CatalogAsset> Assets { get; set; } = new();

    public sealed class CatalogBundle
    {
        [JsonProperty("key")] public string Key { get; set; } = "";
        [JsonProperty("internal_id")] public string InternalId { get; set; } = "";
    }

    public sealed class CatalogAsset
    {
        [JsonProperty("key")] public string Key { get; set; } = "";
        [JsonProperty("bundle")] public string Bundle { get; set; } = "";

        /// <summary>Entry name inside the bundle; the key when empty.</summary>
        [JsonProperty("entry")] public string Entry { get; set; } = "";
    }

    /// <summary>Every internal id the catalogue lists, in order.</summary>
    [JsonIgnore]
    public IEnumerable<string> InternalIds => Bundles.Select(b => b.InternalId);
}
