/*
 * Turns a kind of backend call into the absolute address it goes to. GetUri looks the kind up in
 * Map, which is built anew from the current world's settings at each read, so replaced settings
 * count from the next call. BuildMap itself works from its two arguments alone.
 */
using System.Collections.ObjectModel;

namespace Lagoon.Game.Services.Backend;

/// <summary>Which host, path and method each kind of backend call uses.</summary>
public static class BackendURLHelper
{
    /// <summary>One endpoint: a base address ending in "/", a path relative to it, and the only method it accepts.</summary>
    public sealed record Endpoint
    {
        public Endpoint(string @base, string path, BackendRequestType method)
        {
            Base = @base ?? throw new ArgumentNullException("base");
            Path = path ?? throw new ArgumentNullException(nameof(path));
            Method = method;
        }

        public string Base { get; }

        public string Path { get; }

        public BackendRequestType Method { get; }
    }

    public static string ApiBase => BackendData.Settings.ApiBase;

    public static string LiveOpsBase => BackendData.Settings.LiveOpsBase;

    /// <summary>The table over the current settings' two hosts.</summary>
    public static IReadOnlyDictionary<BackendRequester, Endpoint> Map => BuildMap(ApiBase, LiveOpsBase);

    public static IReadOnlyDictionary<BackendRequester, Endpoint> BuildMap(string apiBase, string liveOpsBase) =>
        new ReadOnlyDictionary<BackendRequester, Endpoint>(new Dictionary<BackendRequester, Endpoint>
        {
            [BackendRequester.CountryRequest] = new(apiBase, "location", BackendRequestType.Get),
            [BackendRequester.UserFindRequest] = new(liveOpsBase, "user/login", BackendRequestType.Post),
            [BackendRequester.UserCreateRequest] = new(liveOpsBase, "user", BackendRequestType.Post),
            [BackendRequester.AccountDeleteRequest] = new(liveOpsBase, "privacy/delete", BackendRequestType.Post),
            [BackendRequester.Analytics] = new(apiBase, "event", BackendRequestType.Post),
        });

    /// <summary>
    /// Throws for a kind without an endpoint or a method other than the endpoint's; BackendHelper
    /// catches either before anything is sent and passes its message to the error callback.
    /// </summary>
    public static Uri GetUri(BackendRequester requester, BackendRequestType requestType)
    {
        if (!Map.TryGetValue(requester, out var endpoint)) throw new ArgumentOutOfRangeException(nameof(requester), requester, "Unknown requester.");
        if (endpoint.Method != requestType)
            throw new NotSupportedException($"Requester '{requester}' only supports HTTP {endpoint.Method}, not {requestType}.");
        // Relative resolution: base path "/api/v1/" with "user/login" gives "/api/v1/user/login".
        // Without the base's closing "/", "v1" would be replaced; a leading "/" on the path would
        // drop "/api/v1" whole.
        return new Uri(new Uri(endpoint.Base, UriKind.Absolute), endpoint.Path);
    }
}
