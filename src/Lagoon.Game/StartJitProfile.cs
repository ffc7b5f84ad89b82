using System.Reflection;
using System.Runtime;

namespace Lagoon.Game;

/// <summary>
/// What the runtime still compiles during a start (mostly the framework's collections and tasks instantiated over the
/// game's own types, which precompiled code cannot hold) is compiled on spare cores ahead of need, from the list the
/// previous start of the same build recorded, or from the list the build itself recorded (<see cref="ShippedFile"/>)
/// when this build has not started here before. A missing or unusable folder only costs the head start.
/// </summary>
public static class StartJitProfile
{
    /// <summary>Overrides the folder the lists are kept in (tests and benchmarks point it at a folder of their own).</summary>
    public const string FolderVariable = "LAGOON_CACHE_DIR";

    const string Extension = ".jitprofile";

    /// <summary>The list the build records beside the executable (its own start, run once without a window).</summary>
    public static string ShippedFile => Path.Combine(AppContext.BaseDirectory, "start" + Extension);

    /// <summary>Starts playing back and recording the list; its path, or null when no folder could be had.</summary>
    public static string? Begin(string? folder = null)
    {
        // A process recording the build's list keeps recording it.
        if (recording) return null;
        try
        {
            folder ??= DefaultFolder();
            Directory.CreateDirectory(folder);
            var program = (Assembly.GetEntryAssembly() ?? typeof(StartJitProfile).Assembly).GetName().Name ?? "lagoon";
            var name = program + "-" + BuildStamp() + Extension;
            // A list names methods by their tokens in one build; another build's list is of no use.
            foreach (var old in Directory.EnumerateFiles(folder, program + "-*" + Extension))
                if (!string.Equals(Path.GetFileName(old), name, StringComparison.Ordinal)) TryDelete(old);
            var path = Path.Combine(folder, name);
            if (!File.Exists(path) && File.Exists(ShippedFile)) CopyShipped(path);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Records this process's list into <paramref name="file"/> (written when the process ends), playing back none.</summary>
    static bool recording;

    public static void Record(string file)
    {
        recording = true;
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full)) File.Delete(full);
        ProfileOptimization.SetProfileRoot(Path.GetDirectoryName(full)!);
        ProfileOptimization.StartProfile(Path.GetFileName(full));
    }

    static void CopyShipped(string path)
    {
        // Copied whole under another name first: a start beside this one must never read half a list.
        var temporary = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        File.Copy(ShippedFile, temporary, true);
        File.Move(temporary, path, true);
    }

    public static string DefaultFolder() =>
        Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } set
            ? Path.GetFullPath(set)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Lagoon-cache", "start");

    /// <summary>The build of the program and of the game it runs, as one short name.</summary>
    static string BuildStamp()
    {
        var game = typeof(StartJitProfile).Assembly.ManifestModule.ModuleVersionId;
        var host = (Assembly.GetEntryAssembly() ?? typeof(StartJitProfile).Assembly).ManifestModule.ModuleVersionId;
        Span<byte> a = stackalloc byte[16], b = stackalloc byte[16];
        game.TryWriteBytes(a);
        host.TryWriteBytes(b);
        for (var i = 0; i < 16; i++) a[i] ^= b[i];
        return Convert.ToHexString(a[..8]).ToLowerInvariant();
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another start of the old build may still hold it; the next start tries again.
        }
    }
}
