/*
 * Checks that retention days and playtime milestones are reported to the attribution SDK and to
 * analytics, and are not reported again once stored. Start installs an in-memory SDK that also
 * notes the stored milestone list at the moment of each event. Retention tests shift the stored
 * install day, then call Register and FirstCheck in that order; playtime tests preset the counted
 * seconds and the reported list, then let game time pass. What has been reported lives in
 * PersistenceManager, so the tests both prepare and inspect it there.
 */
using Lagoon.Game.Ports;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.AppState;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Time;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>Retention days and playtime milestones: each reported once, to the attribution SDK and to analytics.</summary>
public sealed class RetentionPlaytimeTests
{
    /// <summary>The SDK, and the stored playtime report list at each of its in-app events.</summary>
    static (TestHost, MemoryAttributionSdk, List<string> StoredAtEvent) Start()
    {
        // Four frames make one game second, so the playtime counter has to add up frames and not
        // count them.
        var host = new TestHost(resources: Fixtures.ShippedResources()) { FrameDelta = 0.25f };
        var stored = new List<string>();
        // Read inside the SDK's callback, so the list shows what was stored before the event went
        // out, not after. A missing value is noted as empty text.
        var sdk = new MemoryAttributionSdk { EventSent = _ => stored.Add(PersistenceManager.Get(PlaytimeCounter.PersistedTypes.SendPlaytimeEvents) ?? "") };
        PlatformPorts.Install<IAttributionSdk>(sdk);
        return (host, sdk, stored);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "rt1")]
    [InlineData(7, "rt7")]
    [InlineData(8, null)]
    [InlineData(14, "rt14")]
    [InlineData(30, "rt30")]
    public void A_start_on_a_retention_day_reports_it_twice_to_the_sdk_and_once_to_analytics_and_a_later_focus_adds_nothing(int day, string? expected)
    {
        var (host, sdk, _) = Start();
        using var _ = host;
        var analytics = Fixtures.Analytics();
        FocusHelper.Register();
        // Moving the install day back makes today the wanted day without touching the clock.
        PersistenceManager.Set(RetentionHelper.PersistedTypes.InstallDayUTC, DateTimeUtils.GetDayUTC() - day);

        RetentionHelper.Register();
        RetentionHelper.FirstCheck();
        // Losing and regaining focus gives the helper a second chance to report the same day,
        // which the stored day must stop.
        host.SetPaused(true);
        host.SetPaused(false);

        if (expected is null)
        {
            Assert.Empty(sdk.Events);
            Assert.Empty(analytics.Events);
            return;
        }
        // The SDK gets the event twice: first with no values, where the null-conditional lookup
        // makes the comparison false, then with the user id.
        Assert.Equal([(expected, false), (expected, true)], sdk.Events.Select(e => (e.Name, e.Values?["user_id"] == ZuvoIdHelper.GetID())));
        Assert.Null(sdk.Events[0].Values);
        var (name, p, _) = Assert.Single(analytics.Events);
        Assert.Equal(expected, name);
        Assert.Equal(ZuvoIdHelper.GetID(), p["user_id"]);
        Assert.Equal(day, PersistenceManager.Get(RetentionHelper.PersistedTypes.LastRetentionSendDayUTC));
    }

    [Fact]
    public void The_start_hook_leaves_the_day_unreported_until_the_platforms_are_registered()
    {
        var (host, sdk, _) = Start();
        using var _ = host;
        PersistenceManager.Set(RetentionHelper.PersistedTypes.InstallDayUTC, DateTimeUtils.GetDayUTC() - 1);
        RetentionHelper.Register();
        Assert.Empty(sdk.Events);
        // -1 means that no day has been reported. Had Register stored the day here, FirstCheck
        // would skip it and analytics would never get "rt1".
        Assert.Equal(-1, PersistenceManager.Get(RetentionHelper.PersistedTypes.LastRetentionSendDayUTC));

        var analytics = Fixtures.Analytics();
        RetentionHelper.FirstCheck();
        Assert.Equal("rt1", Assert.Single(analytics.Events).Name);
    }

    [Fact]
    public void A_first_start_stores_the_install_day_and_reports_nothing()
    {
        var (host, sdk, _) = Start();
        using var _ = host;
        RetentionHelper.Register();
        RetentionHelper.FirstCheck();
        Assert.Equal(DateTimeUtils.GetDayUTC(), PersistenceManager.Get(RetentionHelper.PersistedTypes.InstallDayUTC));
        Assert.Equal(DateTimeUtils.GetSecondsSinceEpochUTC(), RetentionHelper.GetInstallSeconds());
        // The install day itself counts as cohort day 0, which is not a retention day.
        Assert.Equal(0, RetentionHelper.GetCohortDay());
        Assert.Empty(sdk.Events);
    }

    /// <summary>
    /// One second is added to the stored time before the check: 1199 becomes 1200 and reports
    /// "pt20", as 600 is already listed, while 598 becomes 599 and reports nothing. At 3001 the
    /// five missed milestones go out together, in rising order. At 7001 nothing is new, so the
    /// milestones end at 6000. A list that can't be read counts as empty and is overwritten.
    /// </summary>
    [Theory]
    [InlineData(1199, "[600]", new[] { "pt20" }, "[600,1200]")]
    [InlineData(598, "[]", new string[0], "[]")]
    [InlineData(3000, "[]", new[] { "pt10", "pt20", "pt30", "pt40", "pt50" }, "[600,1200,1800,2400,3000]")]
    [InlineData(7000, "[600,1200,1800,2400,3000,3600,4200,4800,5400,6000]", new string[0], "[600,1200,1800,2400,3000,3600,4200,4800,5400,6000]")]
    [InlineData(1199, "not a list", new[] { "pt10", "pt20" }, "[600,1200]")]
    public void Each_second_of_play_reports_the_milestones_reached_each_stored_before_it_is_sent(int stored, string reported, string[] expected, string storedAfter)
    {
        var (host, sdk, storedAtEvent) = Start();
        using var _ = host;
        var analytics = Fixtures.Analytics();
        PersistenceManager.Set(PlaytimeCounter.PersistedTypes.CumulativePlaytimeInSeconds, stored);
        PersistenceManager.Set(PlaytimeCounter.PersistedTypes.SendPlaytimeEvents, reported);
        var counter = new PlaytimeCounter();
        counter.Initialize(_ => { });

        host.Advance(1f);

        Assert.Equal(stored + 1, PersistenceManager.Get(PlaytimeCounter.PersistedTypes.CumulativePlaytimeInSeconds));
        Assert.Equal(stored + 1, counter.totalPlaytimeInSeconds);
        Assert.Equal(expected, sdk.Events.Select(e => e.Name));
        Assert.Equal(expected, analytics.Events.Select(e => e.Name));
        // The number in the name is minutes: "pt20" gives 20 * 60 = 1200, which must already be in
        // the list stored when that event was sent. A crash between the two steps can then lose a
        // report but not repeat it.
        foreach (var (name, storedThen) in sdk.Events.Select(e => e.Name).Zip(storedAtEvent))
            Assert.Contains((int.Parse(name[2..], System.Globalization.CultureInfo.InvariantCulture) * 60).ToString(System.Globalization.CultureInfo.InvariantCulture), storedThen);
        Assert.Equal(storedAfter, PersistenceManager.Get(PlaytimeCounter.PersistedTypes.SendPlaytimeEvents));

        // Counting goes on after a milestone: two more seconds make three in all.
        host.Advance(2f);
        Assert.Equal(stored + 3, PersistenceManager.Get(PlaytimeCounter.PersistedTypes.CumulativePlaytimeInSeconds));
    }
}
