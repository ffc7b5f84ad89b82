using Lagoon.Engine;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Monetization.Purchases;

namespace Lagoon.Game.Monetization.Shop;

/// <summary>
/// The free skip-ad ticket: offered once, from level 37, to a player who bought no tickets before it. The ticket and
/// the claimed flag reach the store in one commit, so a restart can neither give it twice nor lose it.
/// </summary>
public static class SkipAdTicketAdapter
{
    public const int FREE_START_LEVEL = 37;
    public const string FreeTicketSource = "shop_free_skip_ad";

    public static class PersistedTypes
    {
        public static readonly PersistedItem<bool> SkipAdBoughtBeforeStartLevel = new("SkipAdBoughtBeforeStartLevel", false);
        public static readonly PersistedItem<bool> FreeSkipAdTicketClaimed = new("FreeSkipAdTicketClaimed", false);
    }

    sealed class State
    {
        public Action? OnFreeTicketClaimed;
    }

    static State S => World.Current.GetState<State>();

    public static event Action? OnFreeTicketClaimed
    {
        add => S.OnFreeTicketClaimed += value;
        remove => S.OnFreeTicketClaimed -= value;
    }

    public static int SkipAdTicket
    {
        get => InventoryHelper.GetInventoryItem(InventoryItemType.SkipAdTicket, true);
        set => InventoryHelper.SetInventoryItem(InventoryItemType.SkipAdTicket, value);
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void RegisterToIAPHelper()
    {
        IAPHelper.OnItemBought -= OnItemBought;
        IAPHelper.OnItemBought += OnItemBought;
    }

    static void OnItemBought(IAPTrack track)
    {
        if (track.BoughtItem?.Rewards.Exists(r => r?.Type == InventoryItemType.SkipAdTicket) == true) OnSkipAdBought();
    }

    public static void OnSkipAdBought()
    {
        if (LevelHelper.GetLevelIndex() < FREE_START_LEVEL) PersistenceManager.Set(PersistedTypes.SkipAdBoughtBeforeStartLevel, true);
    }

    public static bool ShouldShowFreeOnShop() =>
        LevelHelper.GetLevelIndex() >= FREE_START_LEVEL
        && !PersistenceManager.Get(PersistedTypes.SkipAdBoughtBeforeStartLevel)
        && !PersistenceManager.Get(PersistedTypes.FreeSkipAdTicketClaimed);

    /// <summary>
    /// Grants the free ticket (delayed: the counter shows it once its flight lands) and stores the claim with it.
    /// Answers false, granting nothing, when the ticket is not due, e.g. a second tap or a card left over from before a restart.
    /// </summary>
    public static bool ClaimFreeTicket()
    {
        if (!ShouldShowFreeOnShop()) return false;
        using (World.Current.Store.BeginBatch())
        {
            InventoryHelper.AddInventoryItem(InventoryItemType.SkipAdTicket, 1, FreeTicketSource, "", true);
            PersistenceManager.Set(PersistedTypes.FreeSkipAdTicketClaimed, true);
        }
        S.OnFreeTicketClaimed?.Invoke();
        return true;
    }
}

/// <summary>
/// Who holds the no-ads button untappable: each open blocker screen is one hold, so closing one of two open blockers
/// leaves the button held; leaving the scene drops every hold.
/// </summary>
public sealed class NoAdsButtonHolds
{
    public static readonly IReadOnlyList<UI.Screens.ScreenType> ButtonBlockerScreens =
    [
        UI.Screens.ScreenType.SpecialOffer1, UI.Screens.ScreenType.SubscriptionScreen, UI.Screens.ScreenType.WinStreakEventScreen,
        UI.Screens.ScreenType.WinStreakEventScreenNight, UI.Screens.ScreenType.OnlyNoAdsScreen,
    ];

    readonly Dictionary<UI.Screens.ScreenType, int> holds = new();

    public bool Tappable => holds.Count == 0;

    public void OnScreenOpened(UI.Screens.ScreenType type)
    {
        if (ButtonBlockerScreens.Contains(type)) holds[type] = holds.GetValueOrDefault(type) + 1;
    }

    public void OnScreenClosed(UI.Screens.ScreenType type)
    {
        if (!holds.TryGetValue(type, out var n)) return;
        if (n <= 1) holds.Remove(type);
        else holds[type] = n - 1;
    }

    public void Clear() => holds.Clear();
}
