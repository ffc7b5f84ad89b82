/*
 * Tests the remote configuration from request to use: the forced update version, the filled
 * values, the AB test on analytics events, the fallback after a failed call and the cohort day
 * after a wipe. World installs a canned backend as the transport and a recording analytics
 * platform; a test sets the backend's answer, and Fetch then runs RemoteConfigManager.Initialize
 * to its end. Results are read from static managers, so the host of each World has to be disposed
 * with its test.
 */
using System.Net;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.Services.RemoteConfig;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Time;
using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Game.Tests.Services.RemoteConfig;

public class RemoteConfigTests
{
    static (TestHost Host, CannedBackend Backend, RecordingPlatform Analytics) World()
    {
        var host = new TestHost(resources: Fixtures.ShippedResources());
        var backend = new CannedBackend();
        BackendData.Transport = backend;
        BackendHelper.Register();
        return (host, backend, Fixtures.Analytics());
    }

    static void Fetch(TestHost host)
    {
        var task = RemoteConfigManager.Initialize();
        Assert.True(host.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10)));
        // The task is already complete here, so this doesn't block; it rethrows an exception that
        // Initialize may have ended with.
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Accepted text is filled up to four parts, so "2.1" becomes 2.1.0.0. A missing or empty text,
    /// a suffix and a minus sign all mean that no update is forced.
    /// </summary>
    public static TheoryData<string?, string?> Versions() => new()
    {
        { null, null },
        { "", null },
        { "1.4.0", "1.4.0.0" },
        { "2.1", "2.1.0.0" },
        { "1.4.0-beta", null },
        { "-1.2", null },
    };

    // The configuration must be filled whatever the version text: every later feature reads it.
    [Theory]
    [MemberData(nameof(Versions))]
    public void Only_a_dotted_version_forces_an_update_and_the_answers_values_are_filled_either_way(string? text, string? forced)
    {
        var (host, backend, analytics) = World();
        using var _ = host;
        backend.ForceUpdateVersion = text;
        // The value 6 differs from the built-in 4, so reading it back shows that the answer was
        // applied.
        backend.Configuration = [new Lagoon.Wire.ConfigParameter { Key = "SagaStartLevel", Value = "6" }];
        Fetch(host);

        Assert.Equal(forced is not null, RemoteConfigManager.TryGetForceUpdateVersion(out var version));
        Assert.Equal(forced, version?.ToString());
        Assert.Equal(6, ConfigSystem.GetInt(ConfigKeys.SagaStartLevel));
        Assert.Single(analytics.Events, e => e.Name == RemoteConfigManager.ConfigReceiveEvent);
    }

    [Fact]
    public void The_ab_test_of_the_answer_goes_on_every_events_custom_fields_and_its_text_reads_name_variant_version()
    {
        var (host, backend, analytics) = World();
        using var _ = host;
        // Before a fetch the three parts are empty, and only the spaces and colons of the format
        // remain.
        Assert.Equal(" : : ", RemoteConfigManager.GetABTestValues());
        backend.ABTest = new ABTest { Name = "exp1", Variant = "control", Version = 2 };
        Fetch(host);
        AnalyticsManager.SendEvent("level_start", null, null);

        Assert.Equal("exp1 :control :2 ", RemoteConfigManager.GetABTestValues());
        // Each part is followed by a space and the parts are joined by colons: 5 characters for
        // the name, 8 for the variant, 2 for the version and 2 colons make 17.
        Assert.Equal(17, RemoteConfigManager.GetABTestValues().Length);
        var custom = analytics.Events.Last().Custom!;
        Assert.Equal(("exp1", "control", "2", true), ((string)custom["ab_name"], (string)custom["ab_group"], (string)custom["ab_version"], (bool)custom["using_remote_config"]));
        // The AB test belongs in the custom fields only, not among the event's own parameters.
        Assert.DoesNotContain("ab_name", analytics.Events.Last().Parameters.Keys);
        Assert.Contains("AB Variant: control ", RemoteConfigManager.GetDebug().ToString());
    }

    [Theory]
    [InlineData(500, 0)]
    // A refusal with a body past the client's cap, and one under it full of line breaks.
    [InlineData(503, 10 * 1024 * 1024)]
    [InlineData(503, 300 * 1024)]
    public void A_failed_call_falls_back_to_the_built_in_values_says_so_in_one_line_and_still_reports_them(int status, int bodyBytes)
    {
        var (host, backend, analytics) = World();
        using var _ = host;
        // Repeats an 11-character line often enough and cuts it to the exact size. For 300 KB,
        // 307200 / 11 + 1 gives 27928 lines or 307208 characters, cut back to 307200; for 0, one
        // line is cut to nothing.
        var body = string.Concat(Enumerable.Repeat("overloaded\n", bodyBytes / 11 + 1))[..bodyBytes];
        // Only the configuration path gets the failing answer; for other paths null is returned,
        // which leaves them to the canned backend.
        backend.Answer = path => path == "/api/v1/user/config" ? new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body) } : null;
        Fetch(host);
        var line = Assert.Single(host.LogHandler.Errors, m => m.StartsWith("Error getting configs: ", StringComparison.Ordinal));
        // However large the body was, the log gets one line of limited length, without the body's
        // line breaks.
        Assert.InRange(line.Length, 30, 600);
        Assert.DoesNotContain('\n', line);
        AnalyticsManager.SendEvent("level_start", null, null);

        Assert.Null(RemoteConfigManager.ConfigResponse);
        Assert.Equal(4, ConfigSystem.GetInt(ConfigKeys.SagaStartLevel));
        var received = analytics.Events.Single(e => e.Name == RemoteConfigManager.ConfigReceiveEvent).Parameters;
        // The event reports the values in use as a JSON text of strings, so the built-in 4 has to
        // appear as "4" even though no answer came.
        Assert.Equal("4", JsonConvert.DeserializeObject<Dictionary<string, string>>((string)received["parameters"])!["SagaStartLevel"]);
        Assert.Equal(RemoteConfigManager.LastRequest!.UserId, JsonConvert.DeserializeObject<GetConfigRequest>((string)received["request"])!.UserId);
        var custom = analytics.Events.Last().Custom!;
        Assert.False((bool)custom["using_remote_config"]);
        Assert.Null(custom["ab_name"]);
    }

    // After a wipe the install day is stored again, as on a fresh install: the cohort day starts again at 0.
    [Fact]
    public void After_a_wipe_the_cohort_day_of_the_request_starts_again_from_the_wipe()
    {
        var (host, _, _) = World();
        using var _ = host;
        var data = Directory.CreateTempSubdirectory("lagoon-cohort-").FullName;
        try
        {
            // Points the wipe at a temporary folder of this test, since ResetData deletes files
            // below this path.
            Lagoon.Game.Services.RemoteContent.GameContent.PersistentDataPath = data;
            var today = new DateTime(2026, 5, 20, 9, 0, 0, DateTimeKind.Utc);
            // The clock stands still, so the install time stored by the wipe can be compared
            // exactly with the current second at the end.
            DateTimeUtils.SetClock(() => today);
            // Puts the installation three days back, and does so before Register, so that the
            // request starts from cohort day 3 and a return to 0 is visible.
            PersistenceManager.Set(RetentionHelper.PersistedTypes.InstallDayUTC, DateTimeUtils.GetDayUTC() - 3);
            RetentionHelper.Register();
            Assert.Equal(3, RemoteConfigManager.BuildRequest().CohortDay);

            var wipe = UserBlockManager.ResetData();
            Assert.True(host.StepUntilReal(() => wipe.IsCompleted, TimeSpan.FromSeconds(10)));

            Assert.Equal(0, RemoteConfigManager.BuildRequest().CohortDay);
            Assert.Equal(DateTimeUtils.GetSecondsSinceEpochUTC(), RetentionHelper.GetInstallSeconds());
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
