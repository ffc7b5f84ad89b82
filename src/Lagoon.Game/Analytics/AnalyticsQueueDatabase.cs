using Lagoon.Engine;
using Microsoft.Data.Sqlite;

namespace Lagoon.Game.Analytics;

/// <summary>
/// The own-server queue's SQLite file: one table of payloads, oldest id first. One connection is held and reopened
/// when it is found closed. The file runs in WAL mode: a commit is one append that survives a killed process, and the
/// checkpoints that flush the log into the file and empty it run on a worker's own connection, never inside the main
/// thread's write.
/// </summary>
public sealed class AnalyticsQueueDatabase : IDisposable
{
    public const string TableName = "analytics_events";
    const int WritesPerCheckpoint = 256;

    /// <summary>How long a write waits for the checkpoint's lock (SQLite's own short waits), and the checkpoint for a write's.</summary>
    const int WriteWaitMilliseconds = 2000;
    const int CheckpointWaitMilliseconds = 1000;

    readonly string connectionText;
    readonly bool inMemory;
    SqliteConnection? cachedConnection;
    int writesSinceCheckpoint;
    Task? checkpoint;

    /// <param name="path">The database file; null keeps the queue in a private in-memory database for the life of this object.</param>
    public AnalyticsQueueDatabase(string? path)
    {
        Path = path;
        inMemory = path is null;
        connectionText = inMemory
            ? "Data Source=lagoon-analytics-" + Guid.NewGuid().ToString("N") + ";Mode=Memory;Cache=Shared"
            : "Data Source=" + path;
    }

    public string? Path { get; }

    SqliteConnection Connection
    {
        get
        {
            if (cachedConnection is null) return cachedConnection = OpenNew();
            if (cachedConnection.State == System.Data.ConnectionState.Open) return cachedConnection;
            try
            {
                cachedConnection.Open();
                return cachedConnection;
            }
            catch (Exception e)
            {
                Log.Warning("[Server Analytics] the held connection did not reopen (" + e.Message + "); a new one is opened.");
                Release();
                return cachedConnection = OpenNew();
            }
        }
    }

    SqliteConnection OpenNew()
    {
        if (Path is not null && System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var c = new SqliteConnection(connectionText);
        try
        {
            c.Open();
            if (!inMemory)
            {
                using var pragma = c.CreateCommand();
                pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA busy_timeout = " +
                                     WriteWaitMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";
                pragma.ExecuteNonQuery();
            }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    public void CreateTable() => Execute("CREATE TABLE IF NOT EXISTS analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, payload TEXT)", null);

    public void Insert(string payload) => Execute("INSERT INTO analytics_events (payload) VALUES (@payload)", c => c.Parameters.AddWithValue("@payload", payload));

    /// <summary>The oldest row, or (null, -1) when the table is empty.</summary>
    public (string? Payload, long Id) Next()
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "SELECT * FROM analytics_events ORDER BY id ASC LIMIT 1";
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return (null, -1);
        var id = reader.GetInt64(reader.GetOrdinal("id"));
        var ordinal = reader.GetOrdinal("payload");
        return (reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal), id);
    }

    public void Delete(long id) => Execute("DELETE FROM analytics_events WHERE id = @id", c => c.Parameters.AddWithValue("@id", id));

    public void DeleteAll() => Execute("DELETE FROM analytics_events", null);

    public long Count()
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM analytics_events";
        return (long)command.ExecuteScalar()!;
    }

    void Execute(string sql, Action<SqliteCommand>? bind)
    {
        using (var command = Connection.CreateCommand())
        {
            command.CommandText = sql;
            bind?.Invoke(command);
            command.ExecuteNonQuery();
        }
        if (!inMemory && ++writesSinceCheckpoint >= WritesPerCheckpoint) StartCheckpoint();
    }

    void StartCheckpoint()
    {
        if (checkpoint is { IsCompleted: false }) return;
        writesSinceCheckpoint = 0;
        var text = connectionText;
        checkpoint = Task.Run(() =>
        {
            try
            {
                using var c = new SqliteConnection(text);
                c.Open();
                using var command = c.CreateCommand();
                // Passive first: the bulk of the copy, without waiting on or holding up the main thread's writes.
                // A copy alone never shortens the log: it starts again only at a commit that finds every frame copied,
                // and the main thread commits while the copy runs. Truncate then takes the write lock for the few frames
                // left and empties the log; the main thread's write meanwhile waits a moment on its busy timeout. Busy
                // (a long write or read in the way) leaves the log as it is for the next checkpoint.
                command.CommandText = "PRAGMA busy_timeout = " + CheckpointWaitMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                                      "; PRAGMA wal_checkpoint(PASSIVE); PRAGMA wal_checkpoint(TRUNCATE);";
                command.ExecuteNonQuery();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("[Server Analytics] checkpoint failed: " + e.Message);
            }
        });
    }

    /// <summary>The checkpoint under way, or a finished task: a close waits for it, and so can a test.</summary>
    public Task PendingCheckpoint => checkpoint ?? Task.CompletedTask;

    /// <summary>Closes and forgets the held connection; failures are ignored (the next statement opens a new one).</summary>
    public void Release()
    {
        var c = cachedConnection;
        cachedConnection = null;
        if (c is null) return;
        try
        {
            c.Close();
        }
        catch (Exception)
        {
            // A connection that will not close is dropped all the same; the next statement opens a new one.
        }
        try
        {
            c.Dispose();
        }
        catch (Exception)
        {
            // As above: nothing of it is used again.
        }
        if (!inMemory) SqliteConnection.ClearPool(new SqliteConnection(connectionText));
    }

    public void Dispose()
    {
        try
        {
            checkpoint?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception)
        {
            // The checkpoint writes its own failure; one still running when the wait ends finishes on its own.
        }
        Release();
    }
}
