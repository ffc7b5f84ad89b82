using System.Diagnostics;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Desktop;

/// <summary>
/// The build's own first start, without a window: a fresh player against a fresh stand-in, up to level 1 taking
/// taps. The methods the runtime compiles on the way are written beside the executable, and a start of this build
/// on a machine that has not run it yet compiles them ahead of need (<see cref="StartJitProfile"/>).
/// </summary>
public static class StartProfileRecording
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static int Run(string file)
    {
        StartJitProfile.Record(file);
        _ = GameBoot.Prepare();
        var root = Directory.CreateTempSubdirectory("lagoon-start-list-").FullName;
        var player = Path.Combine(root, "player");
        var standIn = Path.Combine(root, "backend");
        var start = new DesktopStart(() => DesktopBackend.StartStandInAsync(standIn), standIn, player);
        try
        {
            using var store = start.Store.GetAwaiter().GetResult();
            using var world = Program.CreateWorld(new WindowlessPlatform(), store, new StopwatchTimeSource());
            using var current = world.MakeCurrent();
            try
            {
                Program.Boot(world, new DesktopOptions { DataDirectory = player }, start);
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < Limit)
                {
                    world.Frame(1 / 60f);
                    ConsentScreen.Shown?.Accept();
                    if (GameController.LevelTakesTaps) return 0;
                    Thread.Sleep(1);
                }
                Console.Error.WriteLine($"Level 1 did not come up within {Limit.TotalSeconds:0} s; the start list is partial.");
                return 1;
            }
            finally
            {
                // Open bundles are file handles.
                if (GameContent.HasSystem) GameContent.System.Dispose();
            }
        }
        finally
        {
            start.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>No window: nothing drawn, no sound, text measured as fixed-width glyphs.</summary>
    sealed class WindowlessPlatform : IPlatform, ITextMeasurer
    {
        public Vector2 ScreenSize => new(540, 1168);

        public ITextMeasurer Text => this;

        public IAudioOutput Audio => NullAudioOutput.Instance;

        public void PollInput(InputFrame input) => input.HasFocus = true;

        public void Submit(DrawList drawList)
        {
        }

        public string GetClipboard() => "";

        public void SetClipboard(string text)
        {
        }

        public bool OpenUrl(Uri url) => false;

        public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, int fontId = 0) => new(text.Length * fontSize * 0.5f, fontSize);

        public float LineHeight(float fontSize, int fontId = 0) => fontSize * 1.2f;
    }
}
