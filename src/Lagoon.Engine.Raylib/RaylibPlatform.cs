using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRectangle = Raylib_cs.Rectangle;

namespace Lagoon.Engine.Raylib;

public sealed class RaylibPlatformOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 1168;
    public string Title { get; init; } = "Lagoon";

    /// <summary>Frames per second the window waits for; 0 runs unpaced.</summary>
    public int TargetFps { get; init; } = 60;

    public bool EnableAudio { get; init; } = true;

    /// <summary>A TrueType file; null asks fontconfig.</summary>
    public string? FontPath { get; init; }

    /// <summary>Draws with Raylib's default shader only, as when our shaders fail to compile.</summary>
    public bool ForceDefaultShader { get; init; }
}

/// <summary>
/// The desktop window: a resizable portrait window whose drawable area is letterboxed to the reference
/// aspect. The engine sees only that area: <see cref="ScreenSize"/> is its size, pointer positions are
/// relative to its top-left corner. Each submitted draw list is drawn and presented at once.
/// </summary>
public sealed class RaylibPlatform : IPlatform, IDisposable
{
    readonly RaylibFont font;
    readonly MeshPass meshPass;
    readonly Renderer2D renderer;
    readonly IAudioOutput audio;
    static int open;
    readonly bool[] keyDown = new bool[128];
    readonly bool buttonEvents;
    Viewport viewport;
    string? screenshotPath;
    bool disposed;

    public RaylibPlatform(RaylibPlatformOptions? options = null)
    {
        options ??= new RaylibPlatformOptions();
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "The window needs a positive size.");
        // Raylib keeps one window in process-wide state; a second would silently share and then close it.
        if (Interlocked.CompareExchange(ref open, 1, 0) != 0) throw new InvalidOperationException("A Raylib window is already open in this process.");
        // The font needs no window until its texture: it is found, read and rasterised while the window opens.
        var preparedFont = RaylibFont.PrepareAsync(options.FontPath);
        if (DisplayProbe.Problem(out var probe) is { } problem)
        {
            open = 0;
            preparedFont.GetAwaiter().GetResult().Discard();
            throw new InvalidOperationException(problem);
        }
        using var _ = probe;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            open = 0;
            preparedFont.GetAwaiter().GetResult().Discard();
            throw new InvalidOperationException("Could not open a window (is a display available? Under CI run it through xvfb-run).");
        }
        RL.SetWindowMinSize(120, 260);
        // Escape is a game key (back), not a way out of the window.
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        // Paced here rather than by Raylib, so the wait for the next frame can take the work other threads hand over.
        RL.SetTargetFPS(0);
        framePeriod = options.TargetFps > 0 ? Stopwatch.Frequency / options.TargetFps : 0;

        font = RaylibFont.Load(preparedFont.GetAwaiter().GetResult());
        Text = new RaylibTextMeasurer(font);
        meshPass = new MeshPass(options.ForceDefaultShader);
        renderer = new Renderer2D(font, options.ForceDefaultShader);
        audio = options.EnableAudio ? RaylibAudioOutput.Create() : NullAudioOutput.Instance;
        UpdateViewport();
        buttonEvents = ButtonEvents.Install();
        Log.Info($"Window {options.Width}x{options.Height}, font {font.Description}, {(meshPass.UsesLightingShader ? "lit meshes" : "unlit meshes")}, audio {(audio.IsAvailable ? "on" : "off")}.");
    }

    public Vector2 ScreenSize => new(viewport.Width, viewport.Height);

    /// <summary>The drawable area in window pixels.</summary>
    public Viewport Viewport => viewport;

    public ITextMeasurer Text { get; }

    public IAudioOutput Audio => audio;

    public RaylibFont Font => font;

    public bool UsesLightingShader => meshPass.UsesLightingShader;

    /// <summary>Set after a requested screenshot was written (true) or could not be (false).</summary>
    public bool? LastScreenshotSaved { get; private set; }

    /// <summary>Saves the next drawn frame's drawable area as a PNG at the path.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshotPath = Path.GetFullPath(path);
        LastScreenshotSaved = null;
    }

    void UpdateViewport() => viewport = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());

    public void PollInput(InputFrame input)
    {
        // Raylib gathered this frame's events when the previous frame was presented.
        UpdateViewport();
        var origin = new Vector2(viewport.X, viewport.Y);
        // One button transition a frame, oldest first, where it happened: a press and its release in one frame
        // would reach handlers that act on the press and look at the release only on a later frame.
        if (!buttonEvents || ButtonEvents.TakeOverflow())
        {
            input.MovePointer(RL.GetMousePosition() - origin);
            PollButton(input, PointerButton.Left, Raylib_cs.MouseButton.Left);
            PollButton(input, PointerButton.Right, Raylib_cs.MouseButton.Right);
            PollButton(input, PointerButton.Middle, Raylib_cs.MouseButton.Middle);
        }
        else if (ButtonEvents.TryTake(out var transition))
        {
            input.MovePointer(transition.Position - origin);
            input.SetPointer((PointerButton)transition.Button, transition.Down);
        }
        else input.MovePointer(RL.GetMousePosition() - origin);
        input.Scroll = RL.GetMouseWheelMoveV();

        // Keys pressed and released between two frames (a quick tap) only show in Raylib's queue.
        int queued;
        while ((queued = RL.GetKeyPressed()) != 0)
        {
            foreach (var (key, code) in KeyMap.Pairs)
            {
                if ((int)code != queued || RL.IsKeyDown(code) || input.IsKeyHeld(key)) continue;
                input.SetKey(key, true);
                input.SetKey(key, false);
            }
        }
        Array.Clear(keyDown);
        foreach (var (key, code) in KeyMap.Pairs)
            if (RL.IsKeyDown(code)) keyDown[(int)key] = true;
        foreach (var (key, _) in KeyMap.Pairs) input.SetKey(key, keyDown[(int)key]);
        // Held editing keys repeat as the system repeats them, so holding Backspace keeps deleting.
        foreach (var (key, code) in KeyMap.Repeating)
        {
            if (!RL.IsKeyPressedRepeat(code) || input.WasKeyPressed(key)) continue;
            input.SetKey(key, false);
            input.SetKey(key, true);
        }

        int cp;
        while ((cp = RL.GetCharPressed()) != 0)
        {
            if (cp < 0x10000)
            {
                if (!char.IsSurrogate((char)cp)) input.Type((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                var s = cp - 0x10000;
                input.Type((char)(0xD800 + (s >> 10)));
                input.Type((char)(0xDC00 + (s & 0x3FF)));
            }
        }

        input.HasFocus = RL.IsWindowFocused();
        input.Paused = RL.IsWindowMinimized() || RL.IsWindowHidden();
        if (RL.WindowShouldClose()) input.QuitRequested = true;
    }

    /// <summary>
    /// Raylib reports a button's state as of the last event, so a click that begins and ends between two
    /// frames never reads as down: only the fallback when the button events are not to be had, and the
    /// resynchronisation after their queue overflowed.
    /// </summary>
    static void PollButton(InputFrame input, PointerButton button, Raylib_cs.MouseButton code) =>
        input.SetPointer(button, RL.IsMouseButtonDown(code));

    public void Submit(DrawList drawList)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var world = World.CurrentOrNull;
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(0, 0, 0, 255));
        if (!viewport.IsEmpty && !RL.IsWindowMinimized())
        {
            var background = drawList.HasCamera && drawList.Camera.Background.A > 0 ? drawList.Camera.Background : drawList.Background;
            var clear = new RColor(MeshPass.ToByte(background.R), MeshPass.ToByte(background.G), MeshPass.ToByte(background.B), (byte)255);
            // A 3D scene fills the bars too (the mesh pass draws over the whole window); a flat screen keeps them
            // black. A clear honours the scissor, so the second form paints the drawable area only.
            if (drawList.HasCamera) RL.ClearBackground(clear);
            else
            {
                RL.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
                RL.ClearBackground(clear);
                RL.EndScissorMode();
            }
            // Mirrored transforms flip winding; nothing here relies on culling.
            Rlgl.DisableBackfaceCulling();
            if (drawList.HasCamera && world is not null) meshPass.Draw(drawList, world.Meshes, viewport, RL.GetRenderWidth(), RL.GetRenderHeight());
            renderer.Draw(drawList, world?.Textures, viewport);
            // Pieces in flight over the interface: after it, against the scene's depth (the 2D pass writes none).
            if (drawList.HasCamera && world is not null) meshPass.Draw(drawList, world.Meshes, viewport, RL.GetRenderWidth(), RL.GetRenderHeight(), true);
            Rlgl.EnableBackfaceCulling();
            if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        }
        RL.EndDrawing();
        Pace(world);
    }

    readonly long framePeriod;
    long frameDeadline;

    /// <summary>Holds the frame to the target rate. While it waits, work other threads handed to the world's main
    /// thread (an answer, a file read) runs at once instead of at the next frame's start; the last moments are spun
    /// for an even rate.</summary>
    void Pace(World? world)
    {
        if (framePeriod == 0) return;
        var now = Stopwatch.GetTimestamp();
        var target = frameDeadline + framePeriod;
        frameDeadline = System.Math.Max(now, target);
        // A frame that ran over waits for nothing, and the next period counts from now: no burst of short frames.
        if (now >= target) return;
        var spin = Stopwatch.Frequency / 500;
        while ((now = Stopwatch.GetTimestamp()) < frameDeadline)
        {
            var left = frameDeadline - now;
            if (left > spin)
            {
                var wait = TimeSpan.FromSeconds((double)(left - spin) / Stopwatch.Frequency);
                if (world is not null) world.SyncContext.RunArrived(wait);
                else Thread.Sleep(wait);
            }
            else Thread.SpinWait(64);
        }
    }

    void SaveScreenshot(string path)
    {
        screenshotPath = null;
        Rlgl.DrawRenderBatchActive();
        try
        {
            if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            {
                Log.Error($"Screenshot '{path}' was not saved: the file name must end in .png.");
                LastScreenshotSaved = false;
                return;
            }
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = RL.LoadImageFromScreen();
            // The screen image covers the whole window; keep the drawable area, as the engine sees it.
            var scale = image.Width / (float)System.Math.Max(1, RL.GetScreenWidth());
            RL.ImageCrop(ref image, new RRectangle(viewport.X * scale, viewport.Y * scale, viewport.Width * scale, viewport.Height * scale));
            var ok = (bool)RL.ExportImage(image, path);
            RL.UnloadImage(image);
            LastScreenshotSaved = ok;
            if (ok) Log.Info($"Screenshot saved to {path}.");
            else Log.Error($"Screenshot could not be written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastScreenshotSaved = false;
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    public string GetClipboard() => RL.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => RL.SetClipboardText(text ?? "");

    public bool OpenUrl(Uri url) => UrlOpener.Open(url);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        (audio as IDisposable)?.Dispose();
        renderer.Dispose();
        meshPass.Dispose();
        font.Dispose();
        ButtonEvents.Uninstall();
        RL.CloseWindow();
        open = 0;
    }
}
