using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Lagoon.Engine;
using Lagoon.Wire;

namespace Lagoon.Game.Services.Backend;

/// <summary>
/// The smaller backend client: one host, model objects sent as JSON, and an <see cref="ApiResponse"/> instead of
/// callbacks. Each call is cancelled after its own time-out (the settings' 5 seconds unless given).
/// </summary>
public sealed class BaseClient : IDisposable
{
    public static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(15);

    readonly HttpClient _client;
    readonly HttpClientHandler? _handler;
    readonly X509Certificate2? _certificate;
    readonly TimeSpan _callTimeout;

    /// <param name="url">Scheme and host, no path.</param>
    public BaseClient(string url) : this(url, BackendData.Settings)
    {
    }

    public BaseClient(string url, BackendSettings settings)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(settings);
        _callTimeout = settings.RequestTimeout;
        HttpMessageHandler handler;
        if (World.CurrentOrNull is not null && BackendData.Transport is { } transport) handler = transport;
        else handler = _handler = BackendTls.CreateHandler(settings, out _certificate);
        _client = new HttpClient(handler, false)
        {
            BaseAddress = new Uri(url, UriKind.Absolute),
            Timeout = ClientTimeout,
            MaxResponseContentBufferSize = settings.MaxResponseBytes,
        };
    }

    public Task<ApiResponse> GetAsync(string url, TimeSpan? timeout = null) => SendAsync(HttpMethod.Get, url, null, timeout);

    public Task<ApiResponse> PostAsync(string url, object? data, TimeSpan? timeout = null) => SendAsync(HttpMethod.Post, url, data, timeout);

    async Task<ApiResponse> SendAsync(HttpMethod method, string url, object? data, TimeSpan? timeout)
    {
        using var cancel = new CancellationTokenSource(timeout ?? _callTimeout);
        try
        {
            using var request = new HttpRequestMessage(method, url);
            if (method == HttpMethod.Post) request.Content = new StringContent(WireJson.Serialize(data), Encoding.UTF8, "application/json");
            using var response = await _client.SendAsync(request, cancel.Token);
            var text = await response.Content.ReadAsStringAsync(cancel.Token);
            var code = (int)response.StatusCode;
            if (BackendHelper.IsSuccess(code)) return new ApiResponse(true, code, text, null);
            // The symbolic name (NotFound), or the number for a code without one.
            return new ApiResponse(false, code, text, string.Format(CultureInfo.InvariantCulture, "HTTP {0}: {1}", response.StatusCode, response.ReasonPhrase));
        }
        catch (OperationCanceledException)
        {
            return new ApiResponse(false, 0, "", ApiResponse.TimedOut);
        }
        catch (Exception e)
        {
            // Not logged here: the failed answer carries the message to the caller, which reports it once.
            return new ApiResponse(false, 0, "", e.Message);
        }
    }

    public void Dispose()
    {
        _client.Dispose();
        _handler?.Dispose();
        _certificate?.Dispose();
    }
}
