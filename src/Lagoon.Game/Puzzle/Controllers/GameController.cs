using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Puzzle.Presentation;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.Game.UI.Screens;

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

/// <summary>
/// Ties one level to the rest of the game: builds the board, raises the level events with their parameters,
/// opens the end screens, reloads on retry and moves on after the success flow.
/// </summary>
public sealed class GameController : GameControllerBase<CustomLevelPropertiesBase>
{
    /// <summary>The keys this game adds to the end events.</summary>
    public static class CustomGameParameters
    {
        public const string RemainingZodeCount = "remaining_zode_count";
        public const string ZodeToSlotCount = "zode_to_slot_count";
    }

    static readonly string[] EndKeys =
        [GameParameters.CompleteType, GameParameters.TimeLimit, CustomGameParameters.RemainingZodeCount, CustomGameParameters.ZodeToSlotCount];

    public static new GameController? Instance => GameControllerBase<CustomLevelPropertiesBase>.Instance as GameController;

    /// <summary>A level is on screen, loaded and free of blockers: the first frame a tap on it is played.</summary>
    public static bool LevelTakesTaps => Instance?.Board.Game is not null && !SceneHandler.IsSceneLoadInProgress && !UI.ZuvoButton.AnyBlocker;

    bool _registered;

    /// <summary>The board root of the scene.</summary>
    public BoardPresenter Board { get; set; } = null!;

    public Text LevelNumberText { get; set; } = null!;

    public TimerHud Timer { get; set; } = null!;

    public TutorialController Tutorial { get; set; } = null!;

    public string GameEndTypeValue => _gameEndType;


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

    protected override void Start()
    {
        base.Start();
        var text = LevelAddressableHelper.HasLevelData ? LevelAddressableHelper.LevelDataString : null;
        if (text is null)
        {
            var reason = LevelAddressableHelper.LastError;
            Log.Error("GameController: no level data for level " + _levelIndex.ToString(CultureInfo.InvariantCulture) +
                      (reason.Length > 0 ? " (" + reason + ")." : "."));
            if (LevelAddressableHelper.FilesDamaged) BrokenLevelScreen.OpenDamagedFiles();
            else BrokenLevelScreen.Open("The level's data could not be loaded.", offerRetry: true);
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
        // The board skips a grid record it does not know; the level plays on, but the file needs mending.
        foreach (var grid in Board.Game.LevelData.Grids!)
            if (grid.Id is not (GridData.BlockGridId or GridData.JamGridId))
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid grid id: {0}", grid.Id));
        var events = Board.Game.Events;
        events.FirstMove += OnFirstMove;
        events.LevelWon += TriggerSuccess;
        events.LevelFailed += TriggerFail;
        events.TimeWarningStarted += Timer.PlayWarningAnimation;
        Timer.Bind(Board.Game);
        Tutorial.Init(Board);
        LevelNumberText.Content = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", _levelIndex);
        if (LevelNumberText.Transform.Parent is { } pill) pill.GameObject.SetActive(true);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelStart, GetLevelStartParameters(), GetLevelStartAnalyticParameters(), null, true);
    }

    // ----- the game's layer of the event dictionaries and key lists

    public override Dictionary<string, object> GetLevelStartParameters()
    {
        var p = base.GetLevelStartParameters();
        p[GameParameters.TimeLimit] = Board.Game.RemainingTime;
        return p;
    }

    public override Dictionary<string, object> GetLevelSuccessParameters() => AddEndParameters(base.GetLevelSuccessParameters());

    public override Dictionary<string, object> GetLevelFailParameters() => AddEndParameters(base.GetLevelFailParameters());

    Dictionary<string, object> AddEndParameters(Dictionary<string, object> p)
    {
        p[GameParameters.CompleteType] = _gameEndType;
        p[GameParameters.TimeLimit] = MathF.Max(0f, Board.Game.RemainingTime);
        p[CustomGameParameters.RemainingZodeCount] = Board.Game.RemainingBlockStackCount;
        p[CustomGameParameters.ZodeToSlotCount] = Board.Game.SlotPlacementCount;
        return p;
    }

    public override List<string> GetLevelStartAnalyticParameters() => [.. base.GetLevelStartAnalyticParameters(), GameParameters.TimeLimit];

    public override List<string> GetLevelSuccessAnalyticParameters() => [.. base.GetLevelSuccessAnalyticParameters(), .. EndKeys];

    public override List<string> GetLevelFailAnalyticParameters() => [.. base.GetLevelFailAnalyticParameters(), .. EndKeys];

    /// <summary>The keys both end events send (the success and fail lists are the same).</summary>
    public static List<string> GetLevelEndAnalyticParameters() => [.. GetDefaultAnalyticParameters(), GameParameters.PlaySeconds, .. EndKeys];

    // ----- collectibles of a won level

    /// <summary>
    /// What a success screen shows besides the coins, from the success event's dictionary after the live events
    /// filled it: trophies, the seasonal event's points, then what the registered sources add (a golden pass's step).
    /// </summary>
    public static List<CollectibleData> GetActiveCollectiblesOnLevelSuccess(Dictionary<string, object> parameters)
    {
        var list = new List<CollectibleData>();
        if (parameters.TryGetValue(CollectibleParameterKeys.LeagueProgressAmount, out var league))
        {
            if (CollectibleParameterKeys.TryReadNumber(league, out var trophies)) list.Add(new CollectibleData(CollectibleType.Trophy, (int)trophies, true));
            else Log.Error("GameController: \"" + CollectibleParameterKeys.LeagueProgressAmount + "\" holds " + league + ", not a number; no trophies shown.");
        }
        if (parameters.TryGetValue(CollectibleParameterKeys.SeasonalEventActive, out var active) && active is true)
        {
            if (parameters.TryGetValue(CollectibleParameterKeys.SeasonalEventMultipliedAmount, out var points) && CollectibleParameterKeys.TryReadNumber(points, out var amount))
                list.Add(new CollectibleData(CollectibleType.SeasonalEvent, (int)amount, true));
            else Log.Error("GameController: the seasonal event is active but \"" + CollectibleParameterKeys.SeasonalEventMultipliedAmount + "\" is not a number; no points shown.");
        }
        CollectibleSources.Collect(parameters, list);
        return list;
    }

    // ----- the level's course

    public void TriggerFirstMove() => OnFirstMove();

    public void TriggerSuccess()
    {
        _gameEndType = GameEndType.Success;
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, true);
        // Read before any success listener moves the level index on.
        var coins = Try(() => LevelHelper.GetCoinAmountForLevel(_levelIndex), 0);
        if (coins > 0) InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.Currency1, coins), "success", "", true);
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.LevelSuccessCoins, coins);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccess, GetLevelSuccessParameters(), GetLevelSuccessAnalyticParameters(), null, true);
        SuccessScreen.Open(_levelIndex, coins);
    }

    public void TriggerFail(LevelFailReason reason)
    {
        _gameEndType = GameEndType.Fail;
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, false);
        GameEventHubHelper.TriggerEvent(GameEventType.LevelFail, GetLevelFailParameters(), GetLevelFailAnalyticParameters(), null, true);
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
        AdManagerAdapter.ShowInterstitialAd(new AdCallerInfo("success", ""), _ =>
        {
            // The claimed pop-up is done: it must not show again under the scene's fade once the ad closes.
            if (ScreenManager.IsScreenOpen(ScreenType.SuccessScreen)) ScreenManager.GetPooledScreen(ScreenType.SuccessScreen)?.HideScreen("claimed");
            SceneHandler.LoadScene(MapRoute.NextScene(), "", true);
        });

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
    public const float DefaultWarningAnimDuration = 1.0f;
    public const Ease DefaultWarningCurve = Ease.InOutSine;

    sealed class Tuning
    {
        public float Duration = DefaultWarningAnimDuration;
        public Ease Curve = DefaultWarningCurve;
    }

    /// <summary>Seconds of one half of the warning pulse; tuned from the debug console.</summary>
    public static float WarningAnimDuration
    {
        get => World.Current.GetState<Tuning>().Duration;
        set => World.Current.GetState<Tuning>().Duration = float.IsFinite(value) && value > 0f ? value : DefaultWarningAnimDuration;
    }

    /// <summary>The ease of the warning pulse; tuned from the debug console.</summary>
    public static Ease WarningCurve
    {
        get => World.Current.GetState<Tuning>().Curve;
        set => World.Current.GetState<Tuning>().Curve = Enum.IsDefined(value) ? value : DefaultWarningCurve;
    }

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
        // Every text the countdown can show is made while the level loads, not once a second in play.
        var limit = (int)MathF.Min(3599f, MathF.Ceiling(MathF.Max(0f, game.RemainingTime)));
        for (var k = 0; k <= limit; k++) Format(k);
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
        Tween.To(() => bg.Color, c => bg.Color = c, WarningColor, WarningAnimDuration).SetEase(WarningCurve).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
    }
}
