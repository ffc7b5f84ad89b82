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

    /// <summary>
    /// Why no window can open, or null when a display answers (or this system has no X to ask). The probe's
    /// connection stays open in <paramref name="hold"/> until the window is up: an X server that just lost
    /// its last client resets, and a window asked for during that reset fails to connect.
    /// </summary>
    public static string? Problem(out Connection hold)
    {
        hold = default;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "No display: DISPLAY is not set. Run the window under a desktop session or through xvfb-run.";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return $"The X display '{name}' does not answer. Start it, or run the window through xvfb-run.";
            hold = new Connection(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask with; let the window layer try on its own.
            return null;
        }
    }

    /// <summary>The probe's open connection; closing it is safe once the window has its own.</summary>
    public readonly struct Connection(IntPtr display) : IDisposable
    {
        public void Dispose()
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
        }
    }
}
