namespace Lagoon.Game.Ports;

/// <summary>The SDK's answer when its first layer was dismissed.</summary>
public sealed record ConsentResponse(ConsentInteraction UserInteraction, string ControllerId, IReadOnlyList<ServiceConsent> Consents);
