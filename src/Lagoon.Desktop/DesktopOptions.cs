using System.Globalization;

namespace Lagoon.Desktop;

/// <summary>What the command line asked for, already checked.</summary>
public sealed record DesktopOptions
{
    /// <summary>The player's data folder; null means the usual per-user place (or LAGOON_DATA_DIR).</summary>
    public string? DataDirectory { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 1168;
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>The first scene to open.</summary>
    public string Scene { get; init; } = "Game";

    /// <summary>Cells to tap in turn through the window's input (the smoke test's playthrough).</summary>
    public IReadOnlyList<AutoPlayStep>? Play { get; init; }

    /// <summary>Levels the menu tour photographs the map at (the window smoke test's menu pictures).</summary>
    public IReadOnlyList<int>? MenuTour { get; init; }

    /// <summary>Folder of the playthrough's screenshots.</summary>
    public string Shots { get; init; } = ".";
    public string? Screenshot { get; init; }
    public int Fps { get; init; } = 60;
    /// <summary>An interface showcase to open instead of the game ("screens" or "sprites"), or null.</summary>
    public string? Showcase { get; init; }

    /// <summary>A backend deployment's https address; null starts the stand-in in-process.</summary>
    public string? BackendUrl { get; init; }

    /// <summary>The client certificate (PKCS#12 file) for <see cref="BackendUrl"/>.</summary>
    public string? ClientCertificate { get; init; }

    /// <summary>Its password, from the environment (never the command line, which other users can read).</summary>
    public string? ClientCertificatePassword { get; init; }

    /// <summary>An extra trust root (PEM or DER file) for <see cref="BackendUrl"/>'s server certificate.</summary>
    public string? TrustRoot { get; init; }

    /// <summary>The environment variable that holds <see cref="ClientCertificatePassword"/>.</summary>
    public const string PasswordVariable = Lagoon.Backend.StandInSettings.PasswordVariable;

    /// <summary>Hides the password from anything that prints the options.</summary>
    bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append($"DataDirectory = {DataDirectory}, Scene = {Scene}, BackendUrl = {BackendUrl}, ClientCertificate = {ClientCertificate}, TrustRoot = {TrustRoot}");
        return true;
    }

    public const int MinimumExtent = 100;
    public const int MaximumExtent = 16384;

    /// <summary>Parses "WxH" (for example 540x1168); null with a reason when it is not a usable window size.</summary>
    public static (int Width, int Height)? ParseSize(string? text, out string? error)
    {
        error = null;
        var parts = (text ?? "").Trim().Split('x', 'X');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            error = $"--size expects WIDTHxHEIGHT in pixels, for example 540x1168 (got '{text}').";
            return null;
        }
        if (w < MinimumExtent || h < MinimumExtent || w > MaximumExtent || h > MaximumExtent)
        {
            error = $"--size {w}x{h} is out of range: each side must be between {MinimumExtent} and {MaximumExtent} pixels.";
            return null;
        }
        return (w, h);
    }
}
