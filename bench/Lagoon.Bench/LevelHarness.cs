using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Consent;
using Lagoon.Game;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;
using Lagoon.Game.App.Settings;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Bench;

/// <summary>
/// A level during play, headless: frame time (update plus draw-list building) and managed bytes per frame while the
/// board is at rest with the countdown running, and while the solver's taps keep blocks and passengers moving; the
/// process's peak working set at the end. "dotnet run -c Release --project bench/Lagoon.Bench -- level [FILE.json] [--audio]".
/// With --audio the sound plays through the engine's mixer, rendered in real time on a thread of its own as the
/// audio device does, so the frames show what sound costs the game's thread.
/// </summary>
public static class LevelHarness
{
    /// <summary>The shipped level with the most pieces on its boards (stacks, tunnels, exits, path blocks).</summary>
    public const string BusiestLevel = "level100.txt";

    public const int BusiestLevelNumber = 100;

    /// <summary>The given board file's text, or the busiest shipped level's.</summary>
    public static string LevelText(string? file) => file is not null ? File.ReadAllText(file) : BuiltInContent.ReadText("MainLevels1/" + BusiestLevel);

    /// <summary>
    /// Boots the game in <paramref name="world"/> as the executable does, with <paramref name="text"/> standing in as
    /// the board of the busiest level's number under the shipped level list, and steps until it is on screen.
    /// </summary>
    public static void BootLevel(World world, string text, Action step)
    {
        using var _ = world.MakeCurrent();
        // The window harness's world is no test host's: the in-memory ports come from here.
        Lagoon.Game.Ports.PlatformPorts.InstallMemoryDefaults();
        LevelHelper.SetLevelIndex(BusiestLevelNumber);
        // The shipped level list, so the level plays with its list entry (and no tutorial complains of a missing list).
        var list = BuiltInContent.ReadText("MainLevels1/" + LevelAddressableHelper.LevelListFileName);
        LevelAddressableHelper.TextSource = key => key.EndsWith(LevelAddressableHelper.LevelListFileName, StringComparison.Ordinal) ? list : text;
        // A returning player whose start-up calls are answered from memory: the chain runs, no network is waited on.
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentShowed, true);
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentAccepted, true);
        GameBoot.Start(world, new GameBootOptions { Backend = new CannedBackend(), FirstScene = SceneType.Game });
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30) && (SceneHandler.GetCurrentScene() != SceneType.Game || SceneHandler.IsSceneLoadInProgress || GameController.Instance is null)) step();
    }

    public static int Run(string[] args)
    {
        var text = LevelText(args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)));
        var audio = args.Contains("--audio");
        var level = ValidatedLevel.Parse(text);
        var solution = LevelSolver.Solve(level).Solution ?? LevelSolver.Solve(level, new SolverOptions(1_000_000, SolverStrategy.First)).Solution;
        if (solution is null)
        {
            Console.Error.WriteLine("The level has no solution to play.");
            return 2;
        }
        using var host = new TestHost(screenSize: new Vector2(540, 1168), resources: GameBoot.ShippedResources());
        using var device = audio ? new MixingDevice() : null;
        if (device is not null) host.Platform.Audio = device.Mixer;
        BootLevel(host.World, text, () => host.Step());
        host.Step(120);
        var board = GameController.Instance!.Board;

        // At rest: the countdown runs (first tap made), nothing moves.
        Tap(host, board, solution[0]);
        host.StepUntil(() => board.Scheduler.IsIdle, 6000);
        host.Step(60);
        var rest = new Sample();
        rest.Step(host, 600);
        var settings = ScreenOpen(host, SettingsScreenOpenSource.Gameplay);

        // In play: the remaining taps, each once the board settles. Tap frames (the rules deciding a move) are kept
        // apart from the frames in between, where only motions run; the win's hand-over to the success screen is
        // measured on its own, as it happens once.
        var tapFrames = new Sample();
        var motionFrames = new Sample();
        for (var k = 1; k < solution.Count && !board.Game.IsEnded; k++)
        {
            Tap(host, board, solution[k], tapFrames);
            while (!board.Scheduler.IsIdle && !board.Game.IsEnded && motionFrames.Frames < 100_000) motionFrames.Step(host);
        }
        var ending = new Sample();
        while (!board.Game.IsWon && ending.Frames < 10_000) ending.Step(host);
        ending.Step(host, 120);
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level harness: {solution.Count} taps, {board.Game.RemainingBlockStackCount} stacks left, won {board.Game.IsWon}, sound {(device is null ? "off" : $"mixed on its own thread ({device.Mixer.RenderedSamples / (double)Synth.SampleRate:F1} s rendered)")}"));
        Console.WriteLine("| phase | mean us/frame | bytes/frame |");
        Console.WriteLine("|---|---:|---:|");
        Console.WriteLine(rest.Row("at rest, countdown running"));
        Console.WriteLine(tapFrames.Row("tap frames (press and release)"));
        Console.WriteLine(motionFrames.Row("in play between taps"));
        Console.WriteLine(ending.Row("win: boats leave, success screen opens"));
        Console.WriteLine(settings.Row("settings open on the level"));
        var map = MapHarness.Measure();
        Console.WriteLine(map.AtRest.Row("level map at rest"));
        Console.WriteLine(map.Scrolling.Row("level map scrolling, cells recycling"));
        Console.WriteLine(map.SettingsOpen.Row("settings open on the map"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set: {peak:F1} MiB"));
        return 0;
    }

    /// <summary>
    /// Frames with the settings pop-up open, once its opening motion is over; it is closed again and the scene left
    /// to settle, so what follows is measured as before.
    /// </summary>
    internal static Sample ScreenOpen(TestHost host, SettingsScreenOpenSource source, int frames = 600)
    {
        var screen = ScreenManager.ShowScreen(ScreenType.SettingsScreen, new SettingsScreenParameters(source))
                     ?? throw new InvalidOperationException("The settings pop-up did not open.");
        host.Step(120);
        var sample = new Sample();
        sample.Step(host, frames);
        screen.HideScreen();
        host.Step(120);
        return sample;
    }

    static void Tap(TestHost host, Game.Puzzle.Presentation.BoardPresenter board, Tap tap, Sample? sample = null)
    {
        var p = Camera.Main!.WorldToScreenPoint(board.TapPoint(tap.I, tap.J));
        // The injected input events are the test host's, not the game's: they are queued before measuring.
        host.Platform.Enqueue(new InputEvent.PointerMove(new Vector2(p.X, p.Y)), new InputEvent.PointerButtonChange(PointerButton.Left, true));
        host.Platform.Enqueue(new InputEvent.PointerButtonChange(PointerButton.Left, false));
        if (sample is null) host.Step(2);
        else sample.Step(host, 2);
    }

    /// <summary>The mixer pulled by a thread of its own in device-sized buffers at the sound's own pace.</summary>
    sealed class MixingDevice : IDisposable
    {
        readonly Thread thread;
        volatile bool stop;

        public MixingDevice()
        {
            thread = new Thread(() =>
            {
                var buffer = new float[512];
                var clock = Stopwatch.StartNew();
                long due = 0;
                while (!stop)
                {
                    Mixer.Render(buffer);
                    due += buffer.Length;
                    var ahead = due / (double)Mixer.SampleRate - clock.Elapsed.TotalSeconds;
                    if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }) { IsBackground = true, Name = "mixing device" };
            thread.Start();
        }

        public AudioMixer Mixer { get; } = new();

        public void Dispose()
        {
            stop = true;
            thread.Join();
        }
    }

    /// <summary>Frames, time and bytes of one kind of frame, and how many of those frames allocated at all.</summary>
    internal sealed class Sample
    {
        public int Frames;
        double _ms;
        long _bytes;
        int _allocating;

        public void Add(int frames, double ms, long bytes)
        {
            Frames += frames;
            _ms += ms;
            _bytes += bytes;
            if (bytes > 0) _allocating += frames;
        }

        public void Step(TestHost host, int frames = 1, Action? before = null)
        {
            for (var i = 0; i < frames; i++)
            {
                // A Stopwatch object per frame would be the only allocation measured.
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                before?.Invoke();
                host.Step();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Add(1, ms, GC.GetAllocatedBytesForCurrentThread() - bytes);
            }
        }

        public string Row(string phase) => string.Create(CultureInfo.InvariantCulture,
            $"| {phase} ({Frames} frames, {_allocating} allocating) | {(Frames == 0 ? 0 : _ms * 1000 / Frames):F1} | {(Frames == 0 ? 0 : (double)_bytes / Frames):F1} |");
    }
}
