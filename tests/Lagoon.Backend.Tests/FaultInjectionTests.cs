using System.Diagnostics;
using System.Net;

namespace Lagoon.Backend.Tests;

public class FaultInjectionTests
{
    static readonly string Location = BackendHost.LocationPath.TrimStart('/');

    /// <summary>
    /// Each row is a name for the failure message, a rule, and the status and body expected. A
    /// malformed body goes out with 200 unless the rule gives a status, as the 201 row shows.
    /// </summary>
    public static TheoryData<string, FaultRule, int, string> Answers => new()
    {
        { "status with body", new FaultRule { Status = 404, Body = "missing here" }, 404, "missing here" },
        { "status alone", new FaultRule { Status = 500 }, 500, "" },
        { "no content", new FaultRule { Status = 204 }, 204, "" },
        { "not json", new FaultRule { Malformed = FaultRule.NotJson }, 200, "<html>this is not json" },
        { "wrong shape", new FaultRule { Malformed = FaultRule.WrongShape, Status = 201 }, 201, """{"country":{"name":"x"},"blocked":"maybe","user_id":[1,2]}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_fault_answers_in_place_of_the_endpoint(string name, FaultRule rule, int status, string body)
    {
        await using var standIn = await StandIn.StartAsync();
        standIn.Host.Faults.Set(BackendHost.LocationPath, rule);
        using var response = await standIn.Client().GetAsync(Location);
        Assert.True((int)response.StatusCode == status, name);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_oversized_body_is_ten_megabytes_of_valid_json()
    {
        await using var standIn = await StandIn.StartAsync();
        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { Malformed = FaultRule.Oversized });
        var text = await standIn.Client().GetStringAsync(Location);
        // Both checks are needed: the text must exceed the limit and still parse, so a client
        // meets a body that is too large but not broken.
        Assert.True(text.Length > FaultRule.OversizedBytes);
        Assert.NotNull(Newtonsoft.Json.Linq.JObject.Parse(text)["country"]);
    }

    [Fact]
    public async Task A_closed_connection_gives_no_answer_and_a_delay_alone_holds_the_real_one()
    {
        await using var standIn = await StandIn.StartAsync();
        var client = standIn.Client();
        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { CloseConnection = true });
        // ThrowsAny also accepts types derived from HttpRequestException; the exact type is not
        // the point.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetAsync(Location));

        // Setting the same path again replaces the rule, so the connection is no longer closed.
        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { DelayMs = 300 });
        var watch = Stopwatch.StartNew();
        using var response = await client.GetAsync(Location);
        // Ten milliseconds under the delay, to allow for the coarseness of timers.
        Assert.True(watch.ElapsedMilliseconds >= 290, watch.ElapsedMilliseconds.ToString());
        Assert.Contains("\"country_code\":\"GB\"", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Faults_of_the_settings_file_apply_from_the_start_and_times_limits_them()
    {
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(data);
        await File.WriteAllTextAsync(Path.Combine(data, StandInSettings.FileName), """{"faults":{"/api/v1/location":{"status":503,"times":2}}}""");
        await using var standIn = await StandIn.StartAsync(dataDirectory: data, folder: folder);
        var client = standIn.Client();

        // With times at 2 the first two requests get 503 and the third reaches the real endpoint.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync(Location)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync(Location)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(Location)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(BackendHost.HealthPath.TrimStart('/'))).StatusCode);
    }

    [Fact]
    public void A_fault_that_does_not_make_sense_is_refused_by_the_test_api()
    {
        var faults = new FaultInjection();
        Assert.Throws<ArgumentException>(() => faults.Set("no-slash", new FaultRule()));
        Assert.Throws<ArgumentException>(() => faults.Set("/x", new FaultRule { DelayMs = -1 }));
        Assert.Throws<ArgumentException>(() => faults.Set("/x", new FaultRule { Status = 503, Every = 0 }));
        // The two refused rules for this path must not have been kept, so there is nothing to
        // take.
        Assert.Null(faults.Take("/x"));
    }

    [Fact]
    public void A_fault_every_third_request_takes_only_those_and_times_counts_only_what_it_took()
    {
        var faults = new FaultInjection();
        faults.Set("/x", new FaultRule { Status = 503, Every = 3, Times = 2 });
        // Calls Take twelve times. Every third request would be 3, 6, 9 and 12, but the limit of 2
        // is used up at 6. If requests that passed counted too, the limit would be spent before
        // request 3 and the result would be 0.
        var taken = Enumerable.Range(1, 12).Where(_ => faults.Take("/x") is not null).Count();
        Assert.Equal(2, taken);

        faults.Set("/y", new FaultRule { Status = 503, Every = 3 });
        // Shows the position within the cycle: the first two requests pass and the third is taken,
        // then the count starts over.
        Assert.Equal([false, false, true, false, false, true], Enumerable.Range(1, 6).Select(_ => faults.Take("/y") is not null));
    }
}
