namespace Lagoon.Game.Ports;

/// <summary>The platform's tracking-authorisation answer; the names are sent as they are.</summary>
public enum TrackingAuthorizationStatus
{
    AUTHORIZED = 0,
    DENIED = 1,
    NOT_DETERMINED = 2,
    RESTRICTED = 3,
}
