namespace Lagoon.Game.Ports;

/// <summary>One local notification: no title when <see cref="Title"/> is null.</summary>
public sealed record LocalNotification(string? Title, string Text, string LargeIcon, DateTime FireTime, bool AutoCancel);
