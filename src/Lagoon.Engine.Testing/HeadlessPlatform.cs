/*
 * Stands in for a windowed platform so a test can drive frames by hand. Enqueue stores one batch
 * of events per frame, and each PollInput call takes at most one batch and replays it onto the
 * InputFrame in order. Submit, OpenUrl and SetClipboard keep what they are given for a test to
 * read back. Nothing here locks.
 */
using System.Numerics;

namespace Lagoon.Engine.Testing;

/// <summary>Text measured as fixed-width glyphs: half the font size wide, the font size high.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    /// <summary>
    /// Counts UTF-16 units, line breaks included, so four characters at size 20 measure 40 by 20.
    /// </summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, int fontId = 0) => new(text.Length * fontSize * 0.5f, fontSize);

    public float LineHeight(float fontSize, int fontId = 0) => fontSize * 1.2f;
}

/// <summary>A platform with no window: input is injected, draw lists are recorded, sound is recorded.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    /// <summary>
    /// One list per frame; an empty list uses up a frame with no events.
    /// </summary>
    readonly Queue<List<InputEvent>> pending = new();
    bool focus = true;
    bool paused;
    string clipboard = "";

    public HeadlessPlatform(Vector2? screenSize = null)
    {
        ScreenSize = screenSize ?? new Vector2(540, 1168);
    }

    public Vector2 ScreenSize { get; set; }

    public ITextMeasurer Text { get; set; } = new MonospaceTextMeasurer();

    public IAudioOutput Audio { get; set; } = NullAudioOutput.Instance;

    /// <summary>The most recent frame's draw list (a copy).</summary>
    public DrawList LastDrawList { get; } = new();

    public int SubmittedFrames { get; private set; }

    public List<Uri> OpenedUrls { get; } = new();

    /// <summary>Queues events for the next frame that has none queued before it.</summary>
    public void Enqueue(params InputEvent[] events) => pending.Enqueue(events.ToList());

    public void PollInput(InputFrame input)
    {
        // Set before the queue check, so a frame without a batch still carries the last focus and
        // pause state.
        input.HasFocus = focus;
        input.Paused = paused;
        if (pending.Count == 0) return;
        foreach (var e in pending.Dequeue())
        {
            switch (e)
            {
                case InputEvent.PointerMove m:
                    input.MovePointer(m.Position);
                    break;
                case InputEvent.PointerButtonChange b:
                    input.SetPointer(b.Button, b.Down);
                    break;
                case InputEvent.KeyChange k:
                    input.SetKey(k.Key, k.Down);
                    break;
                case InputEvent.TypeText t:
                    foreach (var c in t.Text) input.Type(c);
                    break;
                case InputEvent.FocusChange f:
                    // The field keeps the change for later polls; setting only the frame would
                    // lose it at the next one.
                    input.HasFocus = focus = f.HasFocus;
                    break;
                case InputEvent.PauseChange p:
                    input.Paused = paused = p.Paused;
                    break;
            }
        }
    }

    public int PendingInputFrames => pending.Count;

    public void Submit(DrawList drawList)
    {
        // Fills the same LastDrawList instance each time, so a reference held from an earlier
        // frame shows the newest one.
        drawList.CopyTo(LastDrawList);
        SubmittedFrames++;
    }

    public string GetClipboard() => clipboard;

    public void SetClipboard(string text) => clipboard = text;

    public bool OpenUrl(Uri url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}
