namespace Lagoon.Engine;

/// <summary>
/// Hands work from any thread to the main thread: one queue under one lock, drained each frame
/// one action at a time with the action run outside the lock.
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly Queue<Action> queue = new();
    readonly object gate = new();

    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) queue.Enqueue(action);
    }

    /// <summary>Runs queued actions until the queue is empty; a failing action is logged and the rest still run.</summary>
    public int Drain()
    {
        var ran = 0;
        while (true)
        {
            Action action;
            lock (gate)
            {
                if (queue.Count == 0) return ran;
                action = queue.Dequeue();
            }
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal void Clear()
    {
        lock (gate) queue.Clear();
    }
}
