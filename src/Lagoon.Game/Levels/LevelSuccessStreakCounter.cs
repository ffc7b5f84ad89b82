/*
 * Keeps the count of successes in a row in one persisted integer. The start hook runs Register
 * before the first scene, which ties a level success to the increase, and a rejected end-game
 * offer, a quit or an in-game kill to the reset.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Common;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;

namespace Lagoon.Game.Levels;

/// <summary>Counts consecutive level successes.</summary>
public static class LevelSuccessStreakCounter
{
    public static class PersistedTypes
    {
        public static readonly PersistedItem<int> LevelSuccessStreakCount = new("LevelSuccessStreakCount", 0);
    }

    sealed class State
    {
    }

    public static int GetStreak() => PersistenceManager.Get(PersistedTypes.LevelSuccessStreakCount);

    /// <summary>
    /// Reads the stored count and writes it back one higher, so the first success after a reset
    /// stores 1.
    /// </summary>
    public static void IncreaseStreak(Dictionary<string, object> parameters) =>
        PersistenceManager.Set(PersistedTypes.LevelSuccessStreakCount, GetStreak() + 1);

    /// <summary>
    /// The parameters are not read, so the kill handler can pass null.
    /// </summary>
    public static void ResetStreak(Dictionary<string, object>? parameters) =>
        PersistenceManager.Set(PersistedTypes.LevelSuccessStreakCount, 0);

    public static void OnGameOpenAfterInGameKill(GameType gameType) => ResetStreak(null);

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        GameEventHubHelper.Register(GameEventType.LevelSuccess, null, IncreaseStreak);
        GameEventHubHelper.Register(GameEventType.EndGameOfferRejected, null, ResetStreak);
        GameEventHubHelper.Register(GameEventType.Quit, null, ResetStreak);
        InGameAppKillChecker.OnGameOpenAfterInGameKill += OnGameOpenAfterInGameKill;
    }
}
