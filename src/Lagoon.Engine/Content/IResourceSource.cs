namespace Lagoon.Engine;

/// <summary>Where data assets come from: a folder on disk, or memory in tests.</summary>
public interface IResourceSource
{
    /// <summary>The bytes of the asset at a path without extension, or null.</summary>
    byte[]? Read(string path);

    /// <summary>Asset paths (without extension) directly inside a folder.</summary>
    IEnumerable<string> List(string folder);
}
