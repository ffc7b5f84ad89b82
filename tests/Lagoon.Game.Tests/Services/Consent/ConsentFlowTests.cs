using System.Net;
using Lagoon.Engine;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Services.Device;
using Lagoon.Game.UI.Components;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Ports;
using Lagoon.Game.Tests.App;
using Lagoon.Platform;
using Newtonsoft.Json;

namespace Lagoon.Game.Tests.Services.Consent;

/// <summary>
/// Returns known ids, so an empty id seen in a test was withheld by the consent check and is not
/// just missing.
/// </summary>
sealed class FixedDeviceIds : IDeviceIdSource
{
    public string? ReadAdvertisingId() => "ad-1";

    public string? ReadDeviceId() => "dev-1";
}

public class ConsentFlowTests
{
    sealed class Sdks
    {
        public required DesktopConsentManagement Consent { get; init; }
        public required DesktopAdMediation Ads { get; init; }
    }

    /// <summary>A start whose country answer asks for the SDK path, with the desktop SDK stand-ins installed.</summary>
    static Sdks Install(Startup s, bool userCentrics, bool sdkAvailable = true)
    {
        // The SDK path needs both this country flag and an available SDK. With either one false
        // the first layer is not shown.
        s.Backend.Country.ShowUserCentrics = userCentrics;
        var sdks = new Sdks { Consent = new DesktopConsentManagement(s.Host.World) { IsAvailable = sdkAvailable }, Ads = new DesktopAdMediation() };
        PlatformPorts.Install<IConsentManagement>(sdks.Consent);
        PlatformPorts.Install<IAdMediation>(sdks.Ads);
        PlatformPorts.Install<IDeviceIdSource>(new FixedDeviceIds());
        return sdks;
    }

    /// <summary>
    /// Pairs an answer with the consent that must follow. Only AcceptAll gives it: a partial choice
    /// and no interaction count as refusals.
    /// </summary>
    public static TheoryData<ConsentInteraction, bool> Answers() => new()
    {
        { ConsentInteraction.AcceptAll, true },
        { ConsentInteraction.DenyAll, false },
        { ConsentInteraction.Granular, false },
        { ConsentInteraction.NoInteraction, false },
    };

    // Only the player's answer gives consent: a refusal releases no id, and the ad SDK hears "no" until then.
    [Theory]
    [MemberData(nameof(Answers))]
    public void The_sdks_answer_decides_consent_the_device_ids_and_the_ad_sdk_and_the_stored_do_not_sell_stays(ConsentInteraction answer, bool consent)
    {
        using var s = new Startup();
        var sdks = Install(s, userCentrics: true);
        sdks.Consent.Answer = answer;
        // Stored before Boot, as if chosen in an earlier session. The start has to hand it to the
        // ad SDK whatever the consent answer is.
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsApplovinDoNotSell, true);
        s.Boot();
        s.StepUntil(() => s.InLevel, "the level never opened");

        Assert.Equal(consent, ConsentHelper.IsConsentGiven());
        Assert.Equal(consent ? "ad-1" : "", DeviceManager.GetAdvertisingId());
        Assert.Equal(consent ? "dev-1" : "", DeviceManager.GetDeviceId());
        // The first value the ad SDK hears is "no" even in the AcceptAll row. The answer only
        // shows in the latest value, checked next.
        Assert.False(sdks.Ads.ConsentHistory[0]);
        Assert.Equal(consent, sdks.Ads.HasUserConsent);
        Assert.True(sdks.Ads.DoNotSell);
        Assert.True(ConsentHelper.IsApplovinDoNotSell());
        // Restoring a stored choice is not a new choice, so it must not be reported as an event.
        Assert.DoesNotContain(ConsentHelper.SetDoNotSellEvent, s.Events);
        Assert.Equal(1, sdks.Consent.FirstLayerShown);
        // The SDK's first layer stands in for the game's own pop-up, and the player must not be
        // asked twice.
        Assert.DoesNotContain(s.Analytics.Events, e => e.Name == "popup_open" && (string)e.Parameters["popup_name"] == nameof(ScreenType.ConsentScreen));
        var sent = s.Analytics.Events.Single(e => e.Name == ConsentHelper.UserCentricsEvent).Custom!;
        Assert.Equal(answer.ToString(), sent["user_interaction"]);
        Assert.Equal(DesktopConsentManagement.ControllerId, sent["controller_id"]);
        var consents = JsonConvert.DeserializeObject<Dictionary<string, string>>((string)sent["consents"])!;
        Assert.Equal(DesktopConsentManagement.DataProcessors.Count, consents.Count);
        // The Granular row differs from the overall result: consent is false there, yet the
        // Analytics processor on its own is "True". AcceptAll gives "True", DenyAll and
        // NoInteraction give "False".
        Assert.Equal(answer == ConsentInteraction.Granular ? "True" : consent ? "True" : "False", consents["Analytics"]);
        // The "att" step has to follow the consent answer, so its index in the event list must be
        // the larger one.
        Assert.True(s.Events.IndexOf("att") > s.Events.IndexOf(ConsentHelper.UserCentricsEvent));
    }

    public static TheoryData<bool, bool, bool, int, bool, bool> SdkOutcomes() => new()
    {
        // banner required, consent to collect, the SDK fails: first layers, own pop-up, consent given
        { false, true, false, 0, false, true },
        { true, false, false, 0, false, true },
        { true, true, true, 0, true, true },
    };

    // Every way the SDK can end still ends the step; a failing SDK leaves the asking to the game's own pop-up.
    [Theory]
    [MemberData(nameof(SdkOutcomes))]
    public void Every_sdk_outcome_ends_the_consent_step(bool banner, bool collect, bool fails, int firstLayers, bool ownPopup, bool consent)
    {
        using var s = new Startup();
        var sdks = Install(s, userCentrics: true);
        sdks.Consent.BannerRequired = banner;
        sdks.Consent.ShouldCollectConsent = collect;
        sdks.Consent.InitializationFails = fails;
        s.Boot();
        // Only the failing SDK brings up the game's pop-up, and without accepting it the level
        // would not open. In the other two rows there is nothing to tap.
        if (ownPopup) s.Host.AcceptConsent();
        s.StepUntil(() => s.InLevel, "the level never opened");

        Assert.Equal(firstLayers, sdks.Consent.FirstLayerShown);
        Assert.Equal(ownPopup, s.Events.Contains(ConsentHelper.ConsentAcceptedEvent));
        // Consent ends up true in all three rows: in the first two because the SDK saw no need to
        // ask, in the third through the tap on the game's own pop-up.
        Assert.Equal(consent, ConsentHelper.IsConsentGiven());
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_player_who_accepted_once_is_not_asked_again_and_the_sdk_path_goes_by_the_country_whatever_was_stored(bool userCentrics, bool sdkAvailable, bool sdkPath)
    {
        // Starts with consent already stored, which rules out the game's own pop-up but not the
        // SDK's. In the last row, with country flag and SDK both present, the first layer is still
        // shown once.
        using var s = new Startup(consented: true);
        var sdks = Install(s, userCentrics, sdkAvailable);
        s.Boot();
        s.StepUntil(() => s.InLevel, "the level never opened");

        Assert.Equal(sdkPath ? 1 : 0, sdks.Consent.FirstLayerShown);
        Assert.DoesNotContain(ConsentHelper.ConsentAcceptedEvent, s.Events);
        Assert.True(ConsentHelper.IsConsentGiven());
    }

    // The CCPA wording's link opens the notice; back returns to the pop-up, accept there accepts both.
    [Fact]
    public void The_ccpa_notice_accepts_the_pop_up_as_well_and_back_returns_to_it_without_accepting()
    {
        using var s = new Startup();
        s.Backend.Country.ShowDoNotSell = true;
        s.Boot();
        var popup = s.WaitForScreen<ConsentScreen>(ScreenType.ConsentScreen);
        Assert.True(popup.CcpaText.GameObject.ActiveSelf);
        Assert.False(popup.NormalText.GameObject.ActiveSelf);

        // Calls the link handler directly with the id the pop-up's text carries, which does what a
        // click on that link would do.
        LinkOpener.HandleLink(ConsentScreens.CcpaLinkId);
        var notice = s.WaitForScreen<ConsentCCPAScreen>(ScreenType.ConsentCCPAScreen);
        s.Tap(notice.BackButton);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.ConsentCCPAScreen));
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.ConsentScreen));
        // Going back must leave consent untouched. Without this check, a back button that accepted
        // silently would pass the screen assertions above.
        Assert.False(ConsentHelper.IsConsentGiven());

        LinkOpener.HandleLink(ConsentScreens.CcpaLinkId);
        s.WaitForScreen<ConsentCCPAScreen>(ScreenType.ConsentCCPAScreen);
        // Taps the button of the instance kept from the first opening, so this relies on the
        // second opening showing the same screen object again.
        s.Tap(notice.AcceptButton);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.ConsentCCPAScreen));
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.ConsentScreen));
        s.StepUntil(() => s.InLevel, "the level never opened");
        Assert.True(ConsentHelper.IsConsentGiven());
        Assert.True(PersistenceManager.Get(ConsentHelper.PersistedTypes.IsConsentShowed));
        // One tap closes two screens, but the acceptance is to be reported once, not once per
        // screen.
        Assert.Equal(1, s.Count(ConsentHelper.ConsentAcceptedEvent));
    }

    // The links name texts shipped with the game, which the browser would refuse: the game shows them itself.
    [Fact]
    public void The_pop_ups_policy_links_show_the_shipped_texts_over_it_and_closing_them_returns_to_it()
    {
        using var s = new Startup();
        s.Boot();
        s.WaitForScreen<ConsentScreen>(ScreenType.ConsentScreen);
        // The words are a phrase from the body of the matching text, so showing the wrong document
        // under the right title is caught too.
        foreach (var (link, title, words) in new[] { (ConsentScreens.PrivacyLinkId, "Privacy Policy", "application folder"), (ConsentScreens.TermsLinkId, "Terms of Service", "free to play") })
        {
            LinkOpener.HandleLink(link);
            var text = s.WaitForScreen<LegalTextScreen>(ScreenType.LegalTextScreen);
            Assert.Equal(title, text.Title.Content);
            Assert.Contains(words, text.Body.Content, StringComparison.Ordinal);
            // A remaining "#" would mean that heading marks of the shipped Markdown reached the
            // player as raw text.
            Assert.DoesNotContain("#", text.Body.Content, StringComparison.Ordinal);
            s.Tap(text.CloseButton);
            Assert.False(ScreenManager.IsScreenOpen(ScreenType.LegalTextScreen));
            Assert.True(ScreenManager.IsScreenOpen(ScreenType.ConsentScreen));
        }
        // Reading both texts and closing them must not count as an answer to the pop-up.
        Assert.False(ConsentHelper.IsConsentGiven());
    }

    [Fact]
    public void The_privacy_panel_gives_way_to_the_policy_it_opens()
    {
        using var s = new Startup(consented: true);
        s.Boot();
        s.StepUntil(() => s.InLevel, "the level never opened");
        ScreenManager.ShowScreen(ScreenType.PrivacySettingsScreen);
        var panel = s.WaitForScreen<PrivacySettingsScreen>(ScreenType.PrivacySettingsScreen);
        s.Tap(panel.TermsButton);
        var text = s.WaitForScreen<LegalTextScreen>(ScreenType.LegalTextScreen);
        Assert.Equal("Terms of Service", text.Title.Content);
        // Unlike the consent pop-up, which stays open beneath the text, this panel has to close
        // when the policy opens.
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.PrivacySettingsScreen));
    }

    // A value naming no shipped text opens nothing and says so, so the panel that asked stays open.
    [Theory]
    [InlineData("Resources/Legal/Missing.md")]
    [InlineData("../../../etc/passwd")]
    [InlineData("Resources/../../Lagoon.Game.dll")]
    [InlineData("   ")]
    public void A_policy_value_naming_no_shipped_text_shows_nothing_and_is_logged(string value)
    {
        using var s = new Startup(consented: true);
        s.Boot();
        s.StepUntil(() => s.InLevel, "the level never opened");
        // The rows cover a missing file, a path climbing out of the application folder, one that
        // climbs out by way of an allowed folder, and a blank value. All must give false, which
        // tells the caller that no screen was opened.
        Assert.False(LegalTextScreen.Open("Privacy Policy", value));
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.LegalTextScreen));
        Assert.Contains(s.Host.LogHandler.Errors, e => e.Contains("no text shipped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "False")]
    [InlineData(true, "True")]
    public void The_do_not_sell_choice_is_stored_passed_to_the_ad_sdk_and_reported(bool doNotSell, string status)
    {
        using var s = new Startup(consented: true);
        var sdks = Install(s, userCentrics: false);
        s.Boot();
        s.StepUntil(() => s.InLevel, "the level never opened");
        ScreenManager.ShowScreen(ScreenType.DoNotSellScreen);
        var screen = s.WaitForScreen<DoNotSellScreen>(ScreenType.DoNotSellScreen);
        s.Tap(doNotSell ? screen.DoNotSellButton : screen.SellButton);

        Assert.False(ScreenManager.IsScreenOpen(ScreenType.DoNotSellScreen));
        Assert.Equal(doNotSell, ConsentHelper.IsApplovinDoNotSell());
        Assert.Equal(doNotSell, sdks.Ads.DoNotSell);
        // The event carries the choice as the text "True" or "False", not as a boolean. Single
        // also fails if the tap reported it twice.
        Assert.Equal(status, s.Analytics.Events.Single(e => e.Name == ConsentHelper.SetDoNotSellEvent).Custom!["status"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_accepted_deletion_stops_the_sdks_and_freezes_the_game_and_a_refused_one_shows_the_failure(bool accepted)
    {
        using var s = new Startup(consented: true);
        var sdks = Install(s, userCentrics: false);
        // Only the deletion path gets the 400. Null for other paths leaves them alone, so the
        // start still reaches the level.
        if (!accepted) s.Backend.Answer = path => path == "/api/v1/privacy/delete" ? Startup.Status(HttpStatusCode.BadRequest) : null;
        s.Boot();
        s.StepUntil(() => s.InLevel, "the level never opened");
        ScreenManager.ShowScreen(ScreenType.OptOutScreen);
        var screen = s.WaitForScreen<OptOutScreen>(ScreenType.OptOutScreen);
        screen.InputField.Content = "player@example.com";
        s.Tap(screen.DataDeleteButton);
        // The pattern is also false while Request is null, so the wait covers the time before the
        // tap has created the task.
        s.StepUntil(() => screen.Request is { IsCompleted: true }, "the deletion request never ended");
        // The task being complete does not mean the screen has reacted to it. Two more frames let
        // the follow-up work run before the assertions.
        s.Host.Step(2);

        Assert.Equal(accepted, s.Events.Contains(OptOutScreen.AccountDeleteRequestEvent));
        Assert.Equal(accepted, s.Host.Find(Lagoon.Game.Services.Privacy.UserBlockManager.OptOutForceQuitTemplate) is not null);
        // A time scale of 0 is the freeze after an accepted deletion. After a refusal it stays at
        // 1 and the player can go on.
        Assert.Equal(accepted ? 0f : 1f, s.Host.World.Time.TimeScale);
        Assert.Equal(!accepted, ScreenManager.IsScreenOpen(ScreenType.OptOutScreen));
        if (accepted)
        {
            Assert.False(sdks.Ads.HasUserConsent);
            // The player had consented before, so both values must have been turned round by the
            // deletion itself.
            Assert.True(sdks.Ads.DoNotSell);
        }
        else Assert.False(((ResultScreen)ScreenManager.GetPooledScreen(ScreenType.ResultScreen)!).IsSuccess);
        // Holds for both rows: a refused deletion is not sent again by itself.
        Assert.Equal(1, s.Backend.Requests.Count(r => r == "POST /api/v1/privacy/delete"));
    }
}
