using Lagoon.Game.Ports;
using Lagoon.Backend;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Identity;
using Lagoon.Game.Tests.Services.Backend;
using Lagoon.Platform;
using Lagoon.Wire;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Tests.Services.Identity;

/// <summary>The country lookup, the login, a new user and the privacy deletion against the real stand-in.</summary>
public class UserIdentityTests(StandInFixture standIn) : IClassFixture<StandInFixture>, IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lagoon-identity-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>A world with the backend and the desktop's device and installation ids; consent as given.</summary>
    (TestHost Host, DesktopDeviceIds Devices, DesktopInstallationIds Installation) World(bool consent = false)
    {
        var host = standIn.World();
        var devices = new DesktopDeviceIds(folder);
        var installation = new DesktopInstallationIds(folder);
        PlatformPorts.Install<IDeviceIdSource>(devices);
        DeviceManager.IsConsentGiven = () => consent;
        PlatformPorts.Install<IInstallationIdSource>(installation);
        // Cuts the wait for an installation id to 300 milliseconds, so the case whose source hangs
        // finishes quickly.
        InstallationIds.WaitLimit = TimeSpan.FromMilliseconds(300);
        // Comes after the id source and the consent answer are installed, so what it fetches is
        // drawn from this test's folder and follows this test's consent.
        DeviceManager.Fetch();
        return (host, devices, installation);
    }

    [Fact]
    public void The_country_lookup_answers_the_country_and_keeps_its_code()
    {
        var (host, _, _) = World();
        using var _ = host;
        var (data, failure) = StandInFixture.Run(host, UserCountryDataHelper.GetCountryData());
        Assert.Null(failure);
        Assert.Equal(("United Kingdom", "GB", true, false), (data!.Country, data.CountryCode, data.ShowUserCentrics, data.ShowDoNotSell));
        Assert.Same(data, UserCountryDataHelper.CountryData);
        // The country code is checked only once the answer has been handed over here; the lookup's
        // own result is held in CountryData, which is the same object and not a copy.
        UserServerDataHelper.UpdateCountryData(data);
        Assert.Equal("GB", CountryHelper.GetCountryCode());
    }

    /// <summary>
    /// Covers both kinds of failure: a body that arrives but can't be used, and a call that breaks
    /// off or is refused. The name in the first column serves as the message when the failure text
    /// is missing.
    /// </summary>
    public static TheoryData<string, FaultRule> BadAnswers => new()
    {
        { "not json", new FaultRule { Malformed = FaultRule.NotJson } },
        { "wrong shape", new FaultRule { Malformed = FaultRule.WrongShape } },
        { "ten megabytes", new FaultRule { Malformed = FaultRule.Oversized } },
        { "closed connection", new FaultRule { CloseConnection = true } },
        { "server error", new FaultRule { Status = 500, Body = """{"error":"down"}""" } },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_ends_the_lookup_with_a_failure_text_and_holds_nothing(string name, FaultRule fault)
    {
        var (host, _, _) = World();
        using var _ = host;
        standIn.Host.Faults.Set(BackendHost.LocationPath, fault);
        var (data, failure) = StandInFixture.Run(host, UserCountryDataHelper.GetCountryData());
        Assert.Null(data);
        Assert.False(string.IsNullOrEmpty(failure), name);
        // Nothing half-read may stay behind: the held answer is null and the country code is still
        // the empty text of a fresh world.
        Assert.Null(UserCountryDataHelper.CountryData);
        Assert.Equal("", CountryHelper.GetCountryCode());
    }

    [Fact]
    public void A_location_of_json_null_ends_with_neither_answer_nor_failure()
    {
        var (host, _, _) = World();
        using var _ = host;
        // The body is valid JSON that deserializes to a null object, so there is no error to
        // report and no data either. A caller therefore has to check the data for null even when
        // the failure is null.
        standIn.Host.Faults.Set(BackendHost.LocationPath, new FaultRule { Body = "null" });
        Assert.Equal((null, null), StandInFixture.Run(host, UserCountryDataHelper.GetCountryData()));
    }

    [Fact]
    public void The_login_uses_the_local_id_and_keeps_what_the_answer_says()
    {
        var (host, _, installation) = World();
        using var _ = host;
        // Read before the login, so the id in the answer can be compared with the one the player
        // already had.
        var local = ZuvoIdHelper.GetID();
        var (result, failure) = StandInFixture.Run(host, UserServerDataHelper.GetUserFindData(false));
        Assert.Null(failure);
        Assert.Equal(local, result!.UserID);
        Assert.False(result.Blocked);
        Assert.Same(result, UserServerDataHelper.UserData);
        // The backend lists the user's sessions in order, and the last one belongs to the login
        // just made.
        Assert.Equal(standIn.Host.Store.SessionsOf(local).Last(), result.SessionId);
        // What the stand-in received: the installation id of the analytics stand-in.
        Assert.Equal(StandInFixture.Run(host, installation.GetAnalyticsInstallationIdAsync()), standIn.Host.Store.GetUser(local)!.FirebaseInstanceId);

        UserServerDataHelper.UpdatePlayerData(result);
        Assert.Equal("GB", CountryHelper.GetCountryCode());
        Assert.Equal(local, ZuvoIdHelper.GetID());
    }

    /// <summary>
    /// Each row is an unblocked answer with an unusable id and code: both missing beside a country
    /// name, both empty, both blank, a JSON null with a text that is no code, and an id with a
    /// space beside a code with a digit.
    /// </summary>
    public static TheoryData<string> UnusableAnswers => new()
    {
        """{"blocked":false,"country":"Nowhere","session_id":"s"}""",
        """{"blocked":false,"user_id":"","country_code":""}""",
        """{"blocked":false,"user_id":"   ","country_code":"  "}""",
        """{"blocked":false,"user_id":null,"country_code":"Not a code"}""",
        """{"blocked":false,"user_id":"two words","country_code":"G1"}""",
    };

    // The fault: an answer that is not blocked but names no usable id replaced the player's id (and minted a GUID).
    [Theory]
    [MemberData(nameof(UnusableAnswers))]
    public void A_login_answer_without_a_usable_id_or_country_code_keeps_the_players_own(string answer)
    {
        var (host, _, _) = World();
        using var _ = host;
        var local = ZuvoIdHelper.GetID();
        // DE differs both from the GB that the backend normally answers and from the empty
        // default, so a code that was overwritten or cleared would show.
        CountryHelper.SetCountryCode("DE");
        standIn.Host.Faults.Set(BackendHost.LoginPath, new FaultRule { Body = answer });
        var (result, failure) = StandInFixture.Run(host, UserServerDataHelper.GetUserFindData(false));
        Assert.Null(failure);
        Assert.False(result!.Blocked);

        UserServerDataHelper.UpdatePlayerData(result);
        Assert.Equal(local, ZuvoIdHelper.GetID());
        // The id is checked in the player store as well as through the helper, since a replaced id
        // could be written there while the helper still answered with the old one.
        Assert.Equal(local, World_Stored());
        Assert.Equal("DE", CountryHelper.GetCountryCode());
        Assert.DoesNotContain(host.LogHandler.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// The full name is needed because inside this class World means the method that builds the
    /// test world.
    /// </summary>
    static string World_Stored() => Lagoon.Engine.World.Current.Store.GetString(ZuvoIdHelper.USER_ID_KEY, "");

    [Fact]
    public void A_blocked_answer_says_so_and_stores_nothing()
    {
        var (host, _, _) = World();
        using var _ = host;
        var local = ZuvoIdHelper.GetID();
        // The first login makes the backend know the user, which gives SetBlocked a record to
        // mark. The second login then gets the blocked answer.
        StandInFixture.Run(host, UserServerDataHelper.GetUserFindData(false));
        Assert.True(standIn.Host.Store.SetBlocked(local, true));
        var (result, failure) = StandInFixture.Run(host, UserServerDataHelper.GetUserFindData(false));
        Assert.Null(failure);
        Assert.True(result!.Blocked);
        Assert.Null(result.UserID);
        Assert.Equal(local, ZuvoIdHelper.GetID());
        // Still empty, although the first login succeeded, because neither answer was passed to
        // UpdatePlayerData.
        Assert.Equal("", CountryHelper.GetCountryCode());
    }

    [Fact]
    public void Each_new_user_takes_a_fresh_id_and_the_stored_id_moves_only_when_the_answer_is_kept()
    {
        var (host, _, _) = World();
        using var _ = host;
        var local = ZuvoIdHelper.GetID();
        // Two users are created without either answer being adopted. Both get ids of their own,
        // the backend has a record for the first, and the player's stored id stays as it was.
        var (first, _) = StandInFixture.Run(host, UserServerDataHelper.CreateNewUserData(true));
        var (second, _) = StandInFixture.Run(host, UserServerDataHelper.CreateNewUserData(true));
        Assert.NotEqual(first!.UserID, second!.UserID);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first.UserID!);
        Assert.NotNull(standIn.Host.Store.GetUser(first.UserID!));
        Assert.Equal(local, ZuvoIdHelper.GetID());
        // A wait screen left open by either call would still be counted here.
        Assert.Equal(0, WaitScreenManager.ActiveCount);

        // Adopting the second answer is the step that finally moves the stored id; the first user
        // stays behind on the backend.
        UserServerDataHelper.UpdatePlayerData(second);
        Assert.Equal(second.UserID, ZuvoIdHelper.GetID());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_login_body_never_carries_device_ids_and_the_deletion_body_only_with_consent(bool consent)
    {
        var (host, devices, installation) = World(consent);
        using var _ = host;
        var login = JObject.Parse(StandInFixture.Run(host, UserServerDataHelper.GetPostJson("u-x")));
        // The comparison covers names and order, so adding, dropping or reordering a field of the
        // login body fails here.
        Assert.Equal(["app_id", "firebase_instance_id", "idfa_or_gps_adid", "idfv_or_android_id", "install_date", "mmp_id", "platform", "user_id"], login.Properties().Select(p => p.Name));
        // These three stay empty in both rows, so consent given doesn't put the device or
        // attribution ids into a login.
        Assert.Equal(("", "", ""), ((string?)login["idfa_or_gps_adid"], (string?)login["idfv_or_android_id"], (string?)login["mmp_id"]));
        Assert.Equal(("com.zuvo.lagoon", "android", "u-x", -1), ((string?)login["app_id"], (string?)login["platform"], (string?)login["user_id"], (int)login["install_date"]!));

        var deletion = JObject.Parse(StandInFixture.Run(host, UserServerDataHelper.GetDeletePostJson("me@example.com")));
        Assert.Equal(consent ? devices.ReadAdvertisingId() : "", (string?)deletion["idfa_or_gps_adid"]);
        Assert.Equal(consent ? devices.ReadDeviceId() : "", (string?)deletion["idfv_or_android_id"]);
        // Unlike the two device ids above, the attribution id is sent whether or not consent was
        // given.
        Assert.Equal(installation.GetAttributionId(), (string?)deletion["mmp_id"]);
        Assert.Equal("me@example.com", (string?)deletion["email"]);
    }

    public static TheoryData<string> InstallationFaults => new() { "fails", "hangs", "none installed" };

    // The fault: a failed or endless wait for the installation id threw into the start-up chain and nothing was sent.
    [Theory]
    [MemberData(nameof(InstallationFaults))]
    public void Without_an_installation_id_the_login_goes_with_an_empty_one(string fault)
    {
        var (host, _, installation) = World();
        using var _ = host;
        // The first two faults are switches on the desktop source already installed, and the
        // hanging one is ended by the WaitLimit set in World. The third replaces the source with
        // an in-memory one that has been given no id.
        if (fault == "fails") installation.InstallationIdFails = true;
        else if (fault == "hangs") installation.InstallationIdHangs = true;
        else PlatformPorts.Install<IInstallationIdSource>(new MemoryInstallationIds());

        var (result, failure) = StandInFixture.Run(host, UserServerDataHelper.GetUserFindData(false));
        Assert.Null(failure);
        Assert.NotNull(result);
        Assert.Equal("", standIn.Host.Store.GetUser(ZuvoIdHelper.GetID())!.FirebaseInstanceId);
        // A source that fails or hangs must leave an error in the log, while a source that simply
        // has no id must not. The login succeeds with an empty id in all three cases.
        Assert.Equal(fault != "none installed", host.LogHandler.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("installation id", StringComparison.Ordinal)));
    }

    // The fault: with the start-up login failed, building the deletion body threw and deletion was impossible that run.
    [Fact]
    public void A_deletion_after_a_failed_login_goes_with_an_empty_session_and_the_backend_decides()
    {
        var (host, _, _) = World();
        using var _ = host;
        // This login succeeds and registers the user, so the later deletion has somebody to
        // delete. The next one gets a 503, which also clears the UserData that this one left.
        StandInFixture.Run(host, UserServerDataHelper.GetUserFindData(false));
        standIn.Host.Faults.Set(BackendHost.LoginPath, new FaultRule { Status = 503 });
        Assert.Null(StandInFixture.Run(host, UserServerDataHelper.GetUserFindData(false)).result);
        Assert.Null(UserServerDataHelper.UserData);

        Assert.True(StandInFixture.Run(host, UserServerDataHelper.PostDelete("me@example.com", true)));
        var request = standIn.Host.Store.DeletionRequests().Last();
        // The deletion names the player's stored id, and its session is empty because the failed
        // login left no UserData to take one from.
        Assert.Equal((ZuvoIdHelper.GetID(), ""), (request.UserId, request.SessionId));

        // The same user again: the backend no longer knows it and refuses, which the caller shows as a failure.
        Assert.False(StandInFixture.Run(host, UserServerDataHelper.PostDelete("me@example.com", true)));
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no user with this user_id", StringComparison.Ordinal));
        Assert.Equal(0, WaitScreenManager.ActiveCount);
    }

    [Theory]
    [InlineData(500, "down for a while", false)]
    [InlineData(200, "anything at all", true)]
    [InlineData(204, "", true)]
    public void A_deletion_is_accepted_exactly_when_the_answer_is_2xx(int status, string body, bool accepted)
    {
        var (host, _, _) = World();
        using var _ = host;
        standIn.Host.Faults.Set(BackendHost.PrivacyDeletePath, new FaultRule { Status = status, Body = body });
        Assert.Equal(accepted, StandInFixture.Run(host, UserServerDataHelper.PostDelete("me@example.com", false)));
        // A refusal must log the answer's body, and an accepted deletion must not. In the 204 row
        // the body is empty and every message contains the empty text, so that row demands a log
        // with no error entry at all.
        Assert.Equal(!accepted, host.LogHandler.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(body, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_do_not_sell_row_follows_the_last_answer_and_is_off_without_one()
    {
        var (host, _, _) = World();
        using var _ = host;
        // Checked before any login, when there is no answer to follow and the row has to be off.
        Assert.False(UserServerDataHelper.ShowDoNotSell);
        standIn.Host.Faults.Set(BackendHost.LoginPath, new FaultRule { Body = """{"user_id":"dns-1","show_do_not_sell":true}""", Times = 1 });
        StandInFixture.Run(host, UserServerDataHelper.GetUserFindData(false));
        Assert.True(UserServerDataHelper.ShowDoNotSell);
    }
}
