namespace Lagoon.Game.Ports;

/// <summary>What the SDK decided once it was ready: whether its rules want a banner here, and whether consent must be asked.</summary>
public sealed record ConsentReadyStatus(bool BannerRequired, bool ShouldCollectConsent);
