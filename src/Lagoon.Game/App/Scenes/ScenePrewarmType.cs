namespace Lagoon.Game.App.Scenes;

/// <summary>In which scenes a screen is prepared ahead.</summary>
public enum ScenePrewarmType
{
    None = 0,
    Initial = 1,
    Menu = 2,
    Game = 3,
    Everywhere = 4,
}
