using Lagoon.Engine;

namespace Lagoon.Game.App.Extensions;

/// <summary>
/// An extension point of the frame: a list that modules add to from their start hooks, read in ascending order
/// (equal orders keep the order of adding). A contributor adds under its name once; adding the name again replaces
/// its entry. Asking a contributor goes through <see cref="Ask{TResult}"/>, so one that throws is logged with its
/// name and skipped, never taking the caller down with it.
/// </summary>
public sealed class OrderedRegistry<T>(string name)
{
    readonly List<Contribution<T>> _items = [];

    /// <summary>The extension point's name, as the log names it.</summary>
    public string Name { get; } = name;

    public IReadOnlyList<Contribution<T>> Items => _items;

    public int Count => _items.Count;

    public Contribution<T> Add(string contributor, int order, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(contributor);
        ArgumentNullException.ThrowIfNull(value);
        Remove(contributor);
        var entry = new Contribution<T>(contributor, order, value);
        // After every entry of the same or a lower order: a stable sort by insertion.
        _items.Insert(_items.FindLastIndex(c => c.Order <= order) + 1, entry);
        return entry;
    }

    public bool Remove(string contributor) => _items.RemoveAll(c => c.Name == contributor) > 0;

    public Contribution<T>? Find(string contributor) => _items.Find(c => c.Name == contributor);

    /// <summary>The entries as they stand now; a contributor may add or remove while the copy is walked.</summary>
    public Contribution<T>[] Snapshot() => [.. _items];

    /// <summary>Asks one contributor; one that throws is logged and answers <paramref name="fallback"/>.</summary>
    public TResult Ask<TResult>(Contribution<T> contribution, Func<T, TResult> ask, TResult fallback)
    {
        try
        {
            return ask(contribution.Value);
        }
        catch (Exception e)
        {
            Log.Error(Name + ": \"" + contribution.Name + "\" failed and is skipped: " + e.GetType().Name + ": " + e.Message);
            return fallback;
        }
    }
}
