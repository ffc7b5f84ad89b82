/*
 * Runs the HTTP clients against a backend listening on loopback, so that statuses, time-outs and
 * broken connections come from real traffic. BaseClient turns an outcome into an ApiResponse: a
 * status outside 2xx keeps its code and body, while a request that got no usable answer has status
 * 0 and an empty body. Tests queue a FaultRule on the shared host just before the request it is
 * meant for. The event client is different: it takes its address from the registered settings and
 * needs a stepped world for its task to finish.
 */
using System.Diagnostics;
using Lagoon.Backend;
using Lagoon.Game.Services.Backend;
using Lagoon.Wire;

namespace Lagoon.Game.Tests.Services.Backend;

/// <summary>The result-record client and the typed event client against the real stand-in.</summary>
public class BaseClientTests(StandInFixture standIn) : IClassFixture<StandInFixture>
{
    /// <summary>
    /// GetLeftPart keeps only scheme, host and port, without the trailing slash, so the paths
    /// passed to the client supply their own leading one.
    /// </summary>
    BaseClient Client(BackendSettings? settings = null) => new(standIn.Host.BaseAddress.GetLeftPart(UriPartial.Authority), settings ?? standIn.Settings);

    public static TheoryData<int, string> Failures => new()
    {
        { 404, "HTTP NotFound: Not Found" },
        { 500, "HTTP InternalServerError: Internal Server Error" },
        { 503, "HTTP ServiceUnavailable: Service Unavailable" },
        // A code without a symbolic name is written as its number.
        { 418, "HTTP 418: I'm a teapot" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task An_answer_outside_2xx_carries_its_status_its_body_and_the_http_text(int status, string error)
    {
        // Times = 1 uses the rule up with this request, so it does not reach a later test that
        // shares the host.
        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { Status = status, Body = "body " + status, Times = 1 });
        using var client = Client();
        var response = await client.GetAsync(BackendHost.LocationPath);
        // ApiResponse compares by value, so this single check covers success flag, status, body
        // and error text together.
        Assert.Equal(new ApiResponse(false, status, "body " + status, error), response);
    }

    [Fact]
    public async Task A_post_sends_the_model_with_its_wire_names_and_a_2xx_answer_has_no_error()
    {
        using var client = Client();
        var response = await client.PostAsync(BackendHost.UserConfigPath, new GetConfigRequest { UserId = "base-1", Payer = true, Platform = "android" });
        Assert.True(response.IsSuccess);
        Assert.Equal(200, response.StatusCode);
        Assert.Null(response.Error);
        Assert.Contains("payers", WireJson.Deserialize<GetConfigResponse>(response.ResponseText)!.Segments!);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_within_five_seconds_times_out_as_the_record_says()
    {
        // The delay of 9 seconds is longer than the upper bound of 8.5 below, so a client that
        // simply waited for the answer would fail the range check. DefaultSettings is needed here
        // because the fixture's usual settings wait 15 seconds.
        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { DelayMs = 9000, Times = 1 });
        using var client = Client(standIn.DefaultSettings);
        var watch = Stopwatch.StartNew();
        var response = await client.GetAsync(BackendHost.LocationPath);
        Assert.InRange(watch.Elapsed.TotalSeconds, 4.9, 8.5);
        Assert.Equal(new ApiResponse(false, 0, "", "Request timed out"), response);
    }

    [Fact]
    public async Task A_shorter_time_out_of_the_call_wins_and_a_closed_connection_is_reported_not_thrown()
    {
        using var client = Client();
        // On a path of its own: on a busy machine the server may read the abandoned request only after the next
        // rule is set, and it must not take that rule.
        standIn.Host.Faults.Set(BackendHost.HealthPath, new FaultRule { DelayMs = 3000, Times = 1 });
        // The client itself allows 15 seconds, so only the 300 ms passed with the call can end
        // this request before the server's 3 seconds are over.
        Assert.Equal(ApiResponse.TimedOut, (await client.GetAsync(BackendHost.HealthPath, TimeSpan.FromMilliseconds(300))).Error);

        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { CloseConnection = true, Times = 1 });
        var closed = await client.GetAsync(BackendHost.LocationPath);
        Assert.False(closed.IsSuccess);
        Assert.Equal((0, ""), (closed.StatusCode, closed.ResponseText));
        // The wording of a dropped connection is not pinned, only that there is some.
        Assert.False(string.IsNullOrEmpty(closed.Error));

        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { Malformed = FaultRule.Oversized, Times = 1 });
        var huge = await client.GetAsync(BackendHost.LocationPath);
        Assert.Equal((false, 0, ""), (huge.IsSuccess, huge.StatusCode, huge.ResponseText));
        // The error has to state the size limit, written with invariant culture so that the
        // machine's locale does not matter.
        Assert.Contains(BackendSettings.DefaultMaxResponseBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), huge.Error);
    }

    [Fact]
    public void The_event_client_posts_every_member_of_the_event_and_refuses_none_before_any_request()
    {
        // World clears leftover faults, installs the settings and registers the backend helper,
        // which has to happen before ZuvoClient.BaseUrl is read.
        using var host = standIn.World();
        var client = new ZuvoClient();
        Assert.Equal(standIn.Host.BaseAddress.GetLeftPart(UriPartial.Authority), ZuvoClient.BaseUrl);
        // It throws at the call, before a task exists.
        Assert.Equal("event", Assert.Throws<ArgumentNullException>(() => { _ = client.SendEventAsync(null!); }).ParamName);

        var sent = new Event { UserID = "event-user-1", EventName = "level_start", LevelIndex = 4, EventParameters = "{\"a\":\"1\"}" };
        var response = StandInFixture.Run(host, client.SendEventAsync(sent));
        Assert.True(response.IsSuccess, response.Error);
        // The filter on the user id keeps events of other tests on the same host out of the count.
        var stored = Assert.Single(standIn.Host.Analytics.All(), e => e.UserId == "event-user-1");
        Assert.Equal(WireJson.Serialize(sent), stored.Payload);
        // Four members are set above, yet the payload has 18 properties: the unset ones are sent
        // as well, not dropped.
        Assert.Equal(18, Newtonsoft.Json.Linq.JObject.Parse(stored.Payload).Count);
    }
}
