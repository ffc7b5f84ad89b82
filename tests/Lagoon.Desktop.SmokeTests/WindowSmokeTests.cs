using System.Diagnostics;
using System.Reflection;
using System.Text;
using Lagoon.Desktop.Fixture;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Runs the real executable in a virtual display and checks what it drew.</summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed class WindowSmokeTests
{
    internal static string Metadata(string key) =>
        typeof(WindowSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    internal sealed record Run(int ExitCode, string Output);

    /// <summary>
    /// Runs the executable on a virtual display of its own. Xvfb picks a free display number itself and
    /// reports it (-displayfd), so parallel runs on one machine cannot race for the same display, as
    /// "xvfb-run -a" can.
    /// </summary>
    internal static Run RunUnderXvfb(params string[] args) => RunUnderXvfb(new Dictionary<string, string?>(), args);

    /// <summary>The same with variables set (or, when null, removed) in the executable's environment.</summary>
    internal static Run RunUnderXvfb(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
            Assert.Fail("The window smoke test needs Xvfb: install the xvfb package (test.sh installs it when run as root).");

        var info = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x3300x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        var errors = new StringBuilder();
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        try
        {
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
            {
                lock (errors) Assert.Fail("Xvfb did not report a display.\n" + errors);
                return null!;
            }
            return Launch(null, [], args, display: ":" + number, environment);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(10_000);
        }
    }

    /// <summary>Starts the executable (through a wrapper when given) and waits for it, with output captured.</summary>
    static Run Launch(string? wrapper, string[] wrapperArgs, string[] args, string? display, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var output = Metadata("DesktopOutput");
        var apphost = Path.Combine(output, OperatingSystem.IsWindows() ? "lagoon.exe" : "lagoon");
        var dll = Path.Combine(output, "lagoon.dll");
        Assert.True(File.Exists(dll), $"The desktop executable is not built at {dll}.");

        var command = new List<string>();
        if (File.Exists(apphost))
        {
            command.Add(apphost);
        }
        else
        {
            command.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            command.Add(dll);
        }
        var info = new ProcessStartInfo(wrapper ?? command[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (wrapper is not null)
        {
            foreach (var a in wrapperArgs) info.ArgumentList.Add(a);
            info.ArgumentList.Add(command[0]);
        }
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display is not null)
        {
            if (display.Length == 0) info.Environment.Remove("DISPLAY");
            else info.Environment["DISPLAY"] = display;
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;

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
            var run = RunUnderXvfb("--frames", "120", "--size", size, "--screenshot", screenshot, "--data-dir", dataDir, "--scene", "Fixture");
            Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
            Assert.True(File.Exists(screenshot), "No screenshot was written.\n" + run.Output);

            var png = Png.Read(screenshot);
            Assert.Equal((width, height), (png.Width, png.Height));
            var counts = new Dictionary<uint, int>();
            foreach (var p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
            var dominant = counts.Values.Max() / (double)png.Pixels.Length;
            Assert.True(counts.Count >= 64, $"Only {counts.Count} distinct colours: the frame looks blank.");
            Assert.True(dominant < 0.9, $"One colour covers {dominant:P0} of the frame: it looks blank.");

            // Where things landed: a flipped, offset or channel-swapped picture fails here though it is not blank.
            var scale = png.Width / 1242f;
            var button = FixtureScene.ButtonRect;
            var (r, g, b) = Rgb(png, (int)((button.X + button.Z / 2) * scale), (int)((button.Y + button.W * 0.15f) * scale));
            Assert.True(g > r + 60 && g > b + 60, $"The button should be green, found ({r}, {g}, {b}).");
            var background = FixtureScene.Background;
            (r, g, b) = Rgb(png, 2, png.Height - 3);
            Assert.True(Math.Abs(r - background.R * 255) < 3 && Math.Abs(g - background.G * 255) < 3 && Math.Abs(b - background.B * 255) < 3,
                $"The bottom-left corner should be the background, found ({r}, {g}, {b}).");
            Assert.DoesNotContain("[Error]", run.Output);
            Assert.DoesNotContain("[Exception]", run.Output);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    // A start shows the splash from its very first frame: the window never opens on an empty picture.
    [Fact]
    public void The_first_frame_of_a_start_is_the_splash()
    {
        var artifacts = Path.Combine(Metadata("RepositoryRoot"), "artifacts");
        Directory.CreateDirectory(artifacts);
        var screenshot = Path.Combine(artifacts, "first-frame.png");
        File.Delete(screenshot);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = RunUnderXvfb("--frames", "1", "--size", "540x1168", "--screenshot", screenshot, "--data-dir", dataDir);
            Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
            var png = Png.Read(screenshot);
            var counts = new Dictionary<uint, int>();
            foreach (var p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
            var dominant = counts.Values.Max() / (double)png.Pixels.Length;
            Assert.True(counts.Count >= 64 && dominant < 0.9, $"{counts.Count} colours, one covering {dominant:P0}: the first frame looks blank.");
            // The splash's sky at the top, its sea at the bottom.
            var (r, g, b) = Rgb(png, png.Width / 2, 10);
            Assert.True(b > r + 40 && g > r, $"The top of the first frame should be the splash's sky, found ({r}, {g}, {b}).");
            (r, g, b) = Rgb(png, png.Width / 2, png.Height - 10);
            Assert.True(b > r + 60, $"The bottom of the first frame should be the splash's sea, found ({r}, {g}, {b}).");
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    static (int R, int G, int B) Rgb(Png png, int x, int y)
    {
        var p = png.Pixels[y * png.Width + x];
        return ((int)(p >> 24), (int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF);
    }

    // Without a display the window layer would crash the process; it must refuse with a clear reason instead.
    [Theory]
    [InlineData("")]
    [InlineData(":4242")]
    public void Without_a_display_the_executable_reports_it_and_fails(string display)
    {
        var run = Launch(null, [], ["--frames", "5"], display);
        Assert.True(run.ExitCode == 1, $"Exit code {run.ExitCode}.\n{run.Output}");
        Assert.Contains("[Error]", run.Output);
        Assert.Contains("xvfb-run", run.Output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_used_is_reported_before_any_window_opens()
    {
        var file = Path.GetTempFileName();
        try
        {
            // No display on purpose: the folder is checked first, so this fails for the folder, not the window.
            var run = Launch(null, [], ["--frames", "5", "--data-dir", file], display: "");
            Assert.True(run.ExitCode == 1, $"Exit code {run.ExitCode}.\n{run.Output}");
            Assert.Contains("--data-dir", run.Output);
            Assert.DoesNotContain("DISPLAY", run.Output);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
