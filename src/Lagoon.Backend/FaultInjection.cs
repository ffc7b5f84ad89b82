using System.Collections.Concurrent;
using Newtonsoft.Json;

namespace Lagoon.Backend;

/// <summary>The faults in force, by request path; the settings file's to begin with, changed by tests at any time.</summary>
public sealed class FaultInjection
{
    sealed class Entry(FaultRule rule)
    {
        public readonly FaultRule Rule = rule;
        public int Left = rule.Times ?? int.MaxValue;
        public int Seen;
    }

    readonly ConcurrentDictionary<string, Entry> rules = new(StringComparer.Ordinal);

    public void Set(string path, FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Problem(path) is { } problem) throw new ArgumentException(problem, nameof(rule));
        rules[path] = new Entry(rule);
    }

    public void Clear(string path) => rules.TryRemove(path, out _);

    public void Clear() => rules.Clear();

    /// <summary>The fault for this request, counting it against <see cref="FaultRule.Times"/>.</summary>
    public FaultRule? Take(string path)
    {
        if (!rules.TryGetValue(path, out var entry)) return null;
        if (entry.Rule.Every is { } every && Interlocked.Increment(ref entry.Seen) % every != 0) return null;
        if (Interlocked.Decrement(ref entry.Left) < 0)
        {
            rules.TryRemove(new KeyValuePair<string, Entry>(path, entry));
            return null;
        }
        return entry.Rule;
    }
}
