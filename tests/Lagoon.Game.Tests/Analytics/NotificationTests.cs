/*
 * Checks local notifications against an in-memory service and a pinned UTC clock, so fire times
 * can be compared exactly. Start builds the world, fixes the clock, installs the service and only
 * then registers the focus helper and the scheduler. Pausing the host stands for losing focus,
 * which collects contents from subscribers and schedules them; resuming cancels them. The reminder
 * tests call the daily helper directly with a list and read back the delays and titles.
 */
using Lagoon.Game.Ports;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.AppState;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Notifications;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Time;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>Local notifications: scheduling on focus lost once permitted, cancelling on focus gained, the daily reminders.</summary>
public sealed class NotificationTests
{
    static (TestHost, MemoryNotificationService) Start(DateTime utcNow)
    {
        var host = new TestHost(resources: Fixtures.ShippedResources());
        DateTimeUtils.SetClock(() => utcNow, TimeZoneInfo.Utc);
        // Permission starts out refused, so that a test has to go through the permission step
        // before anything is scheduled.
        var service = new MemoryNotificationService { IsPermissionGranted = false };
        PlatformPorts.Install<INotificationService>(service);
        FocusHelper.Register();
        NotificationScheduler.Register();
        return (host, service);
    }

    [Fact]
    public void Focus_lost_schedules_only_after_the_permission_step_and_focus_gained_cancels_everything()
    {
        var now = new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc);
        var (host, service) = Start(now);
        using var _ = host;
        NotificationScheduler.OnNotificationScheduleTriggered += list =>
        {
            list.Add(new NotificationContent { Title = "Come back", Description = "Your boats wait", DelayHours = 2 });
            // An empty title must reach the service as null, and the day and minute parts of the
            // delay must add up.
            list.Add(new NotificationContent { Title = "", Description = "No title", DelayDays = 1, DelayMinutes = 30 });
        };

        host.SetPaused(true);
        Assert.Empty(service.Scheduled);
        host.SetPaused(false);
        // Gaining focus cancels even though nothing was scheduled.
        Assert.Equal(1, service.CancelAllCount);

        var done = new List<InitializableType>();
        // Asks for permission once and completes within the call; from here on losing focus
        // schedules.
        new NotificationHelper().Initialize(done.Add);
        Assert.Equal([InitializableType.LocalNotification], done);
        Assert.Equal(1, service.PermissionRequests);
        host.SetPaused(true);

        // Ids count from 1 in the order in which the subscriber added the contents.
        Assert.Equal([1, 2], service.Scheduled.Keys);
        Assert.Equal(("Come back", now.AddHours(2)), (service.Scheduled[1].Title, service.Scheduled[1].FireTime));
        Assert.Null(service.Scheduled[2].Title);
        Assert.Equal(now.AddDays(1).AddMinutes(30), service.Scheduled[2].FireTime);
        Assert.True(service.Scheduled[1].AutoCancel);
        var channel = Assert.Single(service.Channels);
        Assert.Equal((NotificationHelper.ChannelId, 3), (channel.Id, channel.Importance));
        Assert.Equal("Lagoon", channel.Name);

        host.SetPaused(false);
        Assert.Empty(service.Scheduled);
        Assert.Equal(2, service.CancelAllCount);
    }

    /// <summary>
    /// Reminders fire at 20:00. At 19:00 today's is one hour off and is skipped, leaving 13 with
    /// the first after 25 hours. At 18:00 it is exactly two hours off and is kept. At 21:00 it has
    /// passed, so the first comes after 23 hours.
    /// </summary>
    [Theory]
    [InlineData(19, 13, 25 * 3600)]
    [InlineData(17, 14, 3 * 3600)]
    [InlineData(18, 14, 2 * 3600)]
    [InlineData(21, 13, 23 * 3600)]
    public void Daily_reminders_cover_two_weeks_of_evenings_and_skip_today_when_it_is_less_than_two_hours_away(int hour, int count, int firstDelay)
    {
        var (host, _) = Start(new DateTime(2026, 12, 27, hour, 0, 0, DateTimeKind.Utc));
        using var _h = host;
        // Installed three days ago, so the rotation starts from title 3 rather than 0.
        PersistenceManager.Set(DateTimeUtils.PersistedTypes.InstallDay, DateTimeUtils.GetDayLocal() - 3);
        var list = new List<NotificationContent>();

        DailyReminderHelper.ScheduleDailyReminderNotification(list);

        Assert.Equal(count, list.Count);
        Assert.Equal(firstDelay, list[0].DelaySeconds);
        Assert.All(list.Zip(list.Skip(1)), p => Assert.Equal(86400, p.Second.DelaySeconds - p.First.DelaySeconds));
        // A skipped day still uses up its turn: at 19:00 the first title is (3 + 0 + 1) % 7 = 4,
        // at 17:00 it is 3.
        var skipped = 14 - count;
        for (var i = 0; i < list.Count; i++)
            Assert.Equal(DailyReminderHelper.NotificationData[(3 + i + skipped) % 7].Title, list[i].Title);
    }

    [Fact]
    public void A_subscriber_content_takes_the_place_of_the_rotating_reminder_on_its_days()
    {
        var (host, _) = Start(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc));
        using var _h = host;
        DailyReminderHelper.OnDailyNotificationTriggered += (list, dayOffset, hour) =>
        {
            Assert.Equal(20, hour);
            // Adds content on odd days only, so the even days must keep the rotating reminder.
            if (dayOffset % 2 == 1) list.Add(new NotificationContent { Title = "Event " + dayOffset, Description = "Seasonal" });
        };
        var list = new List<NotificationContent>();
        DailyReminderHelper.ScheduleDailyReminderNotification(list);

        // Still 14: the subscriber's content replaces a day's reminder and does not add to it.
        Assert.Equal(14, list.Count);
        Assert.Equal("Event 1", list[1].Title);
        // The subscriber set no delay, so the helper fills it in: 8 hours from noon to 20:00, plus
        // one day.
        Assert.Equal(8 * 3600 + 86400, list[1].DelaySeconds);
        Assert.StartsWith("Daily Reminder", list[2].Title);
    }
}
