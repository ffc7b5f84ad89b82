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

    /// <summary>A test driver from the drivers' assembly (a tour, or the window check's scene), or null.</summary>
    public IDesktopDriver? Driver { get; init; }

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

    /// <summary>What the desktop ad SDK does: "fill" (the default), "nofill", "fail" (every show fails) or "silent" (shows never answer).</summary>
    public string Ads { get; init; } = "fill";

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

    /// <summary>
    /// Why a folder option cannot be used, or null once the folder is there (created when missing, as the game would)
    /// and takes files. Each reason is one line naming the option and the path.
    /// </summary>
    public static string? CheckFolder(string option, string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a folder path (got an empty value).";
        if (FullPath(option, path, out var full) is { } bad) return bad;
        if (File.Exists(full)) return $"{option} {full} is a file, not a folder.";
        try
        {
            Directory.CreateDirectory(full);
            // A folder that exists may still refuse files; find out now, not at the first save.
            using var probe = new FileStream(Path.Combine(full, $".lagoon-check-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write,
                FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Directory.Exists(full)
                ? $"{option} {full} is not writable: {Reason(e)}"
                : $"{option} {full} cannot be created: {Reason(e)}";
        }
        return null;
    }

    /// <summary>Why a file option cannot be written, or null. The folder it goes in must exist; nothing is left behind.</summary>
    public static string? CheckFile(string option, string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a file path (got an empty value).";
        if (FullPath(option, path, out var full) is { } bad) return bad;
        if (Directory.Exists(full)) return $"{option} {full} is a folder, not a file.";
        var folder = Path.GetDirectoryName(full) ?? full;
        for (var up = folder; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"{option} {full}: {up} is a file, not a folder.";
        if (!Directory.Exists(folder)) return $"{option} {full}: the folder {folder} does not exist.";
        var existed = File.Exists(full);
        try
        {
            // Opened as the save will open it, without touching what a file already there holds.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} {full} cannot be written: {Reason(e)}";
        }
        return null;
    }

    static string? FullPath(string option, string path, out string full)
    {
        try
        {
            full = Path.GetFullPath(path);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = path;
            return $"{option} '{path}' is not a usable path: {Reason(e)}";
        }
    }

    /// <summary>Why a file is not a certificate (PEM or DER) as the game reads a trust root, or null.</summary>
    public static string? CheckCertificate(string path)
    {
        try
        {
            using var _ = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(File.ReadAllBytes(path));
            return null;
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            return $"is not a certificate (PEM or DER): {Reason(e)}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {Reason(e)}.";
        }
    }

    static string Reason(Exception e) => e.Message.Replace('\n', ' ').TrimEnd('.', ' ');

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
