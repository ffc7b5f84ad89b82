namespace Lagoon.Engine;

/// <summary>Where one resource is: an internal id (path or address) and a primary key (the bundle's file name or the entry name).</summary>
public sealed class ResourceLocation
{
    public ResourceLocation(string internalId, string primaryKey, ContentResourceKind kind, IReadOnlyList<ResourceLocation>? dependencies = null)
    {
        InternalId = internalId;
        PrimaryKey = primaryKey;
        Kind = kind;
        Dependencies = dependencies ?? [];
    }

    public string InternalId { get; }
    public string PrimaryKey { get; }
    public ContentResourceKind Kind { get; }
    public IReadOnlyList<ResourceLocation> Dependencies { get; }

    public override string ToString() => $"{PrimaryKey} @ {InternalId}";
}
