/*
 * Tests the ad manager and the network chain over the desktop mediation SDK, from start-up through
 * loading and showing to revenue reports. AdRig takes a callback that sets up the SDK, the ad
 * quality wrapper or stored values before the start, then keeps what was sent to analytics and
 * attribution for the checks. Start-up has two steps: the ad step starts the SDK, and the chain's
 * step waits for it and asks for the first interstitial. Time moves only when a test steps or
 * plays the host, so the delays and time-outs are exact. Tests that need no SDK use a bare host.
 */
using System.Numerics;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Input;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Ports;
using Lagoon.Platform;

namespace Lagoon.Game.Tests.Monetization.Ads;

public sealed class AdManagerTests
{
    [Fact]
    public void Failed_loads_retry_after_2_4_8_up_to_64_seconds_of_unscaled_time_and_a_fill_resets_the_delay()
    {
        // With Fill off every load is answered with a failure, and the first load has already been
        // made by the start.
        using var rig = new AdRig(r => r.Sdk.Fill = false);
        // The time scale does not slow the retries down.
        rig.Host.World.Time.TimeScale = 0;
        var delays = new List<float>();
        var loadsAt = new List<double>();
        // Starts at the loads made so far, so the list of times begins with the first retry and
        // not with the load from start-up.
        var seen = rig.Sdk.Loads.Count;
        while (delays.Count < 8)
        {
            rig.Host.Step();
            if (rig.Sdk.Loads.Count > seen)
            {
                seen = rig.Sdk.Loads.Count;
                loadsAt.Add(rig.Host.World.Time.UnscaledTime);
            }
            // The attempt number runs ahead of the list by one when a new retry is scheduled, so
            // each delay is noted once although the loop looks at it on many frames.
            if (rig.Helper.RetryAttempt > delays.Count && rig.Helper.PendingRetryDelay is { } d) delays.Add(d);
        }
        // The delay doubles from 2 and stops at 64, where it stays for the attempts that follow.
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f], delays);
        // Each retry asks again after its delay plus the SDK's half-second answer.
        var gaps = loadsAt.Zip(loadsAt.Skip(1), (a, b) => b - a).Take(5).ToList();
        // Zip stops at the shorter list, so without this count missing gaps would pass unnoticed.
        Assert.Equal(5, gaps.Count);
        // The first recorded load is the retry that waited 2 seconds, so the first gap is the 4
        // second wait: 4 + 0.5 for the failed answer makes 4.5. The further half second leaves
        // room for the length of the frames.
        foreach (var (gap, delay) in gaps.Zip(new[] { 4, 8, 16, 32, 64 })) Assert.InRange(gap, delay + 0.5, delay + 0.5 + 0.5);
        // Every attempt sends its ad_load with the failure; a retry keeps the first request's count.
        var fails = rig.Analytics.Events.Where(e => e.Name == AdManager.AnalyticsEventTypes.AdLoad).ToList();
        Assert.All(fails, e => Assert.Equal(("fail", "NoFill", 0), ((string)e.Parameters["status"], (string)e.Parameters["error_code"], (int)e.Parameters["count_in_session"])));

        rig.Sdk.Fill = true;
        // Nothing asks for a load here; the retry already waiting makes it, and this time it is
        // filled.
        Assert.True(rig.Host.StepUntil(() => rig.Sdk.IsInterstitialReady(AdRig.Unit), 400));
        Assert.Equal(0, rig.Helper.RetryAttempt);
        Assert.Equal("success", (string)rig.Analytics.Events.Last(e => e.Name == AdManager.AnalyticsEventTypes.AdLoad).Parameters["status"]);
        rig.Sdk.Fill = false;
        // A new request after the fill fails again, and its retry has to wait 2 seconds instead of
        // going on from 64.
        AdManagerExternalNetworksAdapter.TryLoadAd(AdType.Interstitial);
        rig.Host.Step(3);
        Assert.Equal(2f, rig.Helper.PendingRetryDelay);
        // The count rises from 0 to 1 because this is a second request; the eight failed attempts
        // before it belonged to the first.
        Assert.Equal(1, (int)rig.Analytics.Events.Last(e => e.Name == AdManager.AnalyticsEventTypes.AdLoad).Parameters["count_in_session"]);
    }

    /// <summary>
    /// The rows give the count before the show, so 14 reaches 15 and sends int_imp_15. Counts of 13
    /// and 101 are no milestones and send nothing, though they are still stored.
    /// </summary>
    [Theory]
    [InlineData(12, null)]
    [InlineData(14, "int_imp_15")]
    [InlineData(4, "int_imp_5")]
    [InlineData(99, "int_imp_100")]
    [InlineData(100, null)]
    public void A_closed_ad_counts_its_impression_and_milestones_go_to_attribution_and_analytics(int before, string? milestone)
    {
        using var rig = new AdRig();
        PersistenceManager.Set(AdManager.PersistedTypes.AdImpressionCountInterstitial, before);
        rig.ReadyToShow();
        // This ad stays open until Close is called, which puts the end of the show in the test's
        // hands.
        rig.Sdk.ShowBehaviour = DesktopAdShow.CloseButton;
        var results = rig.Request();
        rig.Sdk.Close();
        Assert.Equal([AdShowResult.Success], results);
        Assert.Equal(before + 1, PersistenceManager.Get(AdManager.PersistedTypes.AdImpressionCountInterstitial));
        // The session's count starts from 0 whatever lifetime count was stored, so one show makes
        // it 1.
        Assert.Equal(1, PersistenceManager.Get(AdManager.PersistedTypes.ActiveSessionShownInterstitialAdCount));
        var sent = rig.EventNames.Where(n => n.StartsWith("int_imp_", StringComparison.Ordinal)).ToList();
        Assert.Equal(milestone is null ? [] : [milestone], sent);
        // Analytics and attribution must get the same milestones in the same order, an empty list
        // included.
        Assert.Equal(sent, rig.Attribution.Events.Where(n => n.StartsWith("int_imp_", StringComparison.Ordinal)));
        // The show's analytics: ad_start and ad_show name the same ad, with the loaded ad's revenue.
        var start = rig.Analytics.Events.Single(e => e.Name == AdManager.AnalyticsEventTypes.AdStart).Parameters;
        var show = rig.Analytics.Events.Single(e => e.Name == AdManager.AnalyticsEventTypes.AdShow).Parameters;
        // The shared guid is what lets the start and the show of one ad be matched later.
        Assert.Equal(start["ad_guid"], show["ad_guid"]);
        // Here "success" is the trigger id given by the caller, not the outcome of the show.
        Assert.Equal(("interstitial", "success", 0.012), ((string)show["ad_name"], (string)show["trigger_id"], (double)show["revenue"]));
    }

    /// <summary>
    /// A milestone counts when the total before lies below it and the total after reaches it. 0.25
    /// + 0.05 = 0.30 sends ad_revenue_0, but starting at 0.30 does not send it again. 0.25 + 0.30 =
    /// 0.55 passes three milestones at once, and only the highest, ad_revenue_2, is sent.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.30f, "ad_revenue_2")]
    [InlineData(0.25f, 0.05f, "ad_revenue_0")]
    [InlineData(0.35f, 0.05f, "ad_revenue_1")]
    [InlineData(0.30f, 0.05f, null)]
    [InlineData(0.30f, 0.00f, null)]
    [InlineData(0.10f, 0.10f, null)]
    [InlineData(0.45f, 0.20f, "ad_revenue_2")]
    [InlineData(0.50f, 0.20f, null)]
    public void A_revenue_milestone_counts_when_the_total_reaches_it_from_below(float lifetime, float revenue, string? milestone)
    {
        // Revenue tracking needs only the stored total and an attribution port, so no ad SDK is
        // started.
        using var host = new Lagoon.Engine.Testing.TestHost();
        var attribution = new RecordingAttribution();
        PlatformPorts.Install<IAttributionSdk>(attribution);
        PersistenceManager.Set(AdManager.PersistedTypes.AdLtv, lifetime);
        AdManager.TrackAdRevenue(revenue);
        Assert.Equal(milestone is null ? [] : [milestone], attribution.Events);
        // The total is saved in the rows without a milestone too; otherwise small payments would
        // never add up to the next one.
        Assert.Equal(lifetime + revenue, PersistenceManager.Get(AdManager.PersistedTypes.AdLtv), 5);
    }

    [Fact]
    public void Paid_ad_revenue_leaves_the_sdk_thread_and_is_reported_on_the_next_frame_on_the_main_thread()
    {
        using var rig = new AdRig();
        // The test's own thread steps the host, so it is the one the reports have to arrive on.
        var main = Environment.CurrentManagedThreadId;
        // The SDK's own thread, between two frames, as a real SDK pays an impression whenever it likes.
        rig.Sdk.PayRevenue(AdRig.Unit);
        // Waits without stepping a frame. The SDK's callback is therefore known to be done while
        // the game has had no chance to report it, which gives the two checks that follow their
        // meaning.
        Assert.True(SpinWait.SpinUntil(() => rig.Sdk.RevenueCallbacksDone == 1, TimeSpan.FromSeconds(10)), "no revenue callback");
        Assert.DoesNotContain(AdManager.AnalyticsEventTypes.AdImpression, rig.EventNames);
        Assert.Empty(rig.Attribution.Revenue);

        rig.Host.Step();
        // One payment makes two analytics events, in this order and with equal values.
        var impressions = rig.Analytics.Events.Where(e => e.Name is "ad_impression" or "custom_ad_impression").ToList();
        Assert.Equal(["ad_impression", "custom_ad_impression"], impressions.Select(e => e.Name));
        Assert.All(impressions, e => Assert.Equal(("AppLovin", DesktopAdMediation.NetworkName, AdRig.Unit, "INTER", 0.012, "USD"),
            ((string)e.Parameters["ad_platform"], (string)e.Parameters["ad_source"], (string)e.Parameters["ad_unit_name"], (string)e.Parameters["ad_format"],
                (double)e.Parameters["value"], (string)e.Parameters["currency"])));
        // Single proves that the payment was reported to attribution once, and hands back the
        // thread it was reported on.
        var (record, thread) = Assert.Single(rig.Attribution.Revenue);
        Assert.Equal(main, thread);
        // The unit id comes from the key table, which lives in the world: read on the main thread, it is there.
        Assert.Equal((DesktopAdMediation.NetworkName, AdSdks.MediationNetworkName, "USD", 0.012), (record.MonetizationNetwork, record.MediationNetwork, record.Currency, record.Revenue));
        Assert.Equal(new Dictionary<string, string> { ["ad_unit"] = AdRig.Unit, ["ad_type"] = "Interstitial", ["ad_unit_name"] = AdRig.Unit, ["placement"] = "" }, record.Parameters);
        // A failure inside the deferred report could end up only in the log, so the log is checked
        // as well.
        Assert.DoesNotContain(rig.Host.LogHandler.Entries, e => e.Level >= Lagoon.Engine.LogLevel.Error);
    }

    /// <summary>
    /// The stored ContentRatingShown flag decides the mode: unset, the step holds the loading
    /// screen; set by an earlier start, the step lets the screen go on.
    /// </summary>
    [Theory]
    [InlineData(false, InitializationMode.HoldLoadingScreen)]
    [InlineData(true, InitializationMode.UnHoldLoadingScreen)]
    public void The_ad_step_holds_the_loading_screen_until_the_sdk_has_started_once_on_the_device(bool startedBefore, InitializationMode mode)
    {
        // Written in the rig's callback because the mode depends on the value found at start-up;
        // setting it afterwards would come too late.
        using var rig = new AdRig(_ => PersistenceManager.Set(AdManager.PersistedTypes.ContentRatingShown, startedBefore));
        Assert.Equal(mode, Initializer.Initializables.Single(i => i.SelfType == InitializableType.InAppAdvertisement).Mode);
        var chain = Initializer.Initializables.Single(i => i.SelfType == InitializableType.AdManagerExternalNetworksAdapter);
        Assert.Equal(InitializationMode.UnHoldLoadingScreen, chain.Mode);
        // True in both rows: a successful start sets the flag, so the next launch no longer holds
        // the loading screen.
        Assert.True(PersistenceManager.Get(AdManager.PersistedTypes.ContentRatingShown));
        Assert.Equal(InitializationStatus.Completed, Initializer.GetInitializationStatus(InitializableType.InAppAdvertisement));
        Assert.Equal(InitializationStatus.Completed, Initializer.GetInitializationStatus(InitializableType.AdManagerExternalNetworksAdapter));
        // The SDK got its key and the player, and the chain's step asked for the first interstitial.
        Assert.Equal((86, Lagoon.Game.Services.Device.ZuvoIdHelper.GetID()), (rig.Sdk.SdkKey.Length, rig.Sdk.UserId));
        // Exactly one load, so the ad step and the chain's step do not both ask for the first ad.
        Assert.Equal([AdRig.Unit], rig.Sdk.Loads);
        // The SDK answers a load after half a second, so one second is enough for the ad to become
        // ready.
        rig.Play(1);
        Assert.True(AdManagerAdapter.IsAdReady(ShowAdRequestType.Interstitial));
    }

    /// <summary>
    /// The texts are compared in the test to pick which part stalls, so a changed text here must be
    /// changed there too.
    /// </summary>
    public static TheoryData<string> StallingStarts => new() { "mediation never answers", "ad quality never answers", "ad quality fails" };

    [Theory]
    [MemberData(nameof(StallingStarts))]
    public void A_start_that_stalls_or_fails_ends_the_step_so_the_loading_screen_goes_on(string start)
    {
        // The wrapper is switched off for the stalling mediation, so that only the SDK can be the
        // cause; the other two cases need it on.
        using var rig = new AdRig(r =>
        {
            r.Sdk.NeverInitializes = start == "mediation never answers";
            r.Quality.NeverAnswers = start == "ad quality never answers";
            if (start == "ad quality fails") r.Quality.InitializationError = "bad key";
        }, ("AppHarbrEnabled", start == "mediation never answers" ? "false" : "true"));
        // A reported failure is an answer, so the start goes on at once without waiting for the
        // time-out. Only the silent cases run through the timing below.
        if (start == "ad quality fails")
        {
            // The mediation SDK starts without the wrapper at once.
            Assert.True(AdManager.IsStepCompleted);
            Assert.NotNull(AdManager.interstitialAdHelper);
            Assert.Contains(rig.Host.LogHandler.Entries, e => e.Level == Lagoon.Engine.LogLevel.Error && e.Message.Contains("bad key", StringComparison.Ordinal));
            return;
        }
        // The rig has run a second already.
        rig.Play(AdManager.StartTimeoutSeconds - 2);
        // One second from the rig plus the time-out less 2 makes one second short of the limit, so
        // the step must still be open. The next second reaches the limit and closes it.
        Assert.Equal(InitializationStatus.InProgress, Initializer.GetInitializationStatus(InitializableType.InAppAdvertisement));
        rig.Play(1);
        Assert.Equal(InitializationStatus.Completed, Initializer.GetInitializationStatus(InitializableType.InAppAdvertisement));
        // The chain's step waits for the ad step, so it has to be released by the time-out too, or
        // start-up would still be stuck.
        Assert.Equal(InitializationStatus.Completed, Initializer.GetInitializationStatus(InitializableType.AdManagerExternalNetworksAdapter));
        Assert.Contains(rig.Host.LogHandler.Entries, e => e.Message.Contains("did not report its start", StringComparison.Ordinal));
        // No policy yet: an interstitial request passes at once, and the buttons stay free.
        Assert.Equal([AdShowResult.Success], rig.Request());
        Assert.Empty(InputBlockers.Sources);
        // Timing out does not count as a start: the flag stays unset, so the next launch holds the
        // loading screen again.
        Assert.False(PersistenceManager.Get(AdManager.PersistedTypes.ContentRatingShown));
    }

    [Fact]
    public void An_sdk_that_starts_after_the_time_out_still_brings_the_ads_up()
    {
        using var rig = new AdRig(r => r.Sdk.NeverInitializes = true);
        // Runs past the limit, so the ad step has been closed before the SDK gives its answer.
        rig.Play(AdManager.StartTimeoutSeconds + 1);
        Assert.True(AdManager.IsStepCompleted);
        rig.Sdk.NeverInitializes = false;
        // Stands for the late answer: the step is already completed, but the start's callback must
        // still build the interstitial helper, ask for the first ad and set the flag.
        rig.Sdk.InitializeSdk();
        rig.Play(1);
        Assert.NotNull(AdManager.interstitialAdHelper);
        Assert.Equal([AdRig.Unit], rig.Sdk.Loads);
        Assert.True(PersistenceManager.Get(AdManager.PersistedTypes.ContentRatingShown));
    }

    /// <summary>
    /// Only a denied consent limits data use; an unknown one is treated like a granted one. The
    /// banner is 728 by 90 on a tablet and 320 by 50 otherwise, independent of consent.
    /// </summary>
    [Theory]
    [InlineData(false, AdConsentStatus.Denied, 320, 50, true)]
    [InlineData(true, AdConsentStatus.Granted, 728, 90, false)]
    [InlineData(false, AdConsentStatus.Unknown, 320, 50, false)]
    public void The_sdk_start_sets_the_banner_size_and_limited_data_use_from_the_device(bool tablet, AdConsentStatus consent, float w, float h, bool limited)
    {
        using var rig = new AdRig(r =>
        {
            r.Sdk.Tablet = tablet;
            r.Sdk.AdditionalConsent = consent;
        });
        Assert.Equal(new Vector2(w, h), AdManagerAdapter.GetAdSize());
        // The pattern is false when no options were set, so the rows without a limit also accept
        // an SDK that was never given options.
        Assert.Equal(limited, rig.Sdk.DataProcessingOptions is { } o && o.Options.SequenceEqual(["LDU"]) && o.Country == 0 && o.State == 0);
    }

    [Fact]
    public void Without_an_ad_sdk_the_step_completes_at_once_and_every_interstitial_passes()
    {
        // No IAdMediation is installed on this host, which is the condition under test.
        using var host = new Lagoon.Engine.Testing.TestHost();
        AdManager.Register();
        AdManagerExternalNetworksAdapter.Register();
        // Both steps are registered before this call and finish within it, as no frame is stepped
        // before the checks.
        Initializer.Initialize(null);
        Assert.True(Initializer.IsInitCompleted(InitializableType.InAppAdvertisement));
        Assert.True(Initializer.IsInitCompleted(InitializableType.AdManagerExternalNetworksAdapter));
        var results = new List<AdShowResult>();
        AdManagerAdapter.ShowInterstitialAd(new AdCallerInfo("success", ""), results.Add);
        // No interstitial handler was installed without the SDK, so the request takes the
        // adapter's immediate success.
        Assert.Equal([AdShowResult.Success], results);
    }

    [Fact]
    public void The_chain_walks_only_after_its_step_and_no_ads_stops_every_load_but_rewarded()
    {
        // Keeping the SDK silent holds the ad step open, and with it the chain's step that waits
        // for it.
        using var rig = new AdRig(r => r.Sdk.NeverInitializes = true);
        // Step 13 waits for the ad step: walks answer false and run no load trigger.
        Assert.False(AdManagerExternalNetworksAdapter.TryLoadAd(AdType.Interstitial));
        Assert.False(AdManagerExternalNetworksAdapter.TryShowAd(AdType.Interstitial, out var id));
        // The out value is an empty text and not null when no network showed an ad.
        Assert.Equal("", id);
        rig.Sdk.NeverInitializes = false;
        rig.Sdk.InitializeSdk();
        rig.Play(1);
        // Taken after the start-up load, so the last check counts only what the calls below cause.
        var loads = rig.Sdk.Loads.Count;
        Assert.True(AdManagerExternalNetworksAdapter.TryLoadAd(AdType.Interstitial));
        // False before no-ads is owned, so here the reason is that no load was taken for this
        // type.
        Assert.False(AdManagerExternalNetworksAdapter.TryLoadAd(AdType.BigBanner));
        Assert.False(AdManagerExternalNetworksAdapter.TryShowAd(AdType.Interstitial, out _));
        // Granted without a delay, so no-ads has to stop the very next load.
        InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.NoAds, 1), "test", "", false);
        Assert.False(AdManagerExternalNetworksAdapter.TryLoadAd(AdType.Interstitial));
        Assert.False(AdManagerExternalNetworksAdapter.TryLoadAd(AdType.Banner));
        // Just the one interstitial load from before the grant was added; the refused calls never
        // reached the SDK.
        Assert.Equal(loads + 1, rig.Sdk.Loads.Count);
    }
}
