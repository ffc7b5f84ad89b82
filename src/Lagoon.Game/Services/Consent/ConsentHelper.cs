using System.Collections;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Common;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Device;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Services.Consent;

/// <summary>
/// The consent step of every start and the stored privacy choices. Where the country answer asks for it and the
/// consent SDK runs on this platform, the SDK decides and asks; elsewhere the game's own one-time pop-up does. Consent
/// counts as given only when the player's answer gives it, and the ad SDK is told "no consent" until then.
/// </summary>
public static class ConsentHelper
{
    public const string ConsentAcceptedEvent = "consent_accepted";
    public const string SetDoNotSellEvent = "set_do_not_sell";
    public const string UserCentricsEvent = "usercentrics";

    public static class PersistedTypes
    {
        public static readonly PersistedItem<bool> IsConsentShowed = new("IsConsentShowed", false);
        public static readonly PersistedItem<bool> IsApplovinDoNotSell = new("IsApplovinDoNotSell", false);
        public static readonly PersistedItem<bool> IsConsentAccepted = new("IsConsentAccepted", false);
    }

    sealed class State
    {
        public bool WaitForAtt = true;
        public int StepsRun;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>How many consent steps ran in this process (a blocked user's start runs two).</summary>
    public static int StepsRun => S.StepsRun;

    public static bool WaitForAtt => S.WaitForAtt;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        DeviceManager.IsConsentGiven = IsConsentGiven;
        ConsentScreens.RegisterTemplates(World.Current.Resources);
    }

    /// <summary>The step: ends by running <paramref name="onComplete"/> exactly once, whichever way consent is settled.</summary>
    public static IEnumerator ProcessConsent(bool shouldShowUserCentrics, bool showDoNotSell, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var s = S;
        s.StepsRun++;
        s.WaitForAtt = true;
        RequestAtt();
        PlatformPorts.Get<IAdMediation>().SetDoNotSell(PersistenceManager.Get(PersistedTypes.IsApplovinDoNotSell));
        var done = false;
        void Finish()
        {
            if (done) return;
            done = true;
            onComplete();
        }
        var sdk = PlatformPorts.Get<IConsentManagement>();
        if (shouldShowUserCentrics && sdk.IsAvailable)
        {
            try
            {
                sdk.Initialize(status => OnSdkReady(sdk, status, showDoNotSell, Finish), error =>
                {
                    // The player is still asked, by the game's own pop-up.
                    Log.Error("[Consent] The consent SDK failed: " + error + "; asking with the game's own pop-up.");
                    AskWithOwnPopup(showDoNotSell, Finish);
                });
            }
            catch (Exception e)
            {
                Log.Exception(e);
                AskWithOwnPopup(showDoNotSell, Finish);
            }
            yield break;
        }
        AskWithOwnPopup(showDoNotSell, Finish);
    }

    static void OnSdkReady(IConsentManagement sdk, ConsentReadyStatus status, bool showDoNotSell, Action finish)
    {
        if (!status.BannerRequired || !status.ShouldCollectConsent)
        {
            // The SDK's rules ask nothing of this player here: nothing stands against consent.
            SetConsent(true);
            finish();
            return;
        }
        try
        {
            sdk.ShowFirstLayer(response =>
            {
                try
                {
                    ApplyConsentResponse(response);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                finish();
            });
        }
        catch (Exception e)
        {
            Log.Exception(e);
            AskWithOwnPopup(showDoNotSell, finish);
        }
    }

    static void AskWithOwnPopup(bool showDoNotSell, Action finish)
    {
        if (PersistenceManager.Get(PersistedTypes.IsConsentShowed))
        {
            finish();
            return;
        }
        BaseScreen? screen = null;
        try
        {
            screen = ScreenManager.ShowScreen(ScreenType.ConsentScreen, new ConsentScreenParameters(() =>
            {
                Send(ConsentAcceptedEvent, null);
                PersistenceManager.Set(PersistedTypes.IsConsentShowed, true);
                OnConsentGiven();
                finish();
            }) { ShowDoNotSell = showDoNotSell });
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (screen is null)
        {
            // Without the pop-up nobody could answer, and the splash would wait for ever: go on without consent.
            Log.Error("[Consent] The consent pop-up could not be shown; going on without consent.");
            finish();
        }
    }

    /// <summary>What the SDK's first layer answered: logged per service, sent to analytics, and stored as consent or not.</summary>
    public static void ApplyConsentResponse(ConsentResponse response)
    {
        var consents = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var service in response.Consents ?? [])
        {
            var status = service.Status ? "True" : "False";
            Log.Info("[Consent] " + service.DataProcessor + ": " + status);
            // Two services of one processor: a refusal of either stands.
            if (!consents.TryGetValue(service.DataProcessor, out var before) || before == "True") consents[service.DataProcessor] = status;
        }
        Send(UserCentricsEvent, new Dictionary<string, object>
        {
            ["user_interaction"] = response.UserInteraction.ToString(),
            ["controller_id"] = response.ControllerId ?? "",
            ["consents"] = consents.DictionaryToJson(false),
        });
        SetConsent(IsConsentIn(response));
    }

    /// <summary>Accept all gives consent and deny all refuses it; otherwise every listed service must have been allowed.</summary>
    public static bool IsConsentIn(ConsentResponse response) => response.UserInteraction switch
    {
        ConsentInteraction.AcceptAll => true,
        ConsentInteraction.DenyAll => false,
        _ => response.Consents is { Count: > 0 } list && list.All(c => c.Status),
    };

    /// <summary>Tells the ad SDK whether the player consented, as stored: false until consent is given.</summary>
    public static void RequestAtt()
    {
        PlatformPorts.Get<IAdMediation>().SetHasUserConsent(IsConsentGiven());
        S.WaitForAtt = false;
    }

    public static void OnConsentGiven() => SetConsent(true);

    /// <summary>Stores the answer and passes it on to the ad SDK.</summary>
    public static void SetConsent(bool accepted)
    {
        PersistenceManager.Set(PersistedTypes.IsConsentAccepted, accepted);
        PlatformPorts.Get<IAdMediation>().SetHasUserConsent(accepted);
    }

    public static bool IsConsentGiven() => PersistenceManager.Get(PersistedTypes.IsConsentAccepted);

    public static bool IsApplovinDoNotSell() => PersistenceManager.Get(PersistedTypes.IsApplovinDoNotSell);

    public static void SetApplovinDoNotSell(bool value)
    {
        PlatformPorts.Get<IAdMediation>().SetDoNotSell(value);
        PersistenceManager.Set(PersistedTypes.IsApplovinDoNotSell, value);
        Send(SetDoNotSellEvent, new Dictionary<string, object> { ["status"] = value ? "True" : "False" });
    }

    /// <summary>Asks the platform's tracking authorisation through the consent SDK; the answer comes in its own time.</summary>
    public static void RequestTrackingAuthorization(Action<TrackingAuthorizationStatus> callback)
    {
        try
        {
            PlatformPorts.Get<IConsentManagement>().RequestTrackingAuthorization(callback);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    static void Send(string name, Dictionary<string, object>? custom)
    {
        try
        {
            AnalyticsManager.SendEvent(name, null, custom);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
