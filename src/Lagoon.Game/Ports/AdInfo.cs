/*
 * Carries one ad's report in init-only properties: the texts start out non-null and an unset
 * Revenue reads as 0, while WaterfallInfo may be null and has to be checked before use.
 */
namespace Lagoon.Game.Ports;

/// <summary>What the ad-mediation SDK reports about one loaded or shown ad.</summary>
public sealed record AdInfo
{
    public string AdUnitIdentifier { get; init; } = "";
    public string AdFormat { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string NetworkPlacement { get; init; } = "";
    public string Placement { get; init; } = "";
    public string CreativeIdentifier { get; init; } = "";
    public string DspName { get; init; } = "";
    public double Revenue { get; init; }
    public string RevenuePrecision { get; init; } = "";
    public AdWaterfallInfo? WaterfallInfo { get; init; }
}
