/*
 * Times every write separately and reads the calling thread's allocation counter around it, in
 * four runs that each get a new database file in a temporary folder. RawInsert drives SQLite
 * directly, while StoreWrites drives SqlitePlayerStore, with perFrame deciding whether Sets are
 * grouped until EndFrame. Both cycle through the same keys and make Warmup unrecorded writes
 * first, so their figures can be compared. Row turns each list of times into percentiles, and the
 * folder is deleted at the end, even after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Lagoon.Engine;
using Microsoft.Data.Sqlite;

namespace Lagoon.Bench;

/// <summary>
/// Key-value writes as the frame sees them, beside a raw insert into a bare SQLite file with the same durability
/// (WAL, synchronous=FULL, one prepared upsert), in one run: a Set that commits on its own, and a frame's grouped
/// Sets with the commit at the frame's end. Prints p50 and p99 of each in milliseconds and the managed bytes each
/// allocates on the game's thread (the writer thread's commit is off it). "dotnet run -c Release --project bench/Lagoon.Bench -- store [--writes 2000]".
/// </summary>
public static class StoreHarness
{
    public static int Run(string[] args)
    {
        var writes = 2000;
        // At least 8 writes are needed: the run with 8 Sets a frame records its first commit at
        // the eighth, and Row cannot index an empty list.
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--writes" && i + 1 < args.Length) writes = int.Parse(args[++i], CultureInfo.InvariantCulture);
        var folder = Path.Combine(Path.GetTempPath(), "lagoon-store-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var raw = RawInsert(Path.Combine(folder, "raw.db"), writes);
            var single = StoreWrites(Path.Combine(folder, "single.db"), writes, perFrame: 0);
            var grouped1 = StoreWrites(Path.Combine(folder, "grouped1.db"), writes, perFrame: 1);
            var grouped8 = StoreWrites(Path.Combine(folder, "grouped8.db"), writes, perFrame: 8);
            Console.WriteLine("| what | p50 ms | p99 ms | bytes |");
            Console.WriteLine("| --- | --- | --- | --- |");
            Row("raw insert (bare SQLite, WAL, synchronous=FULL)", raw.Times, raw.Bytes);
            Row("Set, committed on its own (the frame waits for it)", single.SetTimes, single.SetBytes);
            Row("Set, grouped (1 a frame)", grouped1.SetTimes, grouped1.SetBytes);
            Row("frame end with 1 grouped Set (handed to the writer thread)", grouped1.CommitTimes, grouped1.CommitBytes);
            Row("Set, grouped (8 a frame)", grouped8.SetTimes, grouped8.SetBytes);
            Row("frame end with 8 grouped Sets (handed to the writer thread)", grouped8.CommitTimes, grouped8.CommitBytes);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Sorts the caller's list in place, then picks percentiles by index: 2000 times give entries
    /// 1000 and 1980.
    /// </summary>
    static void Row(string what, List<double> times, double bytes)
    {
        times.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "| {0} | {1:0.000} | {2:0.000} | {3:0} |", what,
            times[times.Count / 2], times[(int)(times.Count * 0.99)], bytes));
    }

    static (List<double> Times, double Bytes) RawInsert(string path, int writes)
    {
        // Without pooling, disposing the connection closes the file, which must happen before Run
        // deletes the folder.
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        // The synchronous setting belongs to the connection, not the file, so it has to be made on
        // the one that does the writes.
        using (var setup = conn.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; " +
                                "CREATE TABLE player_values (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL) WITHOUT ROWID";
            setup.ExecuteNonQuery();
        }
        using var upsert = conn.CreateCommand();
        // With no explicit transaction each execution commits by itself, so every time measured
        // includes the commit.
        upsert.CommandText = "INSERT INTO player_values (key, kind, value) VALUES ($key, 1, $value) " +
                             "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        var key = upsert.Parameters.Add("$key", SqliteType.Text);
        var value = upsert.Parameters.Add("$value", SqliteType.Integer);
        upsert.Prepare();
        var keys = Keys();
        var times = new List<double>(writes);
        long bytes = 0;
        // Negative n marks the warm-up. Adding Warmup back keeps the key index from going
        // negative: n = -1000 picks key 0, and so does n = 0, since 1000 % 40 is 0.
        for (var n = -Warmup; n < writes; n++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            key.Value = keys[(n + Warmup) % keys.Length];
            value.Value = n;
            upsert.ExecuteNonQuery();
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (n < 0) continue; // warm-up
            // Read before times.Add, so the harness's own bookkeeping stays out of the count; the
            // boxing of n into value.Value is in it.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(ms);
        }
        return (times, bytes / (double)writes);
    }

    /// <summary>
    /// SetBytes is an average per Set and CommitBytes an average per EndFrame call, both over
    /// recorded writes only.
    /// </summary>
    static (List<double> SetTimes, double SetBytes, List<double> CommitTimes, double CommitBytes) StoreWrites(string path, int writes, int perFrame)
    {
        using var store = new SqlitePlayerStore(path) { GroupsWrites = perFrame > 0 };
        var keys = Keys();
        var setTimes = new List<double>(writes);
        var commitTimes = new List<double>(writes);
        long setBytes = 0, commitBytes = 0;
        int sets = 0, commits = 0;
        for (var n = -Warmup; n < writes; n++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            store.SetInt(keys[(n + Warmup) % keys.Length], n);
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (n >= 0)
            {
                setTimes.Add(ms);
                setBytes += allocated;
                sets++;
            }
            // The test for 0 comes first because the remainder would otherwise divide by zero.
            // With perFrame 8, EndFrame runs after every eighth Set, so 2000 recorded writes give
            // 250 recorded commits.
            if (perFrame == 0 || (n + Warmup) % perFrame != perFrame - 1) continue;
            before = GC.GetAllocatedBytesForCurrentThread();
            t = Stopwatch.GetTimestamp();
            store.EndFrame();
            ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (n < 0) continue;
            commitTimes.Add(ms);
            commitBytes += allocated;
            commits++;
        }
        // A run with perFrame 0 never calls EndFrame here, and 0 stands in for the NaN that 0 /
        // 0.0 would give.
        return (setTimes, setBytes / (double)sets, commitTimes, commits == 0 ? 0 : commitBytes / (double)commits);
    }

    /// <summary>
    /// A multiple of both 8 and the 40 keys: the last warm-up frame is complete when recording
    /// starts, and every key already has its row, so recorded writes are updates.
    /// </summary>
    const int Warmup = 1000;

    // The game's keys are a few dozen names set again and again.
    static string[] Keys() => Enumerable.Range(0, 40).Select(k => "key/" + k.ToString(CultureInfo.InvariantCulture)).ToArray();
}
