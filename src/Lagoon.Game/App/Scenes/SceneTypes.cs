namespace Lagoon.Game.App.Scenes;

/// <summary>The game's scenes; the engine scene of a value is named exactly like it.</summary>
public enum SceneType
{
    None = 0,
    Initial = 1,
    Menu = 2,
    Game = 3,
}

/// <summary>In which scenes a screen is prepared ahead.</summary>
public enum ScenePrewarmType
{
    None = 0,
    Initial = 1,
    Menu = 2,
    Game = 3,
    Everywhere = 4,
}

/// <summary>Names of the parameters handed from one scene to the next; each text equals its name.</summary>
public static class SceneLoadParametersKeys
{
    public static readonly string LevelStartPreBoosters = nameof(LevelStartPreBoosters);
    public static readonly string GameStartType = nameof(GameStartType);
    public static readonly string LevelIndex = nameof(LevelIndex);
    public static readonly string LevelLoadType = nameof(LevelLoadType);
    public static readonly string LevelEndType = nameof(LevelEndType);
    public static readonly string AfterWin = nameof(AfterWin);
    public static readonly string LevelCategory = nameof(LevelCategory);
    public static readonly string ChallengeLevelIndex = nameof(ChallengeLevelIndex);
    /// <summary>The coins a won level granted, for the map to land in its counter.</summary>
    public static readonly string LevelSuccessCoins = nameof(LevelSuccessCoins);
}
