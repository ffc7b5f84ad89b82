/*
 * Lets the debug console flip a switch or set it from typed words, through the getter and setter
 * handed in.
 */
namespace Lagoon.Game.App.DebugTools;

public sealed class BoolOption(string category, string name, Func<bool> get, Action<bool>? set) : ValueOption<bool>(category, name, get, set)
{
    public override DebugOptionKind Kind => DebugOptionKind.Bool;

    public void Toggle() => Value = !Value;
    public override string DisplayValue => Value ? "On" : "Off";

    protected override bool TryParse(string text, out bool value)
    {
        var t = text.Trim();
        // The result is set before each test, so unknown text leaves false in value and also
        // returns false.
        value = true;
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase) || t == "1" || t.Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
        value = false;
        return t.Equals("false", StringComparison.OrdinalIgnoreCase) || t == "0" || t.Equals("off", StringComparison.OrdinalIgnoreCase);
    }
}
