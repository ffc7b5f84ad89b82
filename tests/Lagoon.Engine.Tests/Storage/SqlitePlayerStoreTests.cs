/*
 * Tests what is particular to the SQLite player store: its file, its commits, and what it does
 * when the file is damaged, locked or blocked by another program. Most tests write through one
 * store, dispose it and open a second on the same path, so that the values checked come from disk.
 * Separate raw connections play the outside world: they count committed rows, damage the file or
 * hold a lock. Pooling is off on them, because a pooled connection would keep the file open after
 * its using block. One log serves all stores of a test, so error counts add up until it is
 * cleared.
 */
using Lagoon.Engine.Testing;
using Microsoft.Data.Sqlite;

namespace Lagoon.Engine.Tests.Storage;

public sealed class SqlitePlayerStoreTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly RecordingLogHandler log = new();

    string StorePath => folder.File("player.db");

    public void Dispose() => folder.Dispose();

    /// <summary>A store file with enough rows to span many pages, closed (so the WAL is folded in).</summary>
    void WriteSoundStore(int rows = 400)
    {
        // The row number ends each value, so "key/7" holds fifty x's and then 7, and a survivor of
        // damage can be checked against its own key. 400 such rows exceed 20,000 characters,
        // several times SQLite's default 4096-byte page.
        using var store = new SqlitePlayerStore(StorePath, log);
        for (var i = 0; i < rows; i++) store.SetString("key/" + i, new string('x', 50) + i);
    }

    [Fact]
    public void A_missing_file_in_a_missing_folder_opens_empty_without_complaint()
    {
        // Neither directory exists yet, so the constructor has to create the whole chain before
        // SQLite can create the file.
        var path = Path.Combine(folder.Path, "nested", "deeper", "player.db");
        using (var store = new SqlitePlayerStore(path, log))
        {
            Assert.Equal(0, store.Count);
            store.SetInt("k", 5);
        }
        using (var again = new SqlitePlayerStore(path, log)) Assert.Equal(5, again.GetInt("k"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Values_written_across_sessions_are_all_there()
    {
        using (var a = new SqlitePlayerStore(StorePath, log))
        {
            a.SetInt("coins", 10);
            a.SetFloat("volume", 0.35f);
            a.SetString("name", "Mara");
            a.SetInt("coins", 11);
        }
        using (var b = new SqlitePlayerStore(StorePath, log))
        {
            Assert.Equal(11, b.GetInt("coins"));
            b.SetString("coins", "many");
            b.DeleteKey("name");
        }
        using var c = new SqlitePlayerStore(StorePath, log);
        // A key has one row whatever its type: "coins" went from 10 to 11 to "many" without adding
        // any. With "name" deleted, "coins" and "volume" remain.
        Assert.Equal(2, c.Count);
        Assert.Equal("many", c.GetString("coins"));
        Assert.Equal(0, c.GetInt("coins"));
        Assert.Equal(0.35f, c.GetFloat("volume"));
        Assert.False(c.HasKey("name"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_file_uses_a_wal_journal_and_the_value_is_in_it_before_close()
    {
        using var store = new SqlitePlayerStore(StorePath, log);
        // FULL (2) syncs the WAL on every commit: durable through power loss, not just a killed process.
        Assert.Equal(2L, store.Pragma("synchronous"));
        store.SetInt("k", 77);
        // A second, independent reader sees the committed row while the store is still open.
        using var reader = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var cmd = reader.CreateCommand();
        // WAL mode is recorded in the database file itself, so this second connection reports the
        // mode that the store set.
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT value FROM player_values WHERE key = 'k'";
        // SQLite integers come back as long, hence 77L; an int would not compare equal to the
        // boxed value.
        Assert.Equal(77L, cmd.ExecuteScalar());
    }

    /// <summary>
    /// Counts what is committed: the reader is a connection of its own and cannot see the store's
    /// open transaction or values still held in memory. The condition is pasted into the SQL as is,
    /// so pass literals only.
    /// </summary>
    long Rows(string where)
    {
        using var reader = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var cmd = reader.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM player_values WHERE " + where;
        return (long)cmd.ExecuteScalar()!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_batch_reaches_the_file_in_one_commit_when_it_ends_and_a_nested_one_waits_for_the_outer(bool groupsWrites)
    {
        using var store = new SqlitePlayerStore(StorePath, log) { GroupsWrites = groupsWrites };
        using (store.BeginBatch())
        {
            store.SetInt("coins", 1000);
            // The inner batch ends on this line, yet the count further down is still 0: only the
            // end of the outermost batch lets the writes go.
            using (store.BeginBatch()) store.SetString("granted", "[\"T-1\"]");
            store.SetString("records", "[1]");
            // Read while the batch is open: the values are there for the game, not yet in the file.
            Assert.Equal(1000, store.GetInt("coins"));
            Assert.Equal(0, Rows("key IN ('coins', 'granted', 'records')"));
        }
        // A store that groups a frame's writes commits the batch with the frame (or a flush), still all together.
        if (groupsWrites) Assert.True(store.Flush());
        // All three rows appear together. A crash between the writes therefore cannot leave the
        // coins saved without the record that they were granted.
        Assert.Equal(3, Rows("key IN ('coins', 'granted', 'records')"));
        store.SetInt("after", 1);
        // Outside a batch a store that does not group writes commits each one by itself; a
        // grouping store needs the flush before another connection can see the row.
        if (groupsWrites) store.Flush();
        Assert.Equal(1, Rows("key = 'after'"));
        Assert.Empty(log.Errors);
    }

    public enum Damage
    {
        TruncatedToHalf = 0,
        TruncatedMidHeader = 1,
        Garbage = 2,
        SomeoneElsesDatabase = 3,
        OurTableWithoutItsChecks = 4,
        NewerSchemaVersion = 5,
        RowBreakingTheRules = 6,
    }

    /// <summary>
    /// Leaves a file at StorePath with the given damage and no connection open on it, ready for a
    /// store to find. Each case needs a matching row in Damages that says how many rows must
    /// survive.
    /// </summary>
    void Inflict(Damage damage)
    {
        switch (damage)
        {
            case Damage.TruncatedToHalf:
            case Damage.TruncatedMidHeader:
                WriteSoundStore();
                // A SQLite header is 100 bytes, so a cut at 60 leaves nothing to read, while half
                // the file still holds some whole pages.
                using (var f = File.Open(StorePath, FileMode.Open))
                    f.SetLength(damage == Damage.TruncatedToHalf ? f.Length / 2 : 60);
                break;
            case Damage.Garbage:
                var bytes = new byte[10_000];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case Damage.SomeoneElsesDatabase:
                // This is a valid database, just without the table the store looks for, so there
                // is nothing to carry over.
                Sql("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);");
                break;
            case Damage.OurTableWithoutItsChecks:
                // Table name and version number look right; only the missing checks and a text
                // value where the row claims a number give it away.
                Sql("CREATE TABLE player_values (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL) WITHOUT ROWID;" +
                    "INSERT INTO player_values VALUES ('k', 1, 'not a number'); PRAGMA user_version = 1;");
                break;
            case Damage.NewerSchemaVersion:
                // The three rows are sound and only the version is too high, so all of them must
                // come through.
                WriteSoundStore(rows: 3);
                Sql("PRAGMA user_version = 2;");
                break;
            case Damage.RowBreakingTheRules:
                WriteSoundStore(rows: 3);
                // With checks switched off on this connection, a value gets in that is beyond the
                // int limit of 2147483647. It must be dropped and the three good rows kept.
                Sql("PRAGMA ignore_check_constraints = ON; INSERT INTO player_values VALUES ('big', 1, 9999999999);");
                break;
        }
    }

    /// <summary>
    /// Opens the file in the default mode, which creates it when missing; the cases that start
    /// without a sound store rely on that.
    /// </summary>
    void Sql(string sql)
    {
        using var conn = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Each damage with the rows that must come through it: null for "some, each with its own value".</summary>
    public static TheoryData<Damage, int?> Damages => new()
    {
        { Damage.TruncatedToHalf, null },
        { Damage.TruncatedMidHeader, 0 },
        { Damage.Garbage, 0 },
        { Damage.SomeoneElsesDatabase, 0 },
        { Damage.OurTableWithoutItsChecks, 0 },
        { Damage.NewerSchemaVersion, 3 },
        { Damage.RowBreakingTheRules, 3 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_bad_file_is_logged_kept_aside_and_replaced_by_a_store_of_every_row_that_still_reads(Damage damage, int? survivors)
    {
        Inflict(damage);
        // Taken after the damage and before the store opens, to prove later that the file kept
        // aside is the damaged one byte for byte.
        var original = File.ReadAllBytes(StorePath);
        File.WriteAllText(folder.File("neighbour.txt"), "mine");
        // Some damages are made with a store that writes to this same log; only what the next open
        // reports should count.
        log.Clear();

        using (var store = new SqlitePlayerStore(StorePath, log))
        {
            // A halved file must give back at least one row but cannot give back all 400, hence 1
            // to 399.
            if (survivors is { } exactly) Assert.Equal(exactly, store.Count);
            else Assert.InRange(store.Count, 1, 399);
            // Whatever came through is a row of the sound store, with its own value.
            for (var i = 0; i < 400; i++)
                if (store.HasKey("key/" + i)) Assert.Equal(new string('x', 50) + i, store.GetString("key/" + i));
            // "big" and "k" are the rows planted against the rules; they must not reach the new
            // store.
            Assert.False(store.HasKey("big"));
            Assert.False(store.HasKey("k"));
            var error = Assert.Single(log.Errors);
            Assert.Contains(StorePath, error);
            Assert.Equal(StorePath + ".corrupt", store.MovedAsidePath);
            store.SetInt("fresh", 1);
        }

        Assert.Equal(original, File.ReadAllBytes(StorePath + ".corrupt"));
        Assert.Equal("mine", File.ReadAllText(folder.File("neighbour.txt")));
        // The exact list also shows that closing the store leaves no -wal or -shm file behind.
        Assert.Equal(["neighbour.txt", "player.db", "player.db.corrupt"], folder.Files());

        log.Clear();
        using var reopened = new SqlitePlayerStore(StorePath, log);
        Assert.Equal(1, reopened.GetInt("fresh"));
        // The extra one is "fresh": three survivors make 4 rows, none makes 1.
        Assert.Equal((survivors ?? reopened.Count - 1) + 1, reopened.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_second_bad_file_does_not_overwrite_the_first_one_kept()
    {
        File.WriteAllText(StorePath, "first garbage, long enough to be no database header at all......");
        new SqlitePlayerStore(StorePath, log).Dispose();
        File.WriteAllText(StorePath, "second garbage, long enough to be no database header at all.....");
        using var store = new SqlitePlayerStore(StorePath, log);
        // The first file keeps the plain ".corrupt" name and the next gets a number, so what a
        // player might still recover is not lost to a second failure.
        Assert.Equal(StorePath + ".corrupt1", store.MovedAsidePath);
        Assert.StartsWith("first", File.ReadAllText(StorePath + ".corrupt"));
        Assert.StartsWith("second", File.ReadAllText(StorePath + ".corrupt1"));
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void A_bad_file_goes_aside_with_its_wal_so_the_wal_is_not_replayed_into_the_new_one()
    {
        File.WriteAllText(StorePath, "garbage garbage garbage garbage garbage garbage garbage garbage garbage");
        File.WriteAllText(StorePath + "-wal", "stale wal");
        File.WriteAllText(StorePath + "-shm", "stale shm");
        using (var store = new SqlitePlayerStore(StorePath, log)) store.SetInt("k", 1);
        // SQLite finds a WAL by adding "-wal" to the database name, so this name keeps it paired
        // with the file it belongs to.
        Assert.Equal("stale wal", File.ReadAllText(StorePath + ".corrupt-wal"));
        Assert.Equal("stale shm", File.ReadAllText(StorePath + ".corrupt-shm"));
        using var reopened = new SqlitePlayerStore(StorePath, log);
        Assert.Equal(1, reopened.GetInt("k"));
    }

    [Fact]
    public void A_locked_store_is_not_mistaken_for_a_corrupt_one()
    {
        WriteSoundStore(rows: 3);
        using (var holder = new SqliteConnection($"Data Source={StorePath};Pooling=False;Default Timeout=1"))
        {
            holder.Open();
            using var cmd = holder.CreateCommand();
            // BEGIN EXCLUSIVE alone still lets others read a database in WAL mode. The exclusive
            // locking mode shuts them out too, so the store cannot even open.
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
            cmd.ExecuteNonQuery();
            // The timeout of one second keeps the test short: the constructor waits that long for
            // the lock and then gives up with an IOException.
            var e = Assert.Throws<IOException>(() => new SqlitePlayerStore(StorePath, log, busyTimeoutSeconds: 1));
            Assert.Contains(StorePath, e.Message);
        }
        // A lock says nothing about the content, so the file must stay where it is and open
        // normally once the holder is gone.
        Assert.False(File.Exists(StorePath + ".corrupt"));
        using var store = new SqlitePlayerStore(StorePath, log);
        Assert.Equal(3, store.Count);
    }

    [Fact]
    public void Writes_from_many_threads_all_land()
    {
        using (var store = new SqlitePlayerStore(StorePath, log))
        {
            // Eight threads write 25 keys each, 200 in all. The thread number is part of the key,
            // so each thread can read back its own write at once without another changing it.
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 25; i++)
                {
                    store.SetInt($"t{t}/{i}", i);
                    Assert.Equal(i, store.GetInt($"t{t}/{i}", -1));
                }
            });
        }
        using var reopened = new SqlitePlayerStore(StorePath, log);
        Assert.Equal(200, reopened.Count);
        Assert.Equal(24, reopened.GetInt("t7/24"));
    }

    [Fact]
    public void Writes_after_dispose_fail_loudly()
    {
        var store = new SqlitePlayerStore(StorePath, log);
        store.SetInt("k", 1);
        store.Dispose();
        // Throwing here matters because a write quietly dropped after Dispose would look saved.
        // The reopen below shows that 1 is still the stored value and that DeleteAll removed
        // nothing.
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 2));
        Assert.Throws<ObjectDisposedException>(() => store.DeleteAll());
        using var reopened = new SqlitePlayerStore(StorePath, log);
        Assert.Equal(1, reopened.GetInt("k"));
    }

    [Fact]
    public async Task A_write_another_program_blocks_stays_in_memory_and_lands_once_it_lets_go()
    {
        var store = new SqlitePlayerStore(StorePath, log, busyTimeoutSeconds: 1);
        try
        {
            store.SetInt("k", 1);
            using (var holder = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
            {
                holder.Open();
                using var cmd = holder.CreateCommand();
                // Takes the write lock but leaves reading possible, so just the store's commit is
                // blocked.
                cmd.CommandText = "BEGIN IMMEDIATE;";
                cmd.ExecuteNonQuery();
                // The write runs on another thread with a 30-second limit, so a store that waited
                // forever fails the test instead of hanging it. With a busy timeout of one second
                // it should return long before, and without throwing.
                await Task.Run(() => store.SetInt("k", 2)).WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Equal(2, store.GetInt("k"));
                Assert.True(store.HasUnsavedValues);
                // The failed save is also reported as a notice the game can pick up; here it is
                // CannotSave, since a lock is not a full disk.
                Assert.True(store.TryTakeNotice(out var notice));
                Assert.Equal(PlayerStoreNotice.CannotSave, notice);
            }
            // Disposing the holder rolled back its open transaction and freed the lock, so the
            // value kept in memory can now be written.
            Assert.True(store.Flush());
            Assert.False(store.HasUnsavedValues);
        }
        finally
        {
            store.Dispose();
        }
        using var reopened = new SqlitePlayerStore(StorePath, log);
        Assert.Equal(2, reopened.GetInt("k"));
    }
}
