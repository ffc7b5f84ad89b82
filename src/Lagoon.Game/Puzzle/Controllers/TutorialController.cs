using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Modules.UI.LevelEnd;
using Lagoon.Game.Modules.Utility;
using Lagoon.Game.Modules.Utility.Levels;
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

/// <summary>The pointing hand and its line of text, on its own overlay canvas 2688 units tall.</summary>
public sealed class GenericTutorialManager : Behaviour
{
    public const string ObjectName = "TutorialOverlay";

    public RectTransform Hand { get; private set; } = null!;
    public Image HandVisual { get; private set; } = null!;
    public Text TutorialText { get; private set; } = null!;
    public GameObject TextPanel { get; private set; } = null!;

    public bool IsHandShown => HandVisual.GameObject.ActiveSelf;

    Tween? _gesture;

    public static GenericTutorialManager Create()
    {
        var canvas = Lagoon.Engine.UI.CreateCanvas(ObjectName, SortingLayers.UI, 50, 1f);
        var m = canvas.GameObject.AddComponent<GenericTutorialManager>();
        var hand = Lagoon.Engine.UI.CreateObject("Hand", canvas.GameObject);
        m.Hand = (RectTransform)hand.Transform;
        m.Hand.AnchorMin = m.Hand.AnchorMax = Vector2.Zero;
        // The finger's tip is the pivot: the hand hangs below and to the right of the cell it points at.
        m.Hand.Pivot = new Vector2(0.25f, 1f);
        m.Hand.SizeDelta = new Vector2(96, 150);
        m.HandVisual = LevelUi.Box("HandVisual", hand, 14, -40, 96, 80, new Color(1f, 0.86f, 0.70f, 0.95f), false);
        LevelUi.Box("Finger", m.HandVisual.GameObject, -22, 50, 30, 70, new Color(1f, 0.86f, 0.70f, 0.95f), false);
        LevelUi.Box("Cuff", m.HandVisual.GameObject, 0, -50, 96, 22, new Color(0.25f, 0.55f, 0.95f), false);
        m.TextPanel = LevelUi.Box("TextPanel", canvas.GameObject, 0, -1130, 1000, 200, new Color(0.10f, 0.16f, 0.30f, 0.85f), false).GameObject;
        m.TutorialText = LevelUi.Label("TutorialText", m.TextPanel, "", 0, 0, 940, 200, 52, Color.White);
        m.TutorialText.Wrap = true;
        m.DisableHand();
        return m;
    }

    public void EnableHand(Vector3 worldPos)
    {
        TextPanel.SetActive(true);
        HandVisual.GameObject.SetActive(true);
        UpdateHand(worldPos);
    }

    /// <summary>Puts the hand's tip on the world point as the camera sees it.</summary>
    public void UpdateHand(Vector3 worldPos)
    {
        var cam = Camera.Main;
        var screen = World.Platform.ScreenSize;
        if (cam is null || !(screen.X > 0) || !(screen.Y > 0)) return;
        var p = cam.WorldToScreenPoint(worldPos);
        var vx = p.X / screen.X;
        var vy = 1f - p.Y / screen.Y;
        Hand.AnchoredPosition = HandPosition(vx, vy, screen);
        PlayAnimation();
    }

    public static Vector2 HandPosition(float vx, float vy, Vector2 screen) => new(vx * 2688f / (screen.Y / screen.X), vy * 2688f);

    void PlayAnimation()
    {
        _gesture?.Kill();
        var visual = HandVisual.RectTransform;
        _gesture = Tween.To(() => 1f, s => visual.LocalScale = new Vector3(s, s, 1), 0.85f, 0.45f).SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
    }

    public void DisableHand()
    {
        _gesture?.Kill();
        _gesture = null;
        TextPanel.SetActive(false);
        HandVisual.GameObject.SetActive(false);
    }

    public void SetTutorialText(string text) => TutorialText.Content = text;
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
    GenericTutorialManager _overlay = null!;
    int _scheduledIndex = -1;
    bool _listening;
    (int I, int J) _clickCoord = (-1, -1);

    /// <summary>The tutorial level whose asset is in use, or -1.</summary>
    public int ActiveTutorialIndex { get; private set; } = -1;

    public GenericTutorialManager Overlay => _overlay;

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
        _overlay = GenericTutorialManager.Create();
        try
        {
            var attempt = LevelHelper.GetLevelAttemptNumber();
            var main = LevelHelper.GetLevelIndex();
            if (main == 1)
            {
                StartGameplayTutorial(1);
                return;
            }
            var real = LevelHelper.GetRealLevelIndex(main);
            var opens = LevelAddressableHelper.LevelsData?.ElementOpenLevels;
            if (opens is null) return;
            foreach (var (key, screen) in Elements)
            {
                if (!opens.TryGetValue(key, out var level)) throw new ZuvoException("ElementOpenLevels has no key \"" + key + "\".", opens);
                if (level != real) continue;
                // The asset belongs to the element's level, which is the real index, not the main level number.
                if (LoadAsset(real) is null) throw new ZuvoException("Can't find \"" + PathFor(real) + "\"", real);
                if (attempt == 1)
                {
                    _scheduledIndex = real;
                    ElementInfoScreen.Closed += OnScreenClosed;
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
    void OnScreenClosed(ElementInfoKind _)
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
        if (_listening) ElementInfoScreen.Closed -= OnScreenClosed;
    }

    public void StartGameplayTutorial(int levelIndex)
    {
        var data = LoadAsset(levelIndex) ?? throw new ZuvoException("Can't find \"" + PathFor(levelIndex) + "\"", levelIndex);
        var grid = _board.Game.BlockGrid;
        ActiveTutorialIndex = levelIndex;
        _clickCoord = data.ClickCoord;
        grid.IsInputBlocked = true;
        grid.AddInputBlockException(_clickCoord.I, _clickCoord.J);
        _overlay.EnableHand(_board.TapPoint(_clickCoord.I, _clickCoord.J));
        _overlay.SetTutorialText(data.TutorialText);
        grid.OnCoordClicked += OnCoordClicked;
    }

    void OnCoordClicked((int I, int J) coord)
    {
        if (coord != _clickCoord || !_board.Game.BlockGrid.IsInputBlocked) return;
        _board.Game.BlockGrid.IsInputBlocked = false;
        _overlay.DisableHand();
    }
}
