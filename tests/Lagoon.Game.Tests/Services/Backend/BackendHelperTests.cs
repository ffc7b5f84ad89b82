/*
 * Tests the game's HTTP client against a local server over TLS, with the certificates and the
 * server shared by the whole class through StandInFixture. A test opens its own world, sets fault
 * rules for the paths it calls, starts a request and lets the fixture run the host until the task
 * ends. What counts is which callback runs, in what order, with what text, and how often the wait
 * screen is shown and hidden. WaitScreenManager is static, so the tests that use it bring its
 * count back to zero before they end.
 */
using System.Diagnostics;
using System.Net.Security;
using Lagoon.Backend;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Logging;
using Lagoon.Game.Services.Backend;
using Lagoon.Wire;

namespace Lagoon.Game.Tests.Services.Backend;

/// <summary>The shared client against the real stand-in over loopback TLS with the client certificate.</summary>
public class BackendHelperTests(StandInFixture standIn) : IClassFixture<StandInFixture>
{
    /// <summary>
    /// Writes both callbacks into one list, in the order they arrive, so a callback that runs twice
    /// or a success followed by an error shows up as an extra entry.
    /// </summary>
    sealed class Outcome
    {
        public readonly List<string> Calls = new();

        public Action<string> Success => body => Calls.Add("success:" + body);

        public Action<string> Error => text => Calls.Add("error:" + text);
    }

    /// <summary>
    /// Each row gives a label, a fault for the location path and the one callback expected. Without
    /// a fault the server's real answer comes through. A 204 counts as success with an empty body,
    /// and for failures the error text is the body as it was sent.
    /// </summary>
    public static TheoryData<string, FaultRule?, string> Answers => new()
    {
        { "real answer", null, "success:" + """{"country":"United Kingdom","country_code":"GB","show_user_centrics":true,"show_do_not_sell":false}""" },
        { "no content", new FaultRule { Status = 204 }, "success:" },
        { "not found with a body", new FaultRule { Status = 404, Body = "no such thing" }, "error:no such thing" },
        { "not found without a body", new FaultRule { Status = 404 }, "error:" },
        { "server error", new FaultRule { Status = 500, Body = """{"error":"boom"}""" }, "error:" + """{"error":"boom"}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_reaches_exactly_one_callback_with_the_body(string name, FaultRule? fault, string expected)
    {
        using var host = standIn.World();
        if (fault is not null) standIn.Host.Faults.Set(BackendHost.LocationPath, fault);
        var outcome = new Outcome();
        StandInFixture.Run(host, BackendHelper.GetAsync(BackendRequester.CountryRequest, outcome.Success, outcome.Error, false));
        // The list must hold this one entry and nothing else. Assert.True is used so that the
        // row's label and the actual calls appear in the failure message.
        Assert.True(outcome.Calls.SequenceEqual([expected]), name + ": " + string.Join(" | ", outcome.Calls));
        // The expected callback also decides the log entry: success is logged at Info and a
        // failure at Error, each with its own opening words.
        var logged = expected.StartsWith("success", StringComparison.Ordinal) ? (LogLevel.Info, "GET Response: ") : (LogLevel.Error, "GET Request error: ");
        Assert.Contains(host.LogHandler.Entries, e => e.Level == logged.Item1 && e.Message.StartsWith(logged.Item2, StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_the_success_callback_cannot_parse_runs_it_then_the_error_callback_and_hides_the_wait_screen_once()
    {
        using var host = standIn.World();
        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { Malformed = FaultRule.NotJson });
        var calls = new List<string>();
        var shownDuringCall = false;
        // The callback notes whether the screen is up and then throws on the malformed body. The
        // helper must catch that and pass its message to the error callback.
        var task = BackendHelper.GetAsync(BackendRequester.CountryRequest, body =>
        {
            calls.Add("success");
            shownDuringCall = WaitScreenManager.IsShown;
            WireJson.Deserialize<UserCountryData>(body);
        }, e => calls.Add("error:" + e), true);
        // The screen is up as soon as GetAsync returns, before the host has been run at all.
        Assert.True(WaitScreenManager.IsShown);
        StandInFixture.Run(host, task);

        Assert.Equal(2, calls.Count);
        Assert.Equal("success", calls[0]);
        Assert.StartsWith("error:Unexpected character", calls[1]);
        // The wait screen has to go before the success callback runs, so that callback can open
        // something of its own without the screen on top.
        Assert.False(shownDuringCall);
        Assert.Equal(0, WaitScreenManager.ActiveCount);
        Assert.False(WaitScreenManager.IsShown);
        // A second hide on the way through the error callback would be unbalanced, so its message
        // must be missing from the log.
        Assert.DoesNotContain(host.LogHandler.Entries, e => e.Message.Contains(WaitScreenManager.UnbalancedHide, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_overlapping_requests_keep_the_wait_screen_until_both_have_ended()
    {
        using var host = standIn.World();
        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { DelayMs = 100 });
        // The second answer comes 1.4 seconds after the first, which leaves room to look at the
        // state in which only one request has ended.
        standIn.Host.Faults.Set(BackendHost.LoginPath, new FaultRule { DelayMs = 1500 });
        var ended = new List<string>();
        var first = BackendHelper.GetAsync(BackendRequester.CountryRequest, _ => ended.Add("first"), e => ended.Add("first failed " + e), true);
        var second = BackendHelper.PostAsync(BackendRequester.UserFindRequest, """{"user_id":"overlap-1"}""", _ => ended.Add("second"), e => ended.Add("second failed " + e), true);
        // The screen is counted, not switched: two requests make 2, and it disappears only when
        // the count is back at 0.
        Assert.Equal(2, WaitScreenManager.ActiveCount);
        var screen = WaitScreenManager.Screen;

        StandInFixture.Run(host, first);
        Assert.Equal(["first"], ended);
        Assert.False(second.IsCompleted);
        Assert.True(WaitScreenManager.IsShown);
        Assert.Equal(1, WaitScreenManager.ActiveCount);

        StandInFixture.Run(host, second);
        Assert.Equal(["first", "second"], ended);
        Assert.False(WaitScreenManager.IsShown);
        Assert.Equal(0, WaitScreenManager.ActiveCount);
        // Both requests must have used the same screen object; the second may not replace the one
        // already showing.
        Assert.Same(screen, WaitScreenManager.Screen);
    }

    [Fact]
    public void A_request_that_cannot_connect_gives_the_error_and_leaves_the_wait_screen_as_it_found_it()
    {
        using var host = standIn.World(BackendSettings.ForOneHost(StandInFixture.ClosedPort(), null, null, null));
        // The test's own show sets the count to 1 before the request. The failed request must take
        // back only its own share, so 1 is left afterwards.
        WaitScreenManager.Show();
        var outcome = new Outcome();
        StandInFixture.Run(host, BackendHelper.GetAsync(BackendRequester.CountryRequest, outcome.Success, outcome.Error, true));
        Assert.StartsWith("error:", Assert.Single(outcome.Calls));
        Assert.Equal(1, WaitScreenManager.ActiveCount);
        Assert.True(WaitScreenManager.IsShown);

        // Runs the same failure again from a count of 0, where a missing hide would leave the
        // screen up and an extra one would upset the count.
        WaitScreenManager.Hide();
        StandInFixture.Run(host, BackendHelper.GetAsync(BackendRequester.CountryRequest, outcome.Success, outcome.Error, true));
        Assert.Equal(0, WaitScreenManager.ActiveCount);
        Assert.False(WaitScreenManager.IsShown);
    }

    [Fact]
    public void A_requester_asked_with_the_wrong_method_sends_nothing_and_says_why()
    {
        // Nothing listens there: a message other than the refusal would mean a request went out.
        using var host = standIn.World(BackendSettings.ForOneHost(StandInFixture.ClosedPort(), null, null, null));
        var outcome = new Outcome();
        // The wait screen is asked for here as well, so the count of 0 below shows that a refused
        // call leaves none behind.
        StandInFixture.Run(host, BackendHelper.GetAsync(BackendRequester.Analytics, outcome.Success, outcome.Error, true));
        Assert.Equal(["error:Requester 'Analytics' only supports HTTP Post, not Get."], outcome.Calls);
        Assert.Equal(0, WaitScreenManager.ActiveCount);
    }

    public static TheoryData<string> Refusals => new() { "no client certificate", "wrong password", "platform trust only", "another authority" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Without_the_certificate_or_the_servers_authority_the_request_is_refused(string refusal)
    {
        var good = standIn.Settings;
        // The first two cases spoil the client's certificate and the other two spoil the trust in
        // the server. The with expressions make changed copies, so the fixture's shared settings
        // stay as they are for the next test.
        var settings = refusal switch
        {
            "no client certificate" => good with { ClientCertificate = null, ClientCertificatePassword = null },
            "wrong password" => good with { ClientCertificatePassword = "NotThePassword12" },
            "platform trust only" => good with { TrustRoot = null },
            _ => good with { TrustRoot = OtherAuthority() },
        };
        using var host = standIn.World(settings);
        var outcome = new Outcome();
        StandInFixture.Run(host, BackendHelper.GetAsync(BackendRequester.CountryRequest, outcome.Success, outcome.Error, false));
        var call = Assert.Single(outcome.Calls);
        Assert.StartsWith("error:", call);
        Assert.DoesNotContain("country", call);
        // Tells the two kinds of refusal apart: a missing or unreadable certificate leaves none
        // loaded, while in the trust cases it is loaded and the refusal comes from checking the
        // server.
        Assert.Equal(refusal is "no client certificate" or "wrong password", BackendHelper.ClientCertificate is null);
        // Whatever went wrong, neither password reaches the log or the settings' text.
        var logged = string.Join("\n", host.LogHandler.Entries.Select(e => e.Message)) + settings;
        Assert.DoesNotContain(good.ClientCertificatePassword!, logged);
        Assert.DoesNotContain("NotThePassword12", logged);
    }

    /// <summary>
    /// Creates a second, unrelated authority in a temporary folder and returns its certificate as
    /// bytes. They are read before the folder is deleted, so the caller has no file to look after.
    /// </summary>
    static byte[] OtherAuthority()
    {
        var folder = Directory.CreateTempSubdirectory("lagoon-other-ca-").FullName;
        using var other = DevCertificates.EnsureCreated(folder, "Other1234567890ab");
        var bytes = File.ReadAllBytes(other.AuthorityPath);
        Directory.Delete(folder, true);
        return bytes;
    }

    [Fact]
    public void The_server_rule_keeps_the_platforms_verdict_and_lets_the_extra_root_stand_in_for_its_roots_only()
    {
        var server = standIn.Host.Certificates.Server;
        var root = standIn.Host.Certificates.Authority;
        using var otherRoot = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(OtherAuthority());

        Assert.True(BackendTls.Validate(null, server, null, SslPolicyErrors.None));
        // Chain errors are forgiven only when the given root is the one that issued the server's
        // certificate; with no root, or with another one, the next two lines expect a refusal.
        Assert.True(BackendTls.Validate(root, server, null, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(BackendTls.Validate(null, server, null, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(BackendTls.Validate(otherRoot, server, null, SslPolicyErrors.RemoteCertificateChainErrors));
        // The extra root answers only for the chain. A wrong host name is refused both together
        // with a chain error and on its own.
        Assert.False(BackendTls.Validate(root, server, null, SslPolicyErrors.RemoteCertificateChainErrors | SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(BackendTls.Validate(root, server, null, SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(BackendTls.Validate(root, null, null, SslPolicyErrors.RemoteCertificateNotAvailable));
        // A client certificate of the same authority is not one for a server.
        Assert.False(BackendTls.Validate(root, standIn.Host.Certificates.Client, null, SslPolicyErrors.RemoteCertificateChainErrors));
        // The helper's callback must give the same verdicts as Validate without an extra root:
        // chain errors are refused and a clean result is accepted.
        Assert.False(BackendHelper.ServerCertificateCustomValidationCallback(null, server, null, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.True(BackendHelper.ServerCertificateCustomValidationCallback(null, server, null, SslPolicyErrors.None));
    }

    [Fact]
    public void A_server_that_stalls_past_five_seconds_ends_in_the_error_callback_with_the_time_out()
    {
        using var host = standIn.World(standIn.DefaultSettings);
        // Nine seconds lies well beyond the client's limit, so only the client's own time-out can
        // end this request in time.
        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { DelayMs = 9000 });
        var outcome = new Outcome();
        var watch = Stopwatch.StartNew();
        StandInFixture.Run(host, BackendHelper.GetAsync(BackendRequester.CountryRequest, outcome.Success, outcome.Error, false));
        // The lower bound leaves a little room for timer accuracy. The upper one stays below the
        // nine second delay, so a client that simply waited for the answer would fail.
        Assert.InRange(watch.Elapsed.TotalSeconds, 4.9, 8.5);
        var call = Assert.Single(outcome.Calls);
        Assert.StartsWith("error:", call);
        Assert.Contains("5 seconds", call);
    }

    [Fact]
    public void A_failing_error_callback_fails_the_task_with_its_own_failure()
    {
        using var host = standIn.World();
        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { Status = 500 });
        var task = BackendHelper.GetAsync(BackendRequester.CountryRequest, null, _ => throw new InvalidOperationException("callback broke"), false);
        // IsCompleted is also true for a task that has failed, so the wait ends without throwing
        // and the exception can be read from the task afterwards. The callback's own exception
        // must be its inner one, not the server error that led to the callback.
        Assert.True(host.StepUntilReal(() => task.IsCompleted, StandInFixture.Limit));
        Assert.Equal("callback broke", Assert.IsType<InvalidOperationException>(task.Exception!.InnerException).Message);
    }

    [Fact]
    public void A_hide_without_a_show_fails_and_a_screen_lost_with_its_scene_is_made_again()
    {
        using var host = standIn.World();
        // An unbalanced hide throws and must not push the count below zero, or the next show would
        // no longer bring up the screen.
        Assert.Equal(WaitScreenManager.UnbalancedHide, Assert.Throws<ZuvoException>(WaitScreenManager.Hide).Message);
        Assert.Equal(0, WaitScreenManager.ActiveCount);

        WaitScreenManager.Show();
        var first = WaitScreenManager.Screen!;
        GameObject.Destroy(first.GameObject);
        // The destroyed object is gone after one step of the host, and Screen then reads as null.
        host.Step();
        Assert.Null(WaitScreenManager.Screen);
        // Losing the screen does not lower the count. This show makes a new screen and raises the
        // count to 2, so the first hide below leaves it up and only the second one takes it down.
        WaitScreenManager.Show();
        Assert.NotSame(first, WaitScreenManager.Screen);
        Assert.True(WaitScreenManager.IsShown);
        WaitScreenManager.Hide();
        Assert.True(WaitScreenManager.IsShown);
        WaitScreenManager.Hide();
        Assert.False(WaitScreenManager.IsShown);
    }

    public static TheoryData<string> WarmUpTargets => new() { "the stand-in", "no client certificate", "nothing listening", "plain http", "no address" };

    [Theory]
    [MemberData(nameof(WarmUpTargets))]
    public void The_handshake_warm_up_ends_quietly_whatever_it_meets_and_the_first_request_still_answers(string target)
    {
        // Each target changes one thing about the working settings or points to a port where
        // nothing listens. The plain http case keeps the server's host and port and swaps only the
        // scheme, so the warm-up meets a real listener with the wrong kind of address.
        var settings = target switch
        {
            "no client certificate" => standIn.Settings with { ClientCertificate = null },
            "nothing listening" => BackendSettings.ForOneHost(StandInFixture.ClosedPort(), null, null, null),
            "plain http" => standIn.Settings with { ApiBase = standIn.Host.BaseAddress.ToString().Replace("https:", "http:", StringComparison.Ordinal) },
            "no address" => standIn.Settings with { ApiBase = "" },
            _ => standIn.Settings,
        };
        using var host = standIn.World(settings);
        using var certificate = BackendTls.OpenClientCertificate(settings);
        // Ends within the limit and never faults: the start-up chain does not wait for it, so nothing may escape.
        var warm = BackendTls.WarmUp(settings, certificate);
        // The host is not stepped while waiting, so the warm-up must be able to finish without the
        // game loop.
        Assert.True(SpinWait.SpinUntil(() => warm.IsCompleted, StandInFixture.Limit), target + ": the warm-up did not end");
        // IsCompleted alone would also accept a failed or cancelled task; this demands a clean end
        // for every target.
        Assert.True(warm.IsCompletedSuccessfully, target);
        // Only the unchanged settings can bring an answer, so the other targets are done once the
        // warm-up has ended.
        if (target != "the stand-in") return;
        var outcome = new Outcome();
        StandInFixture.Run(host, BackendHelper.GetAsync(BackendRequester.CountryRequest, outcome.Success, outcome.Error, false));
        Assert.StartsWith("success:", Assert.Single(outcome.Calls), StringComparison.Ordinal);
    }
}
