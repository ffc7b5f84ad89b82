using System.Numerics;

namespace Lagoon.Engine;

/// <summary>One laid-out line: where it sits below the top of the text block and how big it is.</summary>
public readonly record struct TextLine(int FirstRun, int RunCount, float Top, float Width, float Height);

/// <summary>One run of a line: text of one style, its x within the line and its size.</summary>
public readonly record struct TextRun(string Text, float X, float Width, float LineHeight, TextStyle Style);

/// <summary>Lines and runs of a text laid out at a width; rebuilt only when something it depends on changes.</summary>
internal sealed class TextLayout
{
    public readonly List<TextLine> Lines = new();
    public readonly List<TextRun> Runs = new();
    public readonly List<StyledSpan> Spans = new();
    public readonly List<string> Links = new();
    public string Plain = "";
    public float Width;
    public float Height;

    // Key of the current layout.
    string? source;
    bool rich;
    float size = -1;
    int font;
    bool wrap;
    float wrapWidth = float.NaN;
    float lineSpacing;

    public bool Matches(string text, bool richText, float fontSize, int fontId, bool wrapping, float width, float spacing) =>
        ReferenceEquals(text, source) && rich == richText && size == fontSize && font == fontId && wrap == wrapping
        && (!wrapping || wrapWidth == width) && lineSpacing == spacing;

    public void Build(ITextMeasurer measurer, string text, bool richText, float fontSize, int fontId, bool wrapping, float width, float spacing)
    {
        source = text;
        rich = richText;
        size = fontSize;
        font = fontId;
        wrap = wrapping;
        wrapWidth = width;
        lineSpacing = spacing;
        Lines.Clear();
        Runs.Clear();
        // Text from files or the clipboard may carry Windows line ends: one break each, not a stray glyph.
        if (text.Contains('\r')) text = text.Replace("\r\n", "\n").Replace('\r', '\n');
        if (richText) Plain = RichText.Parse(text, fontSize, Spans, Links);
        else
        {
            Spans.Clear();
            Links.Clear();
            Plain = text;
            if (text.Length > 0) Spans.Add(new StyledSpan(0, text.Length, TextStyle.Plain));
        }

        var limit = wrapping && width > 0 ? width : float.PositiveInfinity;
        var p = Plain;
        var n = p.Length;
        var lineStart = 0;
        var i = 0;
        Width = 0;
        Height = 0;
        while (true)
        {
            if (i >= n)
            {
                AddLine(measurer, lineStart, n);
                break;
            }
            if (p[i] == '\n')
            {
                AddLine(measurer, lineStart, i);
                lineStart = i + 1;
                i = lineStart;
                continue;
            }
            // Next word: [i, end).
            var end = i;
            while (end < n && p[end] != ' ' && p[end] != '\n') end++;
            if (MeasureRange(measurer, lineStart, TrimEnd(lineStart, end)) > limit)
            {
                if (TrimEnd(lineStart, i) > lineStart)
                {
                    // The word moves to the next line.
                    AddLine(measurer, lineStart, i);
                    lineStart = i;
                    continue;
                }
                // A word wider than the whole line breaks between characters (at least one per line).
                var k = i + 1;
                while (k < end && MeasureRange(measurer, lineStart, k + 1) <= limit) k++;
                AddLine(measurer, lineStart, k);
                lineStart = k;
                i = k;
                continue;
            }
            i = end;
            while (i < n && p[i] == ' ') i++;
        }
    }

    int TrimEnd(int start, int end)
    {
        while (end > start && Plain[end - 1] == ' ') end--;
        return end;
    }

    float SizeOf(in TextStyle s) => s.Size > 0 ? s.Size : size;

    float MeasureRange(ITextMeasurer measurer, int start, int end)
    {
        var total = 0f;
        for (var s = 0; s < Spans.Count; s++)
        {
            var span = Spans[s];
            var a = System.Math.Max(start, span.Start);
            var b = System.Math.Min(end, span.Start + span.Length);
            if (b > a) total += measurer.Measure(Plain.AsSpan(a, b - a), SizeOf(span.Style), font).X;
        }
        return total;
    }

    void AddLine(ITextMeasurer measurer, int start, int end)
    {
        end = TrimEnd(start, end);
        var first = Runs.Count;
        var x = 0f;
        var height = 0f;
        for (var s = 0; s < Spans.Count; s++)
        {
            var span = Spans[s];
            var a = System.Math.Max(start, span.Start);
            var b = System.Math.Min(end, span.Start + span.Length);
            if (b <= a) continue;
            var runSize = SizeOf(span.Style);
            var w = measurer.Measure(Plain.AsSpan(a, b - a), runSize, font).X;
            var lh = measurer.LineHeight(runSize, font) * lineSpacing;
            Runs.Add(new TextRun(a == 0 && b == Plain.Length ? Plain : Plain.Substring(a, b - a), x, w, lh, span.Style));
            x += w;
            height = MathF.Max(height, lh);
        }
        if (height <= 0) height = measurer.LineHeight(size, font) * lineSpacing;
        Lines.Add(new TextLine(first, Runs.Count - first, Height, x, height));
        Width = MathF.Max(Width, x);
        Height += height;
    }
}

/// <summary>
/// A label: text measured through the platform's measurer, aligned and wrapped in its rectangle, with the
/// small rich-text markup (switchable per label) and links that report clicks.
/// </summary>
public sealed class Text : Graphic, ILayoutElement, IPointerClickHandler, IPointerEventFilter
{
    string content = "";
    float fontSize = 36f;
    readonly TextLayout layout = new();
    readonly TextLayout unwrapped = new();

    /// <summary>The text, markup included.</summary>
    public string Content
    {
        get => content;
        set
        {
            value ??= "";
            if (value == content) return;
            content = value;
            if (RectTransform.State is { } state) state.LayoutDirty = true;
            try
            {
                Changed?.Invoke(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
            UI.StateOf(World).RaiseTextChanged(this);
        }
    }

    public void SetText(string value) => Content = value;

    /// <summary>Lays the text out now at the element's current size, so preferred sizes and lines are current.</summary>
    public void ForceMeshUpdate() => Current();

    public int FontId { get; set; }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = value > 0 && !float.IsInfinity(value) ? value : fontSize;
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Wrap at the rectangle's width (else lines run past it).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Off: markup shows literally (for text the player typed).</summary>
    public bool RichText { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Draws every run bold, markup or not.</summary>
    public bool Bold { get; set; }

    /// <summary>Raised after <see cref="Content"/> changed.</summary>
    public event Action<Text>? Changed;

    /// <summary>Called with the link id when a &lt;link=id&gt; stretch is clicked.</summary>
    public UIEvent<string> LinkClicked { get; } = new();

    /// <summary>The text with its markup removed.</summary>
    public string PlainText => Current().Plain;

    public IReadOnlyList<string> LinkIds => Current().Links;

    public IReadOnlyList<TextLine> Lines => Current().Lines;

    public IReadOnlyList<TextRun> Runs => Current().Runs;

    /// <summary>Width of the longest line, unwrapped.</summary>
    public float PreferredWidth => Unwrapped().Width;

    /// <summary>Height at the current width (wrapped when wrapping).</summary>
    public float PreferredHeight => Current().Height;

    public float GetMinSize(int axis) => 0;

    public float GetPreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;

    public float GetFlexibleSize(int axis) => -1;

    ITextMeasurer Measurer => World.Platform.Text;

    TextLayout Current() => LaidOut(layout, Wrap, RectTransform.ComputeSize().X);

    TextLayout Unwrapped() => LaidOut(unwrapped, false, 0);

    TextLayout ForRect(Rect rect) => LaidOut(layout, Wrap, rect.Width);

    /// <summary>The layout for the current settings at the width, rebuilt only when one of them changed.</summary>
    TextLayout LaidOut(TextLayout l, bool wrap, float width)
    {
        if (!l.Matches(content, RichText, fontSize, FontId, wrap, width, LineSpacing))
            l.Build(Measurer, content, RichText, fontSize, FontId, wrap, width, LineSpacing);
        return l;
    }

    /// <summary>The box of a run in local space.</summary>
    static Rect RunBox(TextLayout l, int lineIndex, int runIndex, Rect rect, TextAnchor alignment)
    {
        var line = l.Lines[lineIndex];
        var run = l.Runs[runIndex];
        var blockTop = rect.YMax - (rect.Height - l.Height) * AnchorMath.VerticalFromTop(alignment);
        var lineBottom = blockTop - line.Top - line.Height;
        var x = rect.X + (rect.Width - line.Width) * AnchorMath.Horizontal(alignment) + run.X;
        return new Rect(x, lineBottom, run.Width, run.LineHeight);
    }

    protected internal override void Populate(DrawList list, float alpha)
    {
        if (content.Length == 0) return;
        var a = Color.A * alpha;
        if (a <= 0) return;
        var rt = RectTransform;
        var rect = rt.LayoutRect;
        var l = ForRect(rect);
        var m = rt.ToWindow;
        var sx = WindowScale(m);
        var sy = WindowScaleY(m);
        var own = Color * Tint;
        for (var li = 0; li < l.Lines.Count; li++)
        {
            var line = l.Lines[li];
            for (var ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var run = l.Runs[ri];
                var box = RunBox(l, li, ri, rect, Alignment);
                ref var c = ref list.Add(DrawKind.Text);
                c.Transform2D = QuadTransform(box, m);
                var color = run.Style.HasColor ? run.Style.Color * Tint : own;
                c.Color = color.WithAlpha(color.A * (run.Style.HasColor ? own.A : 1f) * alpha);
                c.Text = run.Text;
                c.FontId = FontId;
                c.FontSize = (run.Style.Size > 0 ? run.Style.Size : fontSize) * sy;
                c.Bold = run.Style.Bold || Bold;
                c.Size = new Vector2(box.Width * sx, box.Height * sy);
            }
        }
    }

    /// <summary>The id of the link under a window point, or null.</summary>
    public string? GetLinkAt(Vector2 windowPoint)
    {
        var rt = RectTransform;
        if (!rt.WindowToLocal(windowPoint, out var local)) return null;
        var l = ForRect(rt.LayoutRect);
        if (l.Links.Count == 0) return null;
        for (var li = 0; li < l.Lines.Count; li++)
        {
            var line = l.Lines[li];
            for (var ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var run = l.Runs[ri];
                if (run.Style.Link < 0) continue;
                if (RunBox(l, li, ri, rt.LayoutRect, Alignment).Contains(local)) return l.Links[run.Style.Link];
            }
        }
        return null;
    }

    public bool AcceptsPointer(PointerEventData e) => LinkClicked.ListenerCount > 0 && GetLinkAt(e.Position) is not null;

    public void OnPointerClick(PointerEventData e)
    {
        var link = GetLinkAt(e.Position);
        if (link is not null) LinkClicked.Invoke(link);
    }
}
