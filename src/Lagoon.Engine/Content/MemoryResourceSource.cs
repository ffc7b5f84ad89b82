/*
 * Keeps byte arrays in a dictionary under normalised paths; Add, Read and List normalise their
 * argument the same way, so "A\b" and "A/b" reach one entry.
 */
namespace Lagoon.Engine;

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

    public byte[]? Read(string path) => ResourceStore.Normalize(path) is { } p && assets.TryGetValue(p, out var b) ? b : null;

    public IEnumerable<string> List(string folder)
    {
        var f = ResourceStore.Normalize(folder, allowEmpty: true);
        if (f is null) return [];
        // The slash keeps folder "A" from matching "AB/c"; "A/b" is listed, while "A/b/c" has a
        // further slash and is not.
        var prefix = f.Length == 0 ? "" : f + "/";
        return assets.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0);
    }
}
