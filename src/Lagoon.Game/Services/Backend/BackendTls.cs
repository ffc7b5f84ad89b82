using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Lagoon.Engine;

namespace Lagoon.Game.Services.Backend;

/// <summary>
/// The TLS side of both backend clients: the client certificate they present and the rule for the server's
/// certificate. Server validation is never switched off: the platform's verdict stands, and an extra trust root from
/// the settings can only stand in for the platform's roots, never for the host-name check.
/// </summary>
public static class BackendTls
{
    static Oid ServerAuth => new("1.3.6.1.5.5.7.3.1");

    static int trustPrepared;

    /// <summary>
    /// Reads the system's trust store on a thread of its own, once per process. Every TLS certificate check and every
    /// certificate a TLS server or client presents reads it first (about 150 ms of parsing), and the backend's first
    /// request, the stand-in's start included, would otherwise wait for it. Best effort; it decides nothing.
    /// </summary>
    public static void PrepareTrust()
    {
        if (Interlocked.Exchange(ref trustPrepared, 1) != 0) return;
        var thread = new Thread(static () =>
        {
            try
            {
                using var store = new X509Store(StoreName.Root, StoreLocation.LocalMachine);
                store.Open(OpenFlags.ReadOnly);
                _ = store.Certificates.Count;
            }
            catch (CryptographicException)
            {
                // The first real check meets the same problem and reports it.
            }
        }) { IsBackground = true, Name = "Lagoon trust store" };
        thread.Start();
    }

    /// <summary>The settings' client certificate, or none (with the reason logged) when it is missing or does not open.</summary>
    public static X509Certificate2? OpenClientCertificate(BackendSettings settings)
    {
        if (settings.ClientCertificate is not { Length: > 0 } bytes)
        {
            Log.Warning("[Backend] No client certificate is configured; the backend will refuse the game's requests.");
            return null;
        }
        try
        {
            var certificate = X509CertificateLoader.LoadPkcs12(bytes, settings.ClientCertificatePassword);
            if (certificate.HasPrivateKey) return certificate;
            certificate.Dispose();
            Log.Error("[Backend] The client certificate carries no private key; requests go without it.");
        }
        catch (CryptographicException)
        {
            // The reason text may say which part failed; it never holds the password.
            Log.Error("[Backend] The client certificate does not open with its password; requests go without it.");
        }
        return null;
    }

    /// <summary>The extra trust root of the settings, or none.</summary>
    public static X509Certificate2? OpenTrustRoot(BackendSettings settings)
    {
        if (settings.TrustRoot is not { Length: > 0 } bytes) return null;
        try
        {
            return X509CertificateLoader.LoadCertificate(bytes);
        }
        catch (CryptographicException e)
        {
            Log.Error("[Backend] The extra trust root does not read (" + e.Message + "); only the platform's roots are trusted.");
            return null;
        }
    }

    /// <summary>A handler that presents the settings' client certificate and checks the server by <see cref="Validate"/>.</summary>
    public static HttpClientHandler CreateHandler(BackendSettings settings, out X509Certificate2? clientCertificate)
    {
        var handler = new HttpClientHandler { ClientCertificateOptions = ClientCertificateOption.Manual };
        clientCertificate = OpenClientCertificate(settings);
        if (clientCertificate is not null) handler.ClientCertificates.Add(clientCertificate);
        var root = OpenTrustRoot(settings);
        handler.ServerCertificateCustomValidationCallback = (_, certificate, chain, errors) => Validate(root, certificate, chain, errors);
        return handler;
    }

    /// <summary>
    /// One TLS handshake with the API host on a pool thread, closed before any request: the first handshake of a
    /// process pays for loading the TLS library, the certificate stores and the chain check on both ends, and the
    /// start-up chain's first call would otherwise wait for all of it. Best effort: a failure here is left to the
    /// real request to find and report.
    /// </summary>
    public static Task WarmUp(BackendSettings settings, X509Certificate2? clientCertificate) => Task.Run(async () =>
    {
        if (!Uri.TryCreate(settings.ApiBase, UriKind.Absolute, out var api) || api.Scheme != Uri.UriSchemeHttps) return;
        var root = OpenTrustRoot(settings);
        try
        {
            using var cancel = new CancellationTokenSource(settings.RequestTimeout);
            using var tcp = new System.Net.Sockets.TcpClient(api.HostNameType == UriHostNameType.IPv6 ? System.Net.Sockets.AddressFamily.InterNetworkV6 : System.Net.Sockets.AddressFamily.InterNetwork);
            await tcp.ConnectAsync(api.IdnHost, api.Port, cancel.Token);
            await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, chain, errors) => Validate(root, certificate as X509Certificate2, chain, errors));
            var options = new SslClientAuthenticationOptions { TargetHost = api.IdnHost };
            if (clientCertificate is not null) options.ClientCertificates = new X509CertificateCollection { clientCertificate };
            await tls.AuthenticateAsClientAsync(options, cancel.Token);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the first request meets it again and reports it.
            Ahead.Failed("the API host's TLS handshake", e);
        }
        finally
        {
            root?.Dispose();
        }
    });

    /// <summary>
    /// True when the platform found no fault; otherwise only when the one fault is an unknown chain and the chain
    /// builds, for server use, up to <paramref name="extraRoot"/>.
    /// </summary>
    public static bool Validate(X509Certificate2? extraRoot, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (extraRoot is null || certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(extraRoot);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(ServerAuth);
        if (chain is not null)
        {
            // Intermediates the server sent may complete the path; they are not trusted by being sent.
            foreach (var element in chain.ChainElements)
                if (!element.Certificate.RawDataMemory.Span.SequenceEqual(certificate.RawDataMemory.Span)) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        return custom.Build(certificate);
    }
}
