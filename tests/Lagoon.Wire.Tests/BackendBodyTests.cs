/*
 * Checks the JSON that WireJson writes and reads for the backend's records. The rows of Records
 * pair a golden file name with a record, and the theory writes the record, compares it with the
 * file and reads the file back. A second test uses reflection to find wire records that have no
 * row, so it depends on how the rows are named. The last two tests cover reading alone: which
 * input is tolerated, and which must fail with a JSON error.
 */
using System.Text;

namespace Lagoon.Wire.Tests;

/// <summary>The backend's bodies, byte for byte against hand-written golden files: member order, nulls and wire names.</summary>
public class BackendBodyTests
{
    /// <summary>
    /// Raw bytes are returned, so a byte order mark or a trailing newline in a golden file counts
    /// as a difference. A missing file throws, which fails the row that names it.
    /// </summary>
    static byte[] Golden(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Golden", name + ".json"));

    /// <summary>
    /// The text before the dot must be the record's type name, because the coverage test cuts it
    /// out and compares it with reflection. The filled rows hold deliberate edge values: a
    /// non-ASCII letter, empty strings as opposed to null, a null inside a list, quotes that need
    /// escaping, and a LocalDate of 4102444800, which is above the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string, object> Records => new()
    {
        { "UserCountryData.filled", new UserCountryData { Country = "Côte d'Ivoire", CountryCode = "CI", ShowUserCentrics = true } },
        { "UserCountryData.empty", new UserCountryData() },
        { "UserServerData.filled", new UserServerData { Country = "Netherlands", CountryCode = "NL", SessionId = "s-1", ShowDoNotSell = true, UserID = "u-1" } },
        { "UserServerData.empty", new UserServerData() },
        {
            "UserServerDataPost.filled",
            new UserServerDataPost { AppID = "com.zuvo.lagoon", FirebaseInstanceId = "fi-1", IdfaOrGpsAdid = "", IdfvOrAndroidId = "", InstallDate = 1700000000, MmpId = "", Platform = "android", UserId = "u-1" }
        },
        { "UserServerDataPost.empty", new UserServerDataPost() },
        {
            "UserServerDeletePost.filled",
            new UserServerDeletePost
            {
                UserID = "u-1", SessionID = "", Email = "player@example.com", Platform = "android", IdfaOrGpsAdid = "ad-1", IdfvOrAndroidId = "0123456789abcdef",
                MmpID = "m-1", FirebaseInstanceID = "fi-1", AppID = "com.zuvo.lagoon",
            }
        },
        { "UserServerDeletePost.empty", new UserServerDeletePost() },
        {
            "GetConfigRequest.filled",
            new GetConfigRequest { Bundle = "com.zuvo.lagoon", UserId = "u-1", Platform = "android", AppVersion = "1.4.2", Level = 12, CohortDay = 3, MediaSource = "organic", Payer = true }
        },
        { "GetConfigRequest.empty", new GetConfigRequest() },
        {
            "GetConfigResponse.filled",
            new GetConfigResponse
            {
                ConfigParameters = [new ConfigParameter { Key = "MapStartLevel", Value = "3" }], Overrides = ["o1", null!], Segments = ["s1"],
                ABTest = new ABTest { Name = "exp1", Variant = "control", Version = 2 }, ForceUpdateVersion = "1.4.0",
            }
        },
        { "GetConfigResponse.empty", new GetConfigResponse() },
        { "ConfigParameter.filled", new ConfigParameter { Key = "LevelDataConfig", Value = "{\"v\":1}" } },
        { "ConfigParameter.empty", new ConfigParameter() },
        { "ABTest.filled", new ABTest { Name = "exp1", Variant = "control", Version = 2 } },
        { "ABTest.empty", new ABTest() },
        {
            "Event.filled",
            new Event
            {
                AppID = "com.zuvo.lagoon", UserID = "u-1", Platform = "android", LocalDate = 4102444800, LocalDateTime = "2100-01-01 00:00:00", AppVersion = "0.1.0",
                EventName = "level_start", LevelIndex = 7, DeviceBrand = "Lagoon Desktop", DeviceModel = "X64 Linux desktop", DeviceOSVersion = "Linux 6.1",
                AttemptID = "a-1", AttemptNumber = 2, EventParameters = "{\"level\":\"7\"}", OldEventParameters = "{\"level\":7}", InventoryParameters = "{\"coin\":100}",
                EventOrder = 1, BuildNumber = 1,
            }
        },
        { "Event.empty", new Event() },
        { "ErrorBody.filled", new ErrorBody { Error = "the body is empty" } },
        { "ErrorBody.empty", new ErrorBody() },
        { "StatusBody.filled", new StatusBody { Status = "accepted" } },
        { "StatusBody.empty", new StatusBody() },
        { "UserBlockState.filled", new UserBlockState { UserId = "u-1", Blocked = true } },
        { "UserBlockState.empty", new UserBlockState() },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_writes_its_golden_bytes_and_reads_them_back_to_the_same_bytes(string golden, object record)
    {
        // The expected bytes are the start and end point of the test: record to bytes, then bytes
        // to record to bytes.
        var expected = Golden(golden);
        // Comparing text first gives a readable difference on failure. The byte comparison after
        // it is the stricter one, since decoding replaces invalid UTF-8 and could hide a damaged
        // file.
        Assert.Equal(Encoding.UTF8.GetString(expected), WireJson.Serialize(record));
        Assert.Equal(expected, Encoding.UTF8.GetBytes(WireJson.Serialize(record)));
        // The row carries the record as a plain object, so its runtime type must be passed;
        // without it Json.NET would build a generic JSON tree.
        var back = Newtonsoft.Json.JsonConvert.DeserializeObject(Encoding.UTF8.GetString(expected), record.GetType(), WireJson.Settings);
        // Writing the copy again compares it without needing equality on the records. A member
        // that is written but not read back falls to its default and changes the bytes of a filled
        // row.
        Assert.Equal(expected, Encoding.UTF8.GetBytes(WireJson.Serialize(back)));
    }

    [Fact]
    public void Every_backend_record_of_the_project_has_a_golden_file()
    {
        // "Event.filled" and "Event.empty" both reduce to "Event", and the set keeps it once.
        var covered = Records.Select(r => ((string)r[0]).Split('.')[0]).ToHashSet();
        // A public type counts as a record when at least one of its public properties carries
        // JsonProperty. RemoteCatalogData is taken out here because WireFormatTests holds its row.
        var records = typeof(WireJson).Assembly.GetExportedTypes()
            .Where(t => t.GetProperties().Any(p => p.GetCustomAttributes(typeof(Newtonsoft.Json.JsonPropertyAttribute), false).Length > 0))
            .Select(t => t.Name)
            .Except(["RemoteCatalogData"]);
        // The intersection drops row names that reflection did not find, so the test fails only
        // when a record has no row. Both sides are sorted because neither has a promised order.
        Assert.Equal(records.Order(), covered.Intersect(records).Order());
    }

    [Fact]
    public void The_reader_ignores_unknown_members_and_leaves_missing_ones_at_their_defaults()
    {
        // The unknown members include a nested object, which the reader must skip whole to reach
        // what follows. ShowDoNotSell is not in the text and so must stay false.
        var location = WireJson.Deserialize<UserCountryData>("""{"country":"Spain","country_code":"ES","show_user_centrics":true,"region":{"x":[1]},"extra":5}""")!;
        Assert.Equal(("Spain", "ES", true, false), (location.Country, location.CountryCode, location.ShowUserCentrics, location.ShowDoNotSell));

        var blocked = WireJson.Deserialize<UserServerData>("""{"blocked":true}""")!;
        Assert.True(blocked.Blocked);
        Assert.Null(blocked.UserID);
        Assert.Null(blocked.SessionId);

        // A missing ab_test and an explicit null must give the same result. An empty parameters
        // array stays an empty list, while the absent segments stay null.
        foreach (var text in new[] { """{"parameters":[]}""", """{"parameters":[],"ab_test":null}""" })
        {
            var config = WireJson.Deserialize<GetConfigResponse>(text)!;
            Assert.Equal(default, config.ABTest);
            Assert.Empty(config.ConfigParameters!);
            Assert.Null(config.Segments);
        }
    }

    /// <summary>
    /// The cases are an object where text belongs, a word and an oversized number for the date, an
    /// array as the root, text after a complete record, and markup. ThrowsAny also accepts types
    /// derived from JsonException, so the reader's and the serializer's own errors both pass.
    /// </summary>
    [Theory]
    [InlineData("""{"user_id":{"a":1}}""")]
    [InlineData("""{"install_date":"soon"}""")]
    [InlineData("""{"install_date":1e30}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"user_id":"u"} more""")]
    [InlineData("""<html>""")]
    public void Text_that_is_not_the_record_fails_as_a_json_error(string text) =>
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => WireJson.Deserialize<UserServerDataPost>(text));
}
