/*
 * Tests the queue that carries events to the game's own server. The payload tests call Build
 * directly with pinned surroundings. The sender tests use a QueueFixture, where Send stores a row
 * in SQLite and stepping the host lets the sender post rows one by one to a fake server. That
 * server picks each answer from the post's zero-based number and records body and game time, from
 * which order, retries and delays are checked. A row must stay in the database until it is
 * accepted, refused for good or found empty.
 */
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>The own-server queue: what a payload says, and how the sender gets every row to the server exactly once.</summary>
public sealed class ServerQueueTests
{
    static string Golden(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Analytics", "Golden", name));

    /// <summary>Every kind of value an event can carry, in one event.</summary>
    static (Dictionary<string, object> Parameters, Dictionary<string, object> Custom) MixedEvent()
    {
        var parameters = new Dictionary<string, object>
        {
            ["user_id"] = "user-1",
            ["main_level_index"] = 12,
            ["attempt_count"] = 3,
            ["attempt_id"] = "attempt-12-3",
            ["count"] = 7,
            ["big"] = 9_000_000_000L,
            ["whole"] = 5.0,
            ["ratio"] = 0.1,
            ["half"] = 1.5f,
            ["flag"] = true,
            ["off"] = false,
            ["type"] = LevelType.Hard,
            ["span"] = new TimeSpan(1, 2, 3, 4, 500),
            ["short_span"] = TimeSpan.FromMinutes(90),
            ["negative_span"] = -TimeSpan.FromSeconds(1.25),
            ["name"] = "Lagune \"ö\"",
            ["absent"] = null!,
        };
        var custom = new Dictionary<string, object> { ["name"] = "custom wins", ["ab_name"] = null!, ["ab_group"] = "B" };
        // TryAdd keeps what custom already holds, so name stays "custom wins" and every other
        // parameter is copied in beside it.
        foreach (var kv in parameters) custom.TryAdd(kv.Key, kv.Value);
        return (parameters, custom);
    }

    [Fact]
    public void The_payload_of_an_event_with_every_value_type_matches_the_golden_text()
    {
        var (parameters, custom) = MixedEvent();
        var anyEvent = new Dictionary<string, object> { ["inventory_parameters"] = "{\"currency_1\":30}" };

        var payload = ServerAnalyticsPayload.Build(1, "level_success", parameters, custom, anyEvent, QueueFixture.Pinned);

        Assert.Equal(Golden("payload_mixed.json").TrimEnd('\n'), payload);
        // event_parameters is a string that itself holds JSON, so it takes a second parse to reach
        // the single values.
        var inner = JObject.Parse((string)JObject.Parse(payload)["event_parameters"]!);
        Assert.Equal("True", (string)inner["flag"]!);
        Assert.Equal("Hard", (string)inner["type"]!);
        // A null value is kept here as a JSON null, and its name is not dropped from the payload.
        Assert.Equal(JTokenType.Null, inner["ab_name"]!.Type);
    }

    [Fact]
    public void A_payload_without_level_fields_takes_them_from_the_level_module_and_a_non_int_level_is_refused()
    {
        // The event holds only step_name, so the level index, attempt id and attempt number have
        // to come from outside it. The event order is simply the first argument, 2.
        var payload = JObject.Parse(ServerAnalyticsPayload.Build(2, "ftue_step", new Dictionary<string, object> { ["step_name"] = "a" }, new Dictionary<string, object>(), [], QueueFixture.Pinned));
        Assert.Equal(9, (int)payload["level_index"]!);
        Assert.Equal("attempt-1", (string)payload["attempt_id"]!);
        Assert.Equal(2, (int)payload["attempt_number"]!);
        Assert.Equal(2L, (long)payload["event_order"]!);

        // 12L would fit an int, but the boxed type is checked and not the value, so a caller that
        // passes a long gets an exception.
        Assert.Throws<InvalidDataException>(() => ServerAnalyticsPayload.Build(3, "x", new Dictionary<string, object> { ["main_level_index"] = 12L }, new Dictionary<string, object>(), [], QueueFixture.Pinned));
    }

    [Fact]
    public void Consecutive_failures_wait_2_4_8_16_32_60_and_60_seconds_and_a_success_resets_the_delay()
    {
        using var q = new QueueFixture();
        // Seven failures, a success, then the next event fails once more.
        q.Server.StatusOf = n => n is 7 or 9 ? 200 : 503;
        q.Send("first");
        // The seven waits add up to 182 seconds (2 + 4 + 8 + 16 + 32 + 60 + 60), which the limit
        // of 240 leaves room for.
        Assert.True(q.StepUntilPosts(8, 240), "the row never got through");
        q.Send("second");
        Assert.True(q.StepUntilPosts(10, 10));

        var times = q.Server.Posts.Select(p => p.GameTime).ToList();
        // Ten posts give nine gaps, gaps[i] lying between posts i and i + 1. gaps[7] runs from the
        // success to the first try of "second", which is no retry, so it is not checked.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // The delay doubles after each failure and is capped: 64 would follow 32, but the cap
        // holds it at 60.
        double[] expected = [2, 4, 8, 16, 32, 60, 60];
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(gaps[i], expected[i], expected[i] + 0.5);
        // After the success: the failure of "second" waits 2 s again.
        Assert.InRange(gaps[8], 2, 2.5);
        Assert.Equal(["first", "first", "first", "first", "first", "first", "first", "first", "second", "second"], q.Server.Names());
        q.Host.Step(5);
        Assert.Equal(0, q.Platform.Database.Count());
        Assert.False(q.Platform.IsSending);
    }

    /// <summary>
    /// True marks a status after which the row is dropped. The 4xx range is split: 401, 403, 408
    /// and 429 are retried like the server errors, because the row itself may be fine.
    /// </summary>
    public static TheoryData<int, bool> Refusals() => new()
    {
        { 400, true }, { 413, true }, { 422, true }, { 404, true },
        { 401, false }, { 403, false }, { 408, false }, { 429, false }, { 500, false }, { 503, false }, { 0, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_row_the_server_refuses_for_good_is_dropped_with_an_error_and_every_other_failure_is_retried(int status, bool dropped)
    {
        using var q = new QueueFixture();
        q.Server.StatusOf = n => n == 0 ? status : 200;
        q.Send("poisoned");
        q.Send("next");
        // A dropped row costs one post, so two posts finish the queue; a retried one is posted
        // twice, which makes three.
        Assert.True(q.StepUntilPosts(dropped ? 2 : 3, 5));
        q.Host.Step(5);

        Assert.Equal(dropped ? ["poisoned", "next"] : ["poisoned", "poisoned", "next"], q.Server.Names());
        // A refusal for good must not start the back-off, or one bad row would hold up the rows
        // behind it. Other failures wait the first delay of 2 seconds.
        var gap = q.Server.Posts[1].GameTime - q.Server.Posts[0].GameTime;
        if (dropped) Assert.True(gap < 1, $"the next row waited {gap} s");
        else Assert.InRange(gap, 2, 2.5);
        Assert.Equal(0, q.Platform.Database.Count());
        var refusal = q.Host.LogHandler.Entries.Where(e => e.Level >= LogLevel.Error && e.Message.Contains("refused event row", StringComparison.Ordinal));
        Assert.Equal(dropped ? 1 : 0, refusal.Count());
    }

    [Fact]
    public void Rows_of_an_earlier_run_wait_for_the_first_new_event_then_go_oldest_first_and_the_new_run_counts_from_1()
    {
        string folder;
        using (var first = new QueueFixture())
        {
            folder = first.Folder;
            // Keeps the database when the first fixture is disposed, so that the second can open
            // it as the next run of the app.
            first.KeepFolder = true;
            // No post succeeds, so all three rows are still stored when the run ends.
            first.Server.StatusOf = _ => 503;
            first.Send("old_1");
            first.Send("old_2");
            first.Send("old_3");
            Assert.True(first.StepUntilPosts(1, 1));
        }

        using var second = new QueueFixture(folder);
        second.Host.Step(100);
        // Three rows are waiting, yet nothing is posted: the sender is woken by a new event, not
        // by the start of the app.
        Assert.Empty(second.Server.Posts);
        Assert.Equal(3, second.Platform.Database.Count());

        second.Send("new_1");
        second.Send("new_2");
        Assert.True(second.StepUntilPosts(5, 5));

        Assert.Equal(["old_1", "old_2", "old_3", "new_1", "new_2"], second.Server.Names());
        // The order number is part of the stored payload, so old rows keep 1 to 3 while the new
        // run starts again at 1. It is therefore not unique across runs.
        var orders = second.Server.Posts.Select(p => (long)JObject.Parse(p.Body)["event_order"]!).ToList();
        Assert.Equal([1L, 2L, 3L, 1L, 2L], orders);
    }

    [Fact]
    public void An_empty_row_is_deleted_with_a_warning_and_the_next_one_goes_without_delay()
    {
        using var q = new QueueFixture();
        // Inserted straight into the table, since a row that goes through Send carries a payload.
        q.Platform.Database.Insert("");
        q.Send("after_empty");
        Assert.True(q.StepUntilPosts(1, 1));
        q.Host.Step(3);

        Assert.Equal(["after_empty"], q.Server.Names());
        // Deleting the empty row must not count as a failure, which would have put 2 seconds
        // before this post.
        Assert.True(q.Server.Posts[0].GameTime < 0.5);
        Assert.Contains(q.Host.LogHandler.Entries, e => e.Level == LogLevel.Warning && e.Message == "[Server Analytics] No event payload");
        Assert.Equal(0, q.Platform.Database.Count());
    }

    [Fact]
    public void A_database_fault_in_the_sender_is_logged_and_sending_resumes_with_the_next_row_after_the_delay()
    {
        using var q = new QueueFixture();
        q.Server.StatusOf = n => n == 0 ? 503 : 200;
        q.Send("waiting");
        Assert.True(q.StepUntilPosts(1, 1));
        // The table goes away under the sender while it waits out its delay, and comes back later.
        Execute(q.DatabasePath, "ALTER TABLE analytics_events RENAME TO parked");
        // Three seconds take the sender past its 2-second delay, so its next read meets the
        // missing table.
        q.Host.Advance(3);
        Assert.Contains(q.Host.LogHandler.Entries, e => e.Level >= LogLevel.Error && e.Message.StartsWith("[Server Analytics] Database error in the sender", StringComparison.Ordinal));
        Execute(q.DatabasePath, "ALTER TABLE parked RENAME TO analytics_events");

        // The row was never deleted, only out of reach, so it is posted again once the table is
        // back and the sender has waited out the fault.
        Assert.True(q.StepUntilPosts(2, 20), "the sender never came back");
        q.Host.Step(3);
        Assert.Equal(["waiting", "waiting"], q.Server.Names());
        Assert.Equal(0, q.Platform.Database.Count());
    }

    /// <summary>
    /// Opens its own connection beside the queue's. With pooling off, disposing it really closes
    /// the file, so no idle connection is left holding the database.
    /// </summary>
    static void Execute(string path, string sql)
    {
        using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void A_wipe_stops_the_sender_lets_the_file_go_and_a_fresh_queue_sends_only_what_came_after()
    {
        using var q = new QueueFixture();
        q.Server.StatusOf = n => n == 0 ? 503 : 200;
        q.Send("before_wipe");
        Assert.True(q.StepUntilPosts(1, 1));

        // The order matters: the sender stops and lets go first, pooled connections are closed
        // next, and only then are the files deleted, since an open handle can block a delete.
        // OnWipeComplete comes last, so the new queue starts on an empty folder.
        ServerAnalyticsPlatform.OnWipeStart();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in Directory.GetFiles(q.Folder)) File.Delete(f);
        ServerAnalyticsPlatform.OnWipeComplete();
        // Covers the 2-second retry that "before_wipe" was waiting for; still one post means the
        // wipe ended that retry.
        q.Host.Advance(5);
        Assert.Single(q.Server.Posts);

        q.Send("after_wipe");
        Assert.True(q.StepUntilPosts(2, 2));
        Assert.Equal(["before_wipe", "after_wipe"], q.Server.Names());
        Assert.True(File.Exists(q.DatabasePath));
    }

    [Fact]
    public void The_table_is_created_exactly_as_the_server_queue_expects()
    {
        using var q = new QueueFixture();
        using var c = new SqliteConnection("Data Source=" + q.DatabasePath + ";Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT sql FROM sqlite_master WHERE name = 'analytics_events'";
        // SQLite keeps the text of the statement that made the table, so a change of spacing or
        // column order fails here too.
        Assert.Equal("CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, payload TEXT)", command.ExecuteScalar());
    }

    [Fact]
    public void A_long_session_keeps_the_queue_journal_bounded()
    {
        // Sixty levels of forty events, each sent and taken: about 30 MB of log when checkpoints only copied it.
        using var fx = new QueueFixture();
        // SQLite's write-ahead log sits beside the database under this suffix and grows until a
        // checkpoint lets its space be used again.
        var journal = fx.DatabasePath + "-wal";
        var padding = new string('p', 600);
        long largest = 0;
        var sent = 0;
        for (var level = 0; level < 60; level++)
        {
            for (var i = 0; i < 40; i++) fx.Send("level_event", new Dictionary<string, object> { ["n"] = ++sent, ["pad"] = padding });
            // sent is a running total, so each level waits until its own forty rows are posted
            // before the next begins.
            Assert.True(fx.StepUntilPosts(sent, 200));
            // Measured before waiting for the checkpoint, so the size just after a burst counts. A
            // missing log counts as 0.
            largest = Math.Max(largest, File.Exists(journal) ? new FileInfo(journal).Length : 0);
            // A loaded machine may start the worker late; between levels it has had its turn, as in a real session.
            Assert.True(fx.Host.StepUntilReal(() => fx.Platform.Database.PendingCheckpoint.IsCompleted, TimeSpan.FromSeconds(60)), "the checkpoint never ended");
        }
        Assert.Equal(sent, fx.Server.Posts.Count);
        Assert.Equal(0, fx.Platform.Database.Count());
        // A checkpoint comes every 256 writes (about 1.6 MB of log here); one that finds the log busy waits for the next.
        Assert.True(largest < 6 * 1024 * 1024, $"the journal reached {largest} bytes");
    }
}
