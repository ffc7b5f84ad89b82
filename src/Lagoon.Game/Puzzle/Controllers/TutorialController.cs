using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Logging;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle.Presentation;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>One tutorial level's asset: the block-grid cell to tap and the line shown beside the hand.</summary>
public sealed class TutorialDataSO
{
    [JsonProperty("clickCoord")] public int[] ClickCoordValues { get; set; } = [];
    [JsonProperty("tutorialText")] public string TutorialText { get; set; } = "";

    [JsonIgnore] public (int I, int J) ClickCoord => ClickCoordValues is [var i, var j] ? (i, j) : (-1, -1);
}

/// <summary>
/// Level 1 and the first level of each element teach with a hand over one cell while the rest of the board ignores
/// taps; on an element level's first attempt its information screen comes first.
/// </summary>
public sealed class TutorialController : Behaviour
{
    public const string TutorialDataPathFormat = "TutorialData/TutorialDataLevel{0}";

    static readonly (string Key, ElementInfoKind Screen)[] Elements =
    [
        ("0", ElementInfoKind.Switcher), ("1", ElementInfoKind.Stop), ("2", ElementInfoKind.ZodePath),
    ];

    BoardPresenter _board = null!;
    GenericTutorialManager? _overlay;
    int _scheduledIndex = -1;
    bool _listening;
    (int I, int J) _clickCoord = (-1, -1);

    /// <summary>The tutorial level whose asset is in use, or -1.</summary>
    public int ActiveTutorialIndex { get; private set; } = -1;

    /// <summary>The scene's hand-and-text overlay; made here when the scene brought none.</summary>
    public GenericTutorialManager Overlay => _overlay is { IsDestroying: false, IsDestroyed: false } o ? o : _overlay = GenericTutorialManager.Instance ?? GenericTutorialManager.Create(Camera.Main);

    public static string PathFor(int index) => string.Format(CultureInfo.InvariantCulture, TutorialDataPathFormat, index);

    static TutorialDataSO? LoadAsset(int index)
    {
        var path = PathFor(index);
        var data = World.Current.Resources.LoadJson<TutorialDataSO>(path);
        return data is { ClickCoord.I: >= 0 } ? data : null;
    }

    public void Init(BoardPresenter board)
    {
        _board = board;
        _ = Overlay;
        try
        {
            var attempt = LevelHelper.GetLevelAttemptNumber();
            var main = LevelHelper.GetLevelIndex();
            if (main == 1)
            {
                StartGameplayTutorial(1);
                // The hand guides the first tap only; a player still learning the rest must not run out of time.
                board.Game.IsCountdownHeld = true;
                return;
            }
            var real = LevelHelper.GetRealLevelIndex(main);
            var list = LevelAddressableHelper.LevelsData ?? throw new ZuvoException("No level list is loaded.");
            var opens = list.ElementOpenLevels ?? throw new ZuvoException("The level list has no ElementOpenLevels.", list);
            foreach (var (key, screen) in Elements)
            {
                if (!opens.TryGetValue(key, out var level)) throw new ZuvoException("ElementOpenLevels has no key \"" + key + "\".", opens);
                if (level != real) continue;
                // The asset belongs to the element's level, which is the real index, not the main level number.
                // The information screen explains the element even when the hand's asset is missing; that only stops the hand.
                if (attempt == 1)
                {
                    _scheduledIndex = real;
                    // Whichever screen closes first starts the hand, as the information screen is the one expected.
                    ScreenManager.OnScreenClosed += OnScreenClosed;
                    _listening = true;
                    ElementInfoScreen.Open(screen);
                }
                else
                {
                    StartGameplayTutorial(real);
                }
                return;
            }
        }
        catch (Exception e) when (e is ZuvoException or InvalidOperationException or ArgumentException or JsonException or KeyNotFoundException)
        {
            LogError(e);
        }
    }

    static void LogError(Exception e)
    {
        var wrapped = new ZuvoException("Error while TutorialController init", e, (e as ZuvoException)?.Context);
        Log.Error(wrapped.Message.Replace(ZuvoException.Separator, "", StringComparison.Ordinal) + ": " + e.Message);
    }

    // Closing a screen must never be disturbed by the tutorial: anything it raises is logged and the board stays free.
    void OnScreenClosed(ScreenType _)
    {
        if (_scheduledIndex < 0) return;
        var index = _scheduledIndex;
        _scheduledIndex = -1;
        try
        {
            StartGameplayTutorial(index);
        }
        catch (Exception e) when (e is ZuvoException or InvalidOperationException or ArgumentException or JsonException)
        {
            LogError(e);
        }
    }

    protected override void OnDestroy()
    {
        if (_listening) ScreenManager.OnScreenClosed -= OnScreenClosed;
    }

    public void StartGameplayTutorial(int levelIndex)
    {
        var data = LoadAsset(levelIndex) ?? throw new ZuvoException("Can't find \"" + PathFor(levelIndex) + "\"", levelIndex);
        var grid = _board.Game.BlockGrid;
        ActiveTutorialIndex = levelIndex;
        _clickCoord = data.ClickCoord;
        grid.IsInputBlocked = true;
        grid.AddInputBlockException(_clickCoord.I, _clickCoord.J);
        Overlay.EnableHand(_board.TapPoint(_clickCoord.I, _clickCoord.J), GridTutorialActionType.Tap);
        Overlay.SetTutorialText(data.TutorialText);
        // A second start must not leave two listeners behind.
        grid.OnCoordClicked -= OnCoordClicked;
        grid.OnCoordClicked += OnCoordClicked;
        _board.TapRefused -= OnTapRefused;
        _board.TapRefused += OnTapRefused;
        _text = data.TutorialText;
    }

    /// <summary>What the step says when a tap lands away from its marked stack.</summary>
    public const string WrongTapHint = "Not that one yet: tap the stack the hand points at.";

    const float HintSeconds = 2.2f;
    string _text = "";
    Tween? _hint;

    // The marked stack is the only one that moves during the step; the player is told so rather than left guessing.
    void OnTapRefused(int i, int j)
    {
        if ((i, j) == _clickCoord || !_board.Game.BlockGrid.IsInputBlocked) return;
        Overlay.SetTutorialText(WrongTapHint);
        Overlay.PlayAnimation(GridTutorialActionType.Tap);
        _hint?.Kill();
        var text = _text;
        var overlay = Overlay;
        _hint = Tween.DelayedCall(HintSeconds, () =>
        {
            if (_board.Game.BlockGrid.IsInputBlocked) overlay.SetTutorialText(text);
        }).SetLink(GameObject);
    }

    void OnCoordClicked((int I, int J) coord)
    {
        if (coord != _clickCoord || !_board.Game.BlockGrid.IsInputBlocked) return;
        _board.Game.BlockGrid.IsInputBlocked = false;
        Overlay.DisableHand();
    }
}
