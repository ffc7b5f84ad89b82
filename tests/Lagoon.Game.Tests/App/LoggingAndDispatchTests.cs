/*
 * Covers three parts: the log handler placed over the engine's own, the queue that carries actions
 * to the main thread, and the message and context rules of ZuvoException. The dispatcher tests
 * register it while their world is current, queue actions, step the host and only then look at
 * what ran, because the queue is emptied during a frame. The log tests read the host's log
 * handler, which still receives whatever the installed one lets through.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Logging;

namespace Lagoon.Game.Tests.App;

public class LoggingAndDispatchTests
{
    [Fact]
    public void After_install_only_errors_and_exceptions_reach_the_log_and_exceptions_reach_analytics()
    {
        using var host = new TestHost();
        var analytics = Fixtures.Analytics();
        ZuvoLogHandler.Register();
        // Registering twice must not put the handler on top of itself: the exception is still
        // reported once, and EngineLogHandler is still the host's handler.
        ZuvoLogHandler.Register();
        Log.Info("info");
        Log.Warning("warning");
        Log.Error("error");
        var boom = new InvalidOperationException("boom");
        Log.Exception(boom);

        Assert.Equal(["error", "boom"], host.LogHandler.Entries.Select(e => e.Message));
        Assert.Same(boom, Assert.Single(analytics.Exceptions));
        Assert.Same(host.LogHandler, ZuvoLogHandler.EngineLogHandler);
    }

    [Fact]
    public void A_failing_exception_report_adds_exactly_one_error_line()
    {
        using var host = new TestHost();
        Fixtures.Analytics().ThrowOnException = true;
        ZuvoLogHandler.Register();
        Log.Exception(new InvalidOperationException("first"));
        var entries = host.LogHandler.Entries;
        // One entry is the exception itself, the other says that its report failed. The second is
        // a plain error, because logging it as an exception would call the failing platform again.
        Assert.Equal(2, entries.Count);
        Assert.Equal(ZuvoLogHandler.LoopGuardMessage + "platform is down", entries[1].Message);
        Assert.Equal(LogLevel.Error, entries[1].Level);
    }

    [Fact]
    public void Actions_from_a_worker_thread_run_on_the_next_frame_in_order_on_the_main_thread()
    {
        using var host = new TestHost();
        ZUVOMainThreadDispatcher.Register();
        // The test thread is the one that calls Step, so its id is what each action has to record.
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string, int)>();
        var worker = new Thread(() =>
        {
            ZUVOMainThreadDispatcher.ExecuteOnMainThread(() => ran.Add(("first", Environment.CurrentManagedThreadId)));
            ZUVOMainThreadDispatcher.ExecuteOnMainThread(() =>
            {
                ran.Add(("second", Environment.CurrentManagedThreadId));
                // Enqueued while draining: still runs in this frame.
                ZUVOMainThreadDispatcher.ExecuteOnMainThread(() => ran.Add(("third", Environment.CurrentManagedThreadId)));
            });
        });
        worker.Start();
        // After the join both actions are surely queued, so the empty list below shows that
        // neither ran on the worker.
        worker.Join();
        Assert.Empty(ran);
        host.Step();
        Assert.Equal([("first", mainThread), ("second", mainThread), ("third", mainThread)], ran);
        Assert.NotNull(GameObject.Find(ZUVOMainThreadDispatcher.ObjectName));
    }

    [Fact]
    public void A_null_action_is_a_warning_and_a_throwing_one_ends_the_pass_with_the_rest_on_the_next_frame_in_order()
    {
        using var host = new TestHost();
        ZUVOMainThreadDispatcher.Register();
        ZUVOMainThreadDispatcher.ExecuteOnMainThread(null);
        var ran = new List<string>();
        ZUVOMainThreadDispatcher.ExecuteOnMainThread(() => ran.Add("before"));
        ZUVOMainThreadDispatcher.ExecuteOnMainThread(() => throw new InvalidOperationException("bad action"));
        ZUVOMainThreadDispatcher.ExecuteOnMainThread(() => ran.Add("after"));
        ZUVOMainThreadDispatcher.ExecuteOnMainThread(() => ran.Add("last"));
        // The first frame runs "before", then the throwing action ends the pass with "after" and
        // "last" still queued. The throwing one is not tried again: its message is logged once,
        // and the next frame goes straight on to "after".
        host.Step();
        Assert.Equal(["before"], ran);
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Warning && e.Message == "Trying to execute null action");
        Assert.Single(host.LogHandler.Entries, e => e.Message == "bad action");
        host.Step();
        Assert.Equal(["before", "after", "last"], ran);
    }

    // The queue belongs to its world: a thread outside every flow cannot feed a world it never named, the last
    // world set up does not win, and a disposed world takes nothing more.
    [Fact]
    public void A_callback_reaches_the_world_it_names_and_never_another_or_a_disposed_one()
    {
        using var a = new TestHost();
        var ran = new List<string>();
        // A thread that carries no flow, as a native SDK's callback thread.
        void FromBareThread(Action call)
        {
            var thread = new Thread(() => call());
            // UnsafeStart does not pass the caller's execution context on, so async-local values
            // of the test are not seen on the thread. Start would carry them over and spoil the
            // check.
            thread.UnsafeStart();
            thread.Join();
        }
        World worldA = a.World;
        ZUVOMainThreadDispatcher.Register();
        using (var b = new TestHost())
        {
            ZUVOMainThreadDispatcher.Register();
            // Names no world on a thread without a flow, so it reaches neither a nor b, and
            // "unnamed" does not turn up in either step.
            FromBareThread(() => ZUVOMainThreadDispatcher.ExecuteOnMainThread(() => ran.Add("unnamed")));
            // Goes to world a although b was registered last, so stepping b must leave it alone.
            FromBareThread(() => ZUVOMainThreadDispatcher.ExecuteOnMainThread(worldA, () => ran.Add("a")));
            b.Step();
            Assert.Empty(ran);
        }
        // Makes a's world current again for its own step, since the test had gone on to work with
        // b.
        using (worldA.MakeCurrent()) a.Step();
        Assert.Equal(["a"], ran);

        var c = new TestHost();
        // Taken before the disposal so that the callback can still name this world afterwards.
        var worldC = c.World;
        c.Dispose();
        // The call must not throw either: an exception left unhandled on a plain thread would end
        // the whole test process.
        FromBareThread(() => ZUVOMainThreadDispatcher.ExecuteOnMainThread(worldC, () => ran.Add("c")));
        Assert.Equal(["a"], ran);
    }

    /// <summary>
    /// Each row holds a way to make the exception, then its expected message, its context and
    /// whether it has an inner one. With an inner exception the message starts with Separator. A
    /// context given directly wins over the inner one's; without it the context of an inner
    /// ZuvoException is taken over, and a plain inner exception gives null.
    /// </summary>
    public static TheoryData<Func<ZuvoException>, string, object?, bool> Exceptions()
    {
        var ctx = new object();
        var other = new object();
        var innerZ = new ZuvoException("inner", ctx);
        var plain = new InvalidOperationException("plain");
        return new()
        {
            { () => new ZuvoException("m"), "m", null, false },
            { () => new ZuvoException("m", ctx), "m", ctx, false },
            { () => new ZuvoException("m", plain), ZuvoException.Separator + "m", null, true },
            { () => new ZuvoException("m", innerZ), ZuvoException.Separator + "m", ctx, true },
            { () => new ZuvoException("m", innerZ, other), ZuvoException.Separator + "m", other, true },
            { () => new ZuvoException(innerZ), ZuvoException.Separator, ctx, true },
            { () => new ZuvoException(plain, other), ZuvoException.Separator, other, true },
        };
    }

    [Theory]
    [MemberData(nameof(Exceptions))]
    public void Exception_forms(Func<ZuvoException> make, string message, object? context, bool hasInner)
    {
        var e = make();
        Assert.Equal(message, e.Message);
        Assert.Same(context, e.Context);
        Assert.Equal(hasInner, e.InnerException is not null);
    }
}
