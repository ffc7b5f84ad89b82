using Lagoon.Engine;

namespace Lagoon.Game.App.GameEvents;

/// <summary>
/// Raises a module event one subscriber at a time: one that throws is logged, and the others and the code that
/// raised the event go on as if it had returned.
/// </summary>
public static class EventRaiser
{
    public static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(arg);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 arg1, T2 arg2)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)d)(arg1, arg2);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
