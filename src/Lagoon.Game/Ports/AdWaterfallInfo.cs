namespace Lagoon.Game.Ports;

/// <summary>The waterfall an ad came through: its name and how long it took.</summary>
public sealed record AdWaterfallInfo(string Name, long LatencyMillis);
