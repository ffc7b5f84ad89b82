using System.CommandLine;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;

namespace Lagoon.Desktop;

/// <summary>
/// The test drivers' side of the command line, from their own assembly (<see cref="DesktopDriverLoader"/>): the
/// options and scenes they add, and the driver a parsed command line asks for.
/// </summary>
public interface IDesktopDrivers
{
    IReadOnlyList<Option> Options { get; }

    /// <summary>Scenes of their own that --scene may name.</summary>
    IReadOnlyList<string> Scenes { get; }

    /// <summary>The driver the command line asks for, or null for none; a problem (options that do not go together) as one line.</summary>
    IDesktopDriver? Create(ParseResult result, string scene, out string? problem);
}

/// <summary>One test driver of a run: a tour that plays the game through the window's input, or a scene of its own.</summary>
public interface IDesktopDriver
{
    /// <summary>What the command line named it by, for messages ("--play", "--scene Fixture").</summary>
    string Option { get; }

    /// <summary>A tour closes the window itself when it is done; a scene runs until closed or --frames.</summary>
    bool EndsItself { get; }

    /// <summary>The scene it opens in place of the game's boot, or null when the game boots as usual.</summary>
    string? Scene { get; }

    /// <summary>Joins the world before its boot.</summary>
    void Attach(World world, RaylibPlatform platform);

    /// <summary>Why it gave up (said already), or null; the run then exits 1.</summary>
    string? Failure { get; }
}

/// <summary>Names the type in a drivers' assembly that implements <see cref="IDesktopDrivers"/>.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class DesktopDriversAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
