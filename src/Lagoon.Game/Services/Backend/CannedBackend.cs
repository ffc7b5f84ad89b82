using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Lagoon.Wire;
using WireConfigParameter = Lagoon.Wire.ConfigParameter;

namespace Lagoon.Game.Services.Backend;

/// <summary>
/// Answers the backend's calls from memory, as a backend that knows the player would: the country, the login (the id
/// sent is the id kept), a new user, the configuration, stored events and accepted deletions. For hosts that run the
/// game with no backend at all (the tests' harness, the benchmarks), so the start-up chain runs every step and never
/// waits on a network. Paths it does not know answer 404.
/// </summary>
public sealed class CannedBackend : HttpMessageHandler
{
    readonly ConcurrentQueue<string> requests = new();

    public UserCountryData Country { get; set; } = new() { Country = "United Kingdom", CountryCode = "GB" };

    /// <summary>The configuration list the live-ops call answers with; none keeps the game's own values.</summary>
    public List<WireConfigParameter>? Configuration { get; set; }

    public ABTest ABTest { get; set; }

    public string? ForceUpdateVersion { get; set; }

    /// <summary>Ids the login answers as blocked.</summary>
    public ISet<string> BlockedUsers { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Asked first for every request (a test's outage or odd answer); null lets the canned answer go.</summary>
    public Func<string, HttpResponseMessage?>? Answer { get; set; }

    /// <summary>"METHOD path" of every request, in order.</summary>
    public IReadOnlyCollection<string> Requests => requests;

    public static CannedBackend WithConfiguration(IEnumerable<App.Config.ConfigParameter>? configuration) => new()
    {
        Configuration = configuration?.Select(p => new WireConfigParameter { Key = p.Key, Value = p.Value }).ToList(),
    };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri?.AbsolutePath ?? "";
        requests.Enqueue(request.Method.Method + " " + path);
        if (Answer?.Invoke(path) is { } scripted) return scripted;
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        object? answer = path switch
        {
            "/api/v1/location" => Country,
            "/api/v1/user/login" => User(body, login: true),
            "/api/v1/user" => User(body, login: false),
            "/api/v1/user/config" => new GetConfigResponse { ConfigParameters = Configuration, ABTest = ABTest, ForceUpdateVersion = ForceUpdateVersion ?? "" },
            "/api/v1/event" => new StatusBody { Status = "stored" },
            "/api/v1/privacy/delete" => new StatusBody { Status = "accepted" },
            _ => null,
        };
        if (answer is null) return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = Json(new ErrorBody { Error = "not found" }) };
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = Json(answer) };
    }

    UserServerData User(string body, bool login)
    {
        var id = "";
        try
        {
            id = WireJson.Deserialize<UserServerDataPost>(body)?.UserId ?? "";
        }
        catch (Newtonsoft.Json.JsonException)
        {
        }
        var blocked = login && BlockedUsers.Contains(id);
        return new UserServerData
        {
            Blocked = blocked,
            Country = Country.Country,
            CountryCode = Country.CountryCode,
            SessionId = blocked ? null : "canned-session",
            ShowDoNotSell = Country.ShowDoNotSell,
            ShowUserCentrics = Country.ShowUserCentrics,
            UserID = blocked ? null : id,
        };
    }

    static StringContent Json(object value) => new(WireJson.Serialize(value), Encoding.UTF8, "application/json");
}
