using System.Net;

namespace Lagoon.Engine;

public enum WebResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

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
/// GET and HEAD with a time-out, for content catalogues and bundles. Local paths and file:// addresses
/// are read from disk so a built-in catalogue is fetched the same way as a remote one.
/// </summary>
public sealed class WebRequests : IDisposable
{
    readonly HttpClient http;

    public WebRequests(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = timeout ?? TimeSpan.FromSeconds(20);
    }

    public TimeSpan Timeout => http.Timeout;

    /// <summary>Largest body accepted, so a hostile or broken server cannot fill memory.</summary>
    public long MaxResponseBytes { get; set; } = 256L * 1024 * 1024;

    public Task<WebResponse> GetAsync(string address, CancellationToken cancel = default) => SendAsync(HttpMethod.Get, address, cancel);

    public Task<WebResponse> HeadAsync(string address, CancellationToken cancel = default) => SendAsync(HttpMethod.Head, address, cancel);

    async Task<WebResponse> SendAsync(HttpMethod method, string address, CancellationToken cancel)
    {
        if (TryLocalPath(address, out var path)) return await ReadLocalAsync(method, path, cancel);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebResponse { Result = WebResult.DataProcessingError, Error = $"Unsupported address '{address}'." };
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
            var code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new WebResponse { Result = WebResult.ProtocolError, ResponseCode = code, Error = $"HTTP/1.1 {code} {response.ReasonPhrase}" };
            if (method == HttpMethod.Head) return new WebResponse { Result = WebResult.Success, ResponseCode = code };
            if (response.Content.Headers.ContentLength > MaxResponseBytes)
                return new WebResponse { Result = WebResult.DataProcessingError, ResponseCode = code, Error = "Response too large." };
            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            var data = await ReadCappedAsync(body, MaxResponseBytes, cancel);
            return data is null
                ? new WebResponse { Result = WebResult.DataProcessingError, ResponseCode = code, Error = "Response too large." }
                : new WebResponse { Result = WebResult.Success, ResponseCode = code, Data = data };
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new WebResponse { Result = WebResult.ConnectionError, Error = "Request timed out" };
        }
        catch (HttpRequestException e)
        {
            return new WebResponse { Result = WebResult.ConnectionError, Error = e.Message };
        }
        catch (IOException e)
        {
            return new WebResponse { Result = WebResult.ConnectionError, Error = e.Message };
        }
    }

    /// <summary>Reads a stream whole, or null once it passes the cap.</summary>
    public static async Task<byte[]?> ReadCappedAsync(Stream stream, long cap, CancellationToken cancel = default)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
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

    static async Task<WebResponse> ReadLocalAsync(HttpMethod method, string path, CancellationToken cancel)
    {
        if (!File.Exists(path))
            return new WebResponse { Result = WebResult.ConnectionError, ResponseCode = (long)HttpStatusCode.NotFound, Error = $"Cannot find '{path}'." };
        if (method == HttpMethod.Head) return new WebResponse { Result = WebResult.Success, ResponseCode = 200 };
        return new WebResponse { Result = WebResult.Success, ResponseCode = 200, Data = await File.ReadAllBytesAsync(path, cancel) };
    }

    public void Dispose() => http.Dispose();
}
