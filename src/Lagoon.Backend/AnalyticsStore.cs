/*
 * Appends events to a SQLite table and reads them back in id order. The constructor creates the
 * table, so Add and All can rely on it. No connection is kept between calls: each method opens its
 * own from the shared connection text and disposes it on return.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lagoon.Backend;

/// <summary>One analytics event as it arrived: the body exactly as posted, with its name and user picked out.</summary>
public sealed record StoredEvent(long Id, string ReceivedAt, string EventName, string? UserId, string Payload);

/// <summary>The analytics events the stand-in received, in their own SQLite file ("analytics.db") that tests and people can read.</summary>
public sealed class AnalyticsStore
{
    public const string FileName = "analytics.db";

    readonly string connectionText;

    public AnalyticsStore(string path)
    {
        Path = path;
        connectionText = SqliteFile.ConnectionText(path);
        using var connection = Open();
        using var command = connection.CreateCommand();
        // WAL mode is recorded in the database file, so later connections need not ask for it. IF
        // NOT EXISTS keeps the events of an earlier run.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, event_name TEXT NOT NULL,
                user_id TEXT, payload TEXT NOT NULL);
            """;
        command.ExecuteNonQuery();
    }

    public string Path { get; }

    SqliteConnection Open() => SqliteFile.Open(connectionText);

    public long Add(string eventName, string? userId, string payload)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO events (received_at, event_name, user_id, payload) VALUES (@at, @name, @user, @payload); SELECT last_insert_rowid();";
        command.Parameters.AddWithValue("@at", DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("@name", eventName);
        // A null must be passed as DBNull to be stored as NULL; All turns it back into null.
        command.Parameters.AddWithValue("@user", (object?)userId ?? DBNull.Value);
        command.Parameters.AddWithValue("@payload", payload);
        // The INSERT returns no rows, so the scalar is the new id from the second statement, which
        // must run on the same connection.
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public IReadOnlyList<StoredEvent> All()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The reader below fetches columns by position, so this order must match its indexes.
        command.CommandText = "SELECT id, received_at, event_name, user_id, payload FROM events ORDER BY id";
        using var reader = command.ExecuteReader();
        var list = new List<StoredEvent>();
        while (reader.Read())
            list.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetString(4)));
        return list;
    }
}
