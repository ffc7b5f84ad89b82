using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lagoon.Engine.Testing;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: fixed responses by path, a request log,
/// and paths that stall so time-outs can be exercised. One connection per request.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> routes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, bool> stalls = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> requests = new();
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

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
            var header = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
            if (method != "HEAD") await stream.WriteAsync(body, stop.Token);
        }
        catch
        {
            // A client that went away mid-request is no concern of the test.
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(1000); } catch { }
        stop.Dispose();
    }
}
