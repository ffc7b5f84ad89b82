/*
 * Turns catalogue JSON into a lookup from key to location, which ContentSystem queries through
 * Locate. Parse is the way in: it deserialises the data, registers the bundles, then ties each
 * asset to its bundle, and throws at the first bad entry, so no partly filled catalogue is
 * returned. Bundles and assets share one key space.
 */
using Newtonsoft.Json;

namespace Lagoon.Engine;

/// <summary>A loaded catalogue: text assets located inside bundles, and the bundles themselves by key.</summary>
public sealed class ContentCatalog : IResourceLocator
{
    readonly Dictionary<string, IReadOnlyList<ResourceLocation>> byKey = new(StringComparer.Ordinal);
    readonly List<string> keys = new();

    ContentCatalog(string locatorId) => LocatorId = locatorId;

    public string LocatorId { get; }

    public IEnumerable<string> Keys => keys;

    public bool Locate(string key, out IReadOnlyList<ResourceLocation> locations) => byKey.TryGetValue(key, out locations!);

    /// <summary>Parses and checks a catalogue: keys are plain relative names, every asset names a listed bundle.</summary>
    public static ContentCatalog Parse(string json, string fallbackLocatorId)
    {
        ContentCatalogData? data;
        try
        {
            data = JsonConvert.DeserializeObject<ContentCatalogData>(json, ResourceStore.JsonSettings);
        }
        catch (JsonException e)
        {
            throw new CatalogFormatException("The catalogue is not valid JSON: " + e.Message);
        }
        if (data is null) throw new CatalogFormatException("The catalogue is empty.");
        // The id in the file wins; the caller's fallback serves when it is missing or empty.
        var catalog = new ContentCatalog(string.IsNullOrEmpty(data.LocatorId) ? fallbackLocatorId : data.LocatorId);
        // Filled completely before the assets are read, so an asset can only resolve to a bundle
        // that passed its checks.
        var bundles = new Dictionary<string, ResourceLocation>(StringComparer.Ordinal);
        foreach (var b in data.Bundles)
        {
            if (!IsPlainFileName(b.Key)) throw new CatalogFormatException($"Bundle key '{b.Key}' is not a plain file name.");
            if (string.IsNullOrEmpty(b.InternalId)) throw new CatalogFormatException($"Bundle '{b.Key}' has no internal id.");
            if (bundles.ContainsKey(b.Key)) throw new CatalogFormatException($"Bundle '{b.Key}' is listed twice.");
            var location = new ResourceLocation(b.InternalId, b.Key, ContentResourceKind.Bundle);
            bundles[b.Key] = location;
            catalog.Add(b.Key, location);
        }
        foreach (var a in data.Assets)
        {
            if (!IsSafeRelativeKey(a.Key)) throw new CatalogFormatException($"Asset key '{a.Key}' is not a safe relative name.");
            if (!bundles.TryGetValue(a.Bundle, out var bundle)) throw new CatalogFormatException($"Asset '{a.Key}' names an unknown bundle '{a.Bundle}'.");
            // Bundle keys are already in this dictionary, so an asset that reuses a bundle's key
            // is refused here too.
            if (catalog.byKey.ContainsKey(a.Key)) throw new CatalogFormatException($"Asset '{a.Key}' is listed twice.");
            // An asset "Text/a.json" without an entry is looked up in its bundle as "Text/a.json".
            var entry = string.IsNullOrEmpty(a.Entry) ? a.Key : a.Entry;
            if (!IsSafeRelativeKey(entry)) throw new CatalogFormatException($"Asset entry '{entry}' is not a safe relative name.");
            // The bundle is the sole dependency; ContentSystem opens Dependencies[0] to reach the
            // entry.
            catalog.Add(a.Key, new ResourceLocation(entry, a.Key, ContentResourceKind.TextAsset, [bundle]));
        }
        return catalog;
    }

    /// <summary>
    /// Callers rule out duplicates first: a repeated key would replace the location but appear
    /// twice in Keys.
    /// </summary>
    void Add(string key, ResourceLocation location)
    {
        byKey[key] = [location];
        keys.Add(key);
    }

    /// <summary>A name with no separators, no "..", nothing rooted: safe as one path segment or file name.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 200 && name != "." && name != ".." &&
        name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>"Folder/Name.ext" with plain segments only.</summary>
    public static bool IsSafeRelativeKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 400 || key.StartsWith('/') || key.Contains('\\') || key.Contains(':')) return false;
        // Split keeps empty segments, and an empty name is not plain, so "a//b" and "a/" are
        // refused along with "a/../b".
        foreach (var part in key.Split('/'))
            if (!IsPlainFileName(part)) return false;
        return true;
    }
}
