/*
 * Keeps the scheduled notifications in a dictionary by id and writes a log line for each request,
 * channel, send and cancel. Send, Cancel and CancelAll change the dictionary under a lock and
 * write their line after leaving it. The permission only steers what the game is told: Send stores
 * and logs without checking it.
 */
using System.Globalization;
using Lagoon.Game.Ports;
using Newtonsoft.Json.Linq;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the local-notification service: nothing pops up, every call becomes a line of
/// <see cref="FileName"/> and the scheduled notifications are kept by id. <see cref="PermissionGranted"/> plays the
/// player's answer; <see cref="GrantOnRequest"/> the answer to the next request.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    public const string FileName = "notifications.jsonl";

    readonly object gate = new();
    readonly SortedDictionary<int, LocalNotification> scheduled = new();

    public DesktopNotifications(string dataFolder) => Record = new JsonLineLog(dataFolder, FileName);

    public JsonLineLog Record { get; }

    public bool PermissionGranted { get; set; }

    public bool GrantOnRequest { get; set; } = true;

    public bool IsPermissionGranted => PermissionGranted;

    public IReadOnlyDictionary<int, LocalNotification> Scheduled
    {
        // Hands out a copy in ascending id order, so a caller can loop over it while Send or
        // Cancel changes the dictionary.
        get { lock (gate) return new SortedDictionary<int, LocalNotification>(scheduled); }
    }

    public void RequestPermission()
    {
        // A refusal takes nothing back: with GrantOnRequest off, a permission already granted
        // stays granted and the line says true.
        if (GrantOnRequest) PermissionGranted = true;
        Record.Write("RequestPermission", new JObject { ["granted"] = PermissionGranted });
    }

    public void RegisterChannel(NotificationChannel channel) =>
        Record.Write("RegisterChannel", new JObject { ["id"] = channel.Id, ["name"] = channel.Name, ["description"] = channel.Description, ["importance"] = channel.Importance });

    public void Send(LocalNotification notification, string channelId, int id)
    {
        // A second Send with the same id replaces the first here, while the log keeps a line for
        // both.
        lock (gate) scheduled[id] = notification;
        Record.Write("Send", new JObject
        {
            ["id"] = id,
            ["channel"] = channelId,
            ["title"] = notification.Title,
            ["text"] = notification.Text,
            ["large_icon"] = notification.LargeIcon,
            ["fire_time"] = notification.FireTime.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture),
            ["auto_cancel"] = notification.AutoCancel,
        });
    }

    public void Cancel(int id)
    {
        lock (gate) scheduled.Remove(id);
        Record.Write("Cancel", new JObject { ["id"] = id });
    }

    public void CancelAll()
    {
        lock (gate) scheduled.Clear();
        Record.Write("CancelAll", new JObject());
    }
}
