using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A single-line text entry: focus by a click, a caret, typing, backspace/delete, arrows, home/end, paste
/// (Ctrl+V) and copy/cut of the whole text, a per-character validation hook that sees pasted text too, a
/// length cap, and an end-edit event when focus goes.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string content = "";
    string original = "";
    bool focused;
    float blink;
    float scrollX;
    float textBaseX = float.NaN;
    GameObject? caret;

    /// <summary>The label showing the text; rich text is switched off on it so typed tags show as typed.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Largest number of characters; 0 for no cap.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Called for every character about to be added (typed or pasted) with the text, the insert index and the character; return the character to add, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when editing ends (focus lost, Enter or Escape).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when the field takes focus.</summary>
    public UIEvent<string> OnSelect { get; } = new();

    /// <summary>Called with the text when the field loses focus (after <see cref="OnEndEdit"/>).</summary>
    public UIEvent<string> OnDeselect { get; } = new();

    /// <summary>Called with the text when Enter ends the edit.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused => focused;

    public int CaretPosition { get; private set; }

    public string Content
    {
        get => content;
        set
        {
            SetTextWithoutNotify(value);
            OnValueChanged.Invoke(content);
        }
    }

    /// <summary>Sets the text (still capped) without the value-changed event.</summary>
    public void SetTextWithoutNotify(string? value)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        content = value;
        CaretPosition = System.Math.Clamp(CaretPosition, 0, content.Length);
        Show();
    }

    public void ActivateInputField()
    {
        if (IsInteractable()) Select();
    }

    public void DeactivateInputField()
    {
        if (IsSelected) UI.StateOf(World).Select(null);
    }

    protected internal override void Selected()
    {
        focused = true;
        original = content;
        CaretPosition = content.Length;
        blink = 0;
        Show();
        OnSelect.Invoke(content);
    }

    protected internal override void Deselected()
    {
        if (!focused) return;
        focused = false;
        Show();
        OnEndEdit.Invoke(content);
        OnDeselect.Invoke(content);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (!focused) Select();
        CaretPosition = CaretIndexAt(e.Position);
        blink = 0;
        Show();
    }

    protected override void Start()
    {
        if (TextComponent is { } t)
        {
            t.RichText = false;
            t.Wrap = false;
        }
        // Text longer than the field scrolls inside it; the rest is clipped.
        if (GetComponent<RectMask>() is null && GetComponent<Mask>() is null) GameObject.AddComponent<RectMask>();
        Show();
    }

    protected override void Update()
    {
        // Switched-off interface input (a transition) holds the keyboard back too.
        if (!focused || !UI.StateOf(World).Router.Enabled) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = World.Input;
        var before = content;
        var control = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        var keys = input.KeysPressed;
        if (keys.Count > 0) blink = 0;
        for (var i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace when CaretPosition > 0:
                    content = content.Remove(CaretPosition - 1, 1);
                    CaretPosition--;
                    break;
                case Key.Delete when CaretPosition < content.Length:
                    content = content.Remove(CaretPosition, 1);
                    break;
                case Key.Left:
                    CaretPosition = System.Math.Max(0, CaretPosition - 1);
                    break;
                case Key.Right:
                    CaretPosition = System.Math.Min(content.Length, CaretPosition + 1);
                    break;
                case Key.Home:
                    CaretPosition = 0;
                    break;
                case Key.End:
                    CaretPosition = content.Length;
                    break;
                case Key.V when control:
                    InsertText(World.Platform.GetClipboard() ?? "");
                    break;
                case Key.C when control:
                    World.Platform.SetClipboard(content);
                    break;
                case Key.X when control:
                    World.Platform.SetClipboard(content);
                    content = "";
                    CaretPosition = 0;
                    break;
                case Key.Enter:
                    Finish(submit: true);
                    return;
                case Key.Escape:
                    content = original;
                    CaretPosition = content.Length;
                    if (content != before) OnValueChanged.Invoke(content);
                    Finish(submit: false);
                    return;
            }
        }
        var typed = input.TypedCharacters;
        if (!control)
            for (var i = 0; i < typed.Count; i++) InsertChar(typed[i]);
        if (!ReferenceEquals(before, content) && before != content)
        {
            blink = 0;
            Show();
            OnValueChanged.Invoke(content);
        }
        blink += World.Time.UnscaledDeltaTime;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        PlaceCaret();
    }

    void Finish(bool submit)
    {
        Show();
        if (submit) OnSubmit.Invoke(content);
        DeactivateInputField();
    }

    /// <summary>Adds text at the caret one character at a time through the same checks as typing.</summary>
    public void Insert(string text)
    {
        var before = content;
        InsertText(text);
        if (before != content)
        {
            Show();
            OnValueChanged.Invoke(content);
        }
    }

    void InsertText(string text)
    {
        foreach (var c in text) InsertChar(c);
    }

    void InsertChar(char c)
    {
        // Single line: line breaks, tabs and other control characters are dropped (a pasted list joins up).
        if (char.IsControl(c)) return;
        if (CharacterLimit > 0 && content.Length >= CharacterLimit) return;
        if (OnValidateInput is { } validate)
        {
            try
            {
                c = validate(content, CaretPosition, c);
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
                return;
            }
            if (c == '\0' || char.IsControl(c)) return;
        }
        content = content.Insert(CaretPosition, c.ToString());
        CaretPosition++;
    }

    void Show()
    {
        if (TextComponent is { } t) t.Content = content;
        if (Placeholder is { } p) p.Enabled = content.Length == 0;
    }

    float PrefixWidth(int count)
    {
        var t = TextComponent!;
        return World.Platform.Text.Measure(content.AsSpan(0, System.Math.Clamp(count, 0, content.Length)), t.FontSize, t.FontId).X;
    }

    int CaretIndexAt(Vector2 window)
    {
        var t = TextComponent;
        if (t is null || !t.RectTransform.WindowToLocal(window, out var local)) return content.Length;
        var rect = t.RectTransform.Rect;
        var x = local.X - (rect.X + (rect.Width - PrefixWidth(content.Length)) * AnchorMath.Horizontal(t.Alignment));
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= content.Length; i++)
        {
            var d = MathF.Abs(PrefixWidth(i) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    void PlaceCaret()
    {
        var t = TextComponent;
        if (t is null) return;
        if (caret is null)
        {
            caret = UI.CreateObject("Caret", t.GameObject);
            var img = caret.AddComponent<Image>();
            img.RaycastTarget = false;
        }
        var textRt = t.RectTransform;
        if (float.IsNaN(textBaseX)) textBaseX = textRt.AnchoredPosition.X;
        var rect = textRt.Rect;
        var x = (rect.Width - PrefixWidth(content.Length)) * AnchorMath.Horizontal(t.Alignment) + PrefixWidth(CaretPosition);
        // Keep the caret inside the field: scroll the text under it.
        var width = ((RectTransform)Transform).Rect.Width;
        if (PrefixWidth(content.Length) <= width) scrollX = 0;
        else if (x - scrollX > width) scrollX = x - width;
        else if (x - scrollX < 0) scrollX = x;
        textRt.AnchoredPosition = new Vector2(textBaseX - scrollX, textRt.AnchoredPosition.Y);

        var visible = focused && (CaretBlinkRate <= 0 || blink % (1f / CaretBlinkRate) < 0.5f / CaretBlinkRate);
        if (caret.ActiveSelf != visible) caret.SetActive(visible);
        if (!visible) return;
        caret.GetComponent<Image>()!.Color = CaretColor;
        var rt = (RectTransform)caret.Transform;
        var lineHeight = World.Platform.Text.LineHeight(t.FontSize, t.FontId);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(MathF.Max(2, t.FontSize * 0.08f), MathF.Min(lineHeight, MathF.Max(rect.Height, t.FontSize)));
        rt.AnchoredPosition = new Vector2(x, 0);
    }
}
