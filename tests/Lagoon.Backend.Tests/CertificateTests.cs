using System.Security.Cryptography.X509Certificates;
using Lagoon.Wire;

namespace Lagoon.Backend.Tests;

public class CertificateTests
{
    /// <summary>
    /// Sixteen letters and digits, the same shape the settings test below demands of generated
    /// secrets.
    /// </summary>
    const string Password = "Abcdefgh12345678";

    [Fact]
    public void The_first_use_makes_an_authority_a_loopback_server_and_a_client_and_writes_no_authority_key()
    {
        using var folder = new TempFolder();
        var certs = Path.Combine(folder.Path, "certs");
        using var made = DevCertificates.EnsureCreated(certs, Password);

        Assert.True(made.Generated);
        // The listing comes in no promised order, so the names are sorted ordinally and the
        // expected list has to stay in that order. Equality also means exactly three files: a
        // separate key file would fail here.
        Assert.Equal([DevCertificates.AuthorityFileName, DevCertificates.ClientFileName, DevCertificates.ServerFileName],
            Directory.GetFiles(certs).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.StartsWith("-----BEGIN CERTIFICATE-----", File.ReadAllText(made.AuthorityPath));
        // The returned authority has the public half only, so it can verify the two leaves but
        // cannot sign another.
        Assert.False(made.Authority.HasPrivateKey);
        // Unix modes are not supported on Windows, where reading one throws. Elsewhere the mode
        // must equal owner read and write exactly, so one extra bit for group or others fails.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(made.ClientPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(made.ServerPath));
        }

        // Single fails if the extension is missing or appears twice. The names and addresses are
        // compared in order as well as by value.
        var names = made.Server.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        Assert.Equal(["localhost"], names.EnumerateDnsNames());
        Assert.Equal(["127.0.0.1", "::1"], names.EnumerateIPAddresses().Select(a => a.ToString()));
        Assert.True(DevCertificates.IsIssuedBy(made.Server, made.Authority, DevCertificates.ServerAuth, DateTimeOffset.UtcNow));
        Assert.True(DevCertificates.IsIssuedBy(made.Client, made.Authority, DevCertificates.ClientAuth, DateTimeOffset.UtcNow));
        // Each for its own use only.
        Assert.False(DevCertificates.IsIssuedBy(made.Client, made.Authority, DevCertificates.ServerAuth, DateTimeOffset.UtcNow));
        Assert.True(made.IsTrustedClient(made.Client));
        // The same authority issued the server certificate, so the issuer alone must not be enough
        // to pass as a client.
        Assert.False(made.IsTrustedClient(made.Server));

        // The client file is what a tester hands to curl: PKCS#12 under the password.
        using var opened = X509CertificateLoader.LoadPkcs12FromFile(made.ClientPath, Password);
        Assert.True(opened.HasPrivateKey);
        // A thumbprint is a hash of the whole certificate, so equal ones show that the file holds
        // the very certificate that was returned in memory.
        Assert.Equal(made.Client.Thumbprint, opened.Thumbprint);
    }

    /// <summary>
    /// Runs every case through both IsOwnIssue and IsIssuedBy and expects the same stated answer
    /// from each, so a change that lets the two drift apart fails with the name of the case.
    /// </summary>
    [Fact]
    public void The_openings_own_check_of_a_set_agrees_with_a_chain_built_to_the_authority()
    {
        using var folder = new TempFolder();
        using var made = DevCertificates.EnsureCreated(Path.Combine(folder.Path, "mine"), Password);
        using var other = DevCertificates.EnsureCreated(Path.Combine(folder.Path, "other"), Password);
        var now = DateTimeOffset.UtcNow;
        // The first two rows are good; each later one changes a single thing: the usage, the
        // certificate's origin or the time. Time is only an argument, so three days back and
        // thirty years ahead need no change to the clock.
        var cases = new (string What, X509Certificate2 Certificate, X509Certificate2 Authority, System.Security.Cryptography.Oid Usage, DateTimeOffset At, bool Good)[]
        {
            ("server for serving", made.Server, made.Authority, DevCertificates.ServerAuth, now, true),
            ("client for clients", made.Client, made.Authority, DevCertificates.ClientAuth, now, true),
            ("client for serving", made.Client, made.Authority, DevCertificates.ServerAuth, now, false),
            // Same authority name, another key: only the signature tells them apart.
            ("another set's server", other.Server, made.Authority, DevCertificates.ServerAuth, now, false),
            ("before its time", made.Server, made.Authority, DevCertificates.ServerAuth, now.AddDays(-3), false),
            ("after its time", made.Client, made.Authority, DevCertificates.ClientAuth, now.AddYears(30), false),
        };
        foreach (var (what, certificate, authority, usage, at, good) in cases)
        {
            // The comparison is wrapped in Assert.True because that overload takes a message,
            // which names the failing row.
            Assert.True(good == DevCertificates.IsOwnIssue(certificate, authority, usage, at), what);
            Assert.True(good == DevCertificates.IsIssuedBy(certificate, authority, usage, at), what + " (chain)");
        }
    }

    /// <summary>
    /// Each name selects a case in the switch below, except "none", which has no case and leaves
    /// the set untouched as the control. A new name without a case would spoil nothing either, and
    /// the test would then fail because it expects a new set.
    /// </summary>
    public static TheoryData<string> Spoilers => new() { "none", "other password", "damaged client", "missing authority", "near expiry", "authority replaced" };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void A_set_is_opened_again_as_it_is_and_made_again_whole_when_it_cannot_serve(string spoiler)
    {
        using var folder = new TempFolder();
        var certs = Path.Combine(folder.Path, "certs");
        string thumbprint;
        // Only the thumbprint text outlives this first set, which is disposed before the files are
        // spoiled and opened again.
        using (var first = DevCertificates.EnsureCreated(certs, Password)) thumbprint = first.Client.Thumbprint;
        var password = Password;
        var now = DateTimeOffset.UtcNow;
        switch (spoiler)
        {
            case "other password":
                password = "Zyxwvuts87654321";
                break;
            case "damaged client":
                // Three bytes cannot be a PKCS#12 file, so opening it fails whatever the password.
                File.WriteAllBytes(Path.Combine(certs, DevCertificates.ClientFileName), [1, 2, 3]);
                break;
            case "missing authority":
                File.Delete(Path.Combine(certs, DevCertificates.AuthorityFileName));
                break;
            case "near expiry":
                // Touches no file: the time handed to EnsureCreated moves to ten days short of a
                // full leaf lifetime from now, so the set must be replaced because of the date
                // alone.
                now += DevCertificates.LeafLifetime - TimeSpan.FromDays(10);
                break;
            case "authority replaced":
                // The copied file is a readable certificate, but it did not issue the client and
                // server files beside it. Only a check of who signed them can notice.
                using (var other = DevCertificates.EnsureCreated(Path.Combine(folder.Path, "other"), Password))
                    File.Copy(other.AuthorityPath, Path.Combine(certs, DevCertificates.AuthorityFileName), true);
                break;
        }

        using var again = DevCertificates.EnsureCreated(certs, password, now);

        Assert.Equal(spoiler != "none", again.Generated);
        // Holds in both directions: an untouched set keeps its client certificate, and a spoiled
        // one must get a different one.
        Assert.Equal(spoiler == "none", again.Client.Thumbprint == thumbprint);
        using var opened = X509CertificateLoader.LoadPkcs12FromFile(again.ClientPath, password);
        // Uses the certificate read back from disk and the possibly shifted time, so a set made
        // again must be good at the moment it was asked for.
        Assert.True(DevCertificates.IsIssuedBy(opened, again.Authority, DevCertificates.ClientAuth, now));
    }

    [Fact]
    public void The_settings_file_is_made_once_with_fresh_secrets_and_the_environment_wins_without_being_written()
    {
        using var folder = new TempFolder();
        // A lookup that answers null for every name stands for an environment with nothing set.
        var first = StandInSettings.LoadOrCreate(folder.Path, _ => null);
        Assert.Matches("^[A-Za-z0-9]{16}$", first.ClientCertificatePassword!);
        Assert.Matches("^[A-Za-z0-9]{16}$", first.AdminToken!);
        Assert.NotEqual(first.AdminToken, first.ClientCertificatePassword);

        // Secrets are random, so getting the same two again shows that the second call read the
        // file.
        var again = StandInSettings.LoadOrCreate(folder.Path, _ => null);
        Assert.Equal(first.ClientCertificatePassword, again.ClientCertificatePassword);
        Assert.Equal(first.AdminToken, again.AdminToken);

        var environment = new Dictionary<string, string> { [StandInSettings.PasswordVariable] = "FromTheEnvironment1", [StandInSettings.AdminTokenVariable] = "TokenFromEnv" };
        // GetValueOrDefault gives null for a name the dictionary lacks, just as the lookups above
        // do.
        var overridden = StandInSettings.LoadOrCreate(folder.Path, environment.GetValueOrDefault);
        Assert.Equal("FromTheEnvironment1", overridden.ClientCertificatePassword);
        Assert.Equal("TokenFromEnv", overridden.AdminToken);
        var file = File.ReadAllText(Path.Combine(folder.Path, StandInSettings.FileName));
        Assert.DoesNotContain("FromTheEnvironment1", file);
        Assert.Contains(first.ClientCertificatePassword!, file);
        // Joining the strings calls ToString on both settings, so one check covers the overridden
        // and the plain object.
        Assert.DoesNotContain(first.ClientCertificatePassword!, overridden.ToString() + first);
        Assert.DoesNotContain(first.AdminToken!, first.ToString());
    }

    /// <summary>
    /// Each row pairs a text with a fragment its notice must contain. The last text is JSON cut
    /// short; the others parse but hold a value or key out of range.
    /// </summary>
    [Theory]
    [InlineData("""{"max_request_bytes":10}""", "max_request_bytes")]
    [InlineData("""{"faults":{"api/v1/location":{"status":500}}}""", "must start with")]
    [InlineData("""{"faults":{"/api/v1/location":{"status":700}}}""", "status")]
    [InlineData("""{"faults":{"/api/v1/location":{"malformed":"broken"}}}""", "malformed")]
    [InlineData("""{"faults":{"/api/v1/location":{"times":0}}}""", "times")]
    [InlineData("""{"country": """, "does not read")]
    public void A_settings_file_that_does_not_make_sense_is_moved_aside_with_its_reason_and_the_defaults_written(string text, string reason)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, StandInSettings.FileName);
        File.WriteAllText(path, text);
        var notices = new List<string>();
        var settings = StandInSettings.LoadOrCreate(folder.Path, _ => null, notices.Add);
        // Assert.Single returns the only element, so this demands exactly one notice and the
        // reason inside it.
        Assert.Contains(reason, Assert.Single(notices));
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
        Assert.Equal(StandInSettings.DefaultMaxRequestBytes, settings.MaxRequestBytes);
        Assert.Empty(settings.Faults);
        // Loading again gives the same generated password, so the defaults did reach the disk. It
        // also adds no notice, which the next line checks: the replacement file is accepted.
        Assert.Equal(settings.ClientCertificatePassword, StandInSettings.LoadOrCreate(folder.Path, _ => null, notices.Add).ClientCertificatePassword);
        Assert.Single(notices);
    }

    [Fact]
    public async Task What_the_stand_in_prints_names_every_place_but_no_secret()
    {
        await using var standIn = await StandIn.StartAsync();
        var output = new StringWriter();
        await Program.Describe(standIn.Host, output);
        var text = output.ToString();

        // Expected texts are taken from the running host, so the test holds whatever address and
        // folder it was given.
        Assert.Contains(standIn.Host.BaseAddress.ToString(), text);
        Assert.Contains(standIn.Host.Certificates.ClientPath, text);
        Assert.Contains(standIn.Host.Certificates.AuthorityPath, text);
        Assert.Contains(standIn.Host.Analytics.Path, text);
        Assert.DoesNotContain(standIn.Host.Settings.ClientCertificatePassword!, text);
        Assert.DoesNotContain(standIn.Host.Settings.AdminToken!, text);
    }
}
