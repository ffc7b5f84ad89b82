/*
 * Checks how the backend host starts, whom it refuses, how it recovers from spoiled files and
 * which answer each path gets, using real requests over loopback. Tests of the start itself call
 * BackendHost.StartAsync directly; the others use StandIn, which wraps a running host and hands
 * out clients whose certificate and trust can be varied. Paths lose their leading slash before use
 * so that they are resolved below the client's base address instead of replacing its path. Tests
 * that restart on the same folder depend on what the earlier start left there.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Lagoon.Wire;

namespace Lagoon.Backend.Tests;

public class BackendHostTests
{
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public async Task The_host_answers_its_health_check_over_tls_on_loopback_and_goes_quiet_once_disposed(string address)
    {
        using var folder = new TempFolder();
        var host = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = folder.Path, Address = IPAddress.Parse(address) });
        try
        {
            Assert.Equal("https", host.BaseAddress.Scheme);
            // Uri.Host keeps the brackets of an IPv6 address, so "[::1]" is cut to "::1" before it
            // is parsed.
            Assert.True(IPAddress.IsLoopback(IPAddress.Parse(host.BaseAddress.Host.Trim('[', ']'))));
            // The options name no port, so the host has to report the one it really bound; a
            // client could not connect to port 0.
            Assert.NotEqual(0, host.BaseAddress.Port);

            using var handler = new SocketsHttpHandler();
            handler.SslOptions.ClientCertificates = new X509CertificateCollection { host.Certificates.Client };
            // The server is recognised by its exact certificate hash, not by a chain to a system
            // authority. A missing certificate makes the comparison null, which is not true, so
            // the connection is refused.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert?.GetCertHash().SequenceEqual(host.Certificates.Server.GetCertHash()) == true;
            using var client = new HttpClient(handler) { BaseAddress = host.BaseAddress, Timeout = StandIn.RequestLimit };
            var health = await client.GetAsync(BackendHost.HealthPath.TrimStart('/'));
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Equal(new Version(1, 1), health.Version);
            Assert.Equal(BackendHost.HealthAnswer, await health.Content.ReadAsStringAsync());

            await host.DisposeAsync();
            // The same client is used again, so neither a kept-alive connection nor a new one may
            // still be answered after disposal.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetAsync(BackendHost.HealthPath.TrimStart('/')));
        }
        finally
        {
            // On the passing path this is the second disposal, so DisposeAsync has to bear being
            // called twice; after a failed assertion it may be the first.
            await host.DisposeAsync();
        }
    }

    /// <summary>
    /// The first two rows are the wildcard addresses, which would listen on every interface, and
    /// the last two are private network addresses. A private network does not count as loopback.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("10.1.2.3")]
    [InlineData("192.168.0.10")]
    public async Task Any_address_but_loopback_is_refused_before_a_socket_opens(string address)
    {
        using var folder = new TempFolder();
        // ThrowsAsync wants exactly ArgumentException, so a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        var e = await Assert.ThrowsAsync<ArgumentException>(() => BackendHost.StartAsync(new BackendHostOptions { DataDirectory = folder.Path, Address = IPAddress.Parse(address) }));
        Assert.Contains("loopback only", e.Message);
    }

    /// <summary>
    /// Each row pairs the file name to spoil with the exact exception type that the start must let
    /// through.
    /// </summary>
    public static TheoryData<string, Type> SpoiledParts => new()
    {
        // Each part of the start that runs beside the others: the settings, the certificates after them, the databases,
        // the configuration. A folder where a file belongs cannot be moved aside as a damaged file is.
        { StandInSettings.FileName, typeof(IOException) },
        { StandInStore.FileName, typeof(Microsoft.Data.Sqlite.SqliteException) },
        { StandInConfig.FileName, typeof(UnauthorizedAccessException) },
    };

    // The part's own error comes out of the start, and the folder, once mended, starts a host that answers.
    [Theory]
    [MemberData(nameof(SpoiledParts))]
    public async Task A_start_whose_part_fails_throws_that_failure_and_the_mended_folder_starts_again(string spoiled, Type failure)
    {
        var folder = new TempFolder();
        var path = Path.Combine(folder.Path, spoiled);
        Directory.CreateDirectory(path);
        var e = await Assert.ThrowsAnyAsync<Exception>(() => BackendHost.StartAsync(new BackendHostOptions { DataDirectory = folder.Path }));
        // IsType does not accept subclasses or wrappers, so an AggregateException around the real
        // error of a parallel part would fail here.
        Assert.IsType(failure, e);

        // Whichever form now stands at the path is removed. Directory.Delete without the recursive
        // flag throws if the failed start put anything inside the folder.
        if (Directory.Exists(path)) Directory.Delete(path);
        else File.Delete(path);
        await using var standIn = await StandIn.StartAsync(dataDirectory: folder.Path, folder: folder);
        Assert.Equal(BackendHost.HealthAnswer, await standIn.Client().GetStringAsync(BackendHost.HealthPath.TrimStart('/')));
    }

    /// <summary>
    /// The rows cover text that does not parse and, in the second, valid JSON whose value is out of
    /// range; both must end in the same move aside.
    /// </summary>
    [Theory]
    [InlineData(StandInSettings.FileName, "{ not json", "does not read")]
    [InlineData(StandInSettings.FileName, """{"max_request_bytes":10}""", "max_request_bytes must be between")]
    [InlineData(StandInConfig.FileName, "{ not json", "does not read")]
    public async Task A_damaged_settings_or_configuration_file_is_moved_aside_with_one_line_and_the_stand_in_answers(string file, string text, string reason)
    {
        // The default run's stand-in once failed to start on such a file, and the game could only ask for a connection.
        var folder = new TempFolder();
        var path = Path.Combine(folder.Path, file);
        File.WriteAllText(path, text);
        // The name ".corrupt" is already taken, so the damaged file must go to ".corrupt1" and the
        // earlier copy must keep its text.
        File.WriteAllText(path + ".corrupt", "an earlier one");
        var notices = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using (var standIn = await StandIn.StartAsync(dataDirectory: folder.Path, folder: folder, notice: notices.Enqueue))
        {
            var line = Assert.Single(notices);
            // The trailing space matters: without it, the path inside the longer ".corrupt1" name
            // would satisfy this check by itself.
            Assert.Contains(path + " ", line);
            Assert.Contains(path + ".corrupt1", line);
            Assert.Contains(reason, line);
            Assert.DoesNotContain('\n', line);
            Assert.Equal(text, File.ReadAllText(path + ".corrupt1"));
            Assert.Equal("an earlier one", File.ReadAllText(path + ".corrupt"));
            using var answer = await standIn.Client().PostAsync(BackendHost.UserConfigPath.TrimStart('/'), StandIn.Json(new GetConfigRequest { UserId = "u-1" }));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // Emptied so that the check after the next start sees only that start's notices.
            notices.Clear();
        }
        // The defaults written read as they are.
        await using var again = await StandIn.StartAsync(dataDirectory: folder.Path, folder: new TempFolder(), notice: notices.Enqueue);
        Assert.Empty(notices);
    }

    [Fact]
    public async Task A_port_already_taken_fails_the_second_start_and_leaves_the_first_host_answering()
    {
        await using var first = await StandIn.StartAsync();
        using var folder = new TempFolder();
        await Assert.ThrowsAnyAsync<IOException>(() => BackendHost.StartAsync(new BackendHostOptions { DataDirectory = folder.Path, Port = first.Host.BaseAddress.Port }));
        // No port is asked for here, so this start must succeed beside the first host, which still
        // holds its own port.
        await using var second = await StandIn.StartAsync();
        Assert.NotEqual(first.Host.BaseAddress.Port, second.Host.BaseAddress.Port);
        Assert.Equal(BackendHost.HealthAnswer, await first.Client().GetStringAsync(BackendHost.HealthPath.TrimStart('/')));
    }

    [Fact]
    public async Task A_client_without_a_certificate_or_with_one_from_another_authority_is_refused()
    {
        await using var standIn = await StandIn.StartAsync();
        await using var other = await StandIn.StartAsync();
        var path = BackendHost.LocationPath.TrimStart('/');

        // GetAsync returns error statuses as ordinary responses, so an exception means the
        // connection itself failed, not that the host answered with a refusal.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => standIn.Client(present: false).GetAsync(path));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => standIn.Client(certificate: other.Host.Certificates.Client).GetAsync(path));
        // The server's certificate from another authority is one this client's check refuses too.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => standIn.Client(trust: other.Host.Certificates.Authority).GetAsync(path));
        // The control case: the same path answers with the right certificate and trust, so the
        // failures above come from the certificates.
        Assert.Equal(HttpStatusCode.OK, (await standIn.Client().GetAsync(path)).StatusCode);
    }

    [Fact]
    public async Task The_plain_port_serves_the_content_cdn_and_nothing_else()
    {
        await using var standIn = await StandIn.StartAsync();
        var cdn = standIn.Host.CdnAddress!;
        Assert.Equal("http", cdn.Scheme);
        // The file is added while the host is running, so the CDN has to look in the folder at
        // request time and not in a list made at the start.
        Directory.CreateDirectory(Path.Combine(standIn.Host.CdnFolder, "a"));
        await File.WriteAllTextAsync(Path.Combine(standIn.Host.CdnFolder, "a", "remote_catalog.json"), "{}");
        using var plain = new HttpClient { BaseAddress = cdn, Timeout = StandIn.RequestLimit };

        Assert.Equal("{}", await plain.GetStringAsync("a/remote_catalog.json"));
        Assert.Equal(HttpStatusCode.NotFound, (await plain.GetAsync(BackendHost.LocationPath.TrimStart('/'))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await plain.GetAsync(BackendHost.HealthPath.TrimStart('/'))).StatusCode);
        // A POST is turned away for its method with 405, whereas the GETs above get 404 because
        // the folder has no such file.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await plain.PostAsync(BackendHost.LoginPath.TrimStart('/'), StandIn.Json("{}"))).StatusCode);
    }

    // How a method and path find their answer, the CDN fallback included, in one table.
    [Fact]
    public async Task Each_method_and_path_reaches_its_endpoint_or_the_content_cdn()
    {
        await using var standIn = await StandIn.StartAsync();
        File.WriteAllText(Path.Combine(standIn.Host.CdnFolder, "file.txt"), "cdn");
        var client = standIn.Client();
        // Endpoint paths match whatever their case, with one trailing slash or a query. A GET or
        // HEAD that fits no endpoint becomes a file lookup, so HEAD /health and GET on the login
        // path end in 404, while a POST or PUT that fits none gets 405. The doubled slash is not
        // folded into /health.
        var cases = new (string Method, string Path, string Answer)[]
        {
            ("GET", "/health", "200 ok"),
            ("GET", "/HEALTH", "200 ok"),
            ("GET", "/health/", "200 ok"),
            ("GET", "/health?x=1", "200 ok"),
            ("HEAD", "/health", "404"),
            ("POST", "/health", "405"),
            ("PUT", "/health", "405"),
            ("GET", "/file.txt", "200 cdn"),
            ("GET", "/api/v1/user/login", "404"),
            ("POST", "/api/v1/location", "405"),
            ("GET", "/nothing.bin", "404"),
            ("GET", "//health", "404"),
        };
        var seen = new List<string>();
        foreach (var (method, path, _) in cases)
        {
            // The address is joined as text because "//health", taken as a relative address, would
            // name a host called health instead of a path.
            using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(standIn.Host.BaseAddress.GetLeftPart(UriPartial.Authority) + path));
            using var response = await client.SendAsync(request);
            var body = method == "HEAD" ? "" : await response.Content.ReadAsStringAsync();
            var status = (int)response.StatusCode;
            // The body is recorded only for 200, which is why the other rows hold a bare status.
            seen.Add(status == 200 ? $"{status} {body}" : status.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The whole table is compared at once, with method and path in each entry, so a failure
        // shows which request went astray. The index works because seen was filled in the order of
        // cases.
        Assert.Equal(cases.Select(c => c.Method + " " + c.Path + " " + c.Answer), cases.Select((c, i) => c.Method + " " + c.Path + " " + seen[i]));
        // Refused methods and missing files are normal answers and must not be recorded as
        // failures of the host.
        Assert.Empty(standIn.Host.Failures);
    }
}
