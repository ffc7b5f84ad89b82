using Lagoon.Engine;
using Lagoon.Engine.Raylib;

namespace Lagoon.Desktop;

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
