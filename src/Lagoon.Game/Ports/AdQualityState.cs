namespace Lagoon.Game.Ports;

/// <summary>What the ad-quality SDK decided about a watched unit's current ad.</summary>
public enum AdQualityState
{
    Unknown = 0,
    Clean = 1,
    Blocked = 2,
}
