/*
 * Keeps lists of callbacks on a flying object; Collect2FlightMotion looks the component up on the
 * object and passes the lists to Raise.
 */
using Lagoon.Engine;

namespace Lagoon.Game.Economy.Collect;

/// <summary>The hooks a flying object offers its designer, raised as its phases begin.</summary>
public sealed class CurvedCollect2Instance : Behaviour
{
    public readonly List<Action> preMovementStartActions = new();
    public readonly List<Action> preMovementLateStartActions = new();
    public readonly List<Action> movementStartActions = new();
    public readonly List<Action> movementLateStartActions = new();
    public readonly List<Action> postMovementStartActions = new();
    public readonly List<Action> postMovementLateStartActions = new();
    public readonly List<Action> onCompleteActions = new();

    internal static void Raise(List<Action> actions)
    {
        // The count is read again on each pass, so an action added during the raise still runs in
        // it.
        for (var i = 0; i < actions.Count; i++)
        {
            try
            {
                actions[i]();
            }
            catch (Exception e)
            {
                // A failing action is logged and the ones after it still run.
                Log.Exception(e);
            }
        }
    }
}
