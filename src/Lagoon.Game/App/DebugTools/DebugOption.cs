namespace Lagoon.Game.App.DebugTools;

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
