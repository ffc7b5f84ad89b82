using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Tooltips;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Menu;

/// <summary>Which map the menu shows: the path of level cells (the only one this game has).</summary>
public static class SagaConfig
{
    public static bool IsOriginalSaga => true;
}

/// <summary>
/// The level map of the Menu scene: sixty cells around the player's current level on a recycling list, the current
/// one resting a little below the middle of the view, and after a won level the short animation that grows the
/// new current cell into place while the boat sails up to it.
/// </summary>
public sealed class SagaController : Behaviour, IRecyclingListSource
{
    public const int LOWER_LEVEL_COUNT = 10;
    public const int UPPER_LEVEL_COUNT = 50;

    /// <summary>The data index of the current level: the window always holds 49 levels above it.</summary>
    public const int CurrentDataIndex = UPPER_LEVEL_COUNT - 1;

    public const int ChestTooltipSorting = 100;
    public const float ChestTooltipOffset = 350f;

    sealed class State
    {
        public SagaController? Instance;
    }

    public static SagaController? Instance
    {
        get => World.Current.GetState<State>().Instance is { IsDestroying: false } c ? c : null;
        private set => World.Current.GetState<State>().Instance = value;
    }

    public float sagaAnimationDuration = 0.5f;
    public Ease sagaAnimationType = Ease.OutExpo;
    public MenuPlayButton? playButton;
    public Track? activeLevelTrack;
    public RecyclingList scroller = null!;
    public bool useSpacingToggle;
    public float scrollerOffsetSlider = 0.59f;
    public float scrollerOffsetSliderAnim = 0.09f;
    public float cellOffsetSlider = 0.5f;
    public Ease vScrollerTweenType = Ease.InOutSine;

    /// <summary>Where the chest tooltip is placed: the menu's full-screen canvas, so a centred bubble spans the screen.</summary>
    public RectTransform? tooltipParent;

    readonly List<SagaData> _data = new();
    bool _afterWin;
    Func<Track>? _createCell;

    public IReadOnlyList<SagaData> Data => _data;

    public bool IsAfterWin => _afterWin;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (World.Current.GetState<State>().Instance == this) Instance = null;
    }

    /// <summary>Builds the window of cells around the current level and puts the current one in view.</summary>
    public void CreateTracks()
    {
        scroller.Source = this;
        _data.Clear();
        var current = LevelHelper.GetLevelIndex();
        var forced = LevelHelper.ForcedRealLevelIndex;
        var coinIcons = ConfigFallback.GetBool(ConfigKeys.SagaCoinIconsEnabled, false);
        var listMissing = LevelAddressableHelper.LevelsData is null;
        if (listMissing) Log.Error("SagaController: no level list is loaded; the map shows every level as a normal one.");
        for (var i = Math.Max(current - LOWER_LEVEL_COUNT, 1); i <= current + UPPER_LEVEL_COUNT - 1; i++)
        {
            var index = i < current ? i : forced != -1 ? forced + (i - current) : i;
            var info = listMissing ? null : EntryOf(index, i == current);
            var data = new SagaData(i, i - current, info?.LevelType ?? LevelType.Normal);
            if (i >= current)
            {
                data.Chest = SagaChestHelper.GetDataForLevel(i);
                if (coinIcons && info is { } entry && entry.LevelType != LevelType.Normal)
                {
                    data.Coins = entry.Coin;
                    data.CoinText = entry.Coin.ToString(CultureInfo.InvariantCulture);
                }
            }
            _data.Add(data);
        }
        _data.Reverse();
        scroller.ReloadData();
        _afterWin = SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, false);
        playButton?.UpdateVisuals(false);
        scroller.JumpToDataIndex(CurrentDataIndex, scrollerOffsetSlider - scrollerOffsetSliderAnim, cellOffsetSlider, useSpacingToggle,
            vScrollerTweenType, 0, () =>
            {
                if (!_afterWin)
                {
                    scroller.JumpToDataIndex(CurrentDataIndex, scrollerOffsetSlider, cellOffsetSlider, useSpacingToggle, vScrollerTweenType, 0);
                    return;
                }
                activeLevelTrack = scroller.GetCellViewAtDataIndex(CurrentDataIndex) as Track;
                activeLevelTrack?.PrepareForProgressAnimation(1);
            });
    }

    static LevelInfo? EntryOf(int index, bool isCurrent)
    {
        try
        {
            return LevelHelper.GetLevelInfoForSagaTrack(index, isCurrent);
        }
        catch (Exception e) when (e is ZuvoException or ArgumentOutOfRangeException)
        {
            Log.Error("SagaController: level " + index.ToString(CultureInfo.InvariantCulture) + " has no list entry (" + e.Message + "); it shows as a normal one.");
            return null;
        }
    }

    // ----- the recycling list's source

    public int GetNumberOfCells(RecyclingList scroller) => _data.Count;

    public float GetCellViewSize(RecyclingList scroller, int dataIndex) => Track.CellHeight;

    public ListCell GetCellView(RecyclingList scroller, int dataIndex, int cellIndex)
    {
        // One factory delegate for the map's life: a method group here would be a new one per recycled cell.
        var track = scroller.GetCellView(Track.CellIdentifier, _createCell ??= CreateCell);
        track.Prepare(_data[dataIndex]);
        return track;
    }

    Track CreateCell()
    {
        var track = Track.Create();
        track.ChestClicked = ShowChestTooltip;
        return track;
    }

    /// <summary>The drawn cell of a level when it is in view, for flights that start from it.</summary>
    public RectTransform? CellOf(int level)
    {
        for (var i = 0; i < _data.Count; i++)
            if (_data[i].levelId == level)
                return scroller.GetCellViewAtDataIndex(i) is Track { IsDestroying: false } t ? t.levelRoot : null;
        return null;
    }

    // ----- progress

    public void PlayProgressAnimation(Action onComplete)
    {
        if (SagaConfig.IsOriginalSaga) PlayOriginalProgressAnimation(onComplete);
        else PlayNewProgressAnimation(onComplete);
    }

    public void PlayOriginalProgressAnimation(Action onComplete)
    {
        playButton?.PlayProgressAnimation();
        scroller.JumpToDataIndex(CurrentDataIndex, scrollerOffsetSlider, cellOffsetSlider, useSpacingToggle, sagaAnimationType, sagaAnimationDuration);
        // The cell may have come into view only now, or not at all: animate it when it is there, never fail without it.
        activeLevelTrack ??= scroller.GetCellViewAtDataIndex(CurrentDataIndex) as Track;
        if (activeLevelTrack is { IsDestroying: false } track && track.LevelId == LevelHelper.GetLevelIndex())
            track.PlayProgressAnimation(0, sagaAnimationDuration);
        else Log.Warning("SagaController: the current level's cell is not in view; the progress animation plays without it.");
        Tween.DelayedCall(sagaAnimationDuration, onComplete).SetUnscaled().SetLink(GameObject);
    }

    /// <summary>The map without cells animates its chest instead; this game has only the path map.</summary>
    public void PlayNewProgressAnimation(Action onComplete) => onComplete();

    /// <summary>Only the map without cells shows a chest object of its own.</summary>
    public void ShowSagaChest() { }

    /// <summary>The chest marker's tooltip: the free rewards of that cell's chest, above it.</summary>
    public void ShowChestTooltip(Track track)
    {
        if (track.Chest?.free_rewards is not { Length: > 0 } rewards || tooltipParent is null) return;
        var caller = track.sagaChest.Transform;
        var centre = tooltipParent.Position;
        TooltipHelper.ShowRewardTooltip(new TooltipPlacement(caller, tooltipParent, caller.Position, centre, ChestTooltipOffset,
            HorizontalViewType.Centered, VerticalViewType.AlwaysOnTop), [.. rewards], ChestTooltipSorting, TooltipViewType.Default);
    }
}
