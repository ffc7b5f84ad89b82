namespace Lagoon.Game.Ports;

/// <summary>One paid ad for the attribution SDK: who paid, through which mediation, how much, and the unit's facts.</summary>
public sealed record AdRevenueRecord(string MonetizationNetwork, string MediationNetwork, string Currency, double Revenue, IReadOnlyDictionary<string, string> Parameters);
