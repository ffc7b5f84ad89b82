namespace Lagoon.Game.Ports;

/// <summary>An ad the ad-quality SDK blocked.</summary>
public sealed record AdQualityIncident(string AdUnitId, string Network, string CreativeId, int AdFormat, bool ShouldLoadNewAd);
