namespace Lagoon.Game.Ports;

/// <summary>
/// Stands for the consent-management SDK: it decides from its own location rules whether a banner is needed, shows its
/// first layer and reports how the player left it, and asks the platform for the tracking authorisation. Callbacks
/// come on the main thread, each at most once per call; the SDK keeps its own consent state.
/// </summary>
public interface IConsentManagement
{
    /// <summary>Whether the SDK runs on this platform at all; where it does not, the game asks with its own pop-up.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts the SDK: exactly one of the callbacks follows.</summary>
    void Initialize(Action<ConsentReadyStatus> ready, Action<string> error);

    /// <summary>Shows the first layer; the callback follows when the player leaves it.</summary>
    void ShowFirstLayer(Action<ConsentResponse> dismissed);

    void RequestTrackingAuthorization(Action<TrackingAuthorizationStatus> callback);
}
