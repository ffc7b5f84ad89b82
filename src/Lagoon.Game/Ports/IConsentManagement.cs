namespace Lagoon.Game.Ports;

/// <summary>How the player left the consent SDK's first layer; the names are the SDK's analytics values.</summary>
public enum ConsentInteraction
{
    AcceptAll = 0,
    DenyAll = 1,
    Granular = 2,
    NoInteraction = 3,
}

/// <summary>The platform's tracking-authorisation answer; the names are sent as they are.</summary>
public enum TrackingAuthorizationStatus
{
    AUTHORIZED = 0,
    DENIED = 1,
    NOT_DETERMINED = 2,
    RESTRICTED = 3,
}

/// <summary>What the SDK decided once it was ready: whether its rules want a banner here, and whether consent must be asked.</summary>
public sealed record ConsentReadyStatus(bool BannerRequired, bool ShouldCollectConsent);

/// <summary>One service's consent after the first layer: its data processor's name and whether it may run.</summary>
public sealed record ServiceConsent(string DataProcessor, bool Status);

/// <summary>The SDK's answer when its first layer was dismissed.</summary>
public sealed record ConsentResponse(ConsentInteraction UserInteraction, string ControllerId, IReadOnlyList<ServiceConsent> Consents);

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
