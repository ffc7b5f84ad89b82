using Lagoon.Engine;
using Lagoon.Game.App.Extensions;

namespace Lagoon.Game.Economy;

/// <summary>
/// The features that add collectibles to a won level's list besides what the success event's dictionary carries
/// (a golden pass's step): each adds a source from its start hook, asked in ascending order after the dictionary's
/// own collectibles. A source that throws is logged and adds nothing.
/// </summary>
public static class CollectibleSources
{
    sealed class State
    {
        public readonly OrderedRegistry<Func<IReadOnlyDictionary<string, object>, IEnumerable<CollectibleData>?>> Sources = new("Collectible sources");
    }

    static OrderedRegistry<Func<IReadOnlyDictionary<string, object>, IEnumerable<CollectibleData>?>> Registry =>
        World.Current.GetState<State>().Sources;

    public static IReadOnlyList<string> Names => Registry.Items.Select(c => c.Name).ToList();

    /// <summary>Adds a source; it is given the success event's dictionary and answers the collectibles it adds (none: null or empty).</summary>
    public static void Add(string name, int order, Func<IReadOnlyDictionary<string, object>, IEnumerable<CollectibleData>?> source) =>
        Registry.Add(name, order, source);

    public static bool Remove(string name) => Registry.Remove(name);

    /// <summary>Appends every source's collectibles to <paramref name="list"/>, in order.</summary>
    public static void Collect(IReadOnlyDictionary<string, object> parameters, List<CollectibleData> list)
    {
        var registry = Registry;
        foreach (var entry in registry.Snapshot())
        {
            // Materialised under the guard: a lazy source's failure belongs to it, not to the level's end.
            var added = registry.Ask(entry, source => source(parameters)?.ToList(), null);
            if (added is not null) list.AddRange(added.Where(c => c is not null));
        }
    }
}
