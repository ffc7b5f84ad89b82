using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Backend;

/// <summary>An A/B test of the configuration file: the variant is a stable pick from the user id.</summary>
public sealed class StandInAbTest
{
    [JsonProperty("name", Order = 1)] public string? Name { get; set; } = "default";
    [JsonProperty("version", Order = 2)] public int Version { get; set; } = 1;
    [JsonProperty("variants", Order = 3)] public List<string>? Variants { get; set; } = new() { "control" };

    public ABTest For(string userId)
    {
        if (Variants is not { Count: > 0 }) return new ABTest { Name = Name, Version = Version };
        // FNV-1a: the same id lands in the same group on every run and every machine.
        var hash = 2166136261u;
        foreach (var c in userId)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return new ABTest { Name = Name, Variant = Variants[(int)(hash % (uint)Variants.Count)], Version = Version };
    }
}
