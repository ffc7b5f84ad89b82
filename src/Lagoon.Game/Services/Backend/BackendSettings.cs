namespace Lagoon.Game.Services.Backend;

/// <summary>
/// Where the backend is and how the game proves itself to it: a deployment's setting, never the source's. The
/// client certificate and its password come from the host (the desktop's options and environment, or the stand-in
/// it started) and are never logged: <see cref="ToString"/> leaves them out, and a copy is made with "with".
/// </summary>
public sealed record BackendSettings
{
    public const string DefaultApiBase = "https://api.lagoon-game.net/api/v1/";
    public const string DefaultLiveOpsBase = "https://liveops.lagoon-game.net/api/v1/";
    public const int DefaultMaxResponseBytes = 1024 * 1024;

    /// <summary>The backend API host's base address, ending in "/".</summary>
    public string ApiBase { get; init; } = DefaultApiBase;

    /// <summary>The live-ops host's base address, ending in "/".</summary>
    public string LiveOpsBase { get; init; } = DefaultLiveOpsBase;

    /// <summary>The client certificate with its key, as PKCS#12 bytes; none presents no certificate.</summary>
    public byte[]? ClientCertificate { get; init; }

    public string? ClientCertificatePassword { get; init; }

    /// <summary>
    /// An extra trust root (a certificate, PEM or DER) that server certificates may chain to when the platform's
    /// own trust does not know them; the host-name check still applies. None trusts the platform alone.
    /// </summary>
    public byte[]? TrustRoot { get; init; }

    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long one request may take, connection to last byte, unless a call gives its own.</summary>
    public TimeSpan RequestTimeout { get; init; } = DefaultRequestTimeout;

    /// <summary>Larger answers are not read: the request fails with the HTTP stack's message.</summary>
    public int MaxResponseBytes { get; init; } = DefaultMaxResponseBytes;

    public const string ApiPath = "api/v1/";

    /// <summary>Settings for a deployment that serves the API and the live-ops endpoints on one host (the stand-in does).</summary>
    /// <param name="host">"https://host[:port]", with or without the closing "/".</param>
    public static BackendSettings ForOneHost(string host, byte[]? clientCertificate, string? password, byte[]? trustRoot)
    {
        var apiBase = host.TrimEnd('/') + "/" + ApiPath;
        return new BackendSettings { ApiBase = apiBase, LiveOpsBase = apiBase, ClientCertificate = clientCertificate, ClientCertificatePassword = password, TrustRoot = trustRoot };
    }

    /// <summary>"scheme://host[:port]" of a base address, for the clients that take a host and a path.</summary>
    public static string HostOf(string baseAddress) => new Uri(baseAddress, UriKind.Absolute).GetLeftPart(UriPartial.Authority);

    public override string ToString() =>
        $"API {ApiBase}, live-ops {LiveOpsBase}, client certificate {(ClientCertificate is null ? "none" : "set")}, extra trust root {(TrustRoot is null ? "none" : "set")}";
}
