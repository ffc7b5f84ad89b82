using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.Levels;

namespace Lagoon.Game.App.MenuFlow;

public enum DynamicFlowEvent
{
    Tournament = 0,
    LevelRace = 1,
    WinStreak = 2,
}

public enum EventFlowHoldStatus
{
    NotSet = 0,
    BeingHold = 1,
    NotHolding = 2,
}

public static class DynamicFlowItemData
{
    /// <summary>The events whose automatic pop-up may be held back.</summary>
    public static readonly IReadOnlyDictionary<DynamicFlowEvent, bool> DynamicFlowsStatuses = new Dictionary<DynamicFlowEvent, bool>
    {
        [DynamicFlowEvent.LevelRace] = true,
        [DynamicFlowEvent.WinStreak] = true,
        [DynamicFlowEvent.Tournament] = true,
    };
}

/// <summary>
/// The hold that keeps a live event's automatic pop-up back until a target level that depends on the level the
/// game was opened at. Statuses and targets live in memory and start afresh with each start.
/// </summary>
public static class DynamicFlowSystem
{
    public const int FlowDelayedLevelCount = 5;

    sealed class State
    {
        public readonly Dictionary<DynamicFlowEvent, EventFlowHoldStatus> StatusMap = new();
        public readonly Dictionary<DynamicFlowEvent, int> TargetShowLevels = new();
        public readonly Dictionary<DynamicFlowEvent, IFlowItem> FlowItems = new();
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The step each held event runs when its menu button releases the hold; live events add theirs.</summary>
    public static IDictionary<DynamicFlowEvent, IFlowItem> FlowItems => S.FlowItems;

    public static EventFlowHoldStatus GetStatus(DynamicFlowEvent e)
    {
        var map = S.StatusMap;
        if (!map.TryGetValue(e, out var status)) map[e] = status = EventFlowHoldStatus.NotSet;
        return status;
    }

    public static void SetStatus(DynamicFlowEvent e, EventFlowHoldStatus status) => S.StatusMap[e] = status;

    public static void SetShowLevel(DynamicFlowEvent e, int level) => S.TargetShowLevels[e] = level;

    public static bool TryGetTargetShowLevel(DynamicFlowEvent e, out int level) => S.TargetShowLevels.TryGetValue(e, out level);

    public static bool IsEventDynamic(DynamicFlowEvent e) => DynamicFlowItemData.DynamicFlowsStatuses.TryGetValue(e, out var on) && on;

    /// <summary>Runs a held event's step (its button was pressed); answers whether it was held.</summary>
    public static bool ShouldProcessTheFlow(DynamicFlowEvent e)
    {
        if (GetStatus(e) != EventFlowHoldStatus.BeingHold) return false;
        SetStatus(e, EventFlowHoldStatus.NotHolding);
        if (S.FlowItems.TryGetValue(e, out var item))
        {
            try
            {
                item.Process(static () => { });
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        return true;
    }
}

/// <summary>A live event's step of the menu flow, held back until its target level.</summary>
public abstract class DynamicFlowItem : IFlowItem
{
    sealed class State
    {
        public int AppOpenLevel;
    }

    /// <summary>The level index when the game started.</summary>
    public static int AppOpenLevel
    {
        get => World.Current.GetState<State>().AppOpenLevel;
        set => World.Current.GetState<State>().AppOpenLevel = value;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        AppOpenLevel = LevelHelper.GetLevelIndex();
        // The tournament and win-streak steps come with their events; the race's, until its feature registers its
        // own with its answers, knows no race. No entry flow lists them: the console runs them by name.
        DynamicFlowSystem.FlowItems[DynamicFlowEvent.LevelRace] = new LevelRaceFlowItem(true);
        MenuFlowSteps.RegisterUnlisted(LevelRaceFlowItem.FlowStep, static afterWin => new LevelRaceFlowItem(afterWin));
    }

    public abstract DynamicFlowEvent eventType { get; }

    public abstract bool ShouldProcess(bool isAfterWin);

    /// <summary>Whether an introductory level of the event lies after the current level, up to <paramref name="maxLevel"/>, and the first.</summary>
    public abstract bool InFTUETillLevel(int maxLevel, out int firstFTUElevel);

    public abstract void Process(Action onComplete);

    /// <summary>Sets the target on first use; then whether the player's level has reached it.</summary>
    protected bool IsReadyToProcess(bool isAfterWin)
    {
        if (!DynamicFlowSystem.TryGetTargetShowLevel(eventType, out _)) Prepare(ShouldProcess(isAfterWin));
        if (DynamicFlowSystem.GetStatus(eventType) == EventFlowHoldStatus.NotHolding) return true;
        DynamicFlowSystem.TryGetTargetShowLevel(eventType, out var target);
        var level = LevelHelper.GetLevelIndex();
        DynamicFlowSystem.SetStatus(eventType, level < target ? EventFlowHoldStatus.BeingHold : EventFlowHoldStatus.NotHolding);
        return level >= target;
    }

    void Prepare(bool shouldProcess)
    {
        var open = AppOpenLevel;
        int target;
        if (!shouldProcess || !DynamicFlowSystem.IsEventDynamic(eventType)) target = open;
        else target = InFTUETillLevel(open + DynamicFlowSystem.FlowDelayedLevelCount, out var first) ? first : open + 1;
        DynamicFlowSystem.SetShowLevel(eventType, target);
    }
}

/// <summary>
/// The level race's step: its intro on the opening level after a win, or its end screen when a race ended. Without
/// the race's answers there is no race, and the step completes at once.
/// </summary>
public sealed class LevelRaceFlowItem(bool afterWin, ILevelRaceFlow? race = null) : DynamicFlowItem
{
    public const string FlowStep = "LevelRace";
    public const string IntroScreen = "LevelRaceIntroScreen";
    public const string EndScreen = "LevelRaceLeaderboardEndScreen";

    public override DynamicFlowEvent eventType => DynamicFlowEvent.LevelRace;

    static int OpenLevel => ConfigFallback.GetInt(ConfigKeys.LevelRaceOpenLevel, int.MaxValue);

    public override bool InFTUETillLevel(int maxLevel, out int firstFTUElevel)
    {
        var open = OpenLevel;
        for (var l = LevelHelper.GetLevelIndex() + 1; l <= maxLevel; l++)
        {
            if (l < open || (l != open && (l - 17) % 6 != 0)) continue;
            firstFTUElevel = l;
            return true;
        }
        firstFTUElevel = -1;
        return false;
    }

    public override bool ShouldProcess(bool isAfterWin)
    {
        if (!ConfigFallback.GetBool(ConfigKeys.LevelRaceEnabled, false)) return false;
        var ended = RaceInProgressAndEnded();
        return isAfterWin ? ended || LevelHelper.GetLevelIndex() == OpenLevel : ended;
    }

    public override void Process(Action onComplete)
    {
        if (IsReadyToProcess(false) && race is not null)
        {
            if (afterWin && LevelHelper.GetLevelIndex() == OpenLevel && race.ShowScreen(IntroScreen, onComplete)) return;
            if (RaceInProgressAndEnded() && race.ShowScreen(EndScreen, () => { if (!race.ShowScreen(IntroScreen, onComplete)) onComplete(); })) return;
        }
        onComplete();
    }

    bool RaceInProgressAndEnded() => race is not null && race.InRace && race.IsRaceEnded;
}
