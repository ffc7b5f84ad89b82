using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;

namespace Lagoon.Game.Levels;

/// <summary>
/// Marks a level in progress in the store so that a level left by killing the application is
/// reported once at the next start, with the game type it was played in (stored as its number).
/// </summary>
public sealed class InGameAppKillChecker : IInitializable
{
    public static class PersistedTypes
    {
        public static readonly PersistedItem<bool> InGameAppKill = new("InGameAppKill", false);
        public static readonly PersistedItem<int> InGameAppKillGameType = new("InGameAppKillGameType", -1);
    }

    sealed class State
    {
        public Action<GameType>? OnGameOpenAfterInGameKill;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Raised with the game type of the level that was killed.</summary>
    public static event Action<GameType>? OnGameOpenAfterInGameKill
    {
        add => S.OnGameOpenAfterInGameKill += value;
        remove => S.OnGameOpenAfterInGameKill -= value;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        Initializer.AddInitializable(new InitializableItem(InitializableType.InGameAppKillChecker, InitializableType.None,
            new InGameAppKillChecker(), InitializationMode.HoldLoadingScreen));
        GameEventHubHelper.Register(GameEventType.LevelStart, null, ActivateInGameAppKill);
        GameEventHubHelper.Register(GameEventType.LevelSuccess, null, DeactivateInGameAppKill);
        GameEventHubHelper.Register(GameEventType.EndGameOfferRejected, null, DeactivateInGameAppKill);
        GameEventHubHelper.Register(GameEventType.Quit, null, DeactivateInGameAppKill);
    }

    public static void ActivateInGameAppKill(Dictionary<string, object> parameters)
    {
        PersistenceManager.Set(PersistedTypes.InGameAppKill, true);
        PersistenceManager.Set(PersistedTypes.InGameAppKillGameType, (int)GameControllerData.GetActiveGameType());
    }

    public static void DeactivateInGameAppKill(Dictionary<string, object> parameters)
    {
        PersistenceManager.Set(PersistedTypes.InGameAppKill, false);
        PersistenceManager.Set(PersistedTypes.InGameAppKillGameType, -1);
    }

    public void Initialize(Action<InitializableType> callback)
    {
        try
        {
            if (PersistenceManager.Get(PersistedTypes.InGameAppKill))
            {
                // Clear first: a listener that throws must not make the report repeat at every start.
                PersistenceManager.Set(PersistedTypes.InGameAppKill, false);
                // Each listener on its own: one that fails must not cost the others their report.
                EventRaiser.Raise(S.OnGameOpenAfterInGameKill, (GameType)PersistenceManager.Get(PersistedTypes.InGameAppKillGameType));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            callback(InitializableType.InGameAppKillChecker);
        }
    }
}
