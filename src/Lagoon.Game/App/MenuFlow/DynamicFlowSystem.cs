using Lagoon.Engine;

namespace Lagoon.Game.App.MenuFlow;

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
