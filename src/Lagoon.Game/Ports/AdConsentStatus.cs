namespace Lagoon.Game.Ports;

/// <summary>A consent answer the SDK may not know yet.</summary>
public enum AdConsentStatus
{
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}
