/*
 * Draws the debug console and passes presses and typed text on to its options. Install subscribes
 * to DebugConsole.OpenChanged; opening goes through Show, which creates the canvas if needed and
 * calls Rebuild, while closing only deactivates it. Rebuild lays out the frame and tabs, then
 * Select fills the right side with one AddRow per option. The rows list links each shown value to
 * its option, and Refresh walks it after presses and edits and on a timer. Anything that destroys
 * row objects must clear that list too.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.App.DebugTools;

/// <summary>
/// The console's panel on the interface kit: category tabs on the left, the chosen category's options
/// on the right (switch buttons, number fields with − and +, text fields, action buttons), a close button.
/// Built on first open and kept across scenes; it only shows what <see cref="DebugConsole"/> holds.
/// </summary>
public sealed class DebugConsoleOverlay : Behaviour
{
    public const string ObjectName = "DebugConsoleCanvas";
    public const string Title = "Debug Console";
    public const int SortingOrder = 32000;

    /// <summary>
    /// Sizes are in panel units, which the canvas scaler multiplies by DebugConsole.Scale to get
    /// pixels.
    /// </summary>
    const float Margin = 16, RowHeight = 64, TabWidth = 230, TabHeight = 56, HeaderHeight = 72, FontSize = 22, NameFontSize = 18;
    const float RefreshSeconds = 0.5f;

    static readonly Color Backdrop = new(0.06f, 0.08f, 0.11f, 0.94f);
    static readonly Color TabColor = new(0.18f, 0.22f, 0.28f);
    static readonly Color TabSelected = new(0.16f, 0.45f, 0.62f);
    static readonly Color ControlColor = new(0.25f, 0.29f, 0.36f);
    static readonly Color FieldColor = new(0.93f, 0.94f, 0.96f);
    static readonly Color Ink = new(0.95f, 0.96f, 0.98f);
    static readonly Color DarkInk = new(0.08f, 0.1f, 0.12f);

    sealed class State
    {
        public DebugConsoleOverlay? Instance;
        public bool Installed;
    }

    /// <summary>
    /// One entry per option that shows a value; action buttons have none. Field is null for
    /// switches and read-only text, whose Value text is written directly.
    /// </summary>
    readonly List<(DebugOption Option, Text? Value, InputField? Field)> rows = new();
    readonly List<(string Category, Image Tab)> tabs = new();
    GameObject? content;
    Canvas? canvas;
    float width, height;
    float sinceRefresh;

    /// <summary>The category whose options are shown.</summary>
    public string? SelectedCategory { get; private set; }

    public static DebugConsoleOverlay? Instance => World.Current.GetState<State>().Instance;

    /// <summary>Shows and hides the panel with the console's open state.</summary>
    public static void Install()
    {
        var s = World.Current.GetState<State>();
        // Without this flag a second call would add another handler, and each opening would
        // rebuild the panel twice.
        if (s.Installed) return;
        s.Installed = true;
        DebugConsole.OpenChanged += open =>
        {
            if (open) Show();
            else if (Instance is { } o) o.GameObject.SetActive(false);
        };
        // The event reports only changes, so a console that was opened before this subscription
        // has to be shown here.
        if (DebugConsole.IsOpen) Show();
    }

    static void Show()
    {
        var s = World.Current.GetState<State>();
        // An overlay that is missing or already being destroyed is replaced by a new one;
        // otherwise the existing canvas is reused.
        if (s.Instance is not { IsDestroying: false } overlay)
        {
            var c = Lagoon.Engine.UI.CreateCanvas(ObjectName, SortingLayers.Screens, SortingOrder);
            GameObject.DontDestroyOnLoad(c.GameObject);
            overlay = s.Instance = c.GameObject.AddComponent<DebugConsoleOverlay>();
            overlay.canvas = c;
        }
        overlay.GameObject.SetActive(true);
        // Rebuilding on each opening picks up options registered, and screen or scale changes
        // made, while the panel was hidden.
        overlay.Rebuild();
    }

    /// <summary>Lays the panel out again for the screen size, the scale and the registered options.</summary>
    public void Rebuild()
    {
        var scaler = GameObject.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = DebugConsole.Scale;
        var screen = World.Platform.ScreenSize;
        // Dividing by the scale makes the scaled panel fill the screen: 1920 pixels at scale 2
        // give 960 units.
        width = screen.X / DebugConsole.Scale;
        height = screen.Y / DebugConsole.Scale;
        // The loop walks a copy because destroying children may change the live list. Both lists
        // below point at these objects, so they are emptied with them.
        foreach (var child in GameObject.Children.ToArray()) GameObject.Destroy(child);
        tabs.Clear();
        rows.Clear();

        var panel = Box("Panel", GameObject, 0, 0, width, height).GameObject.AddComponent<Image>();
        panel.Color = Backdrop;
        Label(panel.GameObject, "Title", Title, Margin, Margin, width - 200, HeaderHeight - 2 * Margin, 30, Ink);
        ButtonWithLabel(panel.GameObject, "Close", "Close", width - 140 - Margin, Margin, 140, HeaderHeight - 2 * Margin, ControlColor, DebugConsole.Close);

        var categories = DebugConsole.Categories;
        for (var i = 0; i < categories.Count; i++)
        {
            // A local declared inside the loop gives each tab's click handler its own category;
            // capturing i would leave them all with its final value.
            var category = categories[i];
            var tab = ButtonWithLabel(panel.GameObject, "Tab " + category, category, Margin, HeaderHeight + i * (TabHeight + 8), TabWidth, TabHeight, TabColor,
                () => Select(category));
            // Category names can be long ("---TimeSpan DEV TEST ---"): two smaller lines instead of spilling out.
            var label = tab.GameObject.GetComponentInChildren<Text>()!;
            label.FontSize = NameFontSize;
            label.Wrap = true;
            tabs.Add((category, tab));
        }
        // The box starts one margin right of the tabs and ends one margin before the edge: at
        // width 960 it starts at 262 and is 682 wide, leaving 16.
        content = Box("Options", panel.GameObject, TabWidth + 2 * Margin, HeaderHeight, width - TabWidth - 3 * Margin, height - HeaderHeight - Margin).GameObject;
        // Keeps the earlier choice if that category is still registered, else takes the first, or
        // none when there are none. This comes last because Select colours the tabs and fills
        // content.
        Select(SelectedCategory is { } sel && categories.Contains(sel) ? sel : categories.Count > 0 ? categories[0] : null);
    }

    /// <summary>
    /// Recolours the tabs, discards the old rows and builds new ones from the options registered
    /// now. Null leaves the right side empty.
    /// </summary>
    public void Select(string? category)
    {
        SelectedCategory = category;
        foreach (var (c, tab) in tabs) tab.Color = c == category ? TabSelected : TabColor;
        if (content is null) return;
        foreach (var child in content.Children.ToArray()) GameObject.Destroy(child);
        rows.Clear();
        if (category is null) return;
        // Box puts both anchors on one point, so SizeDelta is the real width rather than an offset
        // from the parent's.
        var w = ((RectTransform)content.Transform).SizeDelta.X;
        var options = DebugConsole.GetOptions(category);
        for (var i = 0; i < options.Count; i++) AddRow(options[i], i * RowHeight, w);
    }

    /// <summary>
    /// The name takes the left 45% of the row and the control starts at 47%: a width of 682 puts it
    /// at about 320.5, with about 361.5 left for it. The row is 8 units shorter than RowHeight,
    /// which leaves the gap between rows.
    /// </summary>
    void AddRow(DebugOption option, float y, float w)
    {
        var row = Box("Row " + option.Name, content!, 0, y, w, RowHeight - 8).GameObject;
        Label(row, "Name", option.Name, 0, 0, w * 0.45f, RowHeight - 8, NameFontSize, Ink).Wrap = true;
        var x = w * 0.47f;
        var cw = w - x;
        var h = RowHeight - 8;
        switch (option)
        {
            case BoolOption b:
            {
                var button = ButtonWithLabel(row, "Switch", b.DisplayValue, x, 0, 140, h, ControlColor, () =>
                {
                    b.Toggle();
                    Refresh();
                });
                rows.Add((option, button.GameObject.GetComponentInChildren<Text>(), null));
                break;
            }
            // Minus and plus are 56 wide at the two ends, with the field between them: a control
            // width of 361.5 gives a field of 225.5, and it never goes below 80. On a read-only
            // number a press changes nothing, because the option drops the write.
            case IntOption or FloatOption:
            {
                ButtonWithLabel(row, "Minus", "-", x, 0, 56, h, ControlColor, () => Step(option, -1));
                var field = Field(row, option, x + 64, 0, Math.Max(80, cw - 2 * 64 - 8), h);
                ButtonWithLabel(row, "Plus", "+", x + cw - 56, 0, 56, h, ControlColor, () => Step(option, 1));
                rows.Add((option, field.TextComponent, field));
                break;
            }
            // This case must stand before the plain TextOption case, which would match read-only
            // options as well and give them an input field.
            case TextOption when option.IsReadOnly:
                rows.Add((option, Label(row, "Value", option.DisplayValue, x, 0, cw, h, FontSize, Ink), null));
                break;
            case TextOption:
            {
                var field = Field(row, option, x, 0, cw, h);
                rows.Add((option, field.TextComponent, field));
                break;
            }
            case ButtonOption button:
                // An exception from the action is logged rather than passed on to the click, so
                // Refresh still runs and shows whatever the action changed in other rows. No entry
                // goes into rows, as there is no value to show.
                ButtonWithLabel(row, "Run", "Run", x, 0, 140, h, TabSelected, () =>
                {
                    try
                    {
                        button.Invoke();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                    Refresh();
                });
                break;
        }
    }

    /// <summary>
    /// The direction is -1 or 1; the option multiplies it by its own step, and the refresh then
    /// shows the stored result.
    /// </summary>
    void Step(DebugOption option, int direction)
    {
        if (option is IntOption i) i.Increment(direction);
        else if (option is FloatOption f) f.Increment(direction);
        Refresh();
    }

    InputField Field(GameObject row, DebugOption option, float x, float y, float w, float h)
    {
        var box = Box("Field", row, x, y, w, h).GameObject;
        box.AddComponent<Image>().Color = FieldColor;
        var field = box.AddComponent<InputField>();
        var text = Lagoon.Engine.UI.CreateObject<Text>("Text", box);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(10, 0);
        text.RectTransform.OffsetMax = new Vector2(-10, 0);
        text.FontSize = FontSize;
        text.Color = DarkInk;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        text.RichText = false;
        field.TextComponent = text;
        // Filling the field from code must not look like an edit by the user, so no change is
        // notified.
        field.SetTextWithoutNotify(option.DisplayValue);
        field.OnEndEdit.AddListener(value =>
        {
            // Refused text goes back to the stored value so the field never shows what is not in effect.
            if (!option.TrySetText(value)) Log.Warning("Debug console: \"" + value + "\" is not a valid " + option.Kind + " for " + option.Name + ".");
            Refresh();
        });
        return field;
    }

    /// <summary>Shows every row's current value (a field being edited keeps its text).</summary>
    public void Refresh()
    {
        // Field rows also carry the field's text component as Value, so the field is tested first
        // and the text is set through it.
        foreach (var (option, value, field) in rows)
        {
            if (field is not null)
            {
                if (!field.IsFocused) field.SetTextWithoutNotify(option.DisplayValue);
            }
            else if (value is not null)
            {
                value.Content = option.DisplayValue;
            }
        }
    }

    protected override void Update()
    {
        // Values can change outside the panel, so they are polled every half second. Unscaled time
        // keeps this going while game time is slowed or stopped.
        sinceRefresh += World.Time.UnscaledDeltaTime;
        if (sinceRefresh < RefreshSeconds) return;
        sinceRefresh = 0;
        Refresh();
    }

    /// <summary>
    /// Places a box by its top-left corner, measured from the parent's top-left. Callers count y
    /// downwards and it is negated here: y 72 becomes an anchored position of -72.
    /// </summary>
    static RectTransform Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)Lagoon.Engine.UI.CreateObject(name, parent).Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    static Text Label(GameObject parent, string name, string text, float x, float y, float w, float h, float size, Color color) =>
        Plain(Box(name, parent, x, y, w, h).GameObject.AddComponent<Text>(), text, size, color, TextAnchor.MiddleLeft);

    /// <summary>
    /// Returns the background image, not the button, because Select recolours it to mark the chosen
    /// tab; callers reach the label through its children.
    /// </summary>
    static Image ButtonWithLabel(GameObject parent, string name, string text, float x, float y, float w, float h, Color color, Action onClick)
    {
        var image = Box(name, parent, x, y, w, h).GameObject.AddComponent<Image>();
        image.Color = color;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var label = Lagoon.Engine.UI.CreateObject<Text>("Label", image.GameObject);
        label.RectTransform.Stretch();
        Plain(label, text, FontSize, Ink, TextAnchor.MiddleCenter);
        return image;
    }

    // Option names and values are shown as typed (no markup) and never take a press from the control under them.
    static Text Plain(Text label, string text, float size, Color color, TextAnchor alignment)
    {
        label.Content = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Wrap = false;
        label.RichText = false;
        label.RaycastTarget = false;
        return label;
    }
}
