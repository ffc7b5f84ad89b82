using System.Text;

namespace Lagoon.LevelTool.Authoring;

/// <summary>
/// Regenerates the source file of an enumeration from its list of value names, as the definition editors save it.
/// The namespace follows the file's folders below the data folder, without trailing data folders; the file is
/// written only inside the data folder and only when its text changes.
/// </summary>
public static class EnumUpdater
{
    /// <summary>Folders that hold data rather than name a part of the code: dropped from the end of the namespace.</summary>
    public static readonly IReadOnlyList<string> IgnoredNamespaceSuffixes = ["ModuleData", "Data", "Generated"];

    public const string RootNamespace = "Lagoon.Game";

    /// <summary>
    /// Writes the enumeration <paramref name="enumName"/> with <paramref name="valueNames"/> numbered from 0 to
    /// <paramref name="relativePath"/> below <paramref name="dataFolder"/>. True when the file was written, false
    /// when it already held exactly this text.
    /// </summary>
    public static bool Update(string dataFolder, string relativePath, string enumName, IReadOnlyList<string> valueNames)
    {
        var target = ResolveInside(dataFolder, relativePath);
        if (!IsIdentifier(enumName)) throw new ArgumentException($"\"{enumName}\" is not a type name.", nameof(enumName));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in valueNames)
        {
            if (!IsIdentifier(name)) throw new ArgumentException($"\"{name}\" is not a value name.", nameof(valueNames));
            if (!seen.Add(name)) throw new ArgumentException($"\"{name}\" is listed twice.", nameof(valueNames));
        }
        var text = Generate(GetNamespace(Path.GetRelativePath(Path.GetFullPath(dataFolder), target)), enumName, valueNames);
        if (File.Exists(target) && File.ReadAllText(target) == text) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, text, new UTF8Encoding(false));
        return true;
    }

    /// <summary>The namespace of a file at <paramref name="relativePath"/>: the root, then its folders, trailing data folders left out.</summary>
    public static string GetNamespace(string relativePath)
    {
        var folders = (Path.GetDirectoryName(relativePath) ?? "")
            .Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries).ToList();
        while (folders.Count > 0 && IgnoredNamespaceSuffixes.Contains(folders[^1], StringComparer.Ordinal)) folders.RemoveAt(folders.Count - 1);
        foreach (var f in folders)
            if (!IsIdentifier(f)) throw new ArgumentException($"The folder \"{f}\" cannot be part of a namespace.", nameof(relativePath));
        return folders.Count == 0 ? RootNamespace : RootNamespace + "." + string.Join('.', folders);
    }

    public static string Generate(string ns, string enumName, IReadOnlyList<string> valueNames)
    {
        var sb = new StringBuilder();
        sb.Append("// Written by leveltool enum-update from the definitions; change the definitions, not this file.\n");
        sb.Append("namespace ").Append(ns).Append(";\n\n");
        sb.Append("public enum ").Append(enumName).Append("\n{\n");
        for (var i = 0; i < valueNames.Count; i++)
            sb.Append("    ").Append(valueNames[i]).Append(" = ").Append(i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>The full path of a relative path that must stay inside the folder (no rooted path, no way out through "..").</summary>
    internal static string ResolveInside(string folder, string relativePath)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("No data folder given.", nameof(folder));
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath))
            throw new ArgumentException($"\"{relativePath}\" must be a path relative to the data folder.", nameof(relativePath));
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var rel = Path.GetRelativePath(root, full);
        if (rel == "." || rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel))
            throw new ArgumentException($"\"{relativePath}\" leaves the data folder.", nameof(relativePath));
        return full;
    }

    static bool IsIdentifier(string? name)
    {
        if (string.IsNullOrEmpty(name) || !(char.IsLetter(name[0]) || name[0] == '_')) return false;
        foreach (var c in name)
            if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}
