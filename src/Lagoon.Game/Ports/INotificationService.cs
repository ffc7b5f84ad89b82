namespace Lagoon.Game.Ports;

/// <summary>
/// Stands for the platform's local-notification service: the post-notification permission, one registered channel,
/// notifications by explicit id (a second with the same id replaces the first), and cancelling them.
/// </summary>
public interface INotificationService
{
    bool IsPermissionGranted { get; }

    /// <summary>Asks the player; the answer comes later (or never) and is not awaited.</summary>
    void RequestPermission();

    void RegisterChannel(NotificationChannel channel);

    void Send(LocalNotification notification, string channelId, int id);

    void Cancel(int id);

    void CancelAll();
}
