using Newtonsoft.Json;

namespace Lagoon.Engine;

/// <summary>Where data assets come from: a folder on disk, or memory in tests.</summary>
public interface IResourceSource
{
    /// <summary>The bytes of the asset at a path without extension, or null.</summary>
    byte[]? Read(string path);

    /// <summary>Asset paths (without extension) directly inside a folder.</summary>
    IEnumerable<string> List(string folder);
}

/// <summary>Assets as files under a root folder, "Folder/Name.ext" addressed as "Folder/Name".</summary>
public sealed class FolderResourceSource(string root) : IResourceSource
{
    public string Root { get; } = Path.GetFullPath(root);

    public byte[]? Read(string path)
    {
        var file = FindFile(path);
        return file is null ? null : File.ReadAllBytes(file);
    }

    string? FindFile(string path)
    {
        var dir = Path.Combine(Root, Path.GetDirectoryName(path) ?? "");
        if (!Directory.Exists(dir)) return null;
        var name = Path.GetFileName(path);
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            if (Path.GetFileNameWithoutExtension(file) == name) return file;
        return null;
    }

    public IEnumerable<string> List(string folder)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir)
            .Select(f => ResourceStore.Join(folder, Path.GetFileNameWithoutExtension(f)))
            .Distinct();
    }
}

/// <summary>Assets held in memory, for tests and generated content.</summary>
public sealed class MemoryResourceSource : IResourceSource
{
    readonly Dictionary<string, byte[]> assets = new(StringComparer.Ordinal);

    public MemoryResourceSource Add(string path, string text) => Add(path, System.Text.Encoding.UTF8.GetBytes(text));

    public MemoryResourceSource Add(string path, byte[] bytes)
    {
        assets[ResourceStore.Normalize(path) ?? throw new ArgumentException($"Bad asset path '{path}'.", nameof(path))] = bytes;
        return this;
    }

    public byte[]? Read(string path) => assets.TryGetValue(path, out var b) ? b : null;

    public IEnumerable<string> List(string folder)
    {
        var prefix = folder.Length == 0 ? "" : folder + "/";
        return assets.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0);
    }
}

/// <summary>Data assets by path without extension, and templates (C# factories) by path.</summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, Func<GameObject?, GameObject>> templates = new(StringComparer.Ordinal);
    readonly IResourceSource[] sources;

    /// <summary>Sources are asked in order; the first that has a path wins.</summary>
    public ResourceStore(params IResourceSource[] sources) => this.sources = sources;

    /// <summary>The game's shipped assets next to the executable.</summary>
    public static ResourceStore FromFolder(string root) => new(new FolderResourceSource(root));

    public static JsonSerializerSettings JsonSettings { get; } = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        MissingMemberHandling = MissingMemberHandling.Ignore,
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

    /// <summary>The asset parsed as JSON into T; null when absent; a <see cref="JsonException"/> naming the asset when it does not parse.</summary>
    public T? LoadJson<T>(string path) where T : class
    {
        var text = LoadText(path);
        if (text is null) return null;
        try
        {
            return JsonConvert.DeserializeObject<T>(text, JsonSettings);
        }
        catch (JsonException e)
        {
            throw new JsonException($"Asset '{path}' is not valid {typeof(T).Name} JSON: {e.Message}", e);
        }
    }

    public bool Exists(string path) => LoadBytes(path) is not null;

    /// <summary>Paths (without extension) of the assets directly in a folder, sorted ordinally.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var f = Normalize(folder);
        if (f is null) return [];
        return sources.SelectMany(s => s.List(f)).Distinct().Order(StringComparer.Ordinal).ToList();
    }

    public void RegisterTemplate(string path, Func<GameObject?, GameObject> factory) => templates[path] = factory;

    public bool HasTemplate(string path) => templates.ContainsKey(path);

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

    /// <summary>Forward slashes, no leading or trailing slash; null for paths that climb out or are rooted.</summary>
    internal static string? Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(path) || p.Contains(':')) return null;
        foreach (var part in p.Split('/'))
            if (part is ".." or ".") return null;
        return p;
    }

    internal static string Join(string folder, string name) => folder.Length == 0 ? name : folder + "/" + name;
}
