namespace Lagoon.Engine;

/// <summary>
/// The listeners of a <see cref="UIEvent"/>: invoking walks a copy that is only remade after a change, so a
/// listener may add or remove others mid-call and an unchanged event invokes without allocating.
/// </summary>
sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> items = new();
    TDelegate[] snapshot = [];
    bool changed;

    public int Count => items.Count;

    public void Add(TDelegate listener)
    {
        items.Add(listener);
        changed = true;
    }

    public void Remove(TDelegate listener) => changed |= items.Remove(listener);

    public void Clear()
    {
        items.Clear();
        changed = true;
    }

    public TDelegate[] Snapshot()
    {
        if (changed)
        {
            snapshot = items.ToArray();
            changed = false;
        }
        return snapshot;
    }
}
