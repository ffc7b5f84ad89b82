using System.Formats.Asn1;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Lagoon.Backend;

/// <summary>
/// The development certificate authority, the server certificate for this machine's loopback names and the
/// client certificate, made with the framework's own cryptography on first use into one folder (the player's or a
/// test's data), never into the source tree. A set that is missing, does not open with the password, has expired or
/// was not issued by its authority is made again whole; the authority's key is never written.
/// </summary>
public sealed class DevCertificates : IDisposable
{
    public const string FolderName = "certs";
    public const string AuthorityFileName = "ca.crt";
    public const string ServerFileName = "server.p12";
    public const string ClientFileName = "client.p12";
    public const string AuthorityName = "CN=Lagoon Development CA";
    public const string ServerName = "CN=localhost";
    public const string ClientName = "CN=Lagoon Game Client";

    /// <summary>A set is made again this long before its first certificate runs out.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);
    public static readonly TimeSpan AuthorityLifetime = TimeSpan.FromDays(5 * 365);
    public static readonly TimeSpan LeafLifetime = TimeSpan.FromDays(2 * 365);

    public static Oid ServerAuth => new("1.3.6.1.5.5.7.3.1");
    public static Oid ClientAuth => new("1.3.6.1.5.5.7.3.2");

    DevCertificates(string folder, X509Certificate2 authority, X509Certificate2 server, X509Certificate2 client, bool generated)
    {
        Folder = folder;
        Authority = authority;
        Server = server;
        Client = client;
        Generated = generated;
    }

    public string Folder { get; }

    /// <summary>The trust root a client adds to trust the server (PEM).</summary>
    public string AuthorityPath => Path.Combine(Folder, AuthorityFileName);

    public string ServerPath => Path.Combine(Folder, ServerFileName);

    /// <summary>The client certificate with its key (PKCS#12 under the password setting).</summary>
    public string ClientPath => Path.Combine(Folder, ClientFileName);

    public X509Certificate2 Authority { get; }

    public X509Certificate2 Server { get; }

    public X509Certificate2 Client { get; }

    /// <summary>Whether this call made the set rather than finding it.</summary>
    public bool Generated { get; }

    /// <summary>Opens the set in <paramref name="folder"/>, or makes it there when it cannot be used.</summary>
    public static DevCertificates EnsureCreated(string folder, string password, DateTimeOffset? now = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrEmpty(password);
        folder = Path.GetFullPath(folder);
        var at = now ?? DateTimeOffset.UtcNow;
        return TryOpen(folder, password, at) ?? Create(folder, password, at);
    }

    /// <summary>
    /// Checks the authority in <paramref name="folder"/> against itself, when there is one: the first chain check of a
    /// process pays for setting up the platform's chain engine, and this lets it be paid on another thread while the
    /// settings are read. Best effort; it decides nothing.
    /// </summary>
    public static void PrepareChecks(string folder)
    {
        try
        {
            using var authority = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(folder, AuthorityFileName));
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(authority);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            chain.Build(authority);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            // No set yet, or a damaged one: the real opening finds out and makes a new set.
        }
    }

    static DevCertificates? TryOpen(string folder, string password, DateTimeOffset now)
    {
        X509Certificate2? authority = null, server = null, client = null;
        // The two key files open side by side: each costs thousands of key-derivation rounds.
        var clientLoad = Task.Run(() => X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(folder, ClientFileName), password));
        try
        {
            authority = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(folder, AuthorityFileName));
            server = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(folder, ServerFileName), password);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            // Missing, damaged or under another password: made again below.
        }
        try
        {
            // Waited for in every case, so no load is left running on with the file open.
            client = clientLoad.GetAwaiter().GetResult();
            var usable = authority is not null && server is not null && server.HasPrivateKey && client.HasPrivateKey
                         && LastsPastRenewal(authority, now) && LastsPastRenewal(server, now) && LastsPastRenewal(client, now)
                         && IsOwnIssue(server, authority, ServerAuth, now) && IsOwnIssue(client, authority, ClientAuth, now);
            if (usable) return new DevCertificates(folder, authority!, server!, client, false);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            // As above.
        }
        authority?.Dispose();
        server?.Dispose();
        client?.Dispose();
        return null;
    }

    static bool LastsPastRenewal(X509Certificate2 certificate, DateTimeOffset now) =>
        certificate.NotAfter.ToUniversalTime() - now.UtcDateTime > RenewBefore;

    /// <summary>Whether <paramref name="certificate"/> chains to <paramref name="authority"/> alone, for the given use, at <paramref name="now"/>.</summary>
    public static bool IsIssuedBy(X509Certificate2 certificate, X509Certificate2 authority, Oid usage, DateTimeOffset now)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(usage);
        chain.ChainPolicy.VerificationTime = now.UtcDateTime;
        chain.ChainPolicy.VerificationTimeIgnored = false;
        return chain.Build(certificate);
    }

    /// <summary>
    /// The opening's check of the set it made itself: both in date, the authority a CA, the certificate named and
    /// signed (ECDSA P-256, SHA-256, as <see cref="Create"/> signs) by it, and for the use. Checked directly: the first
    /// chain built in a process reads the system's whole certificate store, and the stand-in's start would wait for it.
    /// </summary>
    public static bool IsOwnIssue(X509Certificate2 certificate, X509Certificate2 authority, Oid usage, DateTimeOffset now)
    {
        var at = now.UtcDateTime;
        if (!InDate(certificate, at) || !InDate(authority, at)) return false;
        if (!certificate.IssuerName.RawData.AsSpan().SequenceEqual(authority.SubjectName.RawData)) return false;
        if (authority.Extensions.OfType<X509BasicConstraintsExtension>().FirstOrDefault() is not { CertificateAuthority: true }) return false;
        if (certificate.Extensions.OfType<X509EnhancedKeyUsageExtension>().FirstOrDefault() is { } uses
            && !uses.EnhancedKeyUsages.Cast<Oid>().Any(u => u.Value == usage.Value)) return false;
        using var key = authority.GetECDsaPublicKey();
        if (key is null) return false;
        try
        {
            var outer = new AsnReader(certificate.RawData, AsnEncodingRules.DER).ReadSequence();
            var signed = outer.ReadEncodedValue();
            if (outer.ReadSequence().ReadObjectIdentifier() != EcdsaWithSha256) return false;
            var signature = outer.ReadBitString(out var unusedBits);
            return unusedBits == 0 && key.VerifyData(signed.Span, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (AsnContentException)
        {
            return false;
        }
    }

    const string EcdsaWithSha256 = "1.2.840.10045.4.3.2";

    static bool InDate(X509Certificate2 certificate, DateTime at) => at >= certificate.NotBefore.ToUniversalTime() && at <= certificate.NotAfter.ToUniversalTime();

    /// <summary>The server's check of a client's certificate: issued by this authority for client use.</summary>
    public bool IsTrustedClient(X509Certificate2? certificate) =>
        certificate is not null && IsIssuedBy(certificate, Authority, ClientAuth, DateTimeOffset.UtcNow);

    static DevCertificates Create(string folder, string password, DateTimeOffset now)
    {
        Directory.CreateDirectory(folder);
        var notBefore = now.AddDays(-1);
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest(AuthorityName, authorityKey, HashAlgorithmName.SHA256);
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        authorityRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(authorityRequest.PublicKey, false));
        using var authorityWithKey = authorityRequest.CreateSelfSigned(notBefore, now + AuthorityLifetime);

        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddIpAddress(System.Net.IPAddress.IPv6Loopback);
        var server = Issue(authorityWithKey, ServerName, ServerAuth, names.Build(), notBefore, now + LeafLifetime);
        var client = Issue(authorityWithKey, ClientName, ClientAuth, null, notBefore, now + LeafLifetime);

        WriteAtomically(Path.Combine(folder, AuthorityFileName), System.Text.Encoding.ASCII.GetBytes(authorityWithKey.ExportCertificatePem() + "\n"), false);
        WriteAtomically(Path.Combine(folder, ServerFileName), server.ExportPkcs12(Pkcs12ExportPbeParameters.Pbes2Aes256Sha256, password), true);
        WriteAtomically(Path.Combine(folder, ClientFileName), client.ExportPkcs12(Pkcs12ExportPbeParameters.Pbes2Aes256Sha256, password), true);
        var authority = X509CertificateLoader.LoadCertificate(authorityWithKey.RawData);
        return new DevCertificates(folder, authority, server, client, true);
    }

    static X509Certificate2 Issue(X509Certificate2 authority, string subject, Oid usage, X509Extension? alternativeNames, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([usage], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        if (alternativeNames is not null) request.CertificateExtensions.Add(alternativeNames);
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var issued = request.Create(authority, notBefore, notAfter, serial);
        using var withKey = issued.CopyWithPrivateKey(key);
        // Through PKCS#12 once so the key is one the TLS stack can use on every platform.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>Writes beside the target and moves it in, so a crash never leaves half a certificate; keys are private to the user.</summary>
    static void WriteAtomically(string path, byte[] bytes, bool secret)
    {
        var partial = path + ".part";
        File.WriteAllBytes(partial, bytes);
        if (secret && !OperatingSystem.IsWindows()) File.SetUnixFileMode(partial, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(partial, path, overwrite: true);
    }

    public void Dispose()
    {
        Authority.Dispose();
        Server.Dispose();
        Client.Dispose();
    }
}
