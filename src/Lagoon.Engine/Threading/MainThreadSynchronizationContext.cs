namespace Lagoon.Engine;

/// <summary>
/// The main thread's synchronization context: continuations of awaited work started on the main thread
/// are queued here and run when the world pumps it once per frame. Work handed over by other threads (an answer, a
/// file read) may also run while the main thread waits for its next frame (<see cref="RunArrived"/>); what the main
/// thread itself defers always waits for the next frame.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    readonly Queue<(SendOrPostCallback Callback, object? State, bool Arrived)> queue = new();
    readonly object gate = new();
    readonly SemaphoreSlim arrivals = new(0);

    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        var arrived = !IsMainThread;
        lock (gate) queue.Enqueue((d, state, arrived));
        if (arrived) arrivals.Release();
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
            catch (Exception e) { failure = e; } // thrown to the caller below, on its own thread
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for work handed over by other threads and runs it, in order, up to the
    /// first item the main thread queued itself (that one and all after it wait for the next pump). Returns how many
    /// ran; zero when the time ran out first.
    /// </summary>
    public int RunArrived(TimeSpan timeout)
    {
        if (!arrivals.Wait(timeout)) return 0;
        // Each arrival released the semaphore once; the run below takes every one that is at the front now.
        while (arrivals.Wait(0)) { }
        return Run(int.MaxValue, arrivedOnly: true);
    }

    /// <summary>Runs what is queued now; work queued by those callbacks waits for the next pump.</summary>
    public int Pump()
    {
        int count;
        lock (gate) count = queue.Count;
        return Run(count, arrivedOnly: false);
    }

    int Run(int most, bool arrivedOnly)
    {
        var ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (; ran < most; ran++)
            {
                (SendOrPostCallback Callback, object? State, bool Arrived) item;
                lock (gate)
                {
                    if (queue.Count == 0 || (arrivedOnly && !queue.Peek().Arrived)) break;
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
