using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Lagoon.Engine;

namespace Lagoon.Game.Services.Backend;

/// <summary>
/// The game's one HTTPS channel to its backend: a shared client that presents the client certificate, and GET and
/// POST that end in exactly one of two callbacks on the main thread (a success callback that throws is followed by
/// the error callback with its message). Nothing is retried here.
/// </summary>
public static class BackendHelper
{
    /// <summary>Longest body text put in a log line.</summary>
    const int LoggedBodyLength = 512;

    sealed class State
    {
        public X509Certificate2? ClientCert;
        public HttpClientHandler? Handler;
        public HttpClient? Client;

        public bool Initialized;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The certificate the client presents, or none when the settings have no usable one.</summary>
    public static X509Certificate2? ClientCertificate => S.ClientCert;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var s = S;
        s.Initialized = true;
        // A backend still coming up gets its client at the first request, over the settings it ends with.
        if (BackendData.Ready.IsCompletedSuccessfully) MakeClient(s, true);
        WaitScreenManager.RegisterTemplate(World.Current.Resources);
    }

    static void MakeClient(State s, bool warmUp)
    {
        var settings = BackendData.Settings;
        if (BackendData.Transport is { } transport)
            s.Client = new HttpClient(transport, false) { Timeout = settings.RequestTimeout, MaxResponseContentBufferSize = settings.MaxResponseBytes };
        else
        {
            s.Handler = BackendTls.CreateHandler(settings, out s.ClientCert);
            s.Client = new HttpClient(s.Handler) { Timeout = settings.RequestTimeout, MaxResponseContentBufferSize = settings.MaxResponseBytes };
            if (warmUp) _ = BackendTls.WarmUp(settings, s.ClientCert);
        }
    }

    public static bool IsSuccess(long statusCode) => statusCode is >= 200 and <= 299;

    /// <summary>The platform's rule alone: the server certificate passes only when TLS validation found no fault.</summary>
    public static bool ServerCertificateCustomValidationCallback(HttpRequestMessage? message, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        BackendTls.Validate(null, certificate, chain, sslPolicyErrors);

    public static Task GetAsync(BackendRequester requester, Action<string>? successCallback, Action<string>? errorCallback, bool showWaitingScreen) =>
        SendAsync(BackendRequestType.Get, requester, null, successCallback, errorCallback, showWaitingScreen, null);

    public static Task PostAsync(BackendRequester requester, string jsonData, Action<string>? successCallback, Action<string>? errorCallback, bool showWaitingScreen) =>
        SendAsync(BackendRequestType.Post, requester, jsonData, successCallback, errorCallback, showWaitingScreen, null);

    /// <summary>A POST without the wait screen whose end the caller learns from the callbacks alone.</summary>
    public static void Post(BackendRequester requester, string jsonData, Action<string>? successCallback, Action<string>? errorCallback) =>
        _ = ObserveAsync(PostAsync(requester, jsonData, successCallback, errorCallback, false));

    /// <summary>As <see cref="Post(BackendRequester, string, Action{string}?, Action{string}?)"/>, the error callback also told the answer's status (0 when none came).</summary>
    public static void Post(BackendRequester requester, string jsonData, Action<string>? successCallback, Action<int, string> errorCallback) =>
        _ = ObserveAsync(SendAsync(BackendRequestType.Post, requester, jsonData, successCallback, null, false, errorCallback));

    static async Task ObserveAsync(Task request)
    {
        try
        {
            await request;
        }
        catch (Exception e)
        {
            // Only a failing error callback gets here; with no one awaiting, it is logged.
            Log.Exception(e);
        }
    }

    static async Task SendAsync(BackendRequestType method, BackendRequester requester, string? jsonData, Action<string>? successCallback, Action<string>? errorCallback, bool showWaitingScreen,
        Action<int, string>? statusErrorCallback)
    {
        var label = method == BackendRequestType.Get ? "GET" : "POST";
        var shown = false;
        string? failure = null;
        string body;
        bool succeeded;
        var status = 0;
        try
        {
            if (showWaitingScreen)
            {
                WaitScreenManager.Show();
                shown = true;
            }
            if (!S.Initialized) throw new InvalidOperationException("The backend client is not set up: its start hook has not run.");
            await BackendData.WhenReady();
            var s = S;
            if (s.Client is null) MakeClient(s, false);
            var client = s.Client!;
            using var request = new HttpRequestMessage(method == BackendRequestType.Get ? HttpMethod.Get : HttpMethod.Post, BackendURLHelper.GetUri(requester, method));
            if (method == BackendRequestType.Post) request.Content = new StringContent(jsonData ?? "", Encoding.UTF8, "application/json");
            using var response = await client.SendAsync(request);
            body = await response.Content.ReadAsStringAsync();
            status = (int)response.StatusCode;
            succeeded = IsSuccess(status);
            if (shown)
            {
                shown = false;
                WaitScreenManager.Hide();
            }
            if (succeeded)
            {
                successCallback?.Invoke(body);
                Log.Info(label + " Response: " + Shorten(body));
            }
        }
        catch (Exception e)
        {
            // Reported once below, with the request's label, as every failed request is.
            failure = e.Message;
            body = "";
            succeeded = false;
            status = 0;
        }
        finally
        {
            if (shown) WaitScreenManager.Hide();
        }
        // Outside the guard: a failing error callback fails the task, as it must not be answered by itself.
        if (failure is not null)
        {
            errorCallback?.Invoke(failure);
            statusErrorCallback?.Invoke(0, failure);
            Log.Error(label + " Request error: " + failure);
        }
        else if (!succeeded)
        {
            errorCallback?.Invoke(body);
            statusErrorCallback?.Invoke(status, body);
            Log.Error(label + " Request error: " + Shorten(body));
        }
    }

    static string Shorten(string text) => text.Length <= LoggedBodyLength ? text : text[..LoggedBodyLength] + "…";
}
