using Lagoon.Engine;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.UI;

namespace Lagoon.Game.Menu;

/// <summary>
/// The conditions that must hold before a level starts, each with what to do when it fails, run highest priority
/// first; entries of equal priority keep the order they were added in.
/// </summary>
public static class EnterGameplayHelper
{
    public const int NetworkCheckPriority = 10;

    public sealed record PlayCheck(Func<bool> checkFunc, Action onFail, int priority);

    sealed class State
    {
        public List<PlayCheck> PlayChecks = new();
        public Func<bool> IsNetworkReachable = static () => true;
    }

    static State S => World.Current.GetState<State>();

    public static IReadOnlyList<PlayCheck> playChecks => S.PlayChecks;

    /// <summary>Whether any network is reachable; the desktop build is always online, tests switch it off.</summary>
    public static Func<bool> IsNetworkReachable
    {
        get => S.IsNetworkReachable;
        set => S.IsNetworkReachable = value ?? (static () => true);
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() =>
        AddPlayCheck(() => IsNetworkReachable(), () => ScreenManager.ShowScreen(ScreenType.ConnectionProblems), NetworkCheckPriority);

    public static void AddPlayCheck(Func<bool> checkFunc, Action onFail, int priority)
    {
        ArgumentNullException.ThrowIfNull(checkFunc);
        ArgumentNullException.ThrowIfNull(onFail);
        S.PlayChecks.Add(new PlayCheck(checkFunc, onFail, priority));
    }

    /// <summary>Runs the checks in order; the first that fails runs its failure action and stops the rest.</summary>
    public static bool TryEnterGameplay()
    {
        var s = S;
        // OrderBy is stable: equal priorities stay in registration order, which List.Sort does not promise.
        s.PlayChecks = s.PlayChecks.OrderByDescending(c => c.priority).ToList();
        foreach (var check in s.PlayChecks)
        {
            bool ok;
            try
            {
                ok = check.checkFunc();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                ok = false;
            }
            if (ok) continue;
            try
            {
                check.onFail();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            return false;
        }
        return true;
    }
}
