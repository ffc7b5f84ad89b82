/*
 * Drives the ad module through AdRig to check when an interstitial request is refused or let
 * through, and how a show that has begun comes to its end. The tests build a rig, call ReadyToShow
 * so that an ad is loaded and the interval is full, set up one condition and then make the
 * request. The completion callback fills the result list, so an empty list means the request is
 * still open. The tests read that list together with the SDK's counters and InputBlockers.Sources,
 * which shows whether the game's buttons are held. Time moves only when the rig steps its fake
 * clock.
 */
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Input;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Platform;

namespace Lagoon.Game.Tests.Monetization.Ads;

public sealed class InterstitialPolicyTests
{
    /// <summary>
    /// Each row holds a name, a setup that runs after ReadyToShow, and the result expected at once,
    /// where null means the ad is shown and the answer comes later. As everything is in order
    /// before the setup, the setup alone decides the outcome. The two interval rows stand on either
    /// side of the 45 s limit: 44.9 s is played as 179 quarter-second frames and one of about 0.15
    /// s, 45 s as 180 frames.
    /// </summary>
    public static TheoryData<string, Action<AdRig>, AdShowResult?> Refusals => new()
    {
        { "allowed", _ => { }, null },
        { "no-ads owned", r => InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.NoAds, 1), "test", "", false), AdShowResult.Failed },
        { "44.9 s since the last ad started", r => { AdManager.ResetInterstitialInterval(); r.Play(44.9f); }, AdShowResult.Failed },
        { "45 s since the last ad started", r => { AdManager.ResetInterstitialInterval(); r.Play(45f); }, null },
        {
            "45 s, ten of them paused", r =>
            {
                // The interval counts scaled time. The 35 s played at normal speed count, the ten
                // at time scale 0 add nothing, so it stands at 35 of 45 and the request is
                // refused.
                AdManager.ResetInterstitialInterval();
                r.Play(35f);
                r.Host.World.Time.TimeScale = 0;
                r.Play(10f);
                r.Host.World.Time.TimeScale = 1;
            },
            AdShowResult.Failed
        },
        { "level index 9 (FirstInterLevel)", _ => LevelHelper.SetLevelIndex(9), AdShowResult.Failed },
        { "level index 10", _ => LevelHelper.SetLevelIndex(10), null },
        {
            "second request after a fail", r =>
            {
                // The loaded ad has to go first, so that the request after the fail shows nothing
                // yet still uses the one allowed. After Reload an ad is ready and the interval is
                // full, which leaves the limit after a fail as the only ground for refusing the
                // second request.
                UseUpTheAd(r);
                AdRig.Raise(GameEventType.LevelFail);
                // The first one after the fail is counted although no ad is ready for it.
                Assert.Equal([AdShowResult.Failed], r.Request("fail_retry"));
                Reload(r);
            },
            AdShowResult.Failed
        },
        {
            "after a fail, then a win", r =>
            {
                UseUpTheAd(r);
                AdRig.Raise(GameEventType.LevelFail);
                Assert.Equal([AdShowResult.Failed], r.Request("fail_retry"));
                Reload(r);
                // The steps before this match the row above, so the win alone makes the
                // difference: it lifts the limit and the next request shows its ad.
                AdRig.Raise(GameEventType.LevelSuccess);
            },
            null
        },
        { "test switch", _ => PersistenceManager.Set(AdManager.PersistedTypes.InterstitialTestAutoSuccess, true), AdShowResult.Success },
        { "not ready", UseUpTheAd, AdShowResult.Failed },
    };

    /// <summary>Shows and closes the loaded ad while loads go unfilled, so none is ready; the interval is full again.</summary>
    static void UseUpTheAd(AdRig r)
    {
        // Loads must go unfilled before the ad is closed, because the end of a show asks for the
        // next ad at once and a filled one would be ready again.
        r.Sdk.Fill = false;
        r.Sdk.ShowBehaviour = DesktopAdShow.CloseButton;
        Assert.Empty(r.Request());
        r.Sdk.Close();
        // Back to the rig's default, so that a later show stays open until the test sends the
        // callback itself.
        r.Sdk.ShowBehaviour = DesktopAdShow.NoCallback;
        // With a full 45 s behind it, the next request can't be refused for the interval, only for
        // the missing ad or for what the row adds.
        AdManager.ResetInterstitialInterval();
        r.Play(45);
        Assert.False(r.Sdk.IsInterstitialReady(AdRig.Unit));
    }

    /// <summary>
    /// Undoes UseUpTheAd: loads are filled again, one is asked for, and the second played is longer
    /// than the half-second load latency.
    /// </summary>
    static void Reload(AdRig r)
    {
        r.Sdk.Fill = true;
        AdManagerExternalNetworksAdapter.TryLoadAd(AdType.Interstitial);
        r.Play(1);
    }

    /// <summary>
    /// Runs one row of Refusals. Whichever way the request goes, no input blocker may be left at
    /// the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_request_is_refused_or_let_through_by_the_policy(string name, Action<AdRig> setup, AdShowResult? atOnce)
    {
        using var rig = new AdRig();
        rig.ReadyToShow();
        setup(rig);
        // Both values are taken after the setup, because UseUpTheAd shows an ad of its own and
        // moves the interval.
        var interval = AdManager.GetCurrentAdInterval();
        var shows = rig.Sdk.ShowCount;
        var results = rig.Request();
        if (atOnce is { } result)
        {
            Assert.Equal([result], results);
            // A refusal for want of an ad is also reported to analytics, with the trigger of the
            // request, here the default one of Request.
            if (name == "not ready")
                Assert.Equal("success", (string)rig.Analytics.Events.Last(e => e.Name == AdManager.AnalyticsEventTypes.AdStartFailed).Parameters["trigger_id"]);
            Assert.Equal(shows, rig.Sdk.ShowCount);
            // The test switch lets the request pass without an ad, and without starting the interval again.
            Assert.Equal(interval, AdManager.GetCurrentAdInterval());
        }
        else
        {
            // The SDK gives no callback by itself here, so the show can be looked at while open:
            // no result yet, one more show, the buttons blocked and the interval back at 0. The
            // hidden callback sent by hand then completes it.
            Assert.Empty(results);
            Assert.Equal(shows + 1, rig.Sdk.ShowCount);
            Assert.Equal(["Interstitial"], InputBlockers.Sources);
            Assert.Equal(0f, AdManager.GetCurrentAdInterval());
            rig.Sdk.SendHidden(AdRig.Unit);
            Assert.Equal([AdShowResult.Success], results);
        }
        Assert.Empty(InputBlockers.Sources);
    }

    public enum Callback
    {
        Hidden = 0,
        DisplayFailed = 1,
        HiddenOtherUnit = 2,
        DisplayFailedOtherUnit = 3,
    }

    /// <summary>
    /// Yields the permutations of the items by putting each one in front of the orders of the rest.
    /// The item is left out by index, not by value, so an equal second one stays in. For [a, b] it
    /// gives [a, b] and [b, a]; equal items make the same order come up more than once.
    /// </summary>
    static IEnumerable<Callback[]> Orders(Callback[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }
        for (var i = 0; i < items.Length; i++)
            foreach (var rest in Orders(items.Where((_, j) => j != i).ToArray()))
                yield return [items[i], .. rest];
    }

    public static TheoryData<Callback[]> CallbackOrders()
    {
        // Hidden is in the list twice to cover a repeated callback. Five items give 120 orders, of
        // which 60 differ. Distinct would compare arrays by reference, so the orders are joined
        // into strings first and parsed back afterwards.
        var data = new TheoryData<Callback[]>();
        foreach (var order in Orders([Callback.Hidden, Callback.DisplayFailed, Callback.HiddenOtherUnit, Callback.DisplayFailedOtherUnit, Callback.Hidden])
                     .Select(o => string.Join(",", o)).Distinct())
            data.Add(order.Split(',').Select(Enum.Parse<Callback>).ToArray());
        return data;
    }

    /// <summary>
    /// The first callback for the ad's own unit settles the request. Later ones, and those for the
    /// other unit, must change nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(CallbackOrders))]
    public void Whatever_order_the_callbacks_come_in_the_request_completes_once_and_only_its_own_blocker_goes(Callback[] order)
    {
        using var rig = new AdRig();
        rig.ReadyToShow();
        var log = new List<string>();
        var results = new List<AdShowResult>();
        AdManagerAdapter.ShowInterstitialAd(new AdCallerInfo("success", ""), r =>
        {
            // The completion runs while the buttons are still off, so a scene it loads starts first.
            log.Add(r + " with " + string.Join(",", InputBlockers.Sources));
            results.Add(r);
        });
        // Another request's blocker, held over the whole time: no callback of this ad may take it.
        InputBlockers.Add("Interstitial");
        foreach (var c in order)
        {
            switch (c)
            {
                case Callback.Hidden:
                    rig.Sdk.SendHidden(AdRig.Unit);
                    break;
                case Callback.DisplayFailed:
                    rig.Sdk.SendDisplayFailed(AdRig.Unit);
                    break;
                case Callback.HiddenOtherUnit:
                    rig.Sdk.SendHidden("rewarded-unit");
                    break;
                case Callback.DisplayFailedOtherUnit:
                    rig.Sdk.SendDisplayFailed("rewarded-unit");
                    break;
            }
        }
        // For DisplayFailedOtherUnit, DisplayFailed, Hidden and so on, the first own callback is
        // DisplayFailed, so Failed is expected although Hidden follows.
        var first = order.First(c => c is Callback.Hidden or Callback.DisplayFailed);
        var expected = first == Callback.Hidden ? AdShowResult.Success : AdShowResult.Failed;
        Assert.Equal([expected], results);
        Assert.Equal([expected + " with Interstitial,Interstitial"], log);
        // Sources lists a name once for each blocker added. Two were there during the completion
        // and one is left, so the show took away only one of them.
        Assert.Equal(["Interstitial"], InputBlockers.Sources);
        Assert.False(rig.Helper.IsShowing);
        // A closed ad counts once: one ad_show, one impression.
        Assert.Equal(first == Callback.Hidden ? 1 : 0, rig.EventNames.Count(n => n == AdManager.AnalyticsEventTypes.AdShow));
        Assert.Equal(first == Callback.Hidden ? 1 : 0, PersistenceManager.Get(AdManager.PersistedTypes.AdImpressionCountInterstitial));
    }

    /// <summary>
    /// The test compares these names as strings to choose its setup and its expected result, so a
    /// name changed here has to be changed there too.
    /// </summary>
    public static TheoryData<string> Branches => new() { "closed", "display failed", "no answer", "blocked by ad quality", "second request while one shows" };

    [Theory]
    [MemberData(nameof(Branches))]
    public void Every_let_through_branch_completes_exactly_once_and_frees_the_buttons(string branch)
    {
        // The callback runs before the rig registers the ad manager, so the unit is already
        // blocked when the first interstitial is asked for.
        using var rig = new AdRig(r =>
        {
            if (branch == "blocked by ad quality") r.Quality.BlockedUnits.Add(AdRig.Unit);
        }, ("AppHarbrEnabled", branch == "blocked by ad quality" ? "true" : "false"));
        rig.Sdk.ShowBehaviour = branch switch
        {
            "closed" => DesktopAdShow.HiddenAfterCountdown,
            "display failed" => DesktopAdShow.DisplayFailed,
            _ => DesktopAdShow.NoCallback,
        };
        rig.ReadyToShow();
        // Counted once the first ad is loaded, so any rise later comes from the request or its
        // end.
        var loads = rig.Sdk.Loads.Count;
        var results = rig.Request();
        List<AdShowResult>? second = null;
        // The second request has its own list and fails at once. The first must still end with a
        // single Success, even with a hidden callback sent on top of Close.
        if (branch == "second request while one shows")
        {
            second = rig.Request("fail_retry");
            Assert.Equal([AdShowResult.Failed], second);
            rig.Sdk.Close();
            rig.Sdk.SendHidden(AdRig.Unit);
        }
        // Long enough for the countdown, and for the watchdog of a show that is never answered.
        rig.Host.Step((int)((InterstitialAdHelper.ShowWatchdogSeconds + 10) / 0.25f));
        // Only a show that ends by being closed succeeds. A failed display, a blocked ad and a
        // show that the watchdog gives up all end as Failed.
        var expected = branch is "closed" or "second request while one shows" ? AdShowResult.Success : AdShowResult.Failed;
        Assert.Equal([expected], results);
        Assert.Empty(InputBlockers.Sources);
        Assert.False(rig.Helper.IsShowing);
        // Whatever ended the show, the next ad is asked for.
        Assert.True(rig.Sdk.Loads.Count > loads, "no reload after the show");
        if (branch == "no answer") Assert.Contains(rig.Host.LogHandler.Entries, e => e.Message.Contains("got no answer", StringComparison.Ordinal));
        // A late answer of a show that was given up changes nothing.
        rig.Sdk.SendHidden(AdRig.Unit);
        rig.Sdk.SendDisplayFailed(AdRig.Unit);
        Assert.Equal([expected], results);
        Assert.Empty(InputBlockers.Sources);
    }
}

/// <summary>
/// Covers the card that the desktop SDK puts on screen: its countdown, its close button, and its
/// hold on the screen when the SDK's clock object is lost.
/// </summary>
public sealed class DesktopAdOverlayTests
{
    [Fact]
    public void The_overlay_counts_down_then_its_close_button_takes_a_tap_while_the_game_buttons_are_blocked()
    {
        using var rig = new AdRig();
        rig.ReadyToShow();
        rig.Sdk.ShowBehaviour = DesktopAdShow.CloseButton;
        rig.Sdk.CountdownSeconds = 5;
        var results = rig.Request();
        rig.Host.Step();
        var overlay = rig.Sdk.Overlay!;
        Assert.NotNull(overlay);
        Assert.False(overlay.IsClosable);
        // The layout is brought up to date before a position is read from it, since the tap goes
        // to the point found here.
        Lagoon.Engine.UI.UpdateLayout();
        var corner = overlay.GameObject.Find("Countdown")!.RectTransform().WindowCenter;
        // A tap on the corner before the countdown is over does nothing.
        rig.Host.Tap(corner);
        Assert.Empty(results);
        Assert.InRange(overlay.Remaining, 4f, 5f);
        // Going from 5 s to 1 s takes about 16 quarter-second frames, so 40 is only an upper bound
        // that stops a stuck countdown.
        Assert.True(rig.Host.StepUntil(() => overlay.Remaining <= 1f, 40));
        Assert.Equal(("1", false), (overlay.CountdownLabel, overlay.IsClosable));
        Assert.True(rig.Host.StepUntil(() => overlay.IsClosable, 8));
        Lagoon.Engine.UI.UpdateLayout();
        // The close button has to appear exactly where the countdown was, so the tap that did
        // nothing before now closes the ad.
        Assert.Equal(corner, ((RectTransform)overlay.CloseButton.Transform).WindowCenter);
        Assert.Equal(["Interstitial"], InputBlockers.Sources);
        rig.Host.Tap(corner);
        Assert.Equal([AdShowResult.Success], results);
        Assert.Empty(InputBlockers.Sources);
        rig.Host.Step();
        Assert.Null(rig.Sdk.Overlay);
    }

    [Fact]
    public void An_ad_on_screen_stays_the_only_one_and_closable_when_the_sdk_clock_is_made_again()
    {
        using var rig = new AdRig();
        rig.ReadyToShow();
        rig.Sdk.ShowBehaviour = DesktopAdShow.CloseButton;
        var results = rig.Request();
        rig.Host.Step();
        var overlay = rig.Sdk.Overlay!;
        // The SDK's clock object gone (its next use makes another): the ad on screen is still the SDK's.
        GameObject.Destroy(GameObject.Find(DesktopAdRunner.ObjectName)!);
        rig.Host.Step();
        // This load makes the SDK use its clock again. The latency of 0.5 s is two frames, and
        // four more leave it time to finish, so a missing ad can't be put down to a load still
        // running.
        rig.Sdk.LoadInterstitial(AdRig.Unit);
        rig.Host.Step((int)(rig.Sdk.LoadLatencySeconds / 0.25f) + 4);
        // Not ready while one is up: no second card can be put over it.
        Assert.False(rig.Sdk.IsInterstitialReady(AdRig.Unit));
        // Objects already marked for destruction can still be found, so they are left out of the
        // count.
        Assert.Single(GameObject.FindObjectsOfType<DesktopAdOverlay>(), o => !o.GameObject.IsDestroying);
        Assert.Same(overlay, rig.Sdk.Overlay);
        Assert.True(rig.Host.StepUntil(() => overlay.IsClosable, 40));
        rig.Sdk.Close();
        Assert.Equal([AdShowResult.Success], results);
        rig.Host.Step();
        Assert.Null(rig.Sdk.Overlay);
    }
}
