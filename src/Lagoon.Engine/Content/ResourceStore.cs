namespace Lagoon.Engine;

/// <summary>Data assets by path without extension, and templates (C# factories) by path.</summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, Func<GameObject?, GameObject>> templates = new(StringComparer.Ordinal);

    /// <summary>The text of the asset at "Folder/Name" (any extension), or null when there is none.</summary>
    public string? LoadText(string path) => throw new NotImplementedException();

    /// <summary>The asset's bytes, or null when there is none.</summary>
    public byte[]? LoadBytes(string path) => throw new NotImplementedException();

    /// <summary>The asset parsed as JSON into T; null when absent; a clear exception when it does not parse.</summary>
    public T? LoadJson<T>(string path) where T : class => throw new NotImplementedException();

    public bool Exists(string path) => throw new NotImplementedException();

    /// <summary>Paths (without extension) of the assets directly in a folder, sorted ordinally.</summary>
    public IReadOnlyList<string> List(string folder) => throw new NotImplementedException();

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
}
