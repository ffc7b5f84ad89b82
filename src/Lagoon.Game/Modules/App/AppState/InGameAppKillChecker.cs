using Lagoon.Engine;
using Lagoon.Game.Modules.App.Boot;
using Lagoon.Game.Modules.App.GameEvents;
using Lagoon.Game.Modules.App.Persistence;

namespace Lagoon.Game.Modules.App.AppState;

/// <summary>
/// Marks a level in progress in the store so that a level left by killing the application is
/// reported once at the next start. Game types are kept as their numbers (Normal 0, SurvivorMode 1).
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
        public Action<int>? OnGameOpenAfterInGameKill;
        public Func<int>? ActiveGameType;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Raised with the game type number of the level that was killed.</summary>
    public static event Action<int>? OnGameOpenAfterInGameKill
    {
        add => S.OnGameOpenAfterInGameKill += value;
        remove => S.OnGameOpenAfterInGameKill -= value;
    }

    /// <summary>Set by the level scene: the active game type's number. Normal (0) while unset.</summary>
    public static Func<int>? ActiveGameTypeProvider
    {
        get => S.ActiveGameType;
        set => S.ActiveGameType = value;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Init()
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
        PersistenceManager.Set(PersistedTypes.InGameAppKillGameType, S.ActiveGameType?.Invoke() ?? 0);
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
                S.OnGameOpenAfterInGameKill?.Invoke(PersistenceManager.Get(PersistedTypes.InGameAppKillGameType));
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
