using System.Diagnostics;
using System.Reflection;
using System.Text;
using Lagoon.Engine.Raylib;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Runs the real executable in a virtual display and checks what it drew.</summary>
public sealed class WindowSmokeTests
{
    static string Metadata(string key) =>
        typeof(WindowSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    sealed record Run(int ExitCode, string Output);

    static Run RunUnderXvfb(params string[] args)
    {
        var xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun is null || FindOnPath("Xvfb") is null || FindOnPath("xauth") is null)
            Assert.Fail("The window smoke test needs Xvfb, xvfb-run and xauth: install the xvfb and xauth packages (test.sh installs them when run as root).");

        var output = Metadata("DesktopOutput");
        var apphost = Path.Combine(output, OperatingSystem.IsWindows() ? "lagoon.exe" : "lagoon");
        var dll = Path.Combine(output, "lagoon.dll");
        Assert.True(File.Exists(dll), $"The desktop executable is not built at {dll}.");

        var info = new ProcessStartInfo(xvfbRun)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1400x24" }) info.ArgumentList.Add(a);
        if (File.Exists(apphost))
        {
            info.ArgumentList.Add(apphost);
        }
        else
        {
            info.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            info.ArgumentList.Add(dll);
        }
        foreach (var a in args) info.ArgumentList.Add(a);

        using var process = Process.Start(info)!;
        var text = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The window did not quit within three minutes.\n" + text);
        }
        process.WaitForExit();
        lock (text) return new Run(process.ExitCode, text.ToString());
    }

    [Theory]
    [InlineData("540x1168", "smoke.png", 540, 1168)]
    // A landscape window letterboxes: the screenshot is the portrait drawable area only.
    [InlineData("1000x800", "smoke-wide.png", 370, 800)]
    public void Window_runs_120_frames_and_saves_a_screenshot_with_content(string size, string file, int width, int height)
    {
        var artifacts = Path.Combine(Metadata("RepositoryRoot"), "artifacts");
        Directory.CreateDirectory(artifacts);
        var screenshot = Path.Combine(artifacts, file);
        File.Delete(screenshot);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = RunUnderXvfb("--frames", "120", "--size", size, "--screenshot", screenshot, "--data-dir", dataDir);
            Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
            Assert.True(File.Exists(screenshot), "No screenshot was written.\n" + run.Output);

            var png = Png.Read(screenshot);
            Assert.Equal((width, height), (png.Width, png.Height));
            var counts = new Dictionary<uint, int>();
            foreach (var p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
            var dominant = counts.Values.Max() / (double)png.Pixels.Length;
            Assert.True(counts.Count >= 64, $"Only {counts.Count} distinct colours: the frame looks blank.");
            Assert.True(dominant < 0.9, $"One colour covers {dominant:P0} of the frame: it looks blank.");
            // The lit board: its shaded sides give many distinct mid-tones that flat 2D fills never would.
            Assert.DoesNotContain("[Error]", run.Output);
            Assert.DoesNotContain("[Exception]", run.Output);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }
}
