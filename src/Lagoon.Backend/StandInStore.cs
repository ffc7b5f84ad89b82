/*
 * Keeps users, sessions and deletion requests as rows of one SQLite file, whose tables the
 * constructor creates before any other method can run. The object itself holds only the path and
 * the connection text, so answers are read back from the database. Login, Create and
 * RequestDeletion wrap their reads and writes in one transaction and hand it, with the connection,
 * to the static helpers; leaving before Commit disposes the transaction and rolls it back. The
 * flag SetBlocked writes takes effect at the next Login, which reads it to decide on a session.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lagoon.Backend;

/// <summary>One privacy deletion request as it arrived.</summary>
public sealed record DeletionRequest(long Id, string UserId, string SessionId, string Email, string ReceivedAt);

/// <summary>
/// Users, their sessions, blocked flags and privacy deletion requests, in the stand-in's SQLite file. A connection per
/// call (pooled), so concurrent requests never share one.
/// </summary>
public sealed class StandInStore
{
    public const string FileName = "backend.db";

    readonly string connectionText;

    public StandInStore(string path)
    {
        Path = path;
        // Open reads this field, so it has to be set before the first connection below.
        connectionText = SqliteFile.ConnectionText(path);
        using var connection = Open();
        // The script runs at each construction. IF NOT EXISTS leaves existing tables and their
        // rows alone, so a column added here would not reach a file that already has the table.
        // The journal mode is set outside a transaction because SQLite cannot switch to WAL inside
        // one.
        Execute(connection, null, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS users (
                user_id TEXT PRIMARY KEY, blocked INTEGER NOT NULL DEFAULT 0, created_at TEXT NOT NULL,
                platform TEXT, app_id TEXT, install_date INTEGER NOT NULL DEFAULT 0, firebase_instance_id TEXT);
            CREATE TABLE IF NOT EXISTS sessions (
                session_id TEXT PRIMARY KEY, user_id TEXT NOT NULL, created_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions (user_id);
            CREATE TABLE IF NOT EXISTS deletion_requests (
                id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, session_id TEXT NOT NULL,
                email TEXT NOT NULL, received_at TEXT NOT NULL);
            """);
    }

    public string Path { get; }

    SqliteConnection Open() => SqliteFile.Open(connectionText);

    /// <summary>
    /// UTC at a fixed width of 24 characters, so sorting stored times as text also sorts them in
    /// time. The invariant culture keeps calendar and separators the same on every machine.
    /// </summary>
    static string Now() => DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the number of rows changed, which Create and SetBlocked turn into their answers. A
    /// connection with an open transaction needs it passed here, because Microsoft.Data.Sqlite
    /// refuses a command without it. Null becomes DBNull, since a parameter whose value is null
    /// counts as unset and throws.
    /// </summary>
    static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] values)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command.ExecuteNonQuery();
    }

    public StandInUser? GetUser(string userId)
    {
        using var connection = Open();
        return GetUser(connection, null, userId);
    }

    /// <summary>
    /// With the caller's transaction it also sees rows written but not yet committed, which Login
    /// and Create rely on.
    /// </summary>
    static StandInUser? GetUser(SqliteConnection connection, SqliteTransaction? transaction, string userId)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT user_id, blocked, created_at, platform, app_id, install_date, firebase_instance_id FROM users WHERE user_id = @id";
        command.Parameters.AddWithValue("@id", userId);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        // Columns are read by position, so this order must follow the SELECT list. GetString
        // throws on NULL, hence the checks on the three nullable text columns.
        return new StandInUser(reader.GetString(0), reader.GetInt64(1) != 0, reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3),
            reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetInt32(5), reader.IsDBNull(6) ? null : reader.GetString(6));
    }

    /// <summary>
    /// Logs a user in, registering an id the stand-in has not seen (a fresh installation's). A blocked user gets no
    /// session. Returns the user and the new session id (null when blocked).
    /// </summary>
    public (StandInUser User, string? SessionId) Login(string userId, string? platform, string? appId, int installDate, string? firebaseInstanceId)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        // For an id already stored, OR IGNORE skips the whole row: the first platform, app id,
        // install date and creation time stay, whatever a later login sends.
        Execute(connection, transaction, """
            INSERT OR IGNORE INTO users (user_id, created_at, platform, app_id, install_date, firebase_instance_id)
            VALUES (@id, @now, @platform, @app, @install, @firebase)
            """, ("@id", userId), ("@now", Now()), ("@platform", platform), ("@app", appId), ("@install", installDate), ("@firebase", firebaseInstanceId));
        // Not null here: the row was either just inserted or already there.
        var user = GetUser(connection, transaction, userId)!;
        var session = user.Blocked ? null : AddSession(connection, transaction, userId);
        transaction.Commit();
        return (user, session);
    }

    /// <summary>Creates a user with a new id; null when the id is taken.</summary>
    public (StandInUser User, string SessionId)? Create(string userId, string? platform, string? appId, int installDate, string? firebaseInstanceId)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var added = Execute(connection, transaction, """
            INSERT OR IGNORE INTO users (user_id, created_at, platform, app_id, install_date, firebase_instance_id)
            VALUES (@id, @now, @platform, @app, @install, @firebase)
            """, ("@id", userId), ("@now", Now()), ("@platform", platform), ("@app", appId), ("@install", installDate), ("@firebase", firebaseInstanceId));
        // Zero rows means OR IGNORE met an existing id. That user is left untouched and gets no
        // session.
        if (added == 0) return null;
        // A new row takes the default blocked = 0, so unlike Login there is no flag to check
        // first.
        var session = AddSession(connection, transaction, userId);
        var user = GetUser(connection, transaction, userId)!;
        transaction.Commit();
        return (user, session);
    }

    /// <summary>
    /// Adds to the user's earlier sessions rather than replacing them. The table declares no
    /// foreign key, so callers make sure the user exists, in the same transaction.
    /// </summary>
    static string AddSession(SqliteConnection connection, SqliteTransaction transaction, string userId)
    {
        var session = Guid.NewGuid().ToString("D");
        Execute(connection, transaction, "INSERT INTO sessions (session_id, user_id, created_at) VALUES (@s, @u, @now)", ("@s", session), ("@u", userId), ("@now", Now()));
        return session;
    }

    /// <summary>Sets a user's blocked flag; false when there is no such user.</summary>
    public bool SetBlocked(string userId, bool blocked)
    {
        using var connection = Open();
        // SQLite counts matched rows, not altered values, so blocking a user who is already
        // blocked still returns true. Existing sessions stay.
        return Execute(connection, null, "UPDATE users SET blocked = @b WHERE user_id = @id", ("@b", blocked ? 1 : 0), ("@id", userId)) > 0;
    }

    public IReadOnlyList<string> SessionsOf(string userId)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // New rows get a rowid above the highest present, so this lists sessions oldest first. An
        // unknown user gives an empty list.
        command.CommandText = "SELECT session_id FROM sessions WHERE user_id = @id ORDER BY rowid";
        command.Parameters.AddWithValue("@id", userId);
        using var reader = command.ExecuteReader();
        var list = new List<string>();
        while (reader.Read()) list.Add(reader.GetString(0));
        return list;
    }

    /// <summary>
    /// Records a deletion request and removes the user and its sessions. An empty session id is accepted (the game
    /// could not log in that run); a session of another user, or an unknown user, is refused.
    /// </summary>
    public DeletionOutcome RequestDeletion(string userId, string sessionId, string email)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        if (GetUser(connection, transaction, userId) is null) return DeletionOutcome.UnknownUser;
        if (sessionId.Length > 0)
        {
            using var check = connection.CreateCommand();
            check.Transaction = transaction;
            check.CommandText = "SELECT COUNT(*) FROM sessions WHERE session_id = @s AND user_id = @u";
            check.Parameters.AddWithValue("@s", sessionId);
            check.Parameters.AddWithValue("@u", userId);
            // The count is 0 or 1, as session_id is the primary key. A session id that exists
            // nowhere also gives 0, so it is refused as ForeignSession too.
            if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return DeletionOutcome.ForeignSession;
        }
        // This row carries its own copy of the user id, session id and email, so it outlives the
        // deletes below. Sharing their transaction means a request is never stored with the user
        // still there, nor the user removed without a request.
        Execute(connection, transaction, "INSERT INTO deletion_requests (user_id, session_id, email, received_at) VALUES (@u, @s, @e, @now)",
            ("@u", userId), ("@s", sessionId), ("@e", email), ("@now", Now()));
        // No cascade is declared, so sessions have to be deleted explicitly. Afterwards a repeated
        // request gets UnknownUser, and a Login with the same id registers a new user.
        Execute(connection, transaction, "DELETE FROM sessions WHERE user_id = @u", ("@u", userId));
        Execute(connection, transaction, "DELETE FROM users WHERE user_id = @u", ("@u", userId));
        transaction.Commit();
        return DeletionOutcome.Accepted;
    }

    public IReadOnlyList<DeletionRequest> DeletionRequests()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // AUTOINCREMENT ids only grow, so this is the order in which requests were recorded.
        command.CommandText = "SELECT id, user_id, session_id, email, received_at FROM deletion_requests ORDER BY id";
        using var reader = command.ExecuteReader();
        var list = new List<DeletionRequest>();
        while (reader.Read()) list.Add(new DeletionRequest(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
        return list;
    }
}
