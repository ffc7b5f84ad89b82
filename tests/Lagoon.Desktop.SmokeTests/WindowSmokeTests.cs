using System.Diagnostics;
using System.Reflection;
using System.Text;
using Lagoon.Desktop.Drivers.Fixture;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Runs the real executable in a virtual display and checks what it drew.</summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed class WindowSmokeTests
{
    internal static string Metadata(string key) =>
        typeof(WindowSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    internal sealed record Run(int ExitCode, string Output);

    /// <summary>
    /// Runs the executable on a virtual display of its own. Xvfb picks a free display number itself and
    /// reports it (-displayfd), so parallel runs on one machine cannot race for the same display, as
    /// "xvfb-run -a" can.
    /// </summary>
    internal static Run RunUnderXvfb(params string[] args) => RunUnderXvfb(new Dictionary<string, string?>(), args);

    /// <summary>The same with variables set (or, when null, removed) in the executable's environment.</summary>
    internal static Run RunUnderXvfb(IReadOnlyDictionary<string, string?> environment, params string[] args) => RunUnderXvfb(environment, null, args);

    /// <summary>The same, with each line of the executable's output handed to <paramref name="onLine"/> as it comes.</summary>
    internal static Run RunUnderXvfb(IReadOnlyDictionary<string, string?> environment, Action<Process, string>? onLine, params string[] args)
    {
        using var display = Lagoon.Engine.Testing.VirtualDisplay.Start(out var problem);
        if (display is null) Assert.Fail("The window smoke test needs a virtual display: " + problem);
        return Launch(args, display!.Name, environment, onLine);
    }

    /// <summary>Starts the executable and waits for it, with output captured.</summary>
    internal static Run Launch(string[] args, string? display, IReadOnlyDictionary<string, string?>? environment = null, Action<Process, string>? onLine = null)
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
        var info = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display is not null)
        {
            if (display.Length == 0) info.Environment.Remove("DISPLAY");
            else info.Environment["DISPLAY"] = display;
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        // The tours and the window check come from the drivers' assembly, which the executable's folder does not hold.
        info.Environment[DesktopDriverLoader.PathVariable] = Metadata("DesktopDrivers");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;

        using var process = Process.Start(info)!;
        var text = new StringBuilder();
        void Line(string? line)
        {
            if (line is null) return;
            lock (text) text.AppendLine(line);
            onLine?.Invoke(process, line);
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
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
        // A folder of its own: the default one may be held by a game running beside the tests.
        var data = Directory.CreateTempSubdirectory("lagoon-nodisplay-").FullName;
        var run = Launch(["--frames", "5", "--data-dir", data], display);
        Directory.Delete(data, recursive: true);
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
            var run = Launch(["--frames", "5", "--data-dir", file], display: "");
            Assert.True(run.ExitCode == 1, $"Exit code {run.ExitCode}.\n{run.Output}");
            Assert.Contains("--data-dir", run.Output);
            Assert.DoesNotContain("DISPLAY", run.Output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // The shipped executable holds no test driver: its folder has no drivers' assembly, and a tour's option says so.
    [Fact]
    public void The_executables_folder_holds_no_test_drivers_and_a_tour_without_them_is_refused_in_one_line()
    {
        var folder = Metadata("DesktopOutput");
        Assert.Empty(Directory.GetFiles(folder, DesktopDriverLoader.AssemblyName + "*", SearchOption.AllDirectories));
        string[] tours = ["AutoPlay", "MenuTour", "LevelTour", "StartupShots", "FixtureScene", "Tour"];
        Assert.DoesNotContain(typeof(Program).Assembly.GetTypes(), t => tours.Contains(t.Name));

        var run = Launch(["--play", "0,0"], display: "", new Dictionary<string, string?> { [DesktopDriverLoader.PathVariable] = null });
        Assert.True(run.ExitCode == 1, $"Exit code {run.ExitCode}.\n{run.Output}");
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--play is a test driver's option", line);
        Assert.Contains(DesktopDriverLoader.PathVariable, line);
    }
}
