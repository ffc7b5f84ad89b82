namespace Lagoon.Game.App.DebugTools;

// A module that answers null shows an empty value rather than breaking the panel.
public sealed class TextOption(string category, string name, Func<string> get, Action<string>? set) : ValueOption<string>(category, name, () => get() ?? "", set)
{
    public override DebugOptionKind Kind => DebugOptionKind.Text;

    public override string DisplayValue => Value;

    protected override bool TryParse(string text, out string value)
    {
        value = text;
        return true;
    }
}
