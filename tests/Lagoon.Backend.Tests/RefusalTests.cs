/*
 * Sends bad input to the endpoints that take a JSON body and checks that each refusal is a client
 * error with a short reason. One test generates bodies with CsCheck and accepts either a 200 or a
 * well-formed 4xx; the others send chosen bodies to the login and expect the exact words. The
 * generators work in layers: JsonValue makes the text of a single value, and Bodies combines such
 * values with member names or produces unstructured bytes.
 */
using System.Net;
using System.Text;
using CsCheck;
using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Backend.Tests;

/// <summary>Whatever arrives, the stand-in answers a short reason: 400 for what is not a request it takes, never a trace.</summary>
public class RefusalTests
{
    /// <summary>
    /// The generated test picks from these by index, so a path added here is covered without
    /// further change.
    /// </summary>
    static readonly string[] PostPaths = [BackendHost.LoginPath, BackendHost.CreateUserPath, BackendHost.PrivacyDeletePath, BackendHost.UserConfigPath, BackendHost.EventPath];

    /// <summary>
    /// Yields JSON text, not objects. Generated strings are escaped by JsonConvert so they stay
    /// valid JSON, and 1e999 is valid too but beyond the range of a double.
    /// </summary>
    static readonly Gen<string> JsonValue = Gen.OneOf(
        Gen.Const("null"), Gen.Const("[]"), Gen.Const("{}"), Gen.Const("\"\""), Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String.Select(s => JsonConvert.ToString(s)), Gen.Const("[1,{\"a\":[]}]"), Gen.Const("1e999"), Gen.Const("true"));

    /// <summary>
    /// Bodies draws up to six of these by index, so an object may be empty or name the same member
    /// twice.
    /// </summary>
    static readonly string[] Members = ["user_id", "email", "session_id", "event_name", "install_date", "level", "payer", "blocked", "platform"];

    // Objects of the right outline with members of any type, plain junk, broken UTF-8 and deep nesting.
    static readonly Gen<byte[]> Bodies = Gen.OneOf(
        Gen.Select(Gen.Int[0, Members.Length - 1].Array[0, 6], JsonValue.Array[6], (names, values) =>
            Encoding.UTF8.GetBytes("{" + string.Join(",", names.Select((n, i) => JsonConvert.ToString(Members[n]) + ":" + values[i])) + "}")),
        Gen.String.Select(s => Encoding.UTF8.GetBytes(s)),
        Gen.Byte.Array[0, 200],
        Gen.Int[33, 200].Select(depth => Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth))),
        JsonValue.Select(v => Encoding.UTF8.GetBytes(v)));

    [Fact]
    public async Task Generated_bodies_get_a_short_reason_or_an_answer_and_never_a_failure()
    {
        await using var standIn = await StandIn.StartAsync();
        var client = standIn.Client();
        await Gen.Select(Gen.Int[0, PostPaths.Length - 1], Bodies).SampleAsync(async (index, body) =>
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var response = await client.PostAsync(PostPaths[index].TrimStart('/'), content);
            var text = await response.Content.ReadAsStringAsync();
            var status = (int)response.StatusCode;
            // Some generated bodies happen to be valid, so a 200 is fine; any other status must be
            // a refusal in the 4xx range.
            if (status == 200) return;
            Assert.InRange(status, 400, 499);
            var reason = WireJson.Deserialize<ErrorBody>(text)!.Error!;
            Assert.InRange(reason.Length, 1, 80);
            // These two fragments are typical of a .NET stack trace or exception name.
            Assert.DoesNotContain(" at ", reason);
            Assert.DoesNotContain("Exception", reason);
        }, iter: 400, threads: 4);
        // Looks at the host's own record too, in case a failure there did not show in an answer.
        Assert.Empty(standIn.Host.Failures);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_cap_is_refused_with_400_whether_or_not_it_says_its_length(bool announced)
    {
        await using var standIn = await StandIn.StartAsync();
        // The cap is filled by the id alone and the JSON around it adds 14 characters, one byte
        // each, so the body is 14 bytes too long.
        var big = "{\"user_id\":\"" + new string('x', StandInSettings.DefaultMaxRequestBytes) + "\"}";
        HttpContent content = announced ? StandIn.Json(big) : new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        if (!announced) content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendHost.LoginPath.TrimStart('/')) { Content = content };
        if (!announced) request.Headers.TransferEncodingChunked = true;
        using var response = await standIn.Client().SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal($$"""{"error":"the body is larger than {{StandInSettings.DefaultMaxRequestBytes}} bytes"}""", await response.Content.ReadAsStringAsync());
        // The refused login must not have registered its user.
        Assert.Null(standIn.Host.Store.GetUser(new string('x', StandInSettings.DefaultMaxRequestBytes)));
    }

    /// <summary>
    /// Covers the stages a body passes: present, an object, of the right shape, and with a usable
    /// id. The last row is a complete object followed by more text, which is refused as a whole.
    /// </summary>
    [Theory]
    [InlineData("", "the body is empty")]
    [InlineData("null", "the body must be a JSON object")]
    [InlineData("""{"user_id":""}""", "user_id must be 1 to 128 printable characters")]
    [InlineData("""{"user_id":"a b"}""", "user_id must be 1 to 128 printable characters")]
    [InlineData("""{"user_id":{"x":1}}""", "the body is not JSON of the expected shape")]
    [InlineData("""{"user_id":"u"} trailing""", "the body is not JSON of the expected shape")]
    public async Task Each_malformed_login_names_what_is_wrong(string body, string reason)
    {
        await using var standIn = await StandIn.StartAsync();
        using var response = await standIn.Client().PostAsync(BackendHost.LoginPath.TrimStart('/'), StandIn.Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(reason, WireJson.Deserialize<ErrorBody>(await response.Content.ReadAsStringAsync())!.Error);
    }
}
