using Newtonsoft.Json;

namespace Lagoon.Engine;

/// <summary>Data assets by path without extension, and templates (C# factories) by path.</summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, Func<GameObject?, GameObject>> templates = new(StringComparer.Ordinal);
    readonly IResourceSource[] sources;

    /// <summary>Sources are asked in order; the first that has a path wins.</summary>
    public ResourceStore(params IResourceSource[] sources) => this.sources = sources;

    /// <summary>The game's shipped assets next to the executable.</summary>
    public static ResourceStore FromFolder(string root) => new(new FolderResourceSource(root));

    /// <summary>
    /// The settings data assets are read with; a fresh copy each time, since a shared mutable instance
    /// would let one caller switch type names on for every world.
    /// </summary>
    public static JsonSerializerSettings JsonSettings => new()
    {
        TypeNameHandling = TypeNameHandling.None,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        // Strings that look like dates stay strings (JToken members would otherwise turn them into local times).
        DateParseHandling = DateParseHandling.None,
    };

    /// <summary>The asset's bytes, or null when there is none (or the path tries to leave the assets).</summary>
    public byte[]? LoadBytes(string path)
    {
        var p = Normalize(path);
        if (p is null) return null;
        foreach (var source in sources)
        {
            var bytes = source.Read(p);
            if (bytes is not null) return bytes;
        }
        return null;
    }

    /// <summary>The text of the asset at "Folder/Name" (any extension), or null when there is none.</summary>
    public string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes is null) return null;
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>
    /// The asset parsed as JSON into T; null when absent; a <see cref="JsonException"/> naming the asset when
    /// it does not parse. An empty asset or a bare null is an error, not "absent": the file is there.
    /// </summary>
    public T? LoadJson<T>(string path) where T : class
    {
        var text = LoadText(path);
        if (text is null) return null;
        T? value;
        try
        {
            value = JsonConvert.DeserializeObject<T>(text, JsonSettings);
        }
        catch (JsonException e)
        {
            throw new JsonException($"Asset '{path}' is not valid JSON: {Lagoon.Wire.PlainJsonErrors.Describe(e)}", e);
        }
        return value ?? throw new JsonException($"Asset '{path}' is empty or null.");
    }

    public bool Exists(string path) => LoadBytes(path) is not null;

    /// <summary>Paths (without extension) of the assets directly in a folder, sorted ordinally.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var f = Normalize(folder, allowEmpty: true);
        if (f is null) return [];
        return sources.SelectMany(s => s.List(f)).Distinct().Order(StringComparer.Ordinal).ToList();
    }

    public void RegisterTemplate(string path, Func<GameObject?, GameObject> factory) => templates[path] = factory;

    public bool HasTemplate(string path) => templates.ContainsKey(path);

    public IReadOnlyCollection<string> TemplatePaths => templates.Keys;

    /// <summary>Builds the template under the parent; null (with an error logged) when no template has that path.</summary>
    public GameObject? Instantiate(string path, GameObject? parent = null)
    {
        if (!templates.TryGetValue(path, out var factory))
        {
            Log.Error($"No template at '{path}'.");
            return null;
        }
        return factory(parent);
    }

    /// <summary>
    /// Forward slashes, no empty segments; null for paths that are rooted, climb out, or name nothing.
    /// Judged by asset-path rules, not the host's: "\\x" and "C:x" are refused on every system.
    /// </summary>
    internal static string? Normalize(string path, bool allowEmpty = false)
    {
        if (path is null) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || p.Contains('\0')) return null;
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
            if (part is ".." or ".") return null;
        if (parts.Length == 0) return allowEmpty ? "" : null;
        return parts.Length == 1 ? parts[0] : string.Join('/', parts);
    }

    internal static string Join(string folder, string name) => folder.Length == 0 ? name : folder + "/" + name;
}
