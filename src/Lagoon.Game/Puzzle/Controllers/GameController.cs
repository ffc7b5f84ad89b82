using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Modules.UI.LevelEnd;
using Lagoon.Game.Modules.Utility;
using Lagoon.Game.Modules.Utility.Levels;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Puzzle.Presentation;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>How the level ended.</summary>
public static class GameEndType
{
    public const string Success = "success";
    public const string Fail = "fail";
    public const string Skip = "skip";
    public const string SideSkip = "side_skip";
    public const string Quit = "quit";
    public const string Restart = "restart";
}

/// <summary>Which game type the current Game scene plays.</summary>
public static class GameControllerData
{
    sealed class State
    {
        public GameType ActiveGameType;
    }

    public static GameType ActiveGameType
    {
        get => World.Current.GetState<State>().ActiveGameType;
        private set => World.Current.GetState<State>().ActiveGameType = value;
    }

    public static GameType GetActiveGameType() => SceneHandler.GetCurrentScene() == SceneType.Game ? ActiveGameType : GameType.Normal;

    public static void SetActiveGameType(GameType type) => ActiveGameType = type;

    public static string GetSourcePrefix() => ActiveGameType != GameType.Normal ? "survivor_mode_" : "";
}

/// <summary>
/// Ties one level to the rest of the game: builds the board, raises the level events with their parameters,
/// opens the end screens, reloads on retry and moves on after the success flow.
/// </summary>
public sealed class GameController : Behaviour
{
    public const string RemainingZodeCount = "remaining_zode_count";
    public const string ZodeToSlotCount = "zode_to_slot_count";

    static readonly List<string> DefaultKeys =
    [
        "level_time_secs", "level_type", "level_index", "main_level_index", "level_name", "level_order", "level_loop_count",
        "level_loop_status", "level_order_data_version",
    ];

    public static GameController? Instance => World.Current.GetState<InstanceHolder>().Controller;

    sealed class InstanceHolder
    {
        public GameController? Controller;
        public Func<int, string?>? Fallback;
    }

    int _levelIndex;
    float _firstMoveTime;
    double _sceneStart;
    string _gameEndType = "";
    bool _registered;

    public int LevelIndex => _levelIndex;

    public BoardPresenter Board { get; set; } = null!;

    public Text LevelNumberText { get; set; } = null!;

    public TimerHud Timer { get; set; } = null!;

    public TutorialController Tutorial { get; set; } = null!;

    public string GameEndTypeValue => _gameEndType;

    /// <summary>
    /// A level text for when the level loader holds none: tests and benchmarks hand their boards in here. The game
    /// leaves it unset, so a board that failed to load shows the broken-level screen instead of another level.
    /// </summary>
    public static Func<int, string?>? FallbackLevelText
    {
        get => World.Current.GetState<InstanceHolder>().Fallback;
        set => World.Current.GetState<InstanceHolder>().Fallback = value;
    }

    protected override void Awake()
    {
        GameControllerData.SetActiveGameType(SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.GameStartType, GameType.Normal));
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
    }

    protected override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        GameEventHubHelper.Register(GameEventType.LevelRetry, null, OnRetry);
        GameEventHubHelper.Register(GameEventType.LevelSuccessFlowComplete, null, OnSuccessFlowComplete);
        GameEventHubHelper.Register([GameEventType.Quit, GameEventType.ReturnHome], null, OnLeave);
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        GameEventHubHelper.Unregister(GameEventType.LevelRetry, null, OnRetry);
        GameEventHubHelper.Unregister(GameEventType.LevelSuccessFlowComplete, null, OnSuccessFlowComplete);
        GameEventHubHelper.Unregister([GameEventType.Quit, GameEventType.ReturnHome], null, OnLeave);
    }

    protected override void OnDestroy()
    {
        var holder = World.Current.GetState<InstanceHolder>();
        if (holder.Controller == this) holder.Controller = null;
    }

    protected override void Start()
    {
        var text = LevelAddressableHelper.HasLevelData ? LevelAddressableHelper.LevelDataString : FallbackLevelText?.Invoke(_levelIndex);
        if (text is null)
        {
            var reason = LevelAddressableHelper.LastError;
            Log.Error("GameController: no level data for level " + _levelIndex.ToString(CultureInfo.InvariantCulture) +
                      (reason.Length > 0 ? " (" + reason + ")." : "."));
            BrokenLevelScreen.Open("The level's data could not be loaded.");
            return;
        }
        try
        {
            Board.Build(text);
        }
        catch (BoardFileException e)
        {
            Log.Error("GameController: the board of level " + _levelIndex.ToString(CultureInfo.InvariantCulture) + " is broken: " + e.Message);
            Board.GameObject.SetActive(false);
            BrokenLevelScreen.Open(e.Message);
            return;
        }
        var events = Board.Game.Events;
        events.FirstMove += OnFirstMove;
        events.LevelWon += TriggerSuccess;
        events.LevelFailed += TriggerFail;
        events.TimeWarningStarted += Timer.PlayWarningAnimation;
        Timer.Bind(Board.Game);
        Tutorial.Init(Board);
        LevelNumberText.Content = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", _levelIndex);
        var parameters = GetLevelStartParameters();
        GameEventHubHelper.TriggerEvent(GameEventType.LevelStart, parameters, GetLevelStartAnalyticParameters(), null, true);
    }

    float SecondsSinceLoad => (float)(World.Time.Time - _sceneStart);

    static T Try<T>(Func<T> read, T fallback)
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

    public Dictionary<string, object> GetDefaultParameters()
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
            ["level_time_secs"] = SecondsSinceLoad.ToString("0.0", CultureInfo.InvariantCulture),
            ["level_type"] = type,
            ["level_name"] = (entry?.LevelName ?? real).ToString(CultureInfo.InvariantCulture),
            ["level_order"] = real.ToString(CultureInfo.InvariantCulture),
            ["level_loop_count"] = Try(LevelHelper.GetLoopCount, 0).ToString(CultureInfo.InvariantCulture),
            ["level_loop_status"] = status,
            ["level_order_data_version"] = data?.DataVersion ?? 0,
        };
    }

    public Dictionary<string, object> GetLevelStartParameters()
    {
        var p = GetDefaultParameters();
        p.TryAdd("catalog_version", Try(() => World.Current.Resources.LoadText(Modules.Utility.RemoteContent.RemoteContentSystem.LocalVersionResource)?.Trim() ?? "", ""));
        p["time_limit"] = Board.Game.RemainingTime;
        return p;
    }

    public static List<string> GetLevelStartAnalyticParameters() => [.. DefaultKeys, "catalog_version", "time_limit"];

    public static List<string> GetLevelEndAnalyticParameters() =>
        [.. DefaultKeys, "play_time_secs", "complete_type", "time_limit", RemainingZodeCount, ZodeToSlotCount];

    public Dictionary<string, object> GetLevelEndParameters()
    {
        var p = GetDefaultParameters();
        p["play_time_secs"] = GetPlayTime().ToString("0.0", CultureInfo.InvariantCulture);
        p["complete_type"] = _gameEndType;
        p["time_limit"] = MathF.Max(0f, Board.Game.RemainingTime);
        p[RemainingZodeCount] = Board.Game.RemainingBlockStackCount;
        p[ZodeToSlotCount] = Board.Game.SlotPlacementCount;
        return p;
    }

    public float GetPlayTime()
    {
        if (_firstMoveTime == 0f)
        {
            Log.Error("First move time is not set. Trigger OnFirstMove method before getting play time.");
            return 0f;
        }
        return SecondsSinceLoad - _firstMoveTime;
    }

    void OnFirstMove()
    {
        _firstMoveTime = MathF.Max(SecondsSinceLoad, 1e-4f);
        GameEventHubHelper.TriggerEvent(GameEventType.OnFirstMove, new Dictionary<string, object> { ["first_move_time"] = _firstMoveTime }, null, null, true);
    }

    public void TriggerSuccess()
    {
        _gameEndType = GameEndType.Success;
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, true);
        var coins = Try(() => LevelHelper.GetCoinAmountForLevel(_levelIndex), 0);
        if (coins > 0) InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.Currency1, coins), "success", "", true);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccess, GetLevelEndParameters(), GetLevelEndAnalyticParameters(), null, true);
        SuccessScreen.Open(_levelIndex, coins);
    }

    public void TriggerFail(LevelFailReason reason)
    {
        _gameEndType = GameEndType.Fail;
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, false);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelFail, GetLevelEndParameters(), GetLevelEndAnalyticParameters(), null, true);
        // The screen decides on Skip itself, from the configuration and the attempt.
        FailScreen.Open(reason, _levelIndex);
    }

    void OnRetry(Dictionary<string, object> _)
    {
        _gameEndType = GameEndType.Restart;
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, false);
        SceneHandler.LoadScene(SceneType.Game, "", true);
    }

    void OnSuccessFlowComplete(Dictionary<string, object> _) =>
        AdManagerAdapter.ShowInterstitialAd(new AdCallerInfo("success", ""), _ => SceneHandler.LoadScene(SceneType.Game, "", true));

    // The hub runs every listener of the event first; the menu loads on the next frame, after all of them.
    void OnLeave(Dictionary<string, object> _)
    {
        if (_gameEndType.Length == 0) _gameEndType = GameEndType.Quit;
        GeneralCoroutineRunner.Run(LoadMenuNextFrame());
    }

    static System.Collections.IEnumerator LoadMenuNextFrame()
    {
        yield return null;
        if (!SceneHandler.IsSceneLoadInProgress) SceneHandler.LoadScene(SceneType.Menu, "GameController", true);
    }
}

/// <summary>The countdown on screen: "mm:ss", clamped at 00:00, with a warning pulse of the background.</summary>
public sealed class TimerHud : Behaviour
{
    public static float WarningAnimDuration { get; set; } = 1.0f;

    public Text RemainingTimeText { get; set; } = null!;

    public Image BgImage { get; set; } = null!;

    public Color WarningColor { get; set; } = new(0.95f, 0.30f, 0.28f);

    public bool IsWarningAnimPlaying { get; private set; }

    PuzzleGame? _game;
    int _shown = -1;
    static readonly string[] Texts = new string[3600];

    public void Bind(PuzzleGame game)
    {
        _game = game;
        UpdateRemainingTime(game.RemainingTime);
    }

    protected override void LateUpdate()
    {
        if (_game is not null) UpdateRemainingTime(_game.RemainingTime);
    }

    /// <summary>Never below zero: after every passenger is served the countdown may pass 0 before success is marked.</summary>
    public void UpdateRemainingTime(float seconds)
    {
        var whole = (int)MathF.Floor(MathF.Max(0f, seconds));
        if (whole == _shown) return;
        _shown = whole;
        RemainingTimeText.Content = Format(whole);
    }

    public string Shown => RemainingTimeText.Content;

    static string Format(int seconds)
    {
        // Minutes within the hour only, as the level file's long times wrap.
        var key = seconds % 3600;
        return Texts[key] ??= TimeLimitController.FormatRemainingTime(key);
    }

    public void PlayWarningAnimation()
    {
        if (IsWarningAnimPlaying) return;
        IsWarningAnimPlaying = true;
        var bg = BgImage;
        Tween.To(() => bg.Color, c => bg.Color = c, WarningColor, WarningAnimDuration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
    }
}
