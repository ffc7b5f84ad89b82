namespace Lagoon.Game.Ports;

/// <summary>How the player left the consent SDK's first layer; the names are the SDK's analytics values.</summary>
public enum ConsentInteraction
{
    AcceptAll = 0,
    DenyAll = 1,
    Granular = 2,
    NoInteraction = 3,
}
