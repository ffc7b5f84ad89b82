namespace Lagoon.Engine;

/// <summary>Another running copy of the game holds the player's data folder.</summary>
public sealed class PlayerDataFolderInUseException(string folder, Exception inner)
    : IOException($"The player's data folder {folder} is in use by another copy of the game.", inner)
{
    public string Folder { get; } = folder;
}
