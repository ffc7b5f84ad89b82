/*
 * Checks that work from other threads and awaited operations ends up on the thread that steps the
 * world. Two routes are covered: actions queued on the world's Dispatcher, and callbacks posted to
 * its SyncContext, which awaits also resume through. Queued work normally runs inside host.Step,
 * while RunArrived lets the main thread run callbacks from other threads between frames. Tests
 * note the managed thread id up front and compare it with the id seen by the work.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Core;

public class ThreadingTests
{
    [Fact]
    public void Dispatcher_runs_work_posted_from_a_worker_thread_in_order_on_the_main_thread()
    {
        using var host = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        var dispatcher = host.World.Dispatcher;

        var worker = new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Copies the counter because the closures would otherwise share the single loop
                // variable and read whatever value it had by the time they ran.
                var value = i;
                dispatcher.Enqueue(() => seen.Add((value, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        // Joining first means that the full hundred are queued before the check. An empty list
        // then proves that Enqueue did not run the actions on the worker.
        worker.Join();
        Assert.Empty(seen);

        host.Step();
        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }

    [Fact]
    public void Dispatcher_keeps_draining_after_a_failing_action_and_runs_what_actions_post()
    {
        using var host = new TestHost();
        var ran = new List<string>();
        var d = host.World.Dispatcher;
        d.Enqueue(() => ran.Add("a"));
        d.Enqueue(() => throw new InvalidOperationException("bad action"));
        // The inner action is queued while the queue is being drained, so it lands behind "b", yet
        // it still runs within the same step.
        d.Enqueue(() => d.Enqueue(() => ran.Add("posted")));
        d.Enqueue(() => ran.Add("b"));
        host.Step();
        Assert.Equal(["a", "b", "posted"], ran);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("bad action"));
    }

    [Fact]
    public void Awaited_delay_resumes_on_the_main_thread_during_a_frame()
    {
        using var host = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        // Starts as null so that a continuation that never ran cannot be mistaken for one on some
        // thread.
        int? resumedOn = null;
        int? resumedInFrame = null;

        async Task Work()
        {
            await Task.Delay(20);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = World.Current.Time.FrameCount;
        }

        var task = Work();
        // Task.Delay runs on real time, not on the world's clock, so frames are stepped until the
        // task ends, with ten seconds as the limit.
        Assert.True(host.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedInFrame > 0);
    }

    [Fact]
    public async Task Awaited_loopback_http_request_resumes_on_the_main_thread()
    {
        // Port 0 lets the system pick a free port, which is read back below, so test runs side by
        // side do not collide.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Runs on the pool and is started before the host exists, so its own awaits do not depend
        // on frames being stepped.
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            await using var stream = client.GetStream();
            var buffer = new byte[4096];
            var request = new StringBuilder();
            // A request may arrive in several reads, so they are joined until the blank line that
            // ends the headers; a read of 0 bytes means that the client closed the connection.
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var body = "hello";
            // Counting characters gives the right byte length because the body is ASCII: "hello"
            // is 5 of both.
            var response = $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
        });

        string? text = null;
        int? resumedOn = null;
        int mainThread;
        Task work;
        // The host is disposed before the awaits below. Awaiting inside the block could post the
        // rest of this method to a context that nobody steps while the method is suspended.
        using (var host = new TestHost())
        {
            mainThread = Environment.CurrentManagedThreadId;
            async Task Fetch()
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                text = await http.GetStringAsync($"http://127.0.0.1:{port}/");
                resumedOn = Environment.CurrentManagedThreadId;
            }

            // Called while the host is alive so that the await inside captures the world's
            // context.
            work = Fetch();
            // The limit exceeds the client's 10 s timeout, so a stalled request ends as a failed
            // task, which also counts as completed; awaiting the task afterwards then raises its
            // error.
            Assert.True(host.StepUntilReal(() => work.IsCompleted, TimeSpan.FromSeconds(15)));
        }
        await work;
        await server;
        Assert.Equal("hello", text);
        Assert.Equal(mainThread, resumedOn);
    }

    // What waits for the next frame: anything the main thread deferred, and every arrival queued behind it.
    [Fact]
    public void Work_other_threads_hand_over_runs_while_the_main_thread_waits_and_its_own_deferrals_wait_for_the_frame()
    {
        using var host = new TestHost();
        var context = host.World.SyncContext;
        var ran = new List<string>();
        // Joins the thread before returning, so successive calls queue their callbacks in a known
        // order.
        void FromWorker(string name)
        {
            var worker = new Thread(() => context.Post(_ => ran.Add(name), null));
            worker.Start();
            worker.Join();
        }

        // With nothing queued the wait runs out and the result is 0; otherwise the result is the
        // number of callbacks run.
        Assert.Equal(0, context.RunArrived(TimeSpan.FromMilliseconds(20)));
        FromWorker("answer");
        FromWorker("file");
        Assert.Equal(2, context.RunArrived(TimeSpan.FromSeconds(5)));
        Assert.Equal(["answer", "file"], ran);

        // Posted from the main thread, so it counts as a deferral and not as an arrival. The late
        // answer queues behind it and may not overtake it, which is why RunArrived reports 0 until
        // the step runs both in order.
        context.Post(_ => ran.Add("deferred"), null);
        FromWorker("late answer");
        Assert.Equal(0, context.RunArrived(TimeSpan.FromMilliseconds(50)));
        host.Step();
        Assert.Equal(["answer", "file", "deferred", "late answer"], ran);

        // An arrival that posts from the main thread while running leaves that for the frame too.
        var worker2 = new Thread(() => context.Post(_ =>
        {
            ran.Add("arrival");
            context.Post(_ => ran.Add("its continuation"), null);
        }, null));
        worker2.Start();
        worker2.Join();
        // The count is 1 because the continuation was posted by the main thread during the call,
        // and so is left for the next step.
        Assert.Equal(1, context.RunArrived(TimeSpan.FromSeconds(5)));
        Assert.Equal("arrival", ran[^1]);
        host.Step();
        Assert.Equal("its continuation", ran[^1]);
    }
}
