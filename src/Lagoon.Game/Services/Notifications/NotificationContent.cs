using Lagoon.Engine;

namespace Lagoon.Game.Services.Notifications;

/// <summary>One notification to schedule: texts and a delay.</summary>
public sealed class NotificationContent
{
    public string? Title { get; set; }
    public string? Description { get; set; }
    public int DelayDays { get; set; }
    public int DelayHours { get; set; }
    public int DelayMinutes { get; set; }
    public int DelaySeconds { get; set; }
}
