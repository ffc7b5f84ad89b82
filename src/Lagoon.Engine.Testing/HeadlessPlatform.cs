using System.Numerics;

namespace Lagoon.Engine.Testing;

/// <summary>Text measured as fixed-width glyphs: half the font size wide, the font size high.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, int fontId = 0) => new(text.Length * fontSize * 0.5f, fontSize);

    public float LineHeight(float fontSize, int fontId = 0) => fontSize * 1.2f;
}

/// <summary>An input event to apply at the start of a frame.</summary>
public abstract record InputEvent
{
    public sealed record PointerMove(Vector2 Position) : InputEvent;
    public sealed record PointerButtonChange(PointerButton Button, bool Down) : InputEvent;
    public sealed record KeyChange(Key Key, bool Down) : InputEvent;
    public sealed record TypeText(string Text) : InputEvent;
    public sealed record FocusChange(bool HasFocus) : InputEvent;
    public sealed record PauseChange(bool Paused) : InputEvent;
}

/// <summary>A platform with no window: input is injected, draw lists are recorded, sound is recorded.</summary>
public sealed class HeadlessPlatform : IPlatform
{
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

/// <summary>Keeps every log entry so tests can assert what was reported.</summary>
public sealed class RecordingLogHandler : ILogHandler
{
    readonly object gate = new();
    readonly List<(LogLevel Level, string Message, Exception? Exception)> entries = new();

    public bool EchoToConsole { get; set; }

    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        lock (gate) entries.Add((level, message, exception));
        if (EchoToConsole) ConsoleLogHandler.Instance.Write(level, message, exception, context);
    }

    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Entries
    {
        get { lock (gate) return entries.ToList(); }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Exception is null ? e.Message : e.Message + ": " + e.Exception.GetType().Name);

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
