using System.Reflection;
using System.Runtime.Loader;

namespace Lagoon.Desktop;

/// <summary>
/// Finds the test drivers, which the release executable does not ship: loaded only when the command line names one
/// of their options (or --help), from the file LAGOON_DRIVERS names, else from beside the executable.
/// </summary>
public static class DesktopDriverLoader
{
    public const string AssemblyName = "Lagoon.Desktop.Drivers";
    public const string PathVariable = "LAGOON_DRIVERS";

    /// <summary>The drivers' options and scenes, known here by name only, so that a run without them can say what is missing.</summary>
    public static readonly string[] OptionNames = ["--play", "--shots", "--menu-tour", "--level-tour", "--reward-flight"];

    public static readonly string[] SceneNames = ["Fixture"];

    /// <summary>The first token of <paramref name="args"/> that needs the drivers, as the command line spelled it, or null.</summary>
    public static string? Wanted(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var token = args[i];
            // System.CommandLine also reads "--name=value" and "--name:value".
            var cut = token.IndexOfAny(['=', ':']);
            var name = cut > 0 ? token[..cut] : token;
            if (Array.IndexOf(OptionNames, name) >= 0) return name;
            if (name != "--scene") continue;
            var value = cut > 0 ? token[(cut + 1)..] : i + 1 < args.Count ? args[i + 1] : "";
            if (Array.IndexOf(SceneNames, value) >= 0) return "--scene " + value;
        }
        return null;
    }

    public static bool AsksForHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h" or "-?" or "/?" or "/h");

    /// <summary>The drivers, or null with the reason in one line.</summary>
    public static IDesktopDrivers? Load(out string? problem)
    {
        problem = null;
        Assembly? assembly;
        try
        {
            assembly = Find(out problem);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException)
        {
            problem = $"the test drivers could not be loaded: {e.Message.TrimEnd('.')}.";
            return null;
        }
        if (assembly is null) return null;
        if (assembly.GetCustomAttribute<DesktopDriversAttribute>()?.Type is not { } type || !typeof(IDesktopDrivers).IsAssignableFrom(type))
        {
            problem = $"{assembly.Location} holds no test drivers for this executable.";
            return null;
        }
        return (IDesktopDrivers)Activator.CreateInstance(type)!;
    }

    static Assembly? Find(out string? problem)
    {
        problem = null;
        // A host that references them (the smoke tests run the entry in their own process) has them already.
        if (AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == AssemblyName) is { } loaded) return loaded;
        if (Environment.GetEnvironmentVariable(PathVariable) is { Length: > 0 } named)
        {
            var full = Path.GetFullPath(named);
            if (File.Exists(full)) return AssemblyLoadContext.Default.LoadFromAssemblyPath(full);
            problem = $"{PathVariable} names {full}, which does not exist.";
            return null;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, AssemblyName + ".dll");
        if (File.Exists(beside)) return AssemblyLoadContext.Default.LoadFromAssemblyPath(beside);
        problem = $"the test drivers ({AssemblyName}.dll) are not part of this build: put them beside the executable or name the file in {PathVariable}.";
        return null;
    }
}
