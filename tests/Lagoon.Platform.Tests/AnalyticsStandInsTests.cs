using System.Collections.Concurrent;
using Lagoon.Game.Ports;
using Newtonsoft.Json.Linq;

namespace Lagoon.Platform.Tests;

/// <summary>The stand-ins of the second analytics service, the attribution SDK and the notification service.</summary>
public sealed class AnalyticsStandInsTests
{
    /// <summary>
    /// Turns each callback into a tagged entry in a blocking queue, so a test can wait with a
    /// timeout for an answer from another thread and tell by the tag which callback ran.
    /// </summary>
    sealed class Listener : IAttributionListener
    {
        public readonly BlockingCollection<(string Kind, string Text)> Answers = new();

        public void OnConversionDataSuccess(string conversionData) => Answers.Add(("success", conversionData));

        public void OnConversionDataFail(string error) => Answers.Add(("fail", error));

        public void OnAppOpenAttribution(string attributionData) => Answers.Add(("open", attributionData));

        public void OnAppOpenAttributionFailure(string error) => Answers.Add(("open_fail", error));
    }

    /// <summary>
    /// A null answer means that no callback may come at all. In that row TryTake has to time out,
    /// and the kind of the answer is not looked at.
    /// </summary>
    [Theory]
    [InlineData(ConversionOutcome.Arrives, "success")]
    [InlineData(ConversionOutcome.Fails, "fail")]
    [InlineData(ConversionOutcome.Late, "success")]
    [InlineData(ConversionOutcome.Never, null)]
    public void The_attribution_stand_in_answers_as_its_outcome_says_and_records_every_call(ConversionOutcome outcome, string? answer)
    {
        using var folder = new TempFolder();
        var sdk = new DesktopAttribution(folder.Path) { Outcome = outcome, LateDelay = TimeSpan.FromMilliseconds(300) };
        var listener = new Listener();
        sdk.Init("secret-key", listener);
        // Taken before Start, so the measured time can come out longer than the delay but not
        // shorter because of the test itself.
        var started = DateTime.UtcNow;
        sdk.Start();
        sdk.SendEvent("rt1", new Dictionary<string, string> { ["user_id"] = "u" });

        // Never has to sit out the whole wait, so it gets one second. For the other outcomes five
        // seconds is only a ceiling, as TryTake returns as soon as an answer is there.
        var got = listener.Answers.TryTake(out var a, TimeSpan.FromSeconds(outcome == ConversionOutcome.Never ? 1 : 5));
        Assert.Equal(answer is not null, got);
        if (answer is not null) Assert.Equal(answer, a.Kind);
        // 290 rather than 300 leaves 10 ms for the coarseness of timer and clock.
        if (outcome == ConversionOutcome.Late) Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(290));
        if (outcome == ConversionOutcome.Arrives) Assert.Equal("desktop_source", (string)JObject.Parse(a.Text)["media_source"]!);

        var lines = sdk.Record.ReadAll();
        // The same three lines are expected for each outcome, Never included: the record holds the
        // calls made, not the answers given.
        Assert.Equal(["Init", "Start", "SendEvent"], lines.Select(l => (string)l["call"]!));
        // Searches the raw text instead of a parsed field, so the key given to Init is found under
        // whatever name it might be written.
        Assert.DoesNotContain("secret-key", File.ReadAllText(sdk.Record.Path), StringComparison.Ordinal);
        Assert.Equal("u", (string)lines[2]["values"]!["user_id"]!);
    }

    /// <summary>
    /// The exception from Start has to be the only sign of the failure; the listener is registered
    /// first so that a stray callback would be caught.
    /// </summary>
    [Fact]
    public void A_failing_attribution_start_throws_and_answers_nothing()
    {
        using var folder = new TempFolder();
        var sdk = new DesktopAttribution(folder.Path) { StartFails = true };
        var listener = new Listener();
        sdk.Init("", listener);
        Assert.Equal(DesktopAttribution.StartFailureMessage, Assert.Throws<InvalidOperationException>(sdk.Start).Message);
        // Passes only when the 200 ms run out, which gives a callback from another thread time to
        // show up.
        Assert.False(listener.Answers.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }

    /// <summary>
    /// The third row pairs a good status with a failing check to show that the failure wins: the
    /// call throws and the record says "failed", not "Available".
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.Available, false)]
    [InlineData(DependencyStatus.UnavailableMissing, false)]
    [InlineData(DependencyStatus.Available, true)]
    public async Task The_analytics_service_stand_in_answers_its_dependency_check_and_writes_one_line_per_call(DependencyStatus status, bool fails)
    {
        using var folder = new TempFolder();
        var service = new DesktopAnalyticsService(folder.Path) { Status = status, CheckFails = fails, AnswerDelay = TimeSpan.FromMilliseconds(50) };
        if (fails) await Assert.ThrowsAsync<InvalidOperationException>(service.CheckDependenciesAsync);
        else Assert.Equal(status, await service.CheckDependenciesAsync());
        service.SetAnalyticsCollectionEnabled(true);
        // One long, one double and one string, because the record must keep them as different JSON
        // types and not turn them all into text.
        service.LogEvent("level_start", [ServiceParameter.Of("level", 7L), ServiceParameter.Of("ratio", 1.5), ServiceParameter.Of("mode", "Hard")]);
        service.SetUserId("u-1");

        var lines = service.Record.ReadAll();
        Assert.Equal(["CheckDependencies", "SetAnalyticsCollectionEnabled", "LogEvent", "SetUserId"], lines.Select(l => (string)l["call"]!));
        Assert.Equal(fails ? "failed" : status.ToString(), (string)lines[0]["status"]!);
        var p = (JObject)lines[2]["parameters"]!;
        Assert.Equal((JTokenType.Integer, JTokenType.Float, JTokenType.String), (p["level"]!.Type, p["ratio"]!.Type, p["mode"]!.Type));
        // Raw lines and parsed entries must agree in number, four here, so a call spread over two
        // lines or skipped by the reader shows up.
        Assert.Equal(File.ReadAllLines(service.Record.Path).Length, lines.Count);
    }

    // What a switched-off SDK is still given never leaves the device: the line says so, so a reader of the record
    // can tell the game's calls from what would have been sent.
    [Fact]
    public void A_stopped_attribution_sdk_and_an_analytics_service_with_collection_off_mark_what_they_are_given_dropped()
    {
        using var folder = new TempFolder();
        var attribution = new DesktopAttribution(folder.Path);
        var service = new DesktopAnalyticsService(folder.Path);
        // Collection is on from the start, which is why the "before" event below must not be
        // marked.
        Assert.True(service.CollectionEnabled);
        attribution.SendEvent("before", null);
        service.LogEvent("before", []);
        attribution.Stop(true);
        service.SetAnalyticsCollectionEnabled(false);
        attribution.SendEvent("after", null);
        attribution.LogAdRevenue(new AdRevenueRecord("n", "m", "USD", 0.01, new Dictionary<string, string>()));
        service.LogEvent("after", []);
        attribution.Stop(false);
        service.SetAnalyticsCollectionEnabled(true);
        attribution.SendEvent("resumed", null);
        service.LogEvent("resumed", []);

        // Joins the lines of one call as name plus ":dropped". A line without the flag counts as
        // sent, and one without a name leaves just the mark, which is why the ad revenue line
        // reads ":dropped".
        static string Sent(IEnumerable<JObject> lines, string call) =>
            string.Join(" ", lines.Where(l => (string)l["call"]! == call).Select(l => (string?)l["name"] + ((bool?)l["dropped"] == true ? ":dropped" : "")));
        Assert.Equal("before after:dropped resumed", Sent(attribution.Record.ReadAll(), "SendEvent"));
        Assert.Equal(":dropped", Sent(attribution.Record.ReadAll(), "LogAdRevenue"));
        Assert.Equal("before after:dropped resumed", Sent(service.Record.ReadAll(), "LogEvent"));
        // Stop itself is recorded both times with its argument, so the record shows between which
        // lines the SDK was off.
        Assert.Equal([true, false], attribution.Record.ReadAll().Where(l => (string)l["call"]! == "Stop").Select(l => (bool)l["stopped"]!));
    }

    [Fact]
    public void The_notification_stand_in_keeps_what_is_scheduled_by_id_and_asks_the_permission_once_asked()
    {
        using var folder = new TempFolder();
        var service = new DesktopNotifications(folder.Path) { GrantOnRequest = false };
        service.RequestPermission();
        Assert.False(service.IsPermissionGranted);
        // A refusal is not final: the next request follows the knob as it stands then.
        service.GrantOnRequest = true;
        service.RequestPermission();
        Assert.True(service.IsPermissionGranted);

        var at = new DateTime(2026, 12, 28, 20, 0, 0);
        service.RegisterChannel(new NotificationChannel("com.zuvo.notifications", "Lagoon", "d", 3));
        service.Send(new LocalNotification("A", "a", "icon", at, true), "com.zuvo.notifications", 1);
        // Id 1 is used again, so "b" takes the place of "a" and two notifications remain, not
        // three.
        service.Send(new LocalNotification(null, "b", "icon", at, true), "com.zuvo.notifications", 1);
        service.Send(new LocalNotification("C", "c", "icon", at, true), "com.zuvo.notifications", 2);
        Assert.Equal(["b", "c"], service.Scheduled.Values.Select(n => n.Text));
        service.Cancel(2);
        Assert.Single(service.Scheduled);
        service.CancelAll();
        Assert.Empty(service.Scheduled);

        // Replaced and cancelled notifications keep their Send lines. Index 1 is the one without a
        // title, which must be written as JSON null; a left-out property would make this lookup
        // fail.
        var send = service.Record.ReadAll().Where(l => (string)l["call"]! == "Send").ToList();
        Assert.Equal(JTokenType.Null, send[1]["title"]!.Type);
        // Wall-clock text without an offset. ReadAll has to leave it a string, since a token that
        // Json.NET had parsed into a date would cast to another format.
        Assert.Equal("2026-12-28T20:00:00", (string)send[0]["fire_time"]!);
    }
}
