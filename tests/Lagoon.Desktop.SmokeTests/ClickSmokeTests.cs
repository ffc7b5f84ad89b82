/*
 * Runs the fixture scene in a real window on a virtual display and counts how many injected clicks
 * its button reports. The test thread launches the game and waits for it to exit, while a second
 * thread waits for the scene's ready line, finds the window and sends the clicks through
 * FakeInput. The two share the ready event and the failed exception, which is read only after the
 * join. FakeInput wraps one X connection: it looks up the window by size and sends pointer events
 * in screen coordinates.
 */
using System.Runtime.InteropServices;
using Lagoon.Desktop.Drivers.Fixture;
using Lagoon.Engine.Raylib;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Clicks sent to the real window through the X server, as a mouse sends them.</summary>
[Collection(PlaySmokeTests.WindowCollection)]
public sealed partial class ClickSmokeTests
{
    // Four frames a second: each frame waits far longer than a click lasts, so every click starts and ends between two
    // of the window's event polls, and several land between the same two.
    [Fact]
    public void Clicks_shorter_than_a_frame_each_reach_the_button_exactly_once()
    {
        const int clicks = 5;
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-clicks-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var display = Lagoon.Engine.Testing.VirtualDisplay.Start(out var problem);
            if (display is null) Assert.Fail("The click test needs a virtual display: " + problem);
            using var ready = new ManualResetEventSlim();
            // Clicks from a thread of their own, once the scene says it is built; the run waits for the window to close.
            Exception? failed = null;
            var clicking = new Thread(() =>
            {
                // An exception that escapes a plain thread ends the whole process, so it is stored
                // here and thrown again by the test after the join.
                try
                {
                    // The wait is bounded so that a scene that never reports cannot hold the
                    // thread for good.
                    if (!ready.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("The fixture scene never said it was built.");
                    using var x = new FakeInput(display!.Name);
                    var window = x.FindWindow(540, 1168) ?? throw new InvalidOperationException("No 540x1168 window on the display.");
                    var view = Letterbox.Fit(window.Width, window.Height);
                    var button = FixtureScene.ButtonRect;
                    // One scale serves both axes, because the view keeps the reference proportions
                    // inside the window.
                    var scale = view.Width / (float)Letterbox.ReferenceWidth;
                    // The rectangle holds its position in X and Y and its size in Z and W, in
                    // reference units. With X 100, Z 200 and a scale of 0.5, the centre is at 200
                    // and lands 100 pixels into the view; the view's and the window's offsets then
                    // make it a screen position.
                    x.MoveTo(window.X + view.X + (int)((button.X + button.Z / 2) * scale), window.Y + view.Y + (int)((button.Y + button.W / 2) * scale));
                    for (var i = 0; i < clicks; i++)
                    {
                        x.Button(true);
                        // A click takes 10 ms down and 30 ms up, so all five last about 200 ms,
                        // less than one 250 ms frame at four frames a second.
                        Thread.Sleep(10);
                        x.Button(false);
                        Thread.Sleep(30);
                    }
                }
                catch (Exception e)
                {
                    failed = e;
                }
            });
            clicking.Start();
            // The run ends by itself: 48 frames at 4 a second are about 12 s, ample for 200 ms of
            // clicks after the ready line. The size must match the one FindWindow looks for.
            var run = WindowSmokeTests.Launch(["--scene", "Fixture", "--fps", "4", "--frames", "48", "--size", "540x1168", "--data-dir", dataDir], display!.Name,
                onLine: (_, line) => { if (line.Contains(FixtureReady, StringComparison.Ordinal)) ready.Set(); });
            // If the run ended without the ready line, the thread would still be waiting and the
            // join would last up to two minutes. Setting the event again lets it go on and fail at
            // once.
            ready.Set();
            clicking.Join();
            // Checked before the counts, so a click that was never sent is not reported as one the
            // game lost.
            if (failed is not null) throw new InvalidOperationException("The clicks could not be sent.\n" + run.Output, failed);

            Assert.True(run.ExitCode == 0, run.Output);
            var counted = run.Output.Split('\n').Count(l => l.Contains("Fixture button clicked.", StringComparison.Ordinal));
            // An exact match catches a click that is lost and one that is counted twice.
            Assert.True(counted == clicks, $"{counted} of {clicks} clicks reached the button.\n{run.Output}");
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Has to match the text the scene prints, since the clicking thread is released by this line.
    /// </summary>
    const string FixtureReady = "Fixture scene ready.";

    /// <summary>The X server's test extension: pointer motion and button events as if from the device.</summary>
    sealed partial class FakeInput : IDisposable
    {
        readonly nint display;

        public FakeInput(string name)
        {
            // XOpenDisplay returns a null pointer, not an error code, when it cannot connect. This
            // object owns the connection until Dispose.
            display = XOpenDisplay(name);
            if (display == 0) throw new InvalidOperationException($"Could not open display {name}.");
        }

        public readonly record struct Area(int X, int Y, int Width, int Height);

        /// <summary>The top-level window of this size, in the screen's coordinates.</summary>
        public Area? FindWindow(int width, int height)
        {
            var root = XDefaultRootWindow(display);
            // A zero status means the query failed. Only direct children of the root are listed,
            // so nested windows are not found.
            if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0) return null;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    // The list is an array of window ids of C type unsigned long, which is as wide
                    // as a pointer on 64-bit Linux, hence the pointer-sized step.
                    var w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (XGetGeometry(display, w, out _, out _, out _, out var ww, out var wh, out _, out _) == 0) continue;
                    if (ww != width || wh != height) continue;
                    // Geometry is relative to the parent, so the window's own corner (0, 0) is
                    // translated into root coordinates, the ones MoveTo needs.
                    XTranslateCoordinates(display, w, root, 0, 0, out var x, out var y, out _);
                    return new Area(x, y, (int)ww, (int)wh);
                }
                return null;
            }
            finally
            {
                // Xlib allocates the list and the caller must free it, on the early return too; it
                // is null when there are no children.
                if (children != 0) XFree(children);
            }
        }

        public void MoveTo(int x, int y)
        {
            // Screen -1 means the one the pointer is on, and the last argument is the delay in
            // milliseconds.
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
        }

        public void Button(bool down)
        {
            XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
            // Xlib buffers requests. Without the flush, a press and its release could leave
            // together and the sleeps between them would mean nothing.
            XFlush(display);
        }

        public void Dispose() => XCloseDisplay(display);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint XOpenDisplay(string name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial nuint XDefaultRootWindow(nint display);

        /// <summary>
        /// Window ids are unsigned long in C, so they are passed as nuint; a 32-bit type would not
        /// match on 64-bit Linux.
        /// </summary>
        [LibraryImport("libX11.so.6")]
        private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

        [LibraryImport("libX11.so.6")]
        private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

        [LibraryImport("libX11.so.6")]
        private static partial int XTranslateCoordinates(nint display, nuint source, nuint destination, int x, int y, out int destinationX, out int destinationY, out nuint child);

        [LibraryImport("libX11.so.6")]
        private static partial int XFree(nint data);

        [LibraryImport("libX11.so.6")]
        private static partial int XFlush(nint display);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    }
}
