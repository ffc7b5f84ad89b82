using Lagoon.Engine;
using Lagoon.Game.Levels;

namespace Lagoon.Game.App.MenuFlow;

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
