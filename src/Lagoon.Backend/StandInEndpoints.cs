using System.Security.Cryptography;
using System.Text;
using Lagoon.Wire;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Backend;

/// <summary>
/// The answers of the API host, the live-ops host and the admin call. Every refusal is a 400-class status with a
/// short reason in <see cref="ErrorBody"/>; nothing of the stand-in's own code ever reaches a body.
/// </summary>
internal sealed class StandInEndpoints(StandInStore store, AnalyticsStore analytics, StandInSettings settings, string configPath)
{
    public const string AdminTokenHeader = "X-Admin-Token";
    public const int MaxEmailLength = 254;

    /// <summary>
    /// The second argument makes invalid bytes throw; without it they would turn into replacement
    /// characters and ReadBody could not refuse them.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Reads no body and looks up nothing about the caller: the country and consent flags come
    /// straight from the settings.
    /// </summary>
    public Task Location(HttpContext context) => Answer(context, 200, new UserCountryData
    {
        Country = settings.Country,
        CountryCode = settings.CountryCode,
        ShowUserCentrics = settings.ShowUserCentrics,
        ShowDoNotSell = settings.ShowDoNotSell,
    });

    public async Task Login(HttpContext context)
    {
        var post = await ReadUserPost(context);
        if (post is null) return;
        // ReadUserPost has already checked UserId, hence the "!". A blocked user still gets status
        // 200; the block shows in the body that UserAnswer builds.
        var (user, session) = store.Login(post.UserId!, post.Platform, post.AppID, post.InstallDate, post.FirebaseInstanceId);
        await Answer(context, 200, UserAnswer(user, session));
    }

    public async Task CreateUser(HttpContext context)
    {
        var post = await ReadUserPost(context);
        if (post is null) return;
        // A null from Create means the id is taken, which becomes the 409 below.
        if (store.Create(post.UserId!, post.Platform, post.AppID, post.InstallDate, post.FirebaseInstanceId) is not { } made)
        {
            await Refuse(context, 409, "a user with this user_id exists");
            return;
        }
        await Answer(context, 200, UserAnswer(made.User, made.SessionId));
    }

    UserServerData UserAnswer(StandInUser user, string? session) => new()
    {
        Blocked = user.Blocked,
        Country = settings.Country,
        CountryCode = settings.CountryCode,
        // A blocked user is told so and nothing else it could go on with.
        SessionId = user.Blocked ? null : session,
        ShowDoNotSell = settings.ShowDoNotSell,
        ShowUserCentrics = settings.ShowUserCentrics,
        UserID = user.Blocked ? null : user.UserId,
    };

    /// <summary>
    /// Returns a post whose UserId has passed IsPlainId, or null once a refusal is written. Login
    /// and CreateUser rely on both halves of that rule.
    /// </summary>
    async Task<UserServerDataPost?> ReadUserPost(HttpContext context)
    {
        var post = await Read<UserServerDataPost>(context);
        if (post is null) return null;
        if (!IsPlainId(post.UserId))
        {
            await RefuseUserId(context);
            return null;
        }
        return post;
    }

    public async Task PrivacyDelete(HttpContext context)
    {
        var post = await Read<UserServerDeletePost>(context);
        if (post is null) return;
        if (!IsPlainId(post.UserID))
        {
            await RefuseUserId(context);
            return;
        }
        if (!IsEmail(post.Email))
        {
            await Refuse(context, 400, "email must be an e-mail address");
            return;
        }
        // A missing session_id counts as an empty one and goes on to the store; only a non-empty
        // one must look like an id.
        var session = post.SessionID ?? "";
        if (session.Length > 0 && !IsPlainId(session))
        {
            await Refuse(context, 400, "session_id must be empty or 1 to 128 printable characters");
            return;
        }
        switch (store.RequestDeletion(post.UserID!, session, post.Email!))
        {
            case DeletionOutcome.UnknownUser:
                await Refuse(context, 404, "no user with this user_id");
                return;
            case DeletionOutcome.ForeignSession:
                await Refuse(context, 403, "the session does not belong to this user");
                return;
            // Takes every outcome without a case of its own, so a new refusing DeletionOutcome
            // would be answered as accepted until it gets a case above.
            default:
                await Answer(context, 200, new StatusBody { Status = "accepted" });
                return;
        }
    }

    public async Task UserConfig(HttpContext context)
    {
        var request = await Read<GetConfigRequest>(context);
        if (request is null) return;
        if (!IsPlainId(request.UserId))
        {
            await RefuseUserId(context);
            return;
        }
        StandInConfig config;
        try
        {
            // Called without the move-aside callback, so a file that does not parse stays where it
            // is and raises InvalidDataException. A missing file is written with the defaults and
            // the request goes on.
            config = StandInConfig.LoadOrCreate(configPath);
        }
        catch (InvalidDataException)
        {
            // The reason is fixed text because the exception's message holds the file's path and
            // parse details. The status is 500, as the request itself is not at fault.
            await Refuse(context, 500, "the stand-in's configuration file does not read");
            return;
        }
        await Answer(context, 200, config.AnswerFor(request));
    }

    public async Task Event(HttpContext context)
    {
        // Takes the raw text instead of a typed object, because the event is stored as it was
        // sent, including fields this method does not look at.
        var text = await ReadBody(context);
        if (text is null) return;
        if (WireJson.ReadObject(text) is not { } payload)
        {
            await Refuse(context, 400, "the body must be one JSON object");
            return;
        }
        // The name must be a JSON string: a number such as 5 is refused rather than converted, and
        // so is an empty text.
        if (payload["event_name"] is not JValue { Type: JTokenType.String, Value: string name } || name.Length is 0 or > WireChecks.MaxIdLength)
        {
            await Refuse(context, 400, "event_name must be a text of 1 to 128 characters");
            return;
        }
        // The user is optional here: a missing user_id, or one that is not a string, is stored as
        // null and does not refuse the event.
        var user = payload["user_id"] is JValue { Type: JTokenType.String, Value: string u } ? u : null;
        analytics.Add(name, user, text);
        await Answer(context, 200, new StatusBody { Status = "stored" });
    }

    public async Task Block(HttpContext context)
    {
        // Loopback is all the stand-in listens on; the check stays so the call never answers anything else.
        if (context.Connection.RemoteIpAddress is not { } remote || !System.Net.IPAddress.IsLoopback(remote))
        {
            await Refuse(context, 403, "admin calls answer on loopback only");
            return;
        }
        // A missing header gives an empty array, so it takes the same path as a wrong token.
        var given = Encoding.UTF8.GetBytes(context.Request.Headers[AdminTokenHeader].ToString());
        var expected = Encoding.UTF8.GetBytes(settings.AdminToken ?? "");
        // With no admin token set, every call is refused. FixedTimeEquals returns false for
        // different lengths, and for equal ones its time does not show where the bytes differ.
        if (expected.Length == 0 || !CryptographicOperations.FixedTimeEquals(given, expected))
        {
            await Refuse(context, 401, "a valid " + AdminTokenHeader + " header is required");
            return;
        }
        // The body is read only after the address and token checks, so a caller without the token
        // learns nothing about users or body rules.
        var request = await Read<UserBlockState>(context);
        if (request is null) return;
        if (!IsPlainId(request.UserId))
        {
            await RefuseUserId(context);
            return;
        }
        if (!store.SetBlocked(request.UserId!, request.Blocked))
        {
            await Refuse(context, 404, "no user with this user_id");
            return;
        }
        await Answer(context, 200, new UserBlockState { UserId = request.UserId, Blocked = request.Blocked });
    }

    /// <summary>
    /// Null has three causes, each already answered with 400: ReadBody refused the body, it did not
    /// convert to T, or it was the JSON literal null.
    /// </summary>
    async Task<T?> Read<T>(HttpContext context) where T : class
    {
        var text = await ReadBody(context);
        if (text is null) return null;
        T? value;
        try
        {
            value = WireJson.Deserialize<T>(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or ArgumentException or InvalidCastException)
        {
            await Refuse(context, 400, "the body is not JSON of the expected shape");
            return null;
        }
        if (value is null) await Refuse(context, 400, "the body must be a JSON object");
        return value;
    }

    /// <summary>The body as text, or null after answering 400 for one too large, empty or not UTF-8.</summary>
    async Task<string?> ReadBody(HttpContext context)
    {
        var cap = settings.MaxRequestBytes;
        // ContentLength is null when the client declares no length, and the comparison is then
        // false; the loop below counts the bytes that really arrive.
        if (context.Request.ContentLength > cap)
        {
            await Refuse(context, 400, $"the body is larger than {cap} bytes");
            return null;
        }
        // Settings read from the file keep the cap between 1024 and 16777216, so cap + 1 cannot
        // overflow. A cap of 1024 gives a 1025-byte buffer, the default 65536 gives 16384.
        var buffer = new byte[Math.Min(cap + 1, 16 * 1024)];
        using var collected = new MemoryStream();
        while (true)
        {
            var n = await context.Request.Body.ReadAsync(buffer, context.RequestAborted);
            if (n == 0) break;
            // Checked before the write, so no more than cap bytes are ever collected. With a cap
            // of 65536, a body of exactly 65536 bytes passes and one more byte is refused.
            if (collected.Length + n > cap)
            {
                await Refuse(context, 400, $"the body is larger than {cap} bytes");
                return null;
            }
            collected.Write(buffer, 0, n);
        }
        if (collected.Length == 0)
        {
            await Refuse(context, 400, "the body is empty");
            return null;
        }
        try
        {
            // GetBuffer avoids a copy but may return an array longer than the content, so the
            // length has to be passed along.
            return StrictUtf8.GetString(collected.GetBuffer(), 0, (int)collected.Length);
        }
        catch (DecoderFallbackException)
        {
            await Refuse(context, 400, "the body is not UTF-8 text");
            return null;
        }
    }

    static bool IsPlainId(string? id) => WireChecks.IsPlainId(id);

    static Task RefuseUserId(HttpContext context) => Refuse(context, 400, "user_id must be 1 to 128 printable characters");

    static bool IsEmail(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > MaxEmailLength) return false;
        foreach (var c in email)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        var at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1;
    }

    public static Task Answer(HttpContext context, int status, object body)
    {
        // Status and content type must be set before the write, which starts the response and
        // fixes its headers.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(WireJson.Serialize(body), context.RequestAborted);
    }

    /// <summary>
    /// The reason reaches the client word for word, so pass fixed text or harmless numbers, not an
    /// exception's message.
    /// </summary>
    public static Task Refuse(HttpContext context, int status, string reason) => Answer(context, status, new ErrorBody { Error = reason });
}
