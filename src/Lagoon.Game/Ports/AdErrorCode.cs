namespace Lagoon.Game.Ports;

/// <summary>The ad-mediation SDK's error codes; the names are what analytics receives.</summary>
public enum AdErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    NetworkError = -1000,
    NetworkTimeout = -1001,
    NoNetwork = -1009,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
    AdDisplayFailed = -4205,
}
