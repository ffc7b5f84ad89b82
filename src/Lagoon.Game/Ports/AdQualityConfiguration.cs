namespace Lagoon.Game.Ports;

/// <summary>The ad-quality SDK's start settings; the watch lists name the units it checks.</summary>
public sealed record AdQualityConfiguration(string AndroidKey, string IosKey, bool MuteAds, IReadOnlyList<string> InterstitialUnits, IReadOnlyList<string> RewardedUnits);
