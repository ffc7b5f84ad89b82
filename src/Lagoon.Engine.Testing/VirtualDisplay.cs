using System.Diagnostics;
using System.Text;

namespace Lagoon.Engine.Testing;

/// <summary>
/// A virtual X display of this run's own: Xvfb picks a free display number itself and reports it (-displayfd), so
/// runs side by side on one machine never race for a number, as "xvfb-run -a" does when it guesses one first.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process server;

    VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    /// <summary>Starts one; null with the reason when Xvfb is not installed or reports no display.</summary>
    public static VirtualDisplay? Start(out string? problem, string screen = "1600x3300x24")
    {
        problem = null;
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            problem = "Xvfb is not installed (the xvfb package; test.sh installs it when run as root).";
            return null;
        }
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        var errors = new StringBuilder();
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out var number)) return new VirtualDisplay(server, ":" + number);
        Stop(server);
        lock (errors) problem = "Xvfb did not report a display. " + errors.ToString().Trim();
        return null;
    }

    static void Stop(Process server)
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(10_000);
        server.Dispose();
    }

    public void Dispose() => Stop(server);
}
