using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>
/// The part of a level scene's controller that any level game shares: one controller per scene, the attempt
/// bookkeeping, the extensions on its object, and the level events' dictionaries and key lists in two layers
/// (the base's keys, then the game's).
/// </summary>
public abstract class GameControllerBase<T> : Behaviour where T : CustomLevelPropertiesBase
{
    const string CatalogVersionKey = "catalog_version";
    const string FirstMoveTimeKey = "first_move_time";

    sealed class InstanceHolder
    {
        public GameControllerBase<T>? Controller;
    }

    /// <summary>The controller of the current level scene.</summary>
    public static GameControllerBase<T>? Instance => World.Current.GetState<InstanceHolder>().Controller;

    protected readonly Dictionary<ExtensionType, GameControllerExtensionBase<T>> _extensionsDict = new();
    protected LevelDataBase<T>? levelDataBase;
    protected int _levelIndex;
    protected int _moveCount;
    protected int _moveLimit;
    protected string _gameEndType = "";
    protected float _firstMoveTime;
    double _sceneStart;

    public int LevelIndex => _levelIndex;

    /// <summary>Seconds since the scene loaded (the controller is created with the scene).</summary>
    public float SecondsSinceSceneLoad => (float)(World.Time.Time - _sceneStart);

    /// <summary>The extension of that type on this controller's object, or null.</summary>
    public GameControllerExtensionBase<T>? GetExtension(ExtensionType type) => _extensionsDict.GetValueOrDefault(type);

    // ----- scene start

    /// <summary>The creation step: game type, the one instance, the attempt, the extensions.</summary>
    protected override void Awake()
    {
        GameControllerData.SetActiveGameType(ReadGameStartType());
        var holder = World.Current.GetState<InstanceHolder>();
        if (holder.Controller is { IsDestroyed: false } other && other != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        holder.Controller = this;
        _sceneStart = World.Time.Time;
        _levelIndex = LevelHelper.GetLevelIndex();
        LevelHelper.OnGameControllerAwake(SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.LevelCategory, LevelCategory.Main), _levelIndex);
        if (LevelHelper.LastAttemptingLevelPlayed)
        {
            var name = Try(() => LevelHelper.GetLevelInfo(LevelHelper.GetLevelIndex()).LevelName, -1);
            if (name >= 0)
            {
                LevelHelper.LastAttemptingLevelNameInLoopLevels = name;
                Log.Info("LastAttemptingLevelNameInLoopLevels: " + name.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (GameControllerData.ActiveGameType == GameType.Normal) LevelHelper.SetAttemptId();
        InitExtensions();
    }

    // A game type or its number in the scene parameter; anything else is reported and plays a normal level.
    static GameType ReadGameStartType()
    {
        var value = SceneHandler.GetSceneLoadParameter<object?>(SceneLoadParametersKeys.GameStartType, null);
        if (value is null) return GameType.Normal;
        if (value is GameType or int)
        {
            var type = (GameType)Convert.ToInt32(value, CultureInfo.InvariantCulture);
            if (Enum.IsDefined(type)) return type;
        }
        Log.Error("GameController: the scene parameter \"" + SceneLoadParametersKeys.GameStartType + "\" holds " + value + ", not a game type; playing a normal level.");
        return GameType.Normal;
    }

    void InitExtensions()
    {
        foreach (var extension in GameObject.GetComponents<GameControllerExtensionBase<T>>())
        {
            var type = extension.GetExtensionType();
            // One extension per type: a second one would answer for the first without ever being asked.
            if (!_extensionsDict.TryAdd(type, extension))
            {
                Log.Error("GameController: a second " + type + " extension on '" + GameObject.Path + "' is left out.", extension);
                continue;
            }
            extension.AttachTo(this);
            extension.Init();
        }
    }

    /// <summary>The first-frame step; the game builds its board here.</summary>
    protected override void Start()
    {
    }

    protected override void OnDestroy()
    {
        var holder = World.Current.GetState<InstanceHolder>();
        if (holder.Controller == this) holder.Controller = null;
    }

    // ----- event dictionaries and key lists, in two layers

    public virtual Dictionary<string, object> GetLevelStartParameters()
    {
        var p = GetDefaultParameters();
        p.TryAdd(CatalogVersionKey, CatalogVersionInUse());
        return p;
    }

    // The version the content task chose; until it has chosen, the built-in catalogue is the one in use.
    static string CatalogVersionInUse()
    {
        var chosen = RemoteContentSystem.CatalogVersion;
        if (chosen.Length > 0) return chosen;
        return Try(() => World.Current.Resources.LoadText(RemoteContentSystem.LocalVersionResource)?.Trim() ?? "", "");
    }

    public virtual Dictionary<string, object> GetLevelSuccessParameters() => GetLevelEndParameters();

    public virtual Dictionary<string, object> GetLevelFailParameters() => GetLevelEndParameters();

    Dictionary<string, object> GetLevelEndParameters()
    {
        var p = GetDefaultParameters();
        p[GameParameters.PlaySeconds] = GetPlayTime().ToString("0.0", CultureInfo.InvariantCulture);
        return p;
    }

    /// <summary>The level's nine common fields, a new dictionary each time.</summary>
    public virtual Dictionary<string, object> GetDefaultParameters()
    {
        var main = LevelHelper.GetLevelIndex();
        var type = Try(() => LevelHelper.GetLevelType(_levelIndex).ToString(), nameof(LevelType.Normal));
        var real = Try(() => LevelHelper.GetRealLevelIndex(main), main);
        var data = LevelAddressableHelper.LevelsData;
        var i = real - 1;
        LevelInfo? entry = null;
        var status = "base_levels";
        if (data is not null)
        {
            var all = data.AllLevels;
            var baseCount = data.BaseLevels?.Count ?? 0;
            var loop = data.LoopLevels ?? [];
            // A loop level replayed after a list update is looked up in the loop list first.
            if (LevelHelper.LastAttemptingLevelPlayed || i >= loop.Count)
            {
                entry = i >= 0 && i < all.Count ? all[i] : null;
                status = i < baseCount ? "base_levels" : "loop_levels";
            }
            else if (i >= 0)
            {
                entry = loop[i];
                status = "loop_levels";
            }
        }
        return new Dictionary<string, object>
        {
            ["level_index"] = _levelIndex,
            ["main_level_index"] = main,
            [GameParameters.LevelTime] = SecondsSinceSceneLoad.ToString("0.0", CultureInfo.InvariantCulture),
            [GameParameters.LevelType] = type,
            ["level_name"] = (entry?.LevelName ?? real).ToString(CultureInfo.InvariantCulture),
            ["level_order"] = real.ToString(CultureInfo.InvariantCulture),
            ["level_loop_count"] = Try(LevelHelper.GetLoopCount, 0).ToString(CultureInfo.InvariantCulture),
            ["level_loop_status"] = status,
            ["level_order_data_version"] = data?.DataVersion ?? 0,
        };
    }

    /// <summary>The analytics keys of the nine common fields, a new list each time.</summary>
    public static List<string> GetDefaultAnalyticParameters() =>
    [
        GameParameters.LevelTime, GameParameters.LevelType, "level_index", "main_level_index", "level_name", "level_order",
        "level_loop_count", "level_loop_status", "level_order_data_version",
    ];

    public virtual List<string> GetLevelStartAnalyticParameters() => [.. GetDefaultAnalyticParameters(), CatalogVersionKey];

    public virtual List<string> GetLevelSuccessAnalyticParameters() => [.. GetDefaultAnalyticParameters(), GameParameters.PlaySeconds];

    public virtual List<string> GetLevelFailAnalyticParameters() => [.. GetDefaultAnalyticParameters(), GameParameters.PlaySeconds];

    // ----- moves

    /// <summary>The first accepted tap: the play time counts from here.</summary>
    public virtual void OnFirstMove()
    {
        // Never exactly 0, which reads as "not set", even for a tap on the scene's first frame.
        _firstMoveTime = MathF.Max(SecondsSinceSceneLoad, 1e-4f);
        GameEventHubHelper.TriggerEvent(GameEventType.OnFirstMove, new Dictionary<string, object> { [FirstMoveTimeKey] = _firstMoveTime }, null, null, true);
    }

    /// <summary>Move-based games count moves here; this game has none.</summary>
    public virtual void UpdateMoveCount(int moveCount)
    {
    }

    /// <summary>Seconds from the first move to now; 0 with an error when no move was made.</summary>
    public float GetPlayTime()
    {
        if (_firstMoveTime == 0f)
        {
            Log.Error("First move time is not set. Trigger OnFirstMove method before getting play time.");
            return 0f;
        }
        return SecondsSinceSceneLoad - _firstMoveTime;
    }

    /// <summary>A level field that cannot be read (no list loaded, index out of the list) falls back, never stops an event.</summary>
    protected static TValue Try<TValue>(Func<TValue> read, TValue fallback)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException or ZuvoException or IndexOutOfRangeException)
        {
            return fallback;
        }
    }
}
