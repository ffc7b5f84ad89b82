/*
 * Checks rich text from parsing to drawing: markup becomes plain text plus styled spans, and a
 * label wraps, aligns, colours and hit-tests the resulting runs. The markup table calls
 * RichText.Parse directly, while the other tests put a Text on a canvas and read the results from
 * the host or from the label itself. Expected positions rest on a measurer with fixed glyph
 * widths, so they can be worked out by counting characters. After changing a label, a test steps
 * the host before it reads drawn lines or commands.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Closing tags end their own kind of style, whatever the nesting: in the crossed b and color
    /// case, y loses the bold but keeps the colour. A colour given without alpha becomes opaque, so
    /// #FF0000 is reported as #FF0000FF. A lone bracket stays in the text without stopping a later
    /// valid tag from being read.
    /// </summary>
    public static TheoryData<string, string, string> Markup => new()
    {
        // markup, plain text, spans as "text:colour/size/bold/link" ('-' for the label's own)
        { "plain", "plain", "plain:-/-/-/-" },
        { "a <color=#FF0000>red</color> b", "a red b", "a :-/-/-/-|red:#FF0000FF/-/-/-| b:-/-/-/-" },
        { "<color=#00FF0080>half</color>", "half", "half:#00FF0080/-/-/-" },
        { "<color=\"yellow\">y</color><color=blue>b</color>", "yb", "y:#FFEB04FF/-/-/-|b:#0000FFFF/-/-/-" },
        { "<size=20>s<b>B</b></size>", "sB", "s:-/20/-/-|B:-/20/b/-" },
        { "<size=50%>h</size>", "h", "h:-/20/-/-" },
        { "<link=\"shop\">buy</link> now", "buy now", "buy:-/-/-/shop| now:-/-/-/-" },
        { "<b><color=#000000>x</b>y</color>", "xy", "x:#000000FF/-/b/-|y:#000000FF/-/-/-" },
        // Not markup: unknown tags, bad values, stray closers and lone brackets stay literal.
        { "<i>x</i>", "<i>x</i>", "<i>x</i>:-/-/-/-" },
        { "<color=#GG0000>x", "<color=#GG0000>x", "<color=#GG0000>x:-/-/-/-" },
        { "<color=\"nocolour\">x", "<color=\"nocolour\">x", "<color=\"nocolour\">x:-/-/-/-" },
        { "<size=-4>x", "<size=-4>x", "<size=-4>x:-/-/-/-" },
        { "a</b> < b >", "a</b> < b >", "a</b> < b >:-/-/-/-" },
        { "1 <2 <b>3</b>", "1 <2 3", "1 <2 :-/-/-/-|3:-/-/b/-" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_parses_into_styled_spans_and_leaves_anything_else_literal(string markup, string plain, string spans)
    {
        var list = new List<StyledSpan>();
        var links = new List<string>();
        // The 40 is the label's own size, which percentages refer to: 50% gives 20.
        var text = RichText.Parse(markup, 40, list, links);
        Assert.Equal(plain, text);
        // Flattens each span into one comparable string. A size of 0 or a negative link index
        // means the span sets none; otherwise the link is an index into the list that Parse
        // filled. The invariant culture keeps the decimal separator the same on each machine.
        var described = string.Join("|", list.Select(s =>
            $"{text.Substring(s.Start, s.Length)}:{(s.Style.HasColor ? s.Style.Color.ToHex() : "-")}/{(s.Style.Size > 0 ? s.Style.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")}/{(s.Style.Bold ? "b" : "-")}/{(s.Style.Link >= 0 ? links[s.Style.Link] : "-")}"));
        Assert.Equal(spans, described);
    }

    static Text Label(GameObject parent, string content, float width, float height, float size = 20)
    {
        var text = Ui.Box("label", parent, 0, 0, width, height).GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Content = content;
        return text;
    }

    [Fact]
    public void Wrapping_alignment_and_preferred_size_follow_the_measurer()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        // Monospace measurer: a 20 px glyph is 10 wide, a line 24 high.
        var text = Label(canvas, "one two three fourteen", 100, 200);
        // The width of 100 holds ten glyphs: "one two" takes 70, and adding "three" would need
        // 130. Preferred width ignores wrapping, 22 glyphs × 10 = 220, while preferred height
        // counts the three wrapped lines, 3 × 24 = 72.
        text.Alignment = TextAnchor.UpperCenter;
        host.Step();

        Assert.Equal(["one two", "three", "fourteen"], host.DrawnLines());
        Assert.Equal(220, text.PreferredWidth);
        Assert.Equal(72, text.PreferredHeight);
        // Each wrapped line is one text command here, because the label has a single style; index
        // 1 is therefore the second line.
        var second = host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ElementAt(1);
        // "three" is 50 wide, centred in 100, on the second line.
        Ui.Near(new Rect(25, 24, 50, 24), Ui.Bounds(second));
        Assert.Equal(20, second.FontSize);

        // A word longer than the line breaks between characters instead of overflowing or looping.
        text.Content = "abcdefghijklmnopqrstuvwxy";
        host.Step();
        Assert.Equal(["abcdefghij", "klmnopqrst", "uvwxy"], host.DrawnLines());

        text.Wrap = false;
        host.Step();
        Assert.Equal(["abcdefghijklmnopqrstuvwxy"], host.DrawnLines());

        // A carriage return with its line feed counts as one break, and either alone counts as one
        // too. The empty line adds to the height, giving five lines, but draws nothing, so four
        // lines are listed.
        text.Content = "a\r\nb\rc\n\nd";
        host.Step();
        Assert.Equal(5 * 24, text.PreferredHeight);
        Assert.Equal(["a", "b", "c", "d"], host.DrawnLines());
    }

    [Fact]
    public void Runs_keep_their_colour_size_and_boldness_and_rich_text_can_be_switched_off()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var text = Label(canvas, "a <color=#FF0000><b>big</b></color> <size=40>b</size>", 600, 100);
        // The tag's opaque red is drawn with the label's alpha of 0.5, so fading a label also
        // fades its coloured runs.
        text.Color = new Color(0, 0, 1, 0.5f);
        host.Step();
        var runs = host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();
        Assert.Equal(["a ", "big", " ", "b"], runs.Select(r => r.Text));
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].Color);
        Assert.True(runs[1].Bold);
        Assert.Equal(new Color(0, 0, 1, 0.5f), runs[0].Color);
        Assert.Equal(40, runs[3].FontSize);
        // Mixed sizes share a bottom line: the big run starts higher.
        Assert.Equal(Ui.Bounds(runs[0]).YMax, Ui.Bounds(runs[3]).YMax, 3);
        Assert.Equal(["a big b"], host.DrawnLines());

        // The tags now count as ordinary glyphs: 53 × 10 = 530, which still fits on one line of
        // 600.
        text.RichText = false;
        host.Step();
        Assert.Equal(["a <color=#FF0000><b>big</b></color> <size=40>b</size>"], host.DrawnLines());
    }

    [Fact]
    public void Links_are_hit_tested_by_their_run_and_report_clicks_and_the_rest_goes_to_the_button_behind()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var clicks = new List<string>();
        var panel = Ui.Button("panel", canvas, 0, 0, 600, 200, clicks);
        // The label covers the whole panel, so each tap lands on the text first and reaches the
        // button only where there is no link.
        var text = Label(panel.GameObject, "read the <link=\"terms\">terms</link> or <link=privacy>privacy</link>", 600, 200);
        var links = new List<string>();
        text.LinkClicked.AddListener(links.Add);
        host.Step();

        // "read the " is 9 glyphs of 10 px: "terms" spans x 90..140 on the first line (y 0..24).
        Assert.Equal("terms", text.GetLinkAt(new Vector2(100, 10)));
        Assert.Null(text.GetLinkAt(new Vector2(80, 10)));
        // The text " or " adds four glyphs after x 140, so "privacy" spans 180 to 250.
        Assert.Equal("privacy", text.GetLinkAt(new Vector2(190, 10)));

        host.Tap(new Vector2(100, 10));
        host.Tap(new Vector2(190, 10));
        host.Tap(new Vector2(20, 10));
        Assert.Equal(["terms", "privacy"], links);
        Assert.Equal(["panel"], clicks);
    }

    [Fact]
    public void Text_changes_are_announced_once_per_real_change()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var text = Label(canvas, "", 100, 100);
        var local = new List<string>();
        var global = new List<string>();
        text.Changed += t => local.Add(t.Content);
        // Registered ahead of the recording listener, so the test shows that a throwing listener
        // doesn't keep later ones from being called. Two real changes give two logged errors.
        Engine.UI.TextChanged += _ => throw new InvalidOperationException("listener bug");
        Engine.UI.TextChanged += t => global.Add(t.Content);
        text.Content = "a";
        // Assigning the same content again is not a change and must not be announced.
        text.Content = "a";
        text.SetText("b");
        Assert.Equal(["a", "b"], local);
        Assert.Equal(["a", "b"], global);
        Assert.Equal(2, host.LogHandler.Errors.Count());
    }
}
