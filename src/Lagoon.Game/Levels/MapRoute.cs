using Lagoon.Game.App.Config;
using Lagoon.Game.App.Scenes;

namespace Lagoon.Game.Levels;

/// <summary>
/// Where the player goes outside a level: the level map once the level index has reached the configured map
/// start level, straight into the next level before that.
/// </summary>
public static class MapRoute
{
    /// <summary>Unreadable configuration keeps the map shut, as before there was one.</summary>
    public static bool IsMapOpen() => LevelHelper.GetLevelIndex() >= ConfigFallback.GetInt(ConfigKeys.SagaStartLevel, int.MaxValue);

    public static SceneType NextScene() => IsMapOpen() ? SceneType.Menu : SceneType.Game;
}
