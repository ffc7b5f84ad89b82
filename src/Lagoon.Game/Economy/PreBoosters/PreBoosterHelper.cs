using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Puzzle;
using Newtonsoft.Json;

namespace Lagoon.Game.Economy.PreBoosters;

public enum PreBoosterType
{
    PreBooster1 = 0,
    PreBooster2 = 1,
    PreBooster3 = 2,
}

/// <summary>One pre-booster's card and shop data, from "PreBooster1".."PreBooster3".</summary>
public sealed class PreBoosterData
{
    [JsonProperty("Type")] public PreBoosterType Type { get; set; }
    [JsonProperty("Price")] public int Price { get; set; }
    [JsonProperty("PurchaseRewardAmount")] public int PurchaseRewardAmount { get; set; }
    [JsonProperty("BoosterName")] public string BoosterName { get; set; } = "";
    [JsonProperty("BoosterDescription")] public string BoosterDescription { get; set; } = "";
    [JsonProperty("OpenLevel")] public int OpenLevel { get; set; }
}

/// <summary>
/// The pick of pre-boosters before a level (a list in the next scene's parameters, never stored), one of each spent
/// when play is pressed, and what each does in the level through the puzzle rules' own operations.
/// </summary>
public static class PreBoosterHelper
{
    public const string SpendSource = "pre_booster_level_start";
    public static readonly string[] Assets = ["PreBooster1", "PreBooster2", "PreBooster3"];

    /// <summary>Seconds the countdown stands still at the start with the Lightning pre-booster.</summary>
    public const float QuickStartSeconds = 20f;

    /// <summary>Seconds added to the countdown with the Extra Time pre-booster.</summary>
    public const float ExtraTimeSeconds = 30f;

    /// <summary>Colour Ball, the dearest: some of each, more time in all than either alone.</summary>
    public const float ColourBallSeconds = 15f;
    public const float ColourBallHoldSeconds = 10f;

    public static readonly IReadOnlyDictionary<PreBoosterType, InventoryItemType> PreBoosterToInventoryType = new Dictionary<PreBoosterType, InventoryItemType>
    {
        [PreBoosterType.PreBooster1] = InventoryItemType.PreBooster1,
        [PreBoosterType.PreBooster2] = InventoryItemType.PreBooster2,
        [PreBoosterType.PreBooster3] = InventoryItemType.PreBooster3,
    };

    sealed class State
    {
        public List<PreBoosterData>? Data;
    }

    static State S => World.Current.GetState<State>();

    public static InventoryItemType PreBoosterTypeToInventoryType(PreBoosterType type) => PreBoosterToInventoryType[type];

    public static IReadOnlyList<PreBoosterData> AllData => S.Data ??= LoadAll();

    static List<PreBoosterData> LoadAll()
    {
        var list = new List<PreBoosterData>();
        foreach (var asset in Assets)
        {
            try
            {
                if (World.Current.Resources.LoadJson<PreBoosterData>(asset) is { } data) list.Add(data);
                else Log.Error("PreBoosterHelper: the data asset \"" + asset + "\" is missing.");
            }
            catch (JsonException e)
            {
                Log.Error("PreBoosterHelper: the data asset \"" + asset + "\" cannot be read: " + e.Message);
            }
        }
        return list;
    }

    public static PreBoosterData? GetPreBoosterData(PreBoosterType type)
    {
        foreach (var d in AllData)
            if (d.Type == type) return d;
        return null;
    }

    /// <summary>The first level a pre-booster's card opens at; one with no data never opens.</summary>
    public static int GetOpenLevel(PreBoosterType type) => GetPreBoosterData(type)?.OpenLevel ?? int.MaxValue;

    public static int OpenLevel => ConfigFallback.GetInt(ConfigKeys.PreBoosterOpenLevel, 7);

    static List<PreBoosterType> NextSceneList() =>
        new(SceneHandler.GetSceneLoadParameterNextScene<List<PreBoosterType>?>(SceneLoadParametersKeys.LevelStartPreBoosters, null) ?? []);

    public static IReadOnlyList<PreBoosterType> GetSelectedPreBoosters() => NextSceneList();

    public static bool IsPreBoosterSelected(PreBoosterType type) => NextSceneList().Contains(type);

    public static void UpdateSelectionPreBooster(PreBoosterType type, bool isSelected)
    {
        var list = NextSceneList();
        if (isSelected && !list.Contains(type)) list.Add(type);
        else if (!isSelected) list.Remove(type);
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.LevelStartPreBoosters, list);
    }

    public static void ResetSelectedPreBoosters() => SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.LevelStartPreBoosters, new List<PreBoosterType>());

    public static IReadOnlyList<PreBoosterType> GetSelectedPreBoostersInGameScene() =>
        SceneHandler.GetSceneLoadParameter<List<PreBoosterType>?>(SceneLoadParametersKeys.LevelStartPreBoosters, null) ?? [];

    /// <summary>
    /// At play: keeps in the list handed to the level only the picks the player still owns (one no longer owned would
    /// give an effect that nobody pays for). Nothing is taken yet: the level takes them when its board is built.
    /// </summary>
    public static List<PreBoosterType> KeepOwnedSelection()
    {
        var owned = NextSceneList().Where(t => InventoryHelper.GetInventoryItem(PreBoosterTypeToInventoryType(t), false) > 0).ToList();
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.LevelStartPreBoosters, owned);
        return owned;
    }

    /// <summary>
    /// At level start, once the board is built: takes one of each pre-booster handed to the level, in list order, and
    /// gives the ones taken their effect. A level that fails to load never gets here, so nothing is spent for it.
    /// </summary>
    public static List<PreBoosterType> SpendAndApply(PuzzleGame game, IEnumerable<PreBoosterType> preBoosters)
    {
        var paid = new List<PreBoosterType>();
        foreach (var type in preBoosters.Distinct())
            if (InventoryHelper.TrySpendItem(PreBoosterTypeToInventoryType(type), 1, SpendSource, type.ToString())) paid.Add(type);
        return ApplyEffects(game, paid);
    }

    /// <summary>
    /// Gives a fresh level its pre-boosters through the rules' own operations (the level tool replays levels with the
    /// same call): Lightning holds the countdown for <see cref="QuickStartSeconds"/>, Extra Time adds
    /// <see cref="ExtraTimeSeconds"/>. Answers the ones that took effect.
    /// </summary>
    public static List<PreBoosterType> ApplyEffects(PuzzleGame game, IEnumerable<PreBoosterType> preBoosters)
    {
        ArgumentNullException.ThrowIfNull(game);
        var applied = new List<PreBoosterType>();
        foreach (var type in preBoosters.Distinct())
        {
            var done = type switch
            {
                PreBoosterType.PreBooster1 => game.TimeLimitController.Freeze(QuickStartSeconds),
                PreBoosterType.PreBooster2 => game.TimeLimitController.AddTime(ExtraTimeSeconds),
                PreBoosterType.PreBooster3 => game.TimeLimitController.AddTime(ColourBallSeconds) & game.TimeLimitController.Freeze(ColourBallHoldSeconds),
                _ => false,
            };
            if (done) applied.Add(type);
        }
        return applied;
    }
}
