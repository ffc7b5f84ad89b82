/*
 * Checks the crash reporter, which appends each recorded exception as one JSON line with the user
 * id, custom keys and recent log lines set before it. The tests read the file back through Reports
 * and use ReportCount, DroppedCount and FailedCount to tell written, dropped and failed reports
 * apart. User, keys and breadcrumbs stay on the reporter after a report, so the order of the calls
 * decides what each report carries.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Newtonsoft.Json;

namespace Lagoon.Platform.Tests;

public class DesktopCrashReporterTests
{
    /// <summary>
    /// Two hours ahead of UTC and with milliseconds, so the expected 10:08:09.123Z proves both the
    /// conversion and the kept fraction.
    /// </summary>
    static readonly DateTimeOffset Noon = new(2031, 5, 6, 12, 8, 9, 123, TimeSpan.FromHours(2));

    /// <summary>
    /// Parses line by line, so a report broken over two lines fails here instead of being pieced
    /// together.
    /// </summary>
    static List<CrashReport> Reports(DesktopCrashReporter reporter) =>
        File.ReadAllLines(reporter.ReportPath).Select(l => JsonConvert.DeserializeObject<CrashReport>(l)!).ToList();

    [Fact]
    public void Each_report_is_one_json_line_carrying_the_keys_user_and_breadcrumbs_set_before_it()
    {
        using var folder = new TempFolder();
        // The data folder need not exist yet.
        var data = Path.Combine(folder.Path, "Lagoon");
        var reporter = new DesktopCrashReporter(data, () => Noon);
        reporter.SetUserId("u-1");
        reporter.SetCustomKey("scene", "Menu");
        // Setting a key again replaces its value; the report must hold "Game" only.
        reporter.SetCustomKey("scene", "Game");
        reporter.SetCustomKey("SceneLoadSource", "boot");
        reporter.Log("Loading scene Initial -> Game");
        // The line break in the message has to be escaped in the file, or this report would take
        // up two lines.
        reporter.RecordException(new InvalidOperationException("two\nlines"));
        reporter.Log("Application pause: True");
        reporter.SetUserId("");
        reporter.RecordException(new Exception("second"));

        Assert.Equal(Path.Combine(data, DesktopCrashReporter.FileName), reporter.ReportPath);
        // The report file must be the only entry, so no temporary or side file may be left in the
        // folder.
        Assert.Equal([reporter.ReportPath], Directory.GetFileSystemEntries(data));
        Assert.Equal(2, File.ReadAllLines(reporter.ReportPath).Length);
        var reports = Reports(reporter);
        var first = reports[0];
        Assert.Equal("2031-05-06T10:08:09.123Z", first.Time);
        Assert.Equal("u-1", first.UserId);
        Assert.Equal(typeof(InvalidOperationException).FullName, first.Type);
        Assert.Equal("two\nlines", first.Message);
        Assert.StartsWith("System.InvalidOperationException: two\nlines", first.Detail);
        // Keys come in ordinal order, capital S before small s, and not in the order they were
        // set.
        Assert.Equal(["SceneLoadSource=boot", "scene=Game"], first.Keys.Select(k => k.Key + "=" + k.Value));
        Assert.Equal(["Loading scene Initial -> Game"], first.Log);
        Assert.Equal("", reports[1].UserId);
        // Writing a report does not clear the breadcrumbs: the second one repeats the first line
        // and adds the later one.
        Assert.Equal(["Loading scene Initial -> Game", "Application pause: True"], reports[1].Log);
        Assert.Equal(2, reporter.ReportCount);
    }

    [Fact]
    public void Only_the_most_recent_breadcrumbs_go_with_a_report()
    {
        using var folder = new TempFolder();
        var reporter = new DesktopCrashReporter(folder.Path);
        // Three more than the limit, so "0", "1" and "2" must fall out and the rest keep their
        // order.
        var lines = Enumerable.Range(0, DesktopCrashReporter.MaxBreadcrumbs + 3).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList();
        foreach (var line in lines) reporter.Log(line);
        reporter.RecordException(new Exception("x"));
        Assert.Equal(lines.Skip(3), Reports(reporter).Single().Log);
    }

    [Fact]
    public void With_collection_off_reports_are_dropped_but_what_goes_with_a_later_report_is_kept()
    {
        using var folder = new TempFolder();
        var reporter = new DesktopCrashReporter(folder.Path) { CollectionEnabled = false };
        reporter.SetCustomKey("scene", "Game");
        reporter.Log("kept");
        reporter.RecordException(new Exception("dropped"));
        // A dropped report does not even create the file, while keys and breadcrumbs are still
        // collected for later.
        Assert.False(File.Exists(reporter.ReportPath));
        Assert.Equal(1, reporter.DroppedCount);

        reporter.CollectionEnabled = true;
        reporter.RecordException(new Exception("sent"));
        var report = Reports(reporter).Single();
        Assert.Equal("sent", report.Message);
        Assert.Equal(["kept"], report.Log);
        Assert.Equal("Game", report.Keys["scene"]);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_counted_and_logged_but_never_thrown()
    {
        // The host is needed for its log handler, which catches the error the reporter logs in
        // place of throwing.
        using var host = new TestHost();
        using var folder = new TempFolder();
        // A file where the data folder should be.
        var blocked = Path.Combine(folder.Path, "data");
        File.WriteAllText(blocked, "");
        var reporter = new DesktopCrashReporter(blocked);

        reporter.RecordException(new Exception("x"));

        Assert.Equal(1, reporter.FailedCount);
        Assert.Equal(0, reporter.ReportCount);
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(reporter.ReportPath, StringComparison.Ordinal));
    }

    /// <summary>
    /// Eight threads write 50 reports each with distinct texts such as "3:17". A lost line breaks
    /// the count of 400, a doubled one the distinct count, and a torn one the parsing.
    /// </summary>
    [Fact]
    public void Reports_and_breadcrumbs_from_several_threads_each_make_one_whole_line()
    {
        using var folder = new TempFolder();
        var reporter = new DesktopCrashReporter(folder.Path);
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            for (var i = 0; i < 50; i++)
            {
                reporter.Log(t + ":" + i);
                reporter.SetCustomKey("thread" + t, i.ToString(CultureInfo.InvariantCulture));
                reporter.RecordException(new Exception(t + ":" + i));
            }
        });
        var reports = Reports(reporter);
        Assert.Equal(400, reports.Count);
        Assert.Equal(400, reports.Select(r => r.Message).Distinct().Count());
        // Each thread logs before it records, so at least one breadcrumb is there; the upper bound
        // must hold under concurrent logging too.
        Assert.All(reports, r => Assert.InRange(r.Log.Count, 1, DesktopCrashReporter.MaxBreadcrumbs));
    }
}
