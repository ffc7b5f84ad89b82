namespace Lagoon.Game.App.Timers;

/// <summary>
/// Pure work done ahead while the start waits, on threads of its own below normal priority rather than the thread
/// pool: the splash's network calls resume on the pool, and would queue behind it there. No world's context flows
/// into these threads, so nothing run here can reach a world by accident.
/// </summary>
public static class BackgroundWork
{
    /// <summary>Runs <paramref name="work"/> on a thread of its own; its exception, if any, faults the task.</summary>
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Start(name, () =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>
    /// Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1 on the calling thread and up to
    /// <paramref name="threads"/> - 1 more of its own, and returns when all are done; the first exception is rethrown here.
    /// </summary>
    public static void For(int count, int threads, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        var next = -1;
        Exception? failure = null;
        void Work()
        {
            try
            {
                for (var i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next)) body(i);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        }
        var helpers = new Thread[Math.Max(0, Math.Min(threads, count) - 1)];
        for (var k = 0; k < helpers.Length; k++) helpers[k] = Start("Lagoon ahead " + k, Work);
        Work();
        foreach (var helper in helpers) helper.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    static Thread Start(string name, Action work)
    {
        var thread = new Thread(() => work()) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = name };
        using (ExecutionContext.SuppressFlow()) thread.Start();
        return thread;
    }
}
