namespace Lagoon.Engine;

/// <summary>Assets as files under a root folder, "Folder/Name.ext" addressed as "Folder/Name".</summary>
public sealed class FolderResourceSource(string root) : IResourceSource
{
    public string Root { get; } = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    public byte[]? Read(string path)
    {
        var file = FindFile(path);
        return file is null ? null : File.ReadAllBytes(file);
    }

    string? FindFile(string path)
    {
        // Public, so it checks on its own rather than trusting every caller to have normalised.
        var p = ResourceStore.Normalize(path);
        if (p is null) return null;
        var dir = FolderAt(Path.GetDirectoryName(p) ?? "");
        if (dir is null) return null;
        var name = Path.GetFileName(p);
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            if (Path.GetFileNameWithoutExtension(file) == name) return file;
        return null;
    }

    public IEnumerable<string> List(string folder)
    {
        var f = ResourceStore.Normalize(folder, allowEmpty: true);
        var dir = f is null ? null : FolderAt(f);
        if (dir is null) return [];
        return Directory.EnumerateFiles(dir)
            .Select(Path.GetFileNameWithoutExtension)
            // ".gitkeep" and friends have no name to address them by.
            .Where(name => !string.IsNullOrEmpty(name))
            .Select(name => ResourceStore.Join(f!, name!))
            .Distinct();
    }

    /// <summary>The existing folder at a normalised relative path, if it lies under the root.</summary>
    string? FolderAt(string relative)
    {
        var dir = Path.GetFullPath(Path.Combine(Root, relative));
        if (dir != Root && !dir.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return Directory.Exists(dir) ? dir : null;
    }
}
