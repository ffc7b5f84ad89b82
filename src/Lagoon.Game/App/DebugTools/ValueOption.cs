namespace Lagoon.Game.App.DebugTools;

/// <summary>An option over a value the owning module reads and writes; without a setter it is read-only.</summary>
public abstract class ValueOption<T>(string category, string name, Func<T> get, Action<T>? set) : DebugOption(category, name)
{
    public override bool IsReadOnly => set is null;

    public T Value
    {
        get => get();
        set => set?.Invoke(value);
    }

    public override bool TrySetText(string text)
    {
        if (set is null || !TryParse(text, out var v)) return false;
        Value = v;
        return true;
    }

    protected abstract bool TryParse(string text, out T value);
}
