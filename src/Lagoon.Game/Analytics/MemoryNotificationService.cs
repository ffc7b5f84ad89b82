/*
 * Records notification calls as state to read back; nothing is displayed or timed, so an entry
 * stays scheduled until cancelled or replaced.
 */
using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Analytics;

/// <summary>A notification service with the permission granted that keeps what is scheduled.</summary>
public sealed class MemoryNotificationService : INotificationService
{
    public bool IsPermissionGranted { get; set; } = true;

    public int PermissionRequests { get; private set; }

    public List<NotificationChannel> Channels { get; } = new();

    public SortedDictionary<int, LocalNotification> Scheduled { get; } = new();

    public int CancelAllCount { get; private set; }

    public void RequestPermission() => PermissionRequests++;

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

    /// <summary>
    /// Keyed by id, so sending id 7 twice leaves only the second notification; the channel id is
    /// not kept.
    /// </summary>
    public void Send(LocalNotification notification, string channelId, int id) => Scheduled[id] = notification;

    public void Cancel(int id) => Scheduled.Remove(id);

    public void CancelAll()
    {
        // Counts the call even when nothing is scheduled; registered channels stay.
        CancelAllCount++;
        Scheduled.Clear();
    }
}
