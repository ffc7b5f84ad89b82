using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.Levels;
using Newtonsoft.Json;

namespace Lagoon.Game.Economy;

/// <summary>
/// The milestone chests of the level map: the table named by configuration ("SagaChest{N}"), indexed once when it
/// loads, and the rule that repeats it past its last chest. A table that does not check out counts as no chests.
/// </summary>
public static class SagaChestHelper
{
    public const string ResourceFormat = "SagaChest{0}";

    sealed class State
    {
        public int? IndexCache;
        public int LoopStart;
        public int Interval;
        public int Period;
        public readonly Dictionary<int, SagaChestItemData> Cache = new();
    }

    static State S => World.Current.GetState<State>();

    public static bool IsEnabled => ConfigFallback.GetBool(ConfigKeys.SagaChestEnabled, false);

    public static int OpenLevel => ConfigFallback.GetInt(ConfigKeys.SagaChestOpenLevel, int.MaxValue);

    /// <summary>The chest of a level, or null; nothing before the player's level reaches the open level.</summary>
    public static SagaChestItemData? GetDataForLevel(int level)
    {
        if (!IsEnabled) return null;
        if (LevelHelper.GetLevelIndex() < OpenLevel) return null;
        var s = Table();
        if (s.Cache.Count == 0) return null;
        if (s.Cache.TryGetValue(level, out var entry)) return entry;
        // Past the table the part from loopStart repeats; the remainder truncates toward zero, so levels below
        // loopStart land on keys that hold no chest.
        var key = s.Period == 0 ? level : s.LoopStart + (level - s.LoopStart) % s.Period;
        return s.Cache.GetValueOrDefault(key);
    }

    static State Table()
    {
        var s = S;
        var n = ConfigFallback.GetInt(ConfigKeys.SagaChestJson, 1);
        if (s.IndexCache == n) return s;
        s.IndexCache = n;
        s.Cache.Clear();
        var name = string.Format(CultureInfo.InvariantCulture, ResourceFormat, n);
        SagaChestData? data;
        try
        {
            data = World.Current.Resources.LoadJson<SagaChestData>(name);
        }
        catch (JsonException e)
        {
            Log.Error("SagaChestHelper: " + e.Message + " The map shows no chests.");
            return s;
        }
        if (data is null)
        {
            Log.Error("SagaChestHelper: there is no chest table \"" + name + "\"; the map shows no chests.");
            return s;
        }
        var problems = data.Validate();
        if (problems.Count > 0)
        {
            Log.Error("SagaChestHelper: the chest table \"" + name + "\" is unusable (" + string.Join("; ", problems) + "); the map shows no chests.");
            return s;
        }
        var max = 0;
        foreach (var entry in data.data!)
        {
            s.Cache[entry!.level] = entry;
            max = Math.Max(max, entry.level);
        }
        s.LoopStart = data.loopStart;
        s.Interval = data.interval;
        s.Period = max + data.interval - data.loopStart;
        return s;
    }
}
