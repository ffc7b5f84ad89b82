using System.Diagnostics;

namespace Lagoon.Engine.Raylib;

/// <summary>Opens web pages in the system browser without a shell, so an address can never become a command.</summary>
public static class UrlOpener
{
    /// <summary>Only absolute http and https addresses are opened; everything else is refused.</summary>
    public static bool IsAllowed(Uri? url) =>
        url is { IsAbsoluteUri: true } &&
        (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(url.Host);

    /// <summary>The process to start for an allowed address; the address is one argument, never parsed by a shell.</summary>
    public static ProcessStartInfo? StartInfoFor(Uri url)
    {
        if (!IsAllowed(url)) return null;
        var tool = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url.AbsoluteUri);
        return info;
    }

    public static bool Open(Uri url)
    {
        var info = StartInfoFor(url);
        if (info is null)
        {
            Log.Error($"Refused to open '{url}': only absolute http and https addresses are opened.");
            return false;
        }
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open '{url.AbsoluteUri}' with {info.FileName}: {e.Message}");
            return false;
        }
    }
}
