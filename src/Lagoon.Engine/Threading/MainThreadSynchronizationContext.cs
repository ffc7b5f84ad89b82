namespace Lagoon.Engine;

/// <summary>
/// The main thread's synchronization context: continuations of awaited work started on the main thread
/// are queued here and run when the world pumps it once per frame.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    readonly Queue<(SendOrPostCallback Callback, object? State)> queue = new();
    readonly object gate = new();

    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued now; work queued by those callbacks waits for the next pump.</summary>
    public int Pump()
    {
        int count;
        lock (gate) count = queue.Count;
        var ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (; ran < count; ran++)
            {
                (SendOrPostCallback Callback, object? State) item;
                lock (gate)
                {
                    if (queue.Count == 0) break;
                    item = queue.Dequeue();
                }
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return ran;
    }
}
