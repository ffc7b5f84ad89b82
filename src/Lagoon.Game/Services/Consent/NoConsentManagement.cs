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
