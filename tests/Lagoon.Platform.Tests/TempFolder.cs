namespace Lagoon.Platform.Tests;

/// <summary>A fresh folder per test, standing for the player's data folder.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lagoon-platform-").FullName;

    public void Dispose() => Directory.Delete(Path, true);
}
