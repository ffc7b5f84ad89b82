/*
 * Gives the debug console one shape for showing and changing values that other modules own.
 * ValueOption joins a getter and an optional setter, and its subclasses supply the display format
 * and the parser. Typed text goes through TrySetText to TryParse and then to the setter; presses
 * use Toggle, Increment or Invoke. No value is kept here, so each read asks the owner again.
 */
using System.Globalization;

namespace Lagoon.Game.App.DebugTools;

public enum DebugOptionKind
{
    Bool = 0,
    Int = 1,
    Float = 2,
    Text = 3,
    Button = 4,
}

/// <summary>One developer option of the debug console, read and written through the module that owns the value.</summary>
public abstract class DebugOption
{
    protected DebugOption(string category, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(category);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Category = category;
        Name = name;
    }

    public string Category { get; }

    public string Name { get; }

    public abstract DebugOptionKind Kind { get; }

    public virtual bool IsReadOnly => false;

    /// <summary>The value as the console shows it (invariant culture).</summary>
    public abstract string DisplayValue { get; }

    /// <summary>Sets the value from typed text; false (nothing changed) when the text does not parse or the option is read-only.</summary>
    public abstract bool TrySetText(string text);
}

/// <summary>An option over a value the owning module reads and writes; without a setter it is read-only.</summary>
public abstract class ValueOption<T>(string category, string name, Func<T> get, Action<T>? set) : DebugOption(category, name)
{
    public override bool IsReadOnly => set is null;

    public T Value
    {
        get => get();
        // Without a setter the write is dropped silently, so Toggle and Increment do nothing on a
        // read-only option.
        set => set?.Invoke(value);
    }

    public override bool TrySetText(string text)
    {
        // Parsing comes before the write, so refused text never reaches the owning module.
        if (set is null || !TryParse(text, out var v)) return false;
        Value = v;
        return true;
    }

    protected abstract bool TryParse(string text, out T value);
}

public sealed class BoolOption(string category, string name, Func<bool> get, Action<bool>? set) : ValueOption<bool>(category, name, get, set)
{
    public override DebugOptionKind Kind => DebugOptionKind.Bool;

    public void Toggle() => Value = !Value;
    public override string DisplayValue => Value ? "On" : "Off";

    protected override bool TryParse(string text, out bool value)
    {
        var t = text.Trim();
        // Set ahead of the tests so that each return has its value ready; unknown text ends with
        // false in both.
        value = true;
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase) || t == "1" || t.Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
        value = false;
        return t.Equals("false", StringComparison.OrdinalIgnoreCase) || t == "0" || t.Equals("off", StringComparison.OrdinalIgnoreCase);
    }
}

public sealed class IntOption(string category, string name, Func<int> get, Action<int>? set, int step = 1) : ValueOption<int>(category, name, get, set)
{
    public override DebugOptionKind Kind => DebugOptionKind.Int;
    public int Step { get; } = step;

    /// <summary>
    /// The sum is done in long and then clamped, so it stops at the limits instead of wrapping:
    /// 2147483647 plus a step of 1 stays 2147483647.
    /// </summary>
    public void Increment(int direction) => Value = (int)Math.Clamp((long)Value + (long)direction * Step, int.MinValue, int.MaxValue);
    public override string DisplayValue => Value.ToString(CultureInfo.InvariantCulture);

    protected override bool TryParse(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}

public sealed class FloatOption(string category, string name, Func<float> get, Action<float>? set, float step = 0.1f) : ValueOption<float>(category, name, get, set)
{
    public override DebugOptionKind Kind => DebugOptionKind.Float;
    public float Step { get; } = step;

    /// <summary>
    /// Reads the current value, adds one signed step and writes it back: 0.5 with direction -1 and
    /// step 0.1 gives about 0.4.
    /// </summary>
    public void Increment(int direction) => Value += direction * Step;
    /// <summary>
    /// Shows at most three decimals and no trailing zeros: 1.23456 reads "1.235" and 2 reads "2".
    /// </summary>
    public override string DisplayValue => Value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Group separators are not allowed, so "1,5" is refused; "NaN" parses but fails the finite
    /// test.
    /// </summary>
    protected override bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}

// A module that answers null shows an empty value rather than breaking the panel.
public sealed class TextOption(string category, string name, Func<string> get, Action<string>? set) : ValueOption<string>(category, name, () => get() ?? "", set)
{
    public override DebugOptionKind Kind => DebugOptionKind.Text;

    public override string DisplayValue => Value;

    /// <summary>
    /// Any text is accepted as typed, without trimming, so only a missing setter makes TrySetText
    /// fail.
    /// </summary>
    protected override bool TryParse(string text, out string value)
    {
        value = text;
        return true;
    }
}

/// <summary>
/// Has no value to parse or show; Invoke lets the action's exceptions through to the caller.
/// </summary>
public sealed class ButtonOption(string category, string name, Action action) : DebugOption(category, name)
{
    public override DebugOptionKind Kind => DebugOptionKind.Button;
    public override string DisplayValue => "";
    public void Invoke() => action();
    public override bool TrySetText(string text) => false;
}
