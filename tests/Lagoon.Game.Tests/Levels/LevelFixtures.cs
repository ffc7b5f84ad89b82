using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Tests.Levels;

public static class LevelFixtures
{
    public const int LoopNameBase = 1000;

    /// <summary>Base entries are named 1..B, loop entries 1001..1000+Lc; types cycle so entries can be told apart.</summary>
    public static LevelSystem.LevelData List(int baseCount = 100, int loopCount = 50, int version = 0, bool forcePlay = false, int startIndex = 0)
    {
        var d = new LevelSystem.LevelData { DataVersion = version, ForcePlay = new ForcePlayInfo { IsEnabled = forcePlay, StartIndex = startIndex } };
        for (var i = 1; i <= baseCount; i++) d.BaseLevels.Add(new LevelInfo { LevelName = i, LevelType = (LevelType)(i % 4), Coin = 10 + i });
        for (var i = 1; i <= loopCount; i++) d.LoopLevels.Add(new LevelInfo { LevelName = LoopNameBase + i, LevelType = (LevelType)((i + 1) % 4), Coin = 100 + i });
        return d;
    }

    public static void UseList(LevelSystem.LevelData list) => LevelAddressableHelper.LevelsData = list;

    /// <summary>The configuration a level needs, with <paramref name="values"/> added or replacing its entries.</summary>
    public static List<ConfigParameter> Config(params (string Key, string Value)[] values)
    {
        var list = new List<ConfigParameter> { new("LevelFolder", "1"), new("LevelDataConfig", "") };
        foreach (var (k, v) in values)
        {
            list.RemoveAll(p => p.Key == k);
            list.Add(new ConfigParameter(k, v));
        }
        return list;
    }

    public static void Configure(params (string Key, string Value)[] values)
    {
        ConfigValueManager.Initialize(Config(values));
        World.Current.ResetState<ConfigCacheSystem>();
    }

    public static void Win(int mainLevelIndex) =>
        GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccess, new Dictionary<string, object> { ["main_level_index"] = mainLevelIndex }, null, null, false);

    /// <summary>What the level scene controller does at its start: bookkeeping, then remembering the loop level's name.</summary>
    public static void StartLevel()
    {
        var m = LevelHelper.GetLevelIndex();
        LevelHelper.OnGameControllerAwake(LevelCategory.Main, m);
        if (LevelHelper.LastAttemptingLevelPlayed) LevelHelper.LastAttemptingLevelNameInLoopLevels = LevelHelper.GetLevelInfo(m).LevelName;
    }
}
