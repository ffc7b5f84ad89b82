namespace Lagoon.Engine;

/// <summary>The world's meshes by id (ids start at 1).</summary>
public sealed class MeshRegistry
{
    readonly List<Mesh> meshes = new();
    readonly Dictionary<string, Mesh> byName = new(StringComparer.Ordinal);

    public Mesh Create(string name)
    {
        var mesh = new Mesh(meshes.Count + 1, name);
        meshes.Add(mesh);
        byName[name] = mesh;
        return mesh;
    }

    /// <summary>The mesh of that name, built once by <paramref name="build"/> on first use.</summary>
    public Mesh GetOrCreate(string name, Action<Mesh> build)
    {
        if (byName.TryGetValue(name, out var mesh)) return mesh;
        mesh = Create(name);
        build(mesh);
        return mesh;
    }

    public Mesh? Get(int id) => id >= 1 && id <= meshes.Count ? meshes[id - 1] : null;

    public IReadOnlyList<Mesh> All => meshes;
}
