/*
 * Wraps developer settings as options that a console can list, show and edit as text. An option
 * stores no value of its own: reads go through the get delegate and writes through the set
 * delegate, so the owning module's value is what is shown. Passing a null set makes a value option
 * read-only. TrySetText parses and checks typed text before it writes, while ButtonOption has no
 * value and just runs its action.
 */
using System.Globalization;

namespace Lagoon.Game.Modules.Utility;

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
        // Null or empty names throw here, at construction; a name made only of spaces passes.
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

public sealed class BoolOption(string category, string name, Func<bool> get, Action<bool>? set) : DebugOption(category, name)
{
    public override DebugOptionKind Kind => DebugOptionKind.Bool;
    public override bool IsReadOnly => set is null;
    public bool Value
    {
        get => get();
        // The inner set is the constructor's delegate, not the accessor; when it is null the
        // assignment does nothing and raises no error.
        set => set?.Invoke(value);
    }

    public void Toggle() => Value = !Value;
    public override string DisplayValue => Value ? "On" : "Off";

    public override bool TrySetText(string text)
    {
        // Checked first because the Value setter ignores writes without a delegate, and the method
        // would then report success for a change that never happened.
        if (set is null) return false;
        var t = text.Trim();
        // Case and outer spaces are ignored: " ON " becomes "ON" and sets true, while "yes"
        // matches neither list and returns false with nothing written.
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase) || t == "1" || t.Equals("on", StringComparison.OrdinalIgnoreCase)) Value = true;
        else if (t.Equals("false", StringComparison.OrdinalIgnoreCase) || t == "0" || t.Equals("off", StringComparison.OrdinalIgnoreCase)) Value = false;
        else return false;
        return true;
    }
}

public sealed class IntOption(string category, string name, Func<int> get, Action<int>? set, int step = 1) : DebugOption(category, name)
{
    public override DebugOptionKind Kind => DebugOptionKind.Int;
    public override bool IsReadOnly => set is null;
    public int Step { get; } = step;
    public int Value
    {
        get => get();
        set => set?.Invoke(value);
    }

    /// <summary>
    /// The sum is done in long and then clamped, so it stops at the int limits instead of wrapping:
    /// 2147483647 plus one step of 1 stays 2147483647. A negative direction steps down.
    /// </summary>
    public void Increment(int direction) => Value = (int)Math.Clamp((long)Value + (long)direction * Step, int.MinValue, int.MaxValue);
    public override string DisplayValue => Value.ToString(CultureInfo.InvariantCulture);

    public override bool TrySetText(string text)
    {
        if (set is null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return false;
        Value = v;
        return true;
    }
}

public sealed class FloatOption(string category, string name, Func<float> get, Action<float>? set, float step = 0.1f) : DebugOption(category, name)
{
    public override DebugOptionKind Kind => DebugOptionKind.Float;
    public override bool IsReadOnly => set is null;
    public float Step { get; } = step;
    public float Value
    {
        get => get();
        set => set?.Invoke(value);
    }

    public void Increment(int direction) => Value += direction * Step;
    /// <summary>
    /// Shows at most three decimals and drops trailing zeros, so 0.12345 reads "0.123" although the
    /// value keeps its full precision.
    /// </summary>
    public override string DisplayValue => Value.ToString("0.###", CultureInfo.InvariantCulture);

    public override bool TrySetText(string text)
    {
        // Float parsing accepts "NaN" and infinities as valid numbers, so the IsFinite test is
        // what keeps them from the owning module.
        if (set is null || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return false;
        Value = v;
        return true;
    }
}

public sealed class TextOption(string category, string name, Func<string> get, Action<string>? set) : DebugOption(category, name)
{
    public override DebugOptionKind Kind => DebugOptionKind.Text;
    public override bool IsReadOnly => set is null;
    public string Value
    {
        // A null from the owner reads as an empty string, so DisplayValue is not null either.
        get => get() ?? "";
        set => set?.Invoke(value);
    }

    public override string DisplayValue => Value;

    public override bool TrySetText(string text)
    {
        if (set is null) return false;
        Value = text;
        return true;
    }
}

public sealed class ButtonOption(string category, string name, Action action) : DebugOption(category, name)
{
    public override DebugOptionKind Kind => DebugOptionKind.Button;
    public override bool IsReadOnly => false;
    public override string DisplayValue => "";
    public void Invoke() => action();
    /// <summary>
    /// Text is refused whatever it holds; the action runs only through Invoke.
    /// </summary>
    public override bool TrySetText(string text) => false;
}
