namespace Lagoon.Game.App.Scenes;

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
