namespace Lagoon.Game.App.Scenes;

/// <summary>The game's scenes; the engine scene of a value is named exactly like it.</summary>
public enum SceneType
{
    None = 0,
    Initial = 1,
    Menu = 2,
    Game = 3,
}
