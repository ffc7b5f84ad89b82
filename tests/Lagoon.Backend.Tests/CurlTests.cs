using System.Diagnostics;
using Lagoon.Wire;

namespace Lagoon.Backend.Tests;

/// <summary>
/// A client nobody here wrote: curl, with the client certificate the stand-in wrote, gets the documented bodies from
/// every endpoint. The commands are the README's.
/// </summary>
public class CurlTests
{
    /// <summary>
    /// Longer than the 20 seconds curl is given by --max-time, so a stalled request normally ends
    /// with curl's own error text.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Replaces "$B/" with the base address, which brings its own closing slash. Arguments go
    /// through ArgumentList without a shell, so the JSON needs no quoting and "$B" is not expanded
    /// by anything else.
    /// </summary>
    static (int Status, string Body) Curl(StandIn standIn, params string[] args)
    {
        var certs = standIn.Host.Certificates;
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-sS", "--max-time", "20", "--cacert", certs.AuthorityPath, "--cert-type", "P12", "--cert", certs.ClientPath + ":" + standIn.Host.Settings.ClientCertificatePassword, "-w", "\n%{http_code}" })
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a.Replace("$B/", standIn.Host.BaseAddress.ToString(), StringComparison.Ordinal));
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("This test needs curl on the PATH (./test.sh installs it): " + e.Message, e);
        }
        using (process)
        {
            // Both pipes are read before the wait. If one filled up unread, curl would block on
            // writing and the wait would run out.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(Limit), "curl did not finish");
            Assert.True(process.ExitCode == 0, "curl failed: " + error.Result);
            var text = output.Result;
            // The last line break is the one -w adds before the status, so breaks inside the body
            // survive: a body of {} followed by a break and 200 gives (200, "{}").
            var cut = text.LastIndexOf('\n');
            return (int.Parse(text[(cut + 1)..], System.Globalization.CultureInfo.InvariantCulture), text[..cut]);
        }
    }

    [Fact]
    public async Task Every_endpoint_answers_curl_with_the_client_certificate()
    {
        await using var standIn = await StandIn.StartAsync();
        const string json = "Content-Type: application/json";
        var cdn = Path.Combine(standIn.Host.CdnFolder, "com.zuvo.lagoon", "Android", "r12", "Android");
        Directory.CreateDirectory(cdn);
        await File.WriteAllTextAsync(Path.Combine(cdn, "remote_catalog.json"), """{"locator_id":"r12"}""");

        Assert.Equal((200, """{"country":"United Kingdom","country_code":"GB","show_user_centrics":true,"show_do_not_sell":false}"""),
            Curl(standIn, "$B/api/v1/location"));

        var (status, body) = Curl(standIn, "-H", json, "-d", """{"user_id":"u-1","platform":"android","app_id":"com.zuvo.lagoon"}""", "$B/api/v1/user/login");
        Assert.Equal(200, status);
        var login = WireJson.Deserialize<UserServerData>(body)!;
        Assert.Equal(("u-1", false), (login.UserID, login.Blocked));
        // Serialising the parsed answer must give the same text, so a member that UserServerData
        // does not know, or another member order, would fail.
        Assert.Equal(WireJson.Serialize(login), body);

        Assert.Equal(200, Curl(standIn, "-H", json, "-d", """{"user_id":"u-2","platform":"android"}""", "$B/api/v1/user").Status);
        Assert.Equal((200, """{"parameters":null,"overrides":[],"segments":["all_players"],"ab_test":{"name":"default","variant":"control","version":1},"force_update_version":""}"""),
            Curl(standIn, "-H", json, "-d", """{"user_id":"u-1","level":3}""", "$B/api/v1/user/config"));
        Assert.Equal((200, """{"status":"stored"}"""), Curl(standIn, "-H", json, "-d", """{"event_name":"level_start","user_id":"u-1"}""", "$B/api/v1/event"));
        Assert.Equal((200, """{"user_id":"u-2","blocked":true}"""),
            Curl(standIn, "-H", json, "-H", "X-Admin-Token: " + standIn.Host.Settings.AdminToken, "-d", """{"user_id":"u-2","blocked":true}""", "$B/admin/users/block"));
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stay as they are.
        Assert.Equal((200, """{"status":"accepted"}"""),
            Curl(standIn, "-H", json, "-d", $$"""{"user_id":"u-1","session_id":"{{login.SessionId}}","email":"player@example.com"}""", "$B/api/v1/privacy/delete"));
        Assert.Equal((200, """{"locator_id":"r12"}"""), Curl(standIn, "$B/com.zuvo.lagoon/Android/r12/Android/remote_catalog.json"));
        Assert.Equal((400, """{"error":"the body is not JSON of the expected shape"}"""), Curl(standIn, "-H", json, "-d", "nonsense", "$B/api/v1/user/login"));

        // Exactly one event was posted, so a second record would mean that another call had
        // written one.
        Assert.Single(standIn.Host.Analytics.All());
        Assert.True(standIn.Host.Store.GetUser("u-2")!.Blocked);
    }
}
