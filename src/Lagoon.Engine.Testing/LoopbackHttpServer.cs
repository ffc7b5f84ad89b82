using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lagoon.Engine.Testing;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: fixed responses by path, a request log, paths that
/// stall, trickle their body, wait before answering or never end, so time-outs, rate limits, size caps
/// and parallel downloads can be exercised. One connection per request.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>How a path's body goes out: in pieces of Chunk bytes with Interval between, stopping for good after StallAfter bytes.</summary>
    sealed record Pace(int Chunk, TimeSpan Interval, int? StallAfter, TimeSpan Delay, bool Endless);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> routes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, bool> stalls = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Pace> paces = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, long> sent = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> requests = new();
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    int inFlight;
    int maxInFlight;

    public LoopbackHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>"GET /path" and "HEAD /path" lines in arrival order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    public void Serve(string path, string body, int status = 200) => Serve(path, Encoding.UTF8.GetBytes(body), status);

    public void Serve(string path, byte[] body, int status = 200) => routes[path] = (status, body);

    public void Remove(string path) => routes.TryRemove(path, out _);

    /// <summary>Requests for the path are read and never answered.</summary>
    public void Stall(string path) => stalls[path] = true;

    /// <summary>The body goes out <paramref name="chunk"/> bytes at a time with <paramref name="interval"/> between, under an honest Content-Length.</summary>
    public void Trickle(string path, byte[] body, int chunk, TimeSpan interval) =>
        Paced(path, body, new Pace(chunk, interval, null, TimeSpan.Zero, false));

    /// <summary>Headers and the first <paramref name="sentBeforeStall"/> bytes of the body, then nothing, for ever.</summary>
    public void StallBody(string path, byte[] body, int sentBeforeStall) =>
        Paced(path, body, new Pace(body.Length, TimeSpan.Zero, sentBeforeStall, TimeSpan.Zero, false));

    /// <summary>Answers only after <paramref name="delay"/>, so overlapping requests can be counted.</summary>
    public void ServeAfter(string path, byte[] body, TimeSpan delay) =>
        Paced(path, body, new Pace(body.Length, TimeSpan.Zero, null, delay, false));

    /// <summary>A body with no length that never ends (spaces, as fast as the client reads), until the client hangs up.</summary>
    public void ServeEndless(string path) => Paced(path, new byte[64 * 1024].Select(_ => (byte)' ').ToArray(), new Pace(64 * 1024, TimeSpan.Zero, null, TimeSpan.Zero, true));

    void Paced(string path, byte[] body, Pace pace)
    {
        routes[path] = (200, body);
        paces[path] = pace;
    }

    /// <summary>Body bytes written for the path so far, over all its requests.</summary>
    public long BytesSent(string path) => sent.TryGetValue(path, out var n) ? n : 0;

    /// <summary>The most requests that were being answered at one time.</summary>
    public int MaxConcurrentRequests => Volatile.Read(ref maxInFlight);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch
            {
                // The listener stopped (the server's disposal): the loop ends.
                return;
            }
            _ = Task.Run(() => Handle(client));
        }
    }

    async Task Handle(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buffer, stop.Token) == 0) return;
                head.Append((char)buffer[0]);
            }
            var first = head.ToString().Split("\r\n")[0].Split(' ');
            var method = first[0];
            var path = first.Length > 1 ? first[1] : "/";
            requests.Enqueue(method + " " + path);
            if (stalls.ContainsKey(path))
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            var (status, body) = routes.TryGetValue(path, out var r) ? r : (404, Encoding.UTF8.GetBytes("not found"));
            var now = Interlocked.Increment(ref inFlight);
            try
            {
                for (var seen = Volatile.Read(ref maxInFlight); now > seen; seen = Volatile.Read(ref maxInFlight))
                    Interlocked.CompareExchange(ref maxInFlight, now, seen);
                paces.TryGetValue(path, out var pace);
                if (pace is not null && pace.Delay > TimeSpan.Zero) await Task.Delay(pace.Delay, stop.Token);
                var length = pace is { Endless: true } ? "" : $"Content-Length: {body.Length}\r\n";
                var header = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\n{length}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
                if (method == "HEAD") return;
                if (pace is null)
                {
                    await stream.WriteAsync(body, stop.Token);
                    sent.AddOrUpdate(path, body.Length, (_, n) => n + body.Length);
                    return;
                }
                await WritePaced(stream, path, body, pace);
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        }
        catch
        {
            // A client that went away mid-request is no concern of the test.
        }
    }

    async Task WritePaced(NetworkStream stream, string path, byte[] body, Pace pace)
    {
        for (var at = 0; pace.Endless || at < body.Length;)
        {
            if (pace.StallAfter is { } stall && at >= stall)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            var n = pace.Endless ? body.Length : System.Math.Min(pace.Chunk, body.Length - at);
            if (pace.StallAfter is { } cut) n = System.Math.Min(n, cut - at);
            await stream.WriteAsync(body.AsMemory(pace.Endless ? 0 : at, n), stop.Token);
            if (pace.Endless)
            {
                sent.AddOrUpdate(path, n, (_, total) => total + n);
                continue;
            }
            sent.AddOrUpdate(path, n, (_, total) => total + n);
            at += n;
            if (pace.Interval > TimeSpan.Zero) await Task.Delay(pace.Interval, stop.Token);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(1000); } catch { } // the loop ends on the stop; a handler still busy is no concern of the test
        stop.Dispose();
    }
}
