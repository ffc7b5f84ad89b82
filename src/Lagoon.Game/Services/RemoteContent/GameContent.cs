using Lagoon.Engine;

namespace Lagoon.Game.Services.RemoteContent;

/// <summary>
/// The world's addressable content system and the folders it works in. The application's own copy sits
/// next to the executable ("Content"); downloads go below the player's data folder.
/// </summary>
public static class GameContent
{
    public const string BuiltInFolderName = "Content";
    public const string CacheFolderName = "ContentCache";

    sealed class State
    {
        public ContentSystem? System;
        public string? PersistentDataPath;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The player's data folder; set by the host (tests point it at a temporary folder).</summary>
    public static string PersistentDataPath
    {
        get => S.PersistentDataPath ??= new PlayerDataFolder().Root;
        set => S.PersistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>Whether the host named the player's data folder (a bare test world names none).</summary>
    public static bool HasPersistentDataPath => S.PersistentDataPath is not null;

    /// <summary>The content system, created with the built-in catalogue on first use when the host set none.</summary>
    public static ContentSystem System
    {
        get
        {
            var s = S;
            if (s.System is not null) return s.System;
            var content = new ContentSystem(Path.Combine(AppContext.BaseDirectory, BuiltInFolderName),
                Path.Combine(PersistentDataPath, CacheFolderName, "Bundles"));
            try
            {
                if (!content.LoadBuiltInCatalog()) Log.Error("[GameContent] The application carries no built-in content catalogue.");
            }
            catch (Exception e)
            {
                Log.Error("[GameContent] The built-in content catalogue does not read: " + e.Message);
            }
            return s.System = content;
        }
        set => S.System = value;
    }

    public static bool HasSystem => S.System is not null;
}
