namespace Lagoon.Engine;

/// <summary>Maps keys to locations; a catalogue once loaded is one locator.</summary>
public interface IResourceLocator
{
    string LocatorId { get; }

    IEnumerable<string> Keys { get; }

    bool Locate(string key, out IReadOnlyList<ResourceLocation> locations);
}
