namespace Lagoon.Game.Ports;

/// <summary>A notification channel: the id and texts the player sees in the system settings.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);
