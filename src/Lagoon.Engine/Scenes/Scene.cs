namespace Lagoon.Engine;

public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the registration order; -1 for the start-up and persistent scenes.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
