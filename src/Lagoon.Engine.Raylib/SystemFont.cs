using System.Diagnostics;

namespace Lagoon.Engine.Raylib;

/// <summary>Finds a TrueType font through fontconfig, once at start-up.</summary>
public static class SystemFont
{
    public const string DefaultPattern = "DejaVu Sans:bold";

    /// <summary>The file fontconfig picks for the pattern, or null when fc-match is missing or names no usable file.</summary>
    public static string? Find(string pattern = DefaultPattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var path = output.Result.Trim();
            return IsUsable(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Raylib reads TrueType and OpenType outlines; fontconfig may also answer with bitmap or collection files.</summary>
    public static bool IsUsable(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
}
