using System.Net;

namespace Lagoon.Engine;

/// <summary>The outcome of one GET or HEAD: result kind, status code, body and error text.</summary>
public sealed class WebResponse
{
    public WebResult Result { get; init; }
    public long ResponseCode { get; init; }
    public byte[] Data { get; init; } = [];
    public string Error { get; init; } = "";

    public string Text => System.Text.Encoding.UTF8.GetString(Data);

    public bool Succeeded => Result == WebResult.Success;
}

/// <summary>
/// GET and HEAD for content catalogues and bundles. The time-out covers the whole request, body included, and
/// a body that arrives slower than a minimum rate is dropped long before it; every body is capped while it is
/// read. Local paths and file:// addresses are read from disk so a built-in catalogue is fetched the same way
/// as a remote one.
/// </summary>
public sealed class WebRequests : IDisposable
{
    readonly HttpClient http;

    public WebRequests(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // The client's own time-out ends at the headers; ours below runs to the last byte.
        http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        Timeout = timeout ?? TimeSpan.FromSeconds(30);
    }

    /// <summary>The longest a request may take from start to last byte.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Largest body accepted by <see cref="GetAsync(string, CancellationToken)"/>, so a hostile or broken server cannot fill memory.</summary>
    public long MaxResponseBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Once the body has begun, fewer bytes than this per second over a <see cref="RateWindow"/> end the request.</summary>
    public long MinimumBytesPerSecond { get; set; } = 1024;

    public TimeSpan RateWindow { get; set; } = TimeSpan.FromSeconds(5);

    public Task<WebResponse> GetAsync(string address, CancellationToken cancel = default) => SendAsync(HttpMethod.Get, address, MaxResponseBytes, null, cancel);

    /// <summary>A GET whose body may not pass <paramref name="maxBytes"/>; larger is a <see cref="WebResult.DataProcessingError"/>.</summary>
    public Task<WebResponse> GetAsync(string address, long maxBytes, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Get, address, maxBytes, null, cancel);

    public Task<WebResponse> HeadAsync(string address, CancellationToken cancel = default) => SendAsync(HttpMethod.Head, address, 0, null, cancel);

    /// <summary>
    /// A GET streamed into <paramref name="path"/>, at most <paramref name="maxBytes"/>: the file appears whole or
    /// not at all, and the response carries no data in memory.
    /// </summary>
    public Task<WebResponse> DownloadAsync(string address, string path, long maxBytes, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Get, address, maxBytes, path, cancel);

    async Task<WebResponse> SendAsync(HttpMethod method, string address, long cap, string? toFile, CancellationToken cancel)
    {
        if (TryLocalPath(address, out var path)) return await ReadLocalAsync(method, path, cap, toFile, cancel);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebResponse { Result = WebResult.DataProcessingError, Error = $"Unsupported address '{address}'." };
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(Timeout);
        using var rate = new RateWatch(MinimumBytesPerSecond, RateWindow, deadline);
        long code = 0;
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new WebResponse { Result = WebResult.ProtocolError, ResponseCode = code, Error = $"HTTP/1.1 {code} {response.ReasonPhrase}" };
            if (method == HttpMethod.Head) return new WebResponse { Result = WebResult.Success, ResponseCode = code };
            var length = response.Content.Headers.ContentLength;
            if (length > cap) return TooLarge(code);
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token);
            rate.Start();
            if (toFile is not null)
                return await ReadToFileAsync(body, toFile, cap, rate, deadline.Token) ? new WebResponse { Result = WebResult.Success, ResponseCode = code } : TooLarge(code);
            var data = await ReadCappedAsync(body, cap, length, rate, deadline.Token);
            return data is null ? TooLarge(code) : new WebResponse { Result = WebResult.Success, ResponseCode = code, Data = data };
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new WebResponse
            {
                Result = WebResult.ConnectionError,
                ResponseCode = code,
                Error = rate.TooSlow
                    ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Transfer too slow: under {MinimumBytesPerSecond} bytes a second")
                    : "Request timed out",
            };
        }
        catch (HttpRequestException e)
        {
            return new WebResponse { Result = WebResult.ConnectionError, ResponseCode = code, Error = e.Message };
        }
        catch (IOException e)
        {
            return new WebResponse { Result = WebResult.ConnectionError, ResponseCode = code, Error = e.Message };
        }
    }

    static WebResponse TooLarge(long code) => new() { Result = WebResult.DataProcessingError, ResponseCode = code, Error = "Response too large." };

    /// <summary>Reads a stream whole, or null once it passes the cap.</summary>
    public static Task<byte[]?> ReadCappedAsync(Stream stream, long cap, CancellationToken cancel = default) =>
        ReadCappedAsync(stream, cap, null, null, cancel);

    static async Task<byte[]?> ReadCappedAsync(Stream stream, long cap, long? expected, RateWatch? rate, CancellationToken cancel)
    {
        // A stated length sizes the buffer once; growing it by doubling would hold twice the body at the end.
        using var buffer = expected is > 0 and <= int.MaxValue ? new MemoryStream((int)expected.Value) : new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel);
            if (n == 0) return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
            rate?.Add(n);
        }
    }

    /// <summary>Streams the body to a temporary name beside the file, then moves it into place; false past the cap.</summary>
    static async Task<bool> ReadToFileAsync(Stream body, string path, long cap, RateWatch? rate, CancellationToken cancel)
    {
        var partial = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var chunk = new byte[81920];
                long total = 0;
                while (true)
                {
                    var n = await body.ReadAsync(chunk, cancel);
                    if (n == 0) break;
                    total += n;
                    if (total > cap) return false;
                    await file.WriteAsync(chunk.AsMemory(0, n), cancel);
                    rate?.Add(n);
                }
            }
            File.Move(partial, path, overwrite: true);
            return true;
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
    }

    static bool TryLocalPath(string address, out string path)
    {
        if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            path = uri.LocalPath;
            return true;
        }
        path = address;
        return Path.IsPathFullyQualified(address);
    }

    static async Task<WebResponse> ReadLocalAsync(HttpMethod method, string path, long cap, string? toFile, CancellationToken cancel)
    {
        if (!File.Exists(path))
            return new WebResponse { Result = WebResult.ConnectionError, ResponseCode = (long)HttpStatusCode.NotFound, Error = $"Cannot find '{path}'." };
        if (method == HttpMethod.Head) return new WebResponse { Result = WebResult.Success, ResponseCode = 200 };
        if (new FileInfo(path).Length > cap) return TooLarge(200);
        if (toFile is not null)
        {
            File.Copy(path, toFile, overwrite: true);
            return new WebResponse { Result = WebResult.Success, ResponseCode = 200 };
        }
        return new WebResponse { Result = WebResult.Success, ResponseCode = 200, Data = await File.ReadAllBytesAsync(path, cancel) };
    }

    public void Dispose() => http.Dispose();

    /// <summary>Cancels a transfer whose bytes over the last window fall short of the minimum rate.</summary>
    sealed class RateWatch(long minimumBytesPerSecond, TimeSpan window, CancellationTokenSource cancel) : IDisposable
    {
        long received;
        long atLastLook;
        Timer? timer;

        public bool TooSlow { get; private set; }

        public void Start()
        {
            if (minimumBytesPerSecond <= 0 || window <= TimeSpan.Zero) return;
            timer = new Timer(_ => Look(), null, window, window);
        }

        public void Add(int n) => Interlocked.Add(ref received, n);

        void Look()
        {
            var now = Interlocked.Read(ref received);
            var need = (long)(minimumBytesPerSecond * window.TotalSeconds);
            if (now - atLastLook < need)
            {
                TooSlow = true;
                try
                {
                    cancel.Cancel();
                }
                catch (ObjectDisposedException)
                {
                }
            }
            atLastLook = now;
        }

        public void Dispose() => timer?.Dispose();
    }
}
