using System.CommandLine;
using System.Diagnostics;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI.Showcase;
using Lagoon.Game.UI;
using Lagoon.Game;

namespace Lagoon.Desktop;

public static class Program
{
    const string GameScene = "Game";
    const string MenuScene = "Menu";

    public static int Main(string[] args)
    {
        // First of all: the longest single piece of the backend's first request, and it needs nothing else.
        BackendTls.PrepareTrust();
        // The test drivers are not part of the game: loaded only for a command line that names one of their options.
        var wanted = DesktopDriverLoader.Wanted(args);
        IDesktopDrivers? drivers = null;
        if (wanted is not null || DesktopDriverLoader.AsksForHelp(args))
        {
            drivers = DesktopDriverLoader.Load(out var missing);
            if (drivers is null && wanted is not null)
            {
                Console.Error.WriteLine($"{wanted} is a test driver's option, and {missing}");
                return 1;
            }
        }
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for the player's data.", HelpName = "DIR" };
        var size = new Option<string>("--size") { Description = "Window size in pixels, WIDTHxHEIGHT.", HelpName = "WxH", DefaultValueFactory = _ => "540x1168" };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames.", HelpName = "N" };
        var screenshot = new Option<string>("--screenshot") { Description = "Save the last frame as a PNG file.", HelpName = "FILE" };
        string[] scenes = [GameScene, MenuScene, .. drivers?.Scenes ?? []];
        var scene = new Option<string>("--scene")
        {
            Description = "First scene: Game (the player's progress picks the level or the map), Menu (the map)"
                          + (drivers is null ? "." : " or " + string.Join(", ", drivers.Scenes) + " (the test drivers' window check)."),
            HelpName = "NAME",
            DefaultValueFactory = _ => GameScene,
        };
        scene.AcceptOnlyFromAmong(scenes);
        var ads = new Option<string>("--ads") { Description = "What the desktop ad SDK does: fill (ads load and show), nofill (no ad ever loads), fail (every show fails) or silent (a shown ad never answers).", HelpName = "MODE", DefaultValueFactory = _ => "fill" };
        ads.AcceptOnlyFromAmong("fill", "nofill", "fail", "silent");
        var showcase = new Option<string>("--showcase") { Description = "Open an interface showcase instead of the game: screens, sprites, rewards, reward-flight, fail-warning or quit-warning.", HelpName = "KIND" };
        var fps = new Option<int>("--fps") { Description = "Target frames per second (0 runs unpaced).", HelpName = "N", DefaultValueFactory = _ => 60 };
        var backend = new Option<string>("--backend") { Description = "Talk to this backend deployment (https://host[:port]) instead of starting the stand-in in-process.", HelpName = "URL" };
        var clientCert = new Option<string>("--client-cert") { Description = $"With --backend: the client certificate, a PKCS#12 file; its password comes from {DesktopOptions.PasswordVariable}.", HelpName = "FILE" };
        var trustRoot = new Option<string>("--trust-root") { Description = "With --backend: an extra trust root (PEM or DER) for the server's certificate.", HelpName = "FILE" };
        backend.Validators.Add(r =>
        {
            if (DesktopBackend.CheckUrl(r.GetValueOrDefault<string>()) is { } error) r.AddError(error);
        });
        foreach (var file in new[] { clientCert, trustRoot })
        {
            file.Validators.Add(r =>
            {
                var path = r.GetValueOrDefault<string>();
                if (r.GetResult(backend) is null) r.AddError($"{file.Name} goes with --backend.");
                else if (string.IsNullOrWhiteSpace(path) || !File.Exists(path)) r.AddError($"{file.Name}: no file '{path}'.");
                else if (file == trustRoot && DesktopOptions.CheckCertificate(path) is { } notOne) r.AddError($"{file.Name} {Path.GetFullPath(path)} {notOne}");
            });
        }

        size.Validators.Add(r =>
        {
            if (DesktopOptions.ParseSize(r.GetValueOrDefault<string>(), out var error) is null) r.AddError(error!);
        });
        frames.Validators.Add(r =>
        {
            if (Parsed<int?>(r) is < 1) r.AddError("--frames must be at least 1.");
        });
        fps.Validators.Add(r =>
        {
            if (Parsed<int>(r) is < 0 or > 1000) r.AddError("--fps must be between 0 and 1000.");
        });
        showcase.Validators.Add(r =>
        {
            var kind = r.GetValueOrDefault<string>();
            if (Array.IndexOf(UiShowcase.Kinds, kind) < 0) r.AddError($"--showcase expects one of: {string.Join(", ", UiShowcase.Kinds)} (got '{kind}').");
        });
        screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--screenshot needs a file name ending in .png.");
        });

        var bake = new Option<string>("--bake-art") { Description = "Draw the interface atlases into DIR for the starts to load, then exit (the build runs this; alone).", HelpName = "DIR" };
        var recordStart = new Option<string>("--record-start-list") { Description = "Start once without a window up to level 1 and write the methods the start compiled to FILE, then exit (the build runs this; alone).", HelpName = "FILE" };
        var about = "Lagoon, the hexagonal puzzle game." + (drivers is not null ? "" :
            $"\nThe test drivers' options ({string.Join(", ", DesktopDriverLoader.OptionNames)}, --scene {string.Join("|", DesktopDriverLoader.SceneNames)}) need {DesktopDriverLoader.AssemblyName}.dll beside the executable or named by {DesktopDriverLoader.PathVariable}.");
        var root = new RootCommand(about) { dataDir, size, frames, screenshot, fps, scene, showcase, backend, clientCert, trustRoot, ads, bake, recordStart };
        foreach (var option in drivers?.Options ?? []) root.Options.Add(option);
        root.SetAction(result =>
        {
            // The build's steps run alone: whatever else was given would be dropped without a word.
            foreach (var step in new[] { bake, recordStart })
            {
                if (result.GetResult(step) is null) continue;
                if (Given(result).FirstOrDefault(o => o != step) is { } other) return Refuse($"{step.Name} runs alone (the build runs it): leave out {other.Name}.");
            }
            if (result.GetResult(bake) is not null) return BakeArt(result.GetValue(bake));
            if (result.GetResult(recordStart) is not null)
                return DesktopOptions.CheckFile(recordStart.Name, result.GetValue(recordStart)) is { } badList
                    ? Refuse(badList)
                    : StartProfileRecording.Run(Path.GetFullPath(result.GetValue(recordStart)!));
            var sceneName = result.GetValue(scene) ?? GameScene;
            if (result.GetResult(showcase) is not null && Given(result).FirstOrDefault(o => o == scene || (drivers?.Options.Contains(o) ?? false)) is { } notWithShowcase)
                return Refuse($"--showcase opens a showcase in place of the game: it cannot go with {notWithShowcase.Name}.");
            IDesktopDriver? driver = null;
            if (drivers is not null)
            {
                driver = drivers.Create(result, sceneName, out var conflict);
                if (conflict is not null) return Refuse(conflict);
            }
            if (driver is { EndsItself: true } && result.GetResult(frames) is not null)
                return Refuse($"--frames would cut the {driver.Option} tour short: a tour closes the window itself when it is done.");
            // Paths are checked before anything is opened: a bad one is one line and exit code 1, never a trace.
            var pathProblem =
                (result.GetResult(dataDir) is not null ? DesktopOptions.CheckFolder("--data-dir", result.GetValue(dataDir)) : null)
                ?? (result.GetValue(screenshot) is { } shot ? DesktopOptions.CheckFile("--screenshot", shot) : null);
            if (pathProblem is not null) return Refuse(pathProblem);
            // A game run from here on (not the build's bake, whose compile list would be of no use to a start).
            _ = GameBoot.Prepare();
            var (w, h) = DesktopOptions.ParseSize(result.GetValue(size), out _)!.Value;
            var options = new DesktopOptions
            {
                DataDirectory = result.GetValue(dataDir) is { Length: > 0 } d ? Path.GetFullPath(d) : null,
                Width = w,
                Height = h,
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot) is { } s ? Path.GetFullPath(s) : null,
                Fps = result.GetValue(fps),
                Scene = sceneName,
                Driver = driver,
                Showcase = result.GetValue(showcase),
                BackendUrl = result.GetValue(backend),
                ClientCertificate = result.GetValue(clientCert) is { } c ? Path.GetFullPath(c) : null,
                ClientCertificatePassword = Environment.GetEnvironmentVariable(DesktopOptions.PasswordVariable),
                TrustRoot = result.GetValue(trustRoot) is { } t ? Path.GetFullPath(t) : null,
                Ads = result.GetValue(ads) ?? "fill",
            };
            return Run(options);
        });
        var parsed = root.Parse(args);
        // A bad option is its one line and exit code 1; the whole help under it would bury that line (--help has it).
        if (parsed.Action is System.CommandLine.Invocation.ParseErrorAction onError) onError.ShowHelp = false;
        return parsed.Invoke();
    }

    /// <summary>The options the command line named (not those standing at their defaults).</summary>
    static IEnumerable<Option> Given(ParseResult result) =>
        result.CommandResult.Children.OfType<System.CommandLine.Parsing.OptionResult>().Where(r => !r.Implicit).Select(r => r.Option);

    /// <summary>One line saying why the run does not start, and exit code 1.</summary>
    static int Refuse(string problem)
    {
        Console.Error.WriteLine(problem);
        return 1;
    }

    /// <summary>The build's bake: a folder that cannot take the atlases is one line, never a trace.</summary>
    static int BakeArt(string? folder)
    {
        if (DesktopOptions.CheckFolder("--bake-art", folder) is { } bad) return Refuse(bad);
        var full = Path.GetFullPath(folder!);
        try
        {
            foreach (var file in Lagoon.Game.Art.BakedArt.Bake(full)) Console.WriteLine("Baked " + file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"--bake-art {full} could not be written: {e.Message.TrimEnd('.')}.");
        }
    }

    /// <summary>The option's value, or default when it did not convert (that error is reported already).</summary>
    static T? Parsed<T>(System.CommandLine.Parsing.OptionResult result)
    {
        try
        {
            return result.GetValueOrDefault<T>();
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    public static int Run(DesktopOptions options)
    {
        // A signal from here on closes the game as the window's close button does.
        using var signals = new QuitSignals();
        // The backend and the player's store come up on the pool while the window opens.
        var start = DesktopStart.Begin(options);
        RaylibPlatform? platform = null;
        string? windowProblem = null;
        try
        {
            platform = new RaylibPlatform(new RaylibPlatformOptions { Width = options.Width, Height = options.Height, TargetFps = options.Fps });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            windowProblem = e is DllNotFoundException ? $"The window library could not be loaded: {e.Message}" : e.Message;
        }

        // The data folder's problem is the one to report: it is the player's to fix, and no window is left open over it.
        SqlitePlayerStore store;
        try
        {
            store = start.Store.GetAwaiter().GetResult();
        }
        catch (PlayerDataFolderInUseException e)
        {
            return Fail(platform, start, $"{e.Message.TrimEnd('.')}: close it first, or pick another folder with --data-dir.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException
                                       or Microsoft.Data.Sqlite.SqliteException)
        {
            return Fail(platform, start, $"The player's data folder {options.DataDirectory ?? "(default)"} cannot be used: {e.Message.TrimEnd('.')}. Pick another with --data-dir.");
        }
        if (platform is null)
        {
            store.Dispose();
            return Fail(null, start, windowProblem!);
        }

        using (platform)
        {
            using var world = CreateWorld(platform, store, new StopwatchTimeSource());
            // Current for the whole run: each frame then re-enters the same world, which costs nothing.
            using var current = world.MakeCurrent();
            options.Driver?.Attach(world, platform);
            Boot(world, options, start);
            try
            {
                var code = Loop(world, platform, options, signals);
                // A driver that gave up said why; the run fails with it.
                return code == 0 && options.Driver?.Failure is not null ? 1 : code;
            }
            finally
            {
                // Open bundles are file handles.
                if (GameContent.HasSystem) GameContent.System.Dispose();
                start.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>Says why the run cannot go on and leaves at once: a backend still coming up is stopped behind it.</summary>
    static int Fail(RaylibPlatform? platform, DesktopStart start, string problem)
    {
        platform?.Dispose();
        Log.Error(problem);
        _ = start.DisposeAsync().AsTask();
        return 1;
    }

    public static World CreateWorld(IPlatform platform, IPlayerStore store, ITimeSource time) =>
        new(new WorldOptions { Platform = platform, Store = store, TimeSource = time, Resources = GameBoot.ShippedResources() });

    /// <summary>What the executable opens: the game through its one boot, the window check, or a showcase.</summary>
    public static void Boot(World world, DesktopOptions options, DesktopBackend? backend = null) =>
        Boot(world, options, backend is null ? null : () => DesktopStart.Attach(world, Task.FromResult(backend), null));

    /// <summary>As the desktop boots: the backend of <paramref name="start"/> attached, up or still coming up.</summary>
    public static void Boot(World world, DesktopOptions options, DesktopStart start) => Boot(world, options, () => start.Attach(world));

    static void Boot(World world, DesktopOptions options, Action? attachBackend)
    {
        // The phone SDKs' desktop stand-ins, before anything boots or reads a device.
        var standIns = Lagoon.Platform.PlatformStandIns.Install(world, new PlayerDataFolder(options.DataDirectory).Root);
        standIns.AdMediation.Fill = options.Ads != "nofill";
        standIns.AdMediation.ShowBehaviour = options.Ads switch
        {
            "fail" => Lagoon.Platform.DesktopAdShow.DisplayFailed,
            "silent" => Lagoon.Platform.DesktopAdShow.NoCallback,
            _ => Lagoon.Platform.DesktopAdShow.CloseButton,
        };
        attachBackend?.Invoke();
        if (options.Showcase is { } kind) world.Boot(UiShowcase.Register(world, kind));
        // A driver's own scene (the window check), which its Attach registered.
        else if (options.Driver?.Scene is { } own) world.Boot(own);
        else
            GameBoot.Start(world, new GameBootOptions
            {
                DataFolder = new PlayerDataFolder(options.DataDirectory).Root,
                FirstScene = options.Scene == MenuScene ? Lagoon.Game.App.Scenes.SceneType.Menu : null,
            });
    }

    static int Loop(World world, RaylibPlatform platform, DesktopOptions options, QuitSignals signals)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frame = 0;
        var delta = 1f / System.Math.Max(1, options.Fps == 0 ? 60 : options.Fps);
        while (true)
        {
            var lastFrame = options.Frames is { } n && frame == n - 1;
            if (lastFrame && options.Screenshot is not null) platform.RequestScreenshot(options.Screenshot);
            try
            {
                world.Frame(delta);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return 1;
            }
            frame++;
            var now = clock.Elapsed.TotalSeconds;
            delta = (float)(now - last);
            last = now;
            if (lastFrame) break;
            if (signals.Received is { } signal) Console.WriteLine($"{signal}: closing the game.");
            if (world.QuitRequested || signals.Received is not null)
            {
                if (options.Screenshot is not null)
                {
                    // The window is closing: draw one more frame so the screenshot shows the last state.
                    platform.RequestScreenshot(options.Screenshot);
                    world.Frame(delta);
                }
                break;
            }
        }
        if (options.Screenshot is not null && platform.LastScreenshotSaved != true)
        {
            Log.Error($"The screenshot {options.Screenshot} was not saved.");
            return 1;
        }
        return 0;
    }
}
