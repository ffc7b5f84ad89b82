/*
 * Types, pastes and presses keys into a single InputField and checks its content, caret, events
 * and drawing. Fixture builds the field with a text label, records the text passed to its
 * end-edit, submit and change events, and adds a second image to press on. A test has to tap the
 * field first, because typing without focus is dropped. Input goes in through the host, and
 * results are read from the field, the recorded lists, the clipboard or the last draw list.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field covers x 100..500 and y 100..160, and caret and clip checks rely on those numbers.
    /// Font size 20 makes a glyph 10 pixels wide.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestHost Host = Ui.Host();
        public readonly InputField Field;
        public readonly List<string> Ended = new();
        public readonly List<string> Submitted = new();
        public readonly List<string> Changed = new();

        /// <summary>
        /// A limit of 0 means no cap, and a null validator lets characters in as typed.
        /// </summary>
        public Fixture(int limit = 0, Func<string, int, char, char>? validate = null)
        {
            var canvas = Ui.Canvas().GameObject;
            var box = Ui.Image("name", canvas, 100, 100, 400, 60);
            Field = box.GameObject.AddComponent<InputField>();
            var label = Engine.UI.CreateObject<Text>("text", box.GameObject);
            label.RectTransform.Stretch();
            label.FontSize = 20;
            Field.TextComponent = label;
            Field.CharacterLimit = limit;
            Field.OnValidateInput = validate;
            Field.OnEndEdit.AddListener(Ended.Add);
            Field.OnSubmit.AddListener(Submitted.Add);
            Field.OnValueChanged.AddListener(Changed.Add);
            Ui.Image("elsewhere", canvas, 100, 400, 100, 100);
            Host.Step();
        }

        /// <summary>
        /// Control goes down before the key and up after it, so the key is seen with the modifier
        /// held. The steps at the end let the host work through the queued events.
        /// </summary>
        public void Chord(Key key)
        {
            Host.Platform.Enqueue(new InputEvent.KeyChange(Key.LeftControl, true), new InputEvent.KeyChange(key, true));
            Host.Platform.Enqueue(new InputEvent.KeyChange(key, false), new InputEvent.KeyChange(Key.LeftControl, false));
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Letters and digits only, upper-cased: what a player-name field asks.</summary>
    static char NameCharacters(string text, int index, char c) => char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '\0';

    /// <summary>
    /// Follows one edit from before focus to after it. The select and deselect events carry the
    /// field's text at that moment, which is why the log ends with "out:ell&lt;b&gt;".
    /// </summary>
    [Fact]
    public void Typing_goes_in_only_while_focused_and_keys_edit_at_the_caret()
    {
        using var f = new Fixture();
        f.Host.TypeText("ignored");
        Assert.Equal("", f.Field.Content);

        var focus = new List<string>();
        f.Field.OnSelect.AddListener(t => focus.Add("in:" + t));
        f.Field.OnDeselect.AddListener(t => focus.Add("out:" + t));
        f.Host.Tap(f.Field.GameObject);
        Assert.True(f.Field.IsFocused);
        Assert.Equal(["in:"], focus);
        // A caret shows at the start of the empty field.
        var caret = f.Host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).Select(c => Ui.Bounds(c)).Single(b => b.Width < 5);
        // The field's left edge is x 100, and its middle is 100 + 60 / 2 = 130.
        Assert.Equal(100, caret.Center.X, 0);
        Assert.Equal(130, caret.Center.Y, 0);
        // After "helo" the caret is at 4. Left moves it to 3, and the "l" goes in there, giving
        // "hello" with the caret at 4.
        f.Host.TypeText("helo");
        f.Host.PressKey(Key.Left);
        f.Host.TypeText("l");
        Assert.Equal("hello", f.Field.Content);
        Assert.Equal(4, f.Field.CaretPosition);
        // Home and Delete take the "h", End and Backspace take the "o", which leaves "ell".
        f.Host.PressKey(Key.Home);
        f.Host.PressKey(Key.Delete);
        f.Host.PressKey(Key.End);
        f.Host.PressKey(Key.Backspace);
        Assert.Equal("ell", f.Field.Content);
        Assert.Equal(["ell"], f.Host.DrawnLines().Where(l => l.Length > 0));

        // Markup typed by the player shows as typed.
        f.Host.TypeText("<b>");
        Assert.Contains("ell<b>", f.Host.DrawnTexts());

        // Pressing elsewhere ends the edit once.
        f.Host.Tap(new Vector2(150, 450));
        Assert.False(f.Field.IsFocused);
        Assert.Equal(["ell<b>"], f.Ended);
        Assert.Equal(["in:", "out:ell<b>"], focus);
        Assert.Empty(f.Submitted);
        f.Host.TypeText("x");
        Assert.Equal("ell<b>", f.Field.Content);
    }

    /// <summary>
    /// NameCharacters drops what is not a letter or digit and upper-cases the rest. With limit 5,
    /// "AB" leaves room for three more, so "cdefgh" adds CDE. "MULTILINETEXT" has 13 letters, so a
    /// limit of 12 cuts the last T.
    /// </summary>
    public static TheoryData<string, string, int, string> Pastes => new()
    {
        // typed first, clipboard, limit, result
        { "", "ab c-d\n12", 0, "ABCD12" },
        { "X", "yz!?", 0, "XYZ" },
        { "AB", "cdefgh", 5, "ABCDE" },
        { "", "¡¿…", 0, "" },
        { "", "multi\r\nline\ttext", 12, "MULTILINETEX" },
    };

    [Theory]
    [MemberData(nameof(Pastes))]
    public void Validation_and_the_length_cap_filter_typed_and_pasted_text_alike(string typed, string clipboard, int limit, string expected)
    {
        using var f = new Fixture(limit, NameCharacters);
        f.Host.Tap(f.Field.GameObject);
        // The added space and "#" must both be refused, which proves that typed text passes the
        // validator too and not just pasted text.
        f.Host.TypeText(typed + " #");
        f.Host.Platform.SetClipboard(clipboard);
        f.Chord(Key.V);
        Assert.Equal(expected, f.Field.Content);
        // Nothing is selected by the test, and the copy yields the whole content.
        f.Chord(Key.C);
        Assert.Equal(expected, f.Host.Platform.GetClipboard());
    }

    /// <summary>
    /// Enter raises both submit and end-edit. Escape raises end-edit alone, with the restored text,
    /// so Ended holds "first" twice while Submitted still has one entry.
    /// </summary>
    [Fact]
    public void Enter_submits_and_escape_restores_the_text_from_before_the_edit()
    {
        using var f = new Fixture();
        f.Host.Tap(f.Field.GameObject);
        f.Host.TypeText("first");
        f.Host.PressKey(Key.Enter);
        Assert.Equal(["first"], f.Submitted);
        Assert.Equal(["first"], f.Ended);
        Assert.False(f.Field.IsFocused);

        f.Host.Tap(f.Field.GameObject);
        f.Host.TypeText(" second");
        f.Host.PressKey(Key.Escape);
        Assert.Equal("first", f.Field.Content);
        Assert.Equal(["first", "first"], f.Ended);
        Assert.Single(f.Submitted);
    }

    /// <summary>
    /// The exception costs just the "!": the "b" after it still goes in, and one error is logged.
    /// </summary>
    [Fact]
    public void A_throwing_validator_refuses_the_character_and_is_logged()
    {
        using var f = new Fixture(validate: (_, _, c) => c == '!' ? throw new InvalidOperationException("bad") : c);
        f.Host.Tap(f.Field.GameObject);
        f.Host.TypeText("a!b");
        Assert.Equal("ab", f.Field.Content);
        Assert.Single(f.Host.LogHandler.Errors);
    }

    [Fact]
    public void Text_longer_than_the_field_scrolls_to_keep_the_caret_in_sight_and_is_clipped()
    {
        using var f = new Fixture();
        f.Host.Tap(f.Field.GameObject);
        // 50 glyphs of 10 px in a 400 px field.
        f.Host.TypeText(new string('w', 50));
        f.Host.Step();
        // The caret is picked out as the one quad narrower than 5 pixels, and Single fails if
        // there is none or more than one. The text is 500 pixels wide in a 400 pixel field, so the
        // caret sits at the right edge, 100 + 400.
        var caret = f.Host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).Select(c => Ui.Bounds(c)).Single(b => b.Width < 5);
        Assert.Equal(500, caret.Center.X, 0);
        var clip = f.Host.LastDrawList.Commands.ToArray().First(c => c.Kind == DrawKind.PushClip);
        Assert.Equal(new Vector4(100, 100, 400, 60), clip.Clip);

        // Home scrolls the text back, so the caret returns to the left edge at 100.
        f.Host.PressKey(Key.Home);
        f.Host.Step();
        caret = f.Host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).Select(c => Ui.Bounds(c)).Single(b => b.Width < 5);
        Assert.Equal(100, caret.Center.X, 0);
    }
}
