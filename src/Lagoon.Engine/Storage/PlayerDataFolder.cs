namespace Lagoon.Engine;

/// <summary>
/// The one folder the player's data lives in: per user under the OS's application-data location
/// ("&lt;LocalApplicationData&gt;/Lagoon"), or wherever the setting (a constructor argument, else the
/// LAGOON_DATA_DIR environment variable) points. Every path handed out lies inside it; anything that
/// would climb out is refused, so nothing outside it is ever written or deleted.
/// </summary>
public sealed class PlayerDataFolder
{
    public const string EnvironmentVariable = "LAGOON_DATA_DIR";
    public const string ApplicationFolderName = "Lagoon";

    /// <param name="overridePath">The folder setting; null or blank falls back to the environment, then to the OS location.</param>
    public PlayerDataFolder(string? overridePath = null)
        : this(overridePath, Environment.GetEnvironmentVariable(EnvironmentVariable),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify))
    {
    }

    /// <summary>The resolution itself, with its inputs given, so it can be checked without touching the process.</summary>
    internal PlayerDataFolder(string? overridePath, string? environmentValue, string? localApplicationData)
    {
        string chosen;
        if (!string.IsNullOrWhiteSpace(overridePath)) chosen = overridePath;
        else if (!string.IsNullOrWhiteSpace(environmentValue)) chosen = environmentValue;
        else if (!string.IsNullOrWhiteSpace(localApplicationData)) chosen = System.IO.Path.Combine(localApplicationData, ApplicationFolderName);
        else
            throw new InvalidOperationException(
                $"This system names no per-user application-data folder; set {EnvironmentVariable} to the folder for the player's data.");
        Root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(chosen));
    }

    /// <summary>The folder's full path, without a trailing separator.</summary>
    public string Root { get; }

    /// <summary>Creates the folder when missing and returns its path.</summary>
    public string EnsureExists()
    {
        Directory.CreateDirectory(Root);
        return Root;
    }

    /// <summary>The file whose lock marks the folder as taken by a running copy of the game.</summary>
    public const string LockFileName = "lagoon.lock";

    /// <summary>
    /// Claims the folder for this process until disposed: an exclusive OS lock on a file in it, which the kernel
    /// drops when the process ends however it ends, so a killed game never leaves a stale claim behind.
    /// </summary>
    /// <exception cref="PlayerDataFolderInUseException">Another process holds the folder.</exception>
    public IDisposable Lock()
    {
        EnsureExists();
        var path = File(LockFileName);
        try
        {
            // FileShare.None is flock(LOCK_EX) on Unix and a sharing mode on Windows: both die with the process.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new PlayerDataFolderInUseException(Root, e);
        }
    }

    // EWOULDBLOCK (Linux 11, macOS 35) from flock; sharing or lock violation (32, 33) on Windows.
    static bool IsHeldElsewhere(IOException e) =>
        e is not FileNotFoundException and not DirectoryNotFoundException &&
        (e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33);

    /// <summary>The full path of a file directly in the folder; the name must be a plain file name.</summary>
    public string File(string name)
    {
        CheckName(name, nameof(name));
        return Inside(System.IO.Path.Combine(Root, name), name);
    }

    /// <summary>The full path of "sub/folder/file" below the folder; "..", "." and rooted paths are refused.</summary>
    public string Resolve(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (relativePath.Length == 0 || System.IO.Path.IsPathRooted(relativePath) || relativePath.Contains(':'))
            throw new ArgumentException($"'{relativePath}' is not a relative path inside the player's data folder.", nameof(relativePath));
        var parts = relativePath.Split('/', '\\');
        foreach (var part in parts) CheckName(part, nameof(relativePath));
        return Inside(System.IO.Path.Combine([Root, .. parts]), relativePath);
    }

    /// <summary>True when a path lies strictly inside the folder.</summary>
    public bool Contains(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var prefix = System.IO.Path.EndsInDirectorySeparator(Root) ? Root : Root + System.IO.Path.DirectorySeparatorChar;
        // Windows and macOS file names are compared without case by default.
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return full.Length > prefix.Length && full.StartsWith(prefix, comparison);
    }

    static void CheckName(string name, string paramName)
    {
        ArgumentNullException.ThrowIfNull(name, paramName);
        if (name.Length == 0 || name is "." or ".." || name.Trim().Length == 0
            || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{name}' is not a plain file name inside the player's data folder.", paramName);
    }

    // Belt and braces after the name checks: the resolved path must still be below the root.
    string Inside(string full, string asked)
    {
        var resolved = System.IO.Path.GetFullPath(full);
        if (!Contains(resolved))
            throw new ArgumentException($"'{asked}' resolves outside the player's data folder.", nameof(asked));
        return resolved;
    }
}
