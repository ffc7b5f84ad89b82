using System.CommandLine;
using Lagoon.Engine;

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
