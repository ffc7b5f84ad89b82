using Microsoft.Data.Sqlite;

namespace Lagoon.Engine;

/// <summary>
/// The player's key-value store in one SQLite file (WAL journal, synchronous=FULL). Each Set is its own
/// committed statement, so the value is on disk when Set returns; reads are served from a cache loaded
/// at open. A file that is not a sound store of ours is moved aside to "&lt;file&gt;.corrupt" and replaced by
/// an empty one, with an error logged.
/// </summary>
public sealed class SqlitePlayerStore : IPlayerStore, IDisposable
{
    /// <summary>The store's file name inside the player's data folder.</summary>
    public const string DefaultFileName = "player.db";

    const int SchemaVersion = 1;
    const string TableName = "player_values";

    // Ints and floats (as their bits) are 32-bit integers, strings are text.
    const string RowRule =
        "(kind IN (1, 2) AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647) " +
        "OR (kind = 3 AND typeof(value) = 'text')";

    // Compared word for word with what the file holds: anything else is somebody else's database.
    const string CreateTableSql =
        "CREATE TABLE player_values (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL, " +
        "CHECK (" + RowRule + ")) WITHOUT ROWID";

    // SQLITE_CORRUPT and SQLITE_NOTADB: the only errors that mean the file itself is bad. Anything else
    // (locked, read-only, disk full) is not a reason to move the player's data aside.
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    readonly ILogHandler? logHandler;
    readonly int busyTimeoutSeconds;
    readonly PlayerValues cache = new();
    readonly object writeGate = new();
    readonly SqliteConnection connection;
    readonly SqliteCommand upsert;
    readonly SqliteParameter upsertKey;
    readonly SqliteParameter upsertKind;
    readonly SqliteParameter upsertValue;
    readonly SqliteCommand delete;
    readonly SqliteParameter deleteKey;
    readonly SqliteCommand deleteAll;
    bool disposed;

    /// <summary>Opens (or creates) the store at a file path; errors go to the handler, or to <see cref="Log"/> without one.</summary>
    public SqlitePlayerStore(string path, ILogHandler? logHandler = null)
        : this(path, logHandler, busyTimeoutSeconds: 5)
    {
    }

    /// <param name="busyTimeoutSeconds">How long a statement waits for another process's lock before failing (at least 1).</param>
    internal SqlitePlayerStore(string path, ILogHandler? logHandler, int busyTimeoutSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.logHandler = logHandler;
        // Zero would mean wait forever; a store that hangs the game is worse than one that fails.
        this.busyTimeoutSeconds = System.Math.Max(1, busyTimeoutSeconds);
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        connection = OpenSound();

        upsert = connection.CreateCommand();
        upsert.CommandText =
            $"INSERT INTO {TableName} (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Integer);
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = $"DELETE FROM {TableName} WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = $"DELETE FROM {TableName}";
        deleteAll.Prepare();
    }

    /// <summary>Opens the store file in the player's data folder.</summary>
    public static SqlitePlayerStore Open(PlayerDataFolder folder, ILogHandler? logHandler = null) =>
        new(folder.File(DefaultFileName), logHandler);

    public string Path { get; }

    /// <summary>Where the bad file went when open found one, else null.</summary>
    public string? MovedAsidePath { get; private set; }

    public int Count => cache.Count;

    public int GetInt(string key, int defaultValue = 0) => cache.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => cache.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => cache.GetString(key, defaultValue);

    public bool HasKey(string key) => cache.HasKey(key);

    public void SetInt(string key, int value) => Write(PlayerValues.CheckKey(key), StoredValue.OfInt(value));

    public void SetFloat(string key, float value) => Write(PlayerValues.CheckKey(key), StoredValue.OfFloat(value));

    public void SetString(string key, string value) =>
        Write(PlayerValues.CheckKey(key), StoredValue.OfString(PlayerValues.CheckValue(value)));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!cache.HasKey(key)) return;
            deleteKey.Value = key;
            Execute(delete, key);
            cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Execute(deleteAll, null);
            cache.Clear();
        }
    }

    void Write(string key, in StoredValue value)
    {
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Game code sets the same value over and over; it is already durable.
            if (cache.Holds(key, value)) return;
            upsertKey.Value = key;
            upsertKind.Value = (int)value.Kind;
            if (value.Kind == StoredKind.String)
            {
                upsertValue.SqliteType = SqliteType.Text;
                upsertValue.Value = value.Text;
            }
            else
            {
                upsertValue.SqliteType = SqliteType.Integer;
                upsertValue.Value = value.Bits;
            }
            Execute(upsert, key);
            // Only once the row is committed: the cache never claims what the file does not hold.
            cache.Set(key, value);
        }
    }

    void Execute(SqliteCommand command, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            var what = key is null ? "delete every key" : $"write key '{key}'";
            throw new IOException($"Player store '{Path}': could not {what}: {e.Message}", e);
        }
    }

    SqliteConnection OpenSound()
    {
        // Which companions were there before we looked: reading a WAL-mode file makes SQLite create them.
        var hadCompanion = Array.ConvertAll(Companions, suffix => File.Exists(Path + suffix));
        var problem = File.Exists(Path) ? Inspect() : null;
        if (problem is not null)
        {
            MovedAsidePath = MoveAside(hadCompanion);
            Error($"Player store '{Path}' is unreadable ({problem}); moved it to '{MovedAsidePath}' and started an empty store.");
        }
        try
        {
            return OpenForWriting();
        }
        catch (SqliteException e)
        {
            throw new IOException($"Player store '{Path}' could not be opened: {e.Message}", e);
        }
    }

    SqliteConnection Connect(SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = Path,
        Mode = mode,
        // A pooled handle would keep the file open after Dispose and block moving it aside.
        Pooling = false,
        DefaultTimeout = busyTimeoutSeconds,
    }.ToString());

    /// <summary>
    /// What is wrong with the existing file, or null when it is a sound store (or empty). Looks without
    /// writing: a read-write handle would checkpoint or delete a -wal on close, touching the evidence.
    /// </summary>
    string? Inspect()
    {
        var header = HeaderProblem();
        if (header is not null) return header;
        try
        {
            using var conn = Connect(SqliteOpenMode.ReadOnly);
            conn.Open();
            return QuickCheck(conn) ?? CheckSchema(conn);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message;
        }
        catch (SqliteException e)
        {
            // Locked by another copy of the game, unreadable: the file may well be fine, so leave it be.
            throw new IOException($"Player store '{Path}' could not be opened: {e.Message}", e);
        }
    }

    /// <summary>A non-empty file must start with SQLite's magic, checked by hand so SQLite never opens garbage.</summary>
    string? HeaderProblem()
    {
        Span<byte> head = stackalloc byte[100];
        using var file = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0) return null;
        if (file.Length < head.Length) return $"{file.Length} bytes, shorter than a database header";
        file.ReadExactly(head);
        return head[..16].SequenceEqual("SQLite format 3\0"u8) ? null : "not a database";
    }

    SqliteConnection OpenForWriting()
    {
        var conn = Connect(SqliteOpenMode.ReadWriteCreate);
        try
        {
            conn.Open();
            var mode = Scalar(conn, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Warning($"Player store '{Path}': WAL journal refused (journal mode {mode}); writes stay durable but slower.");
            Run(conn, "PRAGMA synchronous = FULL");
            // One transaction, so a crash cannot leave a table without its version.
            if (Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema"), System.Globalization.CultureInfo.InvariantCulture) == 0)
                Run(conn, $"BEGIN IMMEDIATE; {CreateTableSql}; PRAGMA user_version = {SchemaVersion}; COMMIT;");
            Load(conn);
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    static string? QuickCheck(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return "quick_check gave no answer";
        var first = reader.GetString(0);
        return first == "ok" ? null : "quick_check: " + first;
    }

    /// <summary>Null when the file holds exactly our table (or nothing at all: a new file), else what is wrong.</summary>
    static string? CheckSchema(SqliteConnection conn)
    {
        var version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
        var objects = new List<(string Type, string Name, string? Sql)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name, sql FROM sqlite_schema ORDER BY name";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) objects.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
        }
        if (objects.Count == 0 && version == 0) return null;
        if (version != SchemaVersion) return $"schema version {version}, expected {SchemaVersion}";
        if (objects.Count != 1 || objects[0].Type != "table" || objects[0].Name != TableName || objects[0].Sql != CreateTableSql)
            return "unexpected schema: " + string.Join(", ", objects.Select(o => $"{o.Type} {o.Name}"));
        // CHECK can be switched off by whoever wrote the file; a row that breaks it must not reach the cache.
        var broken = Convert.ToInt64(Scalar(conn, $"SELECT count(*) FROM {TableName} WHERE NOT ({RowRule})"),
            System.Globalization.CultureInfo.InvariantCulture);
        return broken == 0 ? null : $"{broken} rows break the table's rules";
    }

    void Load(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT key, kind, value FROM {TableName}";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            // The table's CHECK keeps kinds and values in line; these casts cannot lose anything.
            var value = (StoredKind)reader.GetInt32(1) switch
            {
                StoredKind.Int => StoredValue.OfInt(reader.GetInt32(2)),
                StoredKind.Float => new StoredValue(StoredKind.Float, reader.GetInt32(2), null),
                _ => StoredValue.OfString(reader.GetString(2)),
            };
            cache.Set(key, value);
        }
    }

    static readonly string[] Companions = ["-wal", "-shm"];

    /// <summary>
    /// Renames the file and the -wal/-shm it came with to a free "&lt;file&gt;.corrupt" name. Nothing that was
    /// there is deleted; only empty companions our own look created are removed.
    /// </summary>
    string MoveAside(bool[] hadCompanion)
    {
        var target = Path + ".corrupt";
        for (var n = 1; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); n++)
            target = Path + ".corrupt" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Companions first: a -wal left beside a fresh file would be replayed into it.
        for (var i = 0; i < Companions.Length; i++)
        {
            var companion = Path + Companions[i];
            if (!File.Exists(companion)) continue;
            if (hadCompanion[i]) File.Move(companion, target + Companions[i]);
            else File.Delete(companion);
        }
        File.Move(Path, target);
        return target;
    }

    static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Run(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A pragma's value on the store's own connection (tests check the durability settings).</summary>
    internal object? Pragma(string name)
    {
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return Scalar(connection, "PRAGMA " + name);
        }
    }

    void Error(string message)
    {
        if (logHandler is null) Log.Error(message);
        else logHandler.Write(LogLevel.Error, message, null, this);
    }

    void Warning(string message)
    {
        if (logHandler is null) Log.Warning(message);
        else logHandler.Write(LogLevel.Warning, message, null, this);
    }

    public void Dispose()
    {
        lock (writeGate)
        {
            if (disposed) return;
            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            // Closing the last connection checkpoints the WAL into the main file.
            connection.Dispose();
        }
    }
}
