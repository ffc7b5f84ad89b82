namespace Lagoon.Game.Ports;

/// <summary>One service's consent after the first layer: its data processor's name and whether it may run.</summary>
public sealed record ServiceConsent(string DataProcessor, bool Status);
