namespace Lagoon.Engine;

/// <summary>Data assets by path without extension, and templates (C# factories) by path.</summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, Func<GameObject?, GameObject>> templates = new(StringComparer.Ordinal);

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
