using System.Net;
using Lagoon.Wire;
using Microsoft.Data.Sqlite;

namespace Lagoon.Backend.Tests;

/// <summary>Each endpoint's documented bodies, through a client that presents the stand-in's certificate.</summary>
public class EndpointTests
{
    /// <summary>
    /// Makes "/api/v1/x" into "api/v1/x", relative to the client's base address. Inside this class
    /// the name hides System.IO.Path.
    /// </summary>
    static string Path(string endpoint) => endpoint.TrimStart('/');

    /// <summary>
    /// Reads the body before the response is disposed, so callers hold plain values. Without an
    /// adminToken the header is left out altogether, which is how the block test makes a call with
    /// no token.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Body)> Post(HttpClient client, string endpoint, object body, string? adminToken = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Path(endpoint)) { Content = StandIn.Json(body) };
        if (adminToken is not null) request.Headers.Add("X-Admin-Token", adminToken);
        using var response = await client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    static UserServerDataPost UserPost(string id) => new() { AppID = "com.zuvo.lagoon", FirebaseInstanceId = "fi-1", IdfaOrGpsAdid = "", IdfvOrAndroidId = "", InstallDate = 1700000000, MmpId = "", Platform = "android", UserId = id };

    [Fact]
    public async Task The_location_answers_the_settings_country()
    {
        // Country, code and ShowDoNotSell differ from the GB answer the other tests get, so
        // defaults cannot pass. ShowUserCentrics is not set here, so the true expected below is
        // its default.
        await using var standIn = await StandIn.StartAsync(new StandInSettings { AdminToken = "t", ClientCertificatePassword = "p1234567", Country = "Netherlands", CountryCode = "NL", ShowDoNotSell = true });
        var response = await standIn.Client().GetAsync(Path(BackendHost.LocationPath));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        Assert.Equal("""{"country":"Netherlands","country_code":"NL","show_user_centrics":true,"show_do_not_sell":true}""", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Logs in twice under one id, blocks the user, then logs in a third time. The stored sessions
    /// are checked before and after the block.
    /// </summary>
    [Fact]
    public async Task A_login_registers_a_new_id_gives_each_login_a_session_and_tells_a_blocked_user_nothing_else()
    {
        await using var standIn = await StandIn.StartAsync();
        var client = standIn.Client();

        var (status, body) = await Post(client, BackendHost.LoginPath, UserPost("u-1"));
        Assert.Equal(HttpStatusCode.OK, status);
        var first = WireJson.Deserialize<UserServerData>(body)!;
        Assert.Equal("u-1", first.UserID);
        Assert.False(first.Blocked);
        Assert.Equal(("United Kingdom", "GB"), (first.Country, first.CountryCode));
        Assert.True(Guid.TryParse(first.SessionId, out _));
        var second = WireJson.Deserialize<UserServerData>((await Post(client, BackendHost.LoginPath, UserPost("u-1"))).Body)!;
        Assert.NotEqual(first.SessionId, second.SessionId);
        // Both sessions stay on record, in the order of the logins; the second does not replace
        // the first.
        Assert.Equal([first.SessionId!, second.SessionId!], standIn.Host.Store.SessionsOf("u-1"));
        var user = standIn.Host.Store.GetUser("u-1")!;
        // Compares what the store kept with the values UserPost sent, so a field dropped between
        // body and store shows here.
        Assert.Equal(("android", "com.zuvo.lagoon", 1700000000, "fi-1"), (user.Platform, user.AppId, user.InstallDate, user.FirebaseInstanceId));

        Assert.Equal(HttpStatusCode.OK, (await Post(client, BackendHost.BlockPath, new UserBlockState { UserId = "u-1", Blocked = true }, standIn.Host.Settings.AdminToken)).Status);
        (status, body) = await Post(client, BackendHost.LoginPath, UserPost("u-1"));
        Assert.Equal(HttpStatusCode.OK, status);
        // A blocked login still answers 200. The refusal is in the body: blocked is true and both
        // user_id and session_id are null, while the country members stay filled.
        Assert.Equal("""{"blocked":true,"country":"United Kingdom","country_code":"GB","session_id":null,"show_do_not_sell":false,"show_user_centrics":true,"user_id":null}""", body);
        // Still the two sessions from before the block, so the blocked login recorded none.
        Assert.Equal(2, standIn.Host.Store.SessionsOf("u-1").Count);
    }

    /// <summary>
    /// Unlike a login, which accepts a known id again, creating the same id a second time is a
    /// conflict.
    /// </summary>
    [Fact]
    public async Task Creating_a_user_takes_a_fresh_id_only()
    {
        await using var standIn = await StandIn.StartAsync();
        var client = standIn.Client();
        var (status, body) = await Post(client, BackendHost.CreateUserPath, UserPost("new-1"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("new-1", WireJson.Deserialize<UserServerData>(body)!.UserID);

        (status, body) = await Post(client, BackendHost.CreateUserPath, UserPost("new-1"));
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("""{"error":"a user with this user_id exists"}""", body);
    }

    /// <summary>
    /// Walks through the deletion rules in an order that matters: the refusal with a's session must
    /// come before a is deleted, because the sessions go with the user.
    /// </summary>
    [Fact]
    public async Task A_deletion_is_taken_with_the_users_session_or_none_and_refused_with_anothers()
    {
        await using var standIn = await StandIn.StartAsync();
        var client = standIn.Client();
        var a = WireJson.Deserialize<UserServerData>((await Post(client, BackendHost.LoginPath, UserPost("a"))).Body)!;
        // User b has to exist, or the first refusal below would be for an unknown user instead of
        // a foreign session.
        await Post(client, BackendHost.LoginPath, UserPost("b"));
        UserServerDeletePost Delete(string user, string? session) => new() { UserID = user, SessionID = session, Email = "player@example.com", Platform = "android", AppID = "com.zuvo.lagoon" };

        Assert.Equal((HttpStatusCode.Forbidden, """{"error":"the session does not belong to this user"}"""), await Post(client, BackendHost.PrivacyDeletePath, Delete("b", a.SessionId)));
        Assert.Equal((HttpStatusCode.OK, """{"status":"accepted"}"""), await Post(client, BackendHost.PrivacyDeletePath, Delete("a", a.SessionId)));
        // Without a login this run the game sends an empty session.
        Assert.Equal(HttpStatusCode.OK, (await Post(client, BackendHost.PrivacyDeletePath, Delete("b", ""))).Status);
        // User a was deleted two calls earlier, so even the empty session, which was enough for b,
        // now finds nobody.
        Assert.Equal((HttpStatusCode.NotFound, """{"error":"no user with this user_id"}"""), await Post(client, BackendHost.PrivacyDeletePath, Delete("a", "")));
        // User a is gone by now, yet the answer is 400 and not 404: the address is checked before
        // the user is looked up.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(client, BackendHost.PrivacyDeletePath, new UserServerDeletePost { UserID = "a", Email = "not an address" })).Status);

        Assert.Null(standIn.Host.Store.GetUser("a"));
        Assert.Empty(standIn.Host.Store.SessionsOf("a"));
        // Only the two accepted requests are recorded, in order and with the session as it was
        // sent. The three refused ones leave nothing.
        Assert.Equal([("a", a.SessionId), ("b", "")], standIn.Host.Store.DeletionRequests().Select(r => (r.UserId, (string?)r.SessionId)));
    }

    [Fact]
    public async Task The_user_configuration_comes_from_the_file_with_a_stable_variant_and_the_payer_segment()
    {
        await using var standIn = await StandIn.StartAsync();
        await File.WriteAllTextAsync(standIn.Host.ConfigPath, """
            {"parameters":[{"key":"MapStartLevel","value":"3"}],"overrides":["o1"],"segments":["all"],"payer_segment":"payers",
             "ab_test":{"name":"exp1","version":2,"variants":["control","b","c"]},"force_update_version":"1.4.0"}
            """);
        var client = standIn.Client();
        // Demands a 200 each time, so it serves only while the file is readable. The broken file
        // at the end is therefore asked for through Post directly.
        async Task<GetConfigResponse> Ask(string user, bool payer)
        {
            var (status, body) = await Post(client, BackendHost.UserConfigPath, new GetConfigRequest { UserId = user, Payer = payer, Bundle = "com.zuvo.lagoon", Platform = "android", AppVersion = "0.1.0" });
            Assert.Equal(HttpStatusCode.OK, status);
            return WireJson.Deserialize<GetConfigResponse>(body)!;
        }

        var answer = await Ask("u-7", true);
        Assert.Equal([("MapStartLevel", "3")], answer.ConfigParameters!.Select(p => (p.Key, p.Value)));
        Assert.Equal(["o1"], answer.Overrides);
        // The payer segment is added after the general ones for a payer; the same user asking as a
        // non-payer gets "all" alone.
        Assert.Equal(["all", "payers"], answer.Segments);
        Assert.Equal(("exp1", 2), (answer.ABTest.Name, answer.ABTest.Version));
        Assert.Contains(answer.ABTest.Variant, new[] { "control", "b", "c" });
        Assert.Equal("1.4.0", answer.ForceUpdateVersion);
        Assert.Equal(["all"], (await Ask("u-7", false)).Segments);
        // The same user keeps the variant even though the payer flag differs between the two
        // calls.
        Assert.Equal(answer.ABTest.Variant, (await Ask("u-7", false)).ABTest.Variant);
        var variants = new HashSet<string?>();
        // Forty ids over three variants would be about thirteen each if spread evenly. The set
        // must end with exactly three entries, so every variant is reached and no null or unlisted
        // one appears.
        for (var i = 0; i < 40; i++) variants.Add((await Ask("user-" + i, false)).ABTest.Variant);
        Assert.Equal(3, variants.Count);

        // Edited while running: the next request sees it; a broken file is a short 500.
        await File.WriteAllTextAsync(standIn.Host.ConfigPath, """{"segments":["later"]}""");
        // This file leaves out the parameters, the test and the version, and the request must
        // still succeed.
        Assert.Equal(["later"], (await Ask("u-7", false)).Segments);
        await File.WriteAllTextAsync(standIn.Host.ConfigPath, "{ broken");
        Assert.Equal((HttpStatusCode.InternalServerError, """{"error":"the stand-in's configuration file does not read"}"""),
            await Post(client, BackendHost.UserConfigPath, new GetConfigRequest { UserId = "u-7" }));
    }

    [Fact]
    public async Task An_event_is_stored_as_it_arrived_where_a_person_can_read_it()
    {
        await using var standIn = await StandIn.StartAsync();
        // Chosen to reveal any rewriting: parsing and writing it again could turn 2.50 into 2.5,
        // change the escaped quotes or drop the unknown "extra" member.
        const string payload = """{"event_order":1,"user_id":"u-1","event_name":"level_start","event_parameters":"{\"level\":\"3\"}","extra":[1,2.50]}""";
        using var response = await standIn.Client().PostAsync(Path(BackendHost.EventPath), StandIn.Json(payload));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("""{"status":"stored"}""", await response.Content.ReadAsStringAsync());

        using var connection = new SqliteConnection("Data Source=" + standIn.Host.Analytics.Path + ";Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT event_name, user_id, payload FROM events";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(("level_start", "u-1", payload), (reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        // A second row would mean that one post was stored twice.
        Assert.False(reader.Read());
    }

    [Fact]
    public async Task The_block_call_needs_the_admin_token_and_a_known_user()
    {
        await using var standIn = await StandIn.StartAsync();
        var client = standIn.Client();
        await Post(client, BackendHost.LoginPath, UserPost("u-1"));
        var block = new UserBlockState { UserId = "u-1", Blocked = true };

        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(client, BackendHost.BlockPath, block)).Status);
        // The right token with one letter added, so a comparison of the beginning alone would not
        // pass.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(client, BackendHost.BlockPath, block, standIn.Host.Settings.AdminToken + "x")).Status);
        // Checked between the refused and the accepted call, to show that the refusals changed
        // nothing and the later true comes from the accepted one.
        Assert.False(standIn.Host.Store.GetUser("u-1")!.Blocked);
        Assert.Equal((HttpStatusCode.OK, """{"user_id":"u-1","blocked":true}"""), await Post(client, BackendHost.BlockPath, block, standIn.Host.Settings.AdminToken));
        Assert.True(standIn.Host.Store.GetUser("u-1")!.Blocked);
        // The token is right here, so the 404 is about the user and not about the right to ask.
        Assert.Equal(HttpStatusCode.NotFound, (await Post(client, BackendHost.BlockPath, new UserBlockState { UserId = "nobody", Blocked = true }, standIn.Host.Settings.AdminToken)).Status);
    }
}
