using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Services.Consent;

/// <summary>Where no consent SDK is installed (bare tests): it does not run, so the game asks with its own pop-up.</summary>
public sealed class NoConsentManagement : IConsentManagement
{
    public bool IsAvailable => false;

    public void Initialize(Action<ConsentReadyStatus> ready, Action<string> error) => error("no consent SDK on this platform");

    public void ShowFirstLayer(Action<ConsentResponse> dismissed) =>
        dismissed(new ConsentResponse(ConsentInteraction.NoInteraction, "", []));

    public void RequestTrackingAuthorization(Action<TrackingAuthorizationStatus> callback) => callback(TrackingAuthorizationStatus.NOT_DETERMINED);
}

/// <summary>Where no ad SDK is installed: it keeps what it was told.</summary>
public sealed class MemoryAdMediation : IAdMediation
{
    public bool? HasUserConsent { get; private set; }

    public bool? DoNotSell { get; private set; }

    public string UserId { get; private set; } = "";

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    public void SetUserId(string userId) => UserId = userId ?? "";
}
