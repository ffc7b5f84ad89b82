/*
 * Two listener lists, one for plain actions and one for actions with an argument, sharing the same
 * behaviour. Adding rejects null at once, so a bad listener shows up at the caller and not later
 * during Invoke.
 */
namespace Lagoon.Engine;

/// <summary>A list of listeners in the order added, safe to change while it is being invoked.</summary>
public sealed class UIEvent
{
    readonly ListenerList<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // The snapshot is taken once and its length bounds the loop, so the walk does not depend
        // on the live list.
        var current = listeners.Snapshot();
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public sealed class UIEvent<T>
{
    readonly ListenerList<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        var current = listeners.Snapshot();
        for (var i = 0; i < current.Length; i++)
        {
            // The try sits inside the loop, so a listener that throws is logged and the ones after
            // it still receive the value.
            try
            {
                current[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
