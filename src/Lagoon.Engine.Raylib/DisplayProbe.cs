using System.Runtime.InteropServices;

namespace Lagoon.Engine.Raylib;

/// <summary>
/// Checks that an X display answers before Raylib is asked for a window: Raylib's window set-up crashes
/// the process when its windowing layer cannot start, instead of reporting it.
/// </summary>
static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Why no window can open, or null when a display answers (or this system has no X to ask).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "No display: DISPLAY is not set. Run the window under a desktop session or through xvfb-run.";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return $"The X display '{name}' does not answer. Start it, or run the window through xvfb-run.";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask with; let the window layer try on its own.
            return null;
        }
    }
}
