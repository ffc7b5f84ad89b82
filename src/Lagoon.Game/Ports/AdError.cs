namespace Lagoon.Game.Ports;

/// <summary>An error the ad-mediation SDK reports with a load or display failure.</summary>
public sealed record AdError(AdErrorCode Code, string Message);
