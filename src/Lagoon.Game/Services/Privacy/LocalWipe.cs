using Lagoon.Engine;

namespace Lagoon.Game.Services.Privacy;

/// <summary>
/// Deletes what the game keeps in one of its own folders, and nothing else: the folder must be the player's data
/// folder or lie inside it, and is never a file-system root, the home folder or the system's temporary folder. The
/// folder itself stays (so does its lock file and whatever the caller keeps), links are removed without being followed,
/// and a file that cannot go is logged while the rest goes.
/// </summary>
public static class LocalWipe
{
    public const string LogPrefix = "[Wipe] ";

    /// <summary>The lock a running copy of the game holds on its data folder; it must outlive the wipe.</summary>
    public const string DataFolderLockFile = PlayerDataFolder.LockFileName;

    /// <summary>Why <paramref name="folder"/> must not be wiped, or null when it may.</summary>
    public static string? Refusal(string? folder, string? dataFolder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "the folder name is empty";
        if (string.IsNullOrWhiteSpace(dataFolder)) return "the player's data folder is not known";
        string full, data;
        try
        {
            full = Normal(folder);
            data = Normal(dataFolder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "the path does not read: " + e.Message;
        }
        if (IsRoot(full)) return full + " is a file-system root";
        if (IsRoot(data)) return "the data folder " + data + " is a file-system root";
        foreach (var forbidden in Forbidden())
        {
            if (Same(full, forbidden)) return full + " is a system folder";
            if (Same(data, forbidden)) return "the data folder " + data + " is a system folder";
        }
        if (!Same(full, data) && !IsInside(full, data)) return full + " is outside the player's data folder " + data;
        if (IsLink(full)) return full + " is a link";
        return null;
    }

    static IEnumerable<string> Forbidden()
    {
        foreach (var special in new[] { Environment.SpecialFolder.UserProfile, Environment.SpecialFolder.LocalApplicationData,
                     Environment.SpecialFolder.ApplicationData, Environment.SpecialFolder.Desktop, Environment.SpecialFolder.MyDocuments })
        {
            var path = Environment.GetFolderPath(special, Environment.SpecialFolderOption.DoNotVerify);
            if (!string.IsNullOrEmpty(path)) yield return Normal(path);
        }
        yield return Normal(Path.GetTempPath());
        yield return Normal(AppContext.BaseDirectory);
    }

    static string Normal(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full);
        return root is not null && full.Length <= root.Length ? full : Path.TrimEndingDirectorySeparator(full);
    }

    static StringComparison Comparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    static bool Same(string a, string b) => string.Equals(a, b, Comparison);

    static bool IsInside(string path, string folder)
    {
        var prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.Length > prefix.Length && path.StartsWith(prefix, Comparison);
    }

    static bool IsRoot(string path) => Path.GetPathRoot(path) is { } root && Same(Path.TrimEndingDirectorySeparator(root), Path.TrimEndingDirectorySeparator(path));

    static bool IsLink(string path)
    {
        try
        {
            var info = new DirectoryInfo(path);
            return info.Exists && (info.LinkTarget is not null || info.Attributes.HasFlag(FileAttributes.ReparsePoint));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Empties <paramref name="folder"/> under the rules above; answers false (logged) when it refused. Paths in
    /// <paramref name="keep"/> (full paths) and the folder's lock file stay, and so do the folders that hold them.
    /// </summary>
    public static bool SafeDeleteDir(string? folder, string? dataFolder, IEnumerable<string>? keep = null)
    {
        if (string.IsNullOrWhiteSpace(folder)) return false;
        var refusal = Refusal(folder, dataFolder);
        if (refusal is not null)
        {
            Log.Error(LogPrefix + "Refused to delete " + folder + ": " + refusal + ".");
            return false;
        }
        var full = Normal(folder);
        if (!Directory.Exists(full)) return true;
        var kept = new HashSet<string>(StringComparer.FromComparison(Comparison)) { Path.Combine(Normal(dataFolder!), DataFolderLockFile) };
        foreach (var k in keep ?? []) kept.Add(Normal(k));
        try
        {
            DeleteContents(full, kept);
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + "Failed deleting " + full + ": " + e.Message);
        }
        return true;
    }

    /// <summary>True when everything in the folder went.</summary>
    static bool DeleteContents(string folder, HashSet<string> kept)
    {
        var empty = true;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            var path = entry.FullName;
            if (kept.Contains(path))
            {
                empty = false;
                continue;
            }
            var isLink = entry.LinkTarget is not null || entry.Attributes.HasFlag(FileAttributes.ReparsePoint);
            if (entry is DirectoryInfo dir && !isLink)
            {
                bool inner;
                try
                {
                    inner = DeleteContents(path, kept);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error(LogPrefix + "Failed deleting files in " + path + ": " + e.Message);
                    empty = false;
                    continue;
                }
                if (!inner)
                {
                    empty = false;
                    continue;
                }
                try
                {
                    dir.Delete(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error(LogPrefix + "Failed deleting " + path + ": " + e.Message);
                    empty = false;
                }
                continue;
            }
            if (!TryDeleteEntry(entry, isLink)) empty = false;
        }
        return empty;
    }

    /// <summary>A file, or a link of either kind: the link goes, never what it points at.</summary>
    static bool TryDeleteEntry(FileSystemInfo entry, bool isLink)
    {
        try
        {
            if (!isLink)
            {
                try
                {
                    entry.Attributes = FileAttributes.Normal;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            if (isLink && entry is DirectoryInfo dirLink) dirLink.Delete(false);
            else File.Delete(entry.FullName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogPrefix + "Failed to delete file " + entry.FullName + ": " + e.Message);
            return false;
        }
    }
}
