/*
 * Turns label markup into plain text plus a list of styled spans that index into that plain text,
 * not into the source. Parse walks the source once and hands each candidate tag to TryTag, which
 * pushes or pops the open colours, sizes, links and bold depth. When the resulting style differs
 * from the running one, the span so far is closed and a new one begins. For example, "a<b>c</b>"
 * yields "ac" with a plain span at 0 and a bold span at 1, both of length 1.
 */
using System.Globalization;
using System.Text;

namespace Lagoon.Engine;

/// <summary>
/// The label's small markup: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a quoted or bare colour name), &lt;size=N&gt;
/// (also N% of the label's size), &lt;b&gt;, &lt;link=id&gt; and their closing tags. Anything else, including a
/// closing tag with nothing open, stays as literal text.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["white"] = Color.White,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
        ["orange"] = Color.FromBytes(255, 128, 0),
        ["purple"] = Color.FromBytes(160, 32, 240),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["lightblue"] = Color.FromBytes(173, 216, 230),
    };

    public static bool TryGetNamedColor(string name, out Color color) => Named.TryGetValue(name, out color);

    /// <summary>Splits markup into plain text, styled spans and link ids.</summary>
    public static string Parse(string source, float baseSize, List<StyledSpan> spans, List<string> links)
    {
        // Both lists belong to the caller and are refilled from empty, so they can be reused
        // between calls.
        spans.Clear();
        links.Clear();
        // Most labels carry no markup (counters, timers): no parsing, no copy.
        if (source.IndexOf('<') < 0)
        {
            if (source.Length > 0) spans.Add(new StyledSpan(0, source.Length, TextStyle.Plain));
            return source;
        }
        var plain = new StringBuilder(source.Length);
        var colors = new List<Color>();
        var sizes = new List<float>();
        var linkStack = new List<int>();
        // A depth rather than a flag, so in "<b><b>x</b>y</b>" the y is still bold.
        var bold = 0;
        var style = TextStyle.Plain;
        var spanStart = 0;
        var spanStyle = style;

        // Closes the running span with the style it began under; a stretch without characters adds
        // no span, so "<b></b>" leaves no trace.
        void Flush()
        {
            if (plain.Length > spanStart) spans.Add(new StyledSpan(spanStart, plain.Length - spanStart, spanStyle));
            spanStart = plain.Length;
        }

        // The innermost open tag wins. Size 0 stands for the label's own size and link -1 for no
        // link.
        TextStyle Current() => new(colors.Count > 0, colors.Count > 0 ? colors[^1] : Color.White,
            sizes.Count > 0 ? sizes[^1] : 0, bold > 0, linkStack.Count > 0 ? linkStack[^1] : -1);

        var i = 0;
        while (i < source.Length)
        {
            var ch = source[i];
            if (ch == '<')
            {
                // Another '<' before the '>' makes this one literal: in "1 < 2 <b>x</b>" only the
                // second opens a tag.
                var close = source.IndexOf('>', i + 1);
                var nextOpen = source.IndexOf('<', i + 1);
                // TryTag comes last because it changes the stacks, which may happen only once the
                // tag is known to be delimited.
                if (close > i && (nextOpen < 0 || nextOpen > close)
                    && TryTag(source.AsSpan(i + 1, close - i - 1), baseSize, colors, sizes, linkStack, links, ref bold))
                {
                    i = close + 1;
                    var next = Current();
                    if (next != spanStyle)
                    {
                        // Flush has to run before spanStyle changes, or the text already gathered
                        // would get the new style.
                        Flush();
                        spanStyle = next;
                    }
                    continue;
                }
            }
            plain.Append(ch);
            i++;
        }
        Flush();
        return plain.ToString();
    }

    /// <summary>The plain text of markup, tags removed.</summary>
    public static string Strip(string source) => Parse(source, 0, new List<StyledSpan>(), new List<string>());

    /// <summary>
    /// Returns true only after applying the tag; on false the stacks are untouched and Parse keeps
    /// the '&lt;' as text.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, float baseSize, List<Color> colors, List<float> sizes, List<int> linkStack,
        List<string> links, ref int bold)
    {
        // Tags are tight: "< b >" is a comparison in prose, not bold.
        if (tag.Length == 0 || char.IsWhiteSpace(tag[0]) || char.IsWhiteSpace(tag[^1])) return false;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) return Pop(ref bold);
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return Pop(colors);
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) return Pop(sizes);
        if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase)) return Pop(linkStack);

        var eq = tag.IndexOf('=');
        // Refuses tags without '=' or without a name before it, such as "i" or "=5".
        if (eq <= 0) return false;
        var name = tag[..eq];
        var value = Unquote(tag[(eq + 1)..]);
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            var text = value.ToString();
            if (text.StartsWith('#') ? Color.TryParseHex(text, out var c) : Named.TryGetValue(text, out c))
            {
                colors.Add(c);
                return true;
            }
            return false;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // With a base size of 20, "150%" pushes 30, while "12px" and "12" both push 12.
            var percent = value.EndsWith("%");
            var number = percent ? value[..^1] : value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0 || float.IsInfinity(size))
                return false;
            sizes.Add(percent ? baseSize * size / 100f : size);
            return true;
        }
        if (name.Equals("link", StringComparison.OrdinalIgnoreCase))
        {
            // Entries stay in links after their tag closes, so the indexes stored in spans remain
            // valid; a repeated id gets its own entry.
            links.Add(value.ToString());
            linkStack.Add(links.Count - 1);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips only a matching pair of quotes; the length check keeps a lone quote from being sliced
    /// out of range.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    static bool Pop(ref int depth)
    {
        if (depth == 0) return false;
        depth--;
        return true;
    }

    /// <summary>
    /// False when nothing is open, which leaves the stray closing tag in the text.
    /// </summary>
    static bool Pop<T>(List<T> stack)
    {
        if (stack.Count == 0) return false;
        stack.RemoveAt(stack.Count - 1);
        return true;
    }
}
