using Microsoft.Data.Sqlite;

namespace Lagoon.Engine;

/// <summary>
/// The player's key-value store in one SQLite file (WAL journal, synchronous=FULL). Each Set is its own
/// committed statement, so the value is on disk when Set returns; with <see cref="GroupsWrites"/> (the game's
/// frames) a Set only updates memory and every Set of a frame goes to the file in one transaction at the frame's
/// end (<see cref="EndFrame"/>), so a frame waits for one disk sync at most, and a Set allocates nothing. Reads are
/// served from a cache loaded at open. Grouped writes reach the file on a writer thread of the store's own, so the
/// frame never waits for the disk; <see cref="Flush"/> (focus loss) and close wait until everything set is in the file. A write the file refuses (disk full, read-only file) never throws: the value stays in the cache,
/// is written again with the next write, on <see cref="Flush"/> and at close, and the player is told once.
/// A file that is not a sound store of ours is moved aside to "&lt;file&gt;.corrupt" and replaced by a store
/// of every row that still reads, with an error logged.
/// </summary>
public sealed class SqlitePlayerStore : IDurablePlayerStore, IDisposable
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
    const int SqliteBusy = 5;
    const int SqliteLocked = 6;
    const int SqliteReadOnly = 8;

    // At open another holder of the file is refused quickly; it is not going to let go for us.
    const int OpenTimeoutSeconds = 2;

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
    readonly SqliteCommand begin;
    readonly SqliteCommand commit;
    // Set but not yet in the file, null for a delete; the file gets the last of each key.
    Dictionary<string, StoredValue?> unsaved = new(StringComparer.Ordinal);
    // The batch the writer thread is putting into the file; swapped with unsaved, so taking one allocates nothing.
    Dictionary<string, StoredValue?> writing = new(StringComparer.Ordinal);
    // Held for every use of the connection, taken before writeGate: the writer thread holds it while it commits.
    readonly object ioGate = new();
    Thread? writer;
    readonly SemaphoreSlim wake = new(0);
    volatile bool writerStop;
    // Lines the writer thread logs wait for the game's thread: log handlers are not made for other threads.
    readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel Level, string Message)> writerLog = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<PlayerStoreNotice> notices = new();
    bool unsavedClear;
    // Set since the frame's last commit attempt: a failing file is tried again only when something new waits.
    bool dirty;
    // A run of failed writes is under way: logged and told once, and retries do not wait out a busy holder.
    bool failing;
    bool readOnly;
    IDisposable? folderLock;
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
        // SQLite would only say "unable to open database file".
        if (Directory.Exists(Path))
            throw new IOException($"Player store '{Path}' is a folder, not a file: move the folder away or choose another data folder.");
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        connection = OpenSound(out var salvaged);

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

        begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        commit = connection.CreateCommand();
        commit.CommandText = "COMMIT";

        if (salvaged.Count > 0)
        {
            lock (writeGate)
            {
                foreach (var (key, value) in salvaged)
                {
                    cache.Set(key, value);
                    unsaved[key] = value;
                }
                Save();
            }
        }
    }

    /// <summary>
    /// Opens the store file in the player's data folder, claiming the folder for as long as the store is open:
    /// a second copy of the game on the same folder gets <see cref="PlayerDataFolderInUseException"/>.
    /// </summary>
    public static SqlitePlayerStore Open(PlayerDataFolder folder, ILogHandler? logHandler = null) => Open(folder, logHandler, null);

    /// <summary>As <see cref="Open(PlayerDataFolder, ILogHandler)"/>; <paramref name="held"/> runs once the folder is this process's, before the file opens.</summary>
    public static SqlitePlayerStore Open(PlayerDataFolder folder, ILogHandler? logHandler, Action? held)
    {
        var claim = folder.Lock();
        held?.Invoke();
        try
        {
            var store = new SqlitePlayerStore(folder.File(DefaultFileName), logHandler);
            store.folderLock = claim;
            return store;
        }
        catch
        {
            claim.Dispose();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>Where the bad file went when open found one, else null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True when the file could only be opened for reading: nothing set in this run reaches it.</summary>
    public bool IsReadOnly => readOnly;

    public int Count => cache.Count;

    /// <summary>
    /// Sets wait in memory for <see cref="EndFrame"/>, <see cref="Flush"/> or close and go to the file together;
    /// a value is committed once the frame that set it has ended. Wiping everything stays immediate.
    /// </summary>
    public bool GroupsWrites
    {
        get
        {
            lock (writeGate) return groupsWrites;
        }
        set
        {
            lock (ioGate)
            {
                lock (writeGate)
                {
                    ObjectDisposedException.ThrowIf(disposed, this);
                    if (groupsWrites == value) return;
                    groupsWrites = value;
                    if (value)
                    {
                        // Room for the keys a game sets, so the batches do not grow while it plays.
                        unsaved.EnsureCapacity(128);
                        writing.EnsureCapacity(128);
                        writerStop = false;
                        writer = new Thread(WriterLoop) { IsBackground = true, Name = "Player store writer" };
                        writer.Start();
                        return;
                    }
                }
            }
            StopWriter();
            lock (ioGate)
            lock (writeGate)
                Save();
            DrainWriterLog();
        }
    }

    void StopWriter()
    {
        var thread = writer;
        if (thread is null) return;
        writerStop = true;
        wake.Release();
        thread.Join();
        writer = null;
    }

    void WriterLoop()
    {
        while (true)
        {
            wake.Wait();
            if (writerStop) return;
            lock (ioGate)
            {
                Dictionary<string, StoredValue?> batch;
                bool clear;
                int timeout;
                lock (writeGate)
                {
                    if (disposed || (unsaved.Count == 0 && !unsavedClear)) continue;
                    (batch, unsaved, writing) = (unsaved, writing, unsaved);
                    clear = unsavedClear;
                    unsavedClear = false;
                    timeout = failing ? 1 : busyTimeoutSeconds;
                }
                var refusal = Commit(batch, clear, timeout);
                lock (writeGate)
                {
                    if (refusal is null) Saved();
                    else
                    {
                        // Set again meanwhile wins; the rest waits for the next try.
                        foreach (var (key, value) in batch) unsaved.TryAdd(key, value);
                        if (clear) unsavedClear = true;
                        Refused(refusal);
                    }
                    batch.Clear();
                }
            }
        }
    }

    void DrainWriterLog()
    {
        while (writerLog.TryDequeue(out var line))
        {
            if (logHandler is not null) logHandler.Write(line.Level, line.Message, null, this);
            else if (line.Level == LogLevel.Error) Log.Error(line.Message);
            else Log.Info(line.Message);
        }
    }

    bool groupsWrites;

    /// <summary>Hands the frame's writes to the writer thread, which commits them in one transaction; nothing to do when the frame set nothing.</summary>
    public void EndFrame()
    {
        if (!writerLog.IsEmpty) DrainWriterLog();
        lock (writeGate)
        {
            if (!dirty || disposed) return;
            dirty = false;
            if (writer is null)
            {
                Save();
                return;
            }
        }
        wake.Release();
    }

    public bool HasUnsavedValues
    {
        get
        {
            lock (writeGate) return unsaved.Count > 0 || unsavedClear || writing.Count > 0;
        }
    }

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
            if (!cache.Remove(key)) return;
            unsaved[key] = null;
            SaveOrWait();
        }
    }

    public void DeleteAll()
    {
        lock (ioGate)
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            cache.Clear();
            unsaved.Clear();
            unsavedClear = true;
            Save();
        }
    }

    public bool Flush()
    {
        bool saved;
        // Waits for a commit the writer thread has under way, then writes the rest here.
        lock (ioGate)
        lock (writeGate)
        {
            if (disposed) return unsaved.Count == 0 && !unsavedClear;
            dirty = false;
            saved = Save();
        }
        DrainWriterLog();
        return saved;
    }

    public bool TryTakeNotice(out PlayerStoreNotice notice) => notices.TryDequeue(out notice);

    void Write(string key, in StoredValue value)
    {
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Game code sets the same value over and over; it is already durable, or already waiting.
            if (cache.Holds(key, value)) return;
            cache.Set(key, value);
            unsaved[key] = value;
            SaveOrWait();
        }
    }

    void SaveOrWait()
    {
        if (groupsWrites || batchDepth > 0) dirty = true;
        else Save();
    }

    int batchDepth;

    public IDisposable BeginBatch()
    {
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            batchDepth++;
        }
        return new Batch(this);
    }

    sealed class Batch(SqlitePlayerStore store) : IDisposable
    {
        bool ended;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            store.EndBatch();
        }
    }

    void EndBatch()
    {
        lock (writeGate)
        {
            if (--batchDepth > 0 || disposed) return;
            // A store that groups a frame's writes commits them with the frame; the batch's are in the same group.
            if (!groupsWrites && dirty)
            {
                dirty = false;
                Save();
            }
        }
    }

    /// <summary>
    /// Writes every waiting change: one change as its own statement, several in one transaction. A refusal keeps
    /// them all waiting, is logged at the first of a run and told to the player once; never thrown.
    /// </summary>
    bool Save()
    {
        if (unsaved.Count == 0 && !unsavedClear) return true;
        var refusal = Commit(unsaved, unsavedClear, failing ? 1 : busyTimeoutSeconds);
        if (refusal is not null)
        {
            Refused(refusal);
            return false;
        }
        unsaved.Clear();
        unsavedClear = false;
        Saved();
        return true;
    }

    void Saved()
    {
        if (!failing) return;
        failing = false;
        Info($"Player store '{Path}': saving again; every value is in the file.");
    }

    /// <summary>Writes a batch: one change as its own statement, several in one transaction; the refusal, or null.</summary>
    SqliteException? Commit(Dictionary<string, StoredValue?> batch, bool clear, int timeout)
    {
        try
        {
            if (batch.Count == 1 && !clear)
            {
                foreach (var (key, value) in batch) Apply(key, value, timeout);
            }
            else
            {
                Exec(begin, timeout);
                try
                {
                    if (clear) Exec(deleteAll, timeout);
                    foreach (var (key, value) in batch) Apply(key, value, timeout);
                    Exec(commit, timeout);
                }
                catch (SqliteException)
                {
                    RollBack();
                    throw;
                }
            }
            return null;
        }
        catch (SqliteException e)
        {
            return e;
        }
    }

    void Apply(string key, StoredValue? value, int timeout)
    {
        if (value is not { } v)
        {
            deleteKey.Value = key;
            Exec(delete, timeout);
            return;
        }
        upsertKey.Value = key;
        upsertKind.Value = (int)v.Kind;
        if (v.Kind == StoredKind.String)
        {
            upsertValue.SqliteType = SqliteType.Text;
            upsertValue.Value = v.Text;
        }
        else
        {
            upsertValue.SqliteType = SqliteType.Integer;
            upsertValue.Value = v.Bits;
        }
        Exec(upsert, timeout);
    }

    static void Exec(SqliteCommand command, int timeout)
    {
        command.CommandTimeout = timeout;
        command.ExecuteNonQuery();
    }

    void RollBack()
    {
        try
        {
            // A failed COMMIT may already have rolled back; a second ROLLBACK would only fail.
            if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0) Run(connection, "ROLLBACK");
        }
        catch (SqliteException)
        {
        }
    }

    void Refused(SqliteException e)
    {
        if (failing) return;
        failing = true;
        var waiting = unsaved.Count + (unsavedClear ? 1 : 0);
        var full = DiskSpace.IsFull(e, Path);
        Error($"Player store '{Path}': could not save ({(full ? DiskSpace.FullText : e.Message)}); {waiting} change(s) kept in memory and written again " +
              "with the next change, on focus loss and at exit.");
        notices.Enqueue(full ? PlayerStoreNotice.DiskFull : e.SqliteErrorCode == SqliteReadOnly ? PlayerStoreNotice.ReadOnly : PlayerStoreNotice.CannotSave);
    }

    SqliteConnection OpenSound(out Dictionary<string, StoredValue> salvaged)
    {
        // Which companions were there before we looked: reading a WAL-mode file makes SQLite create them.
        var hadCompanion = Array.ConvertAll(Companions, suffix => File.Exists(Path + suffix));
        salvaged = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        var problem = File.Exists(Path) ? Inspect() : null;
        if (problem is not null)
        {
            Salvage(salvaged);
            MovedAsidePath = MoveAside(hadCompanion);
            Error($"Player store '{Path}' is unreadable ({problem}); moved it to '{MovedAsidePath}' and started a new store " +
                  $"with the {salvaged.Count} value(s) that still read.");
            notices.Enqueue(PlayerStoreNotice.ProgressMayBeLost);
        }
        try
        {
            return OpenForWriting();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            throw InUse(e);
        }
        catch (SqliteException e)
        {
            throw new IOException($"Player store '{Path}' could not be opened: {DiskSpace.Describe(e, Path)}", e);
        }
    }

    IOException InUse(SqliteException e) =>
        new($"Player store '{Path}' is in use by another program ({e.Message}); close it and start again.", e);

    static SqliteConnection Connect(string path, SqliteOpenMode mode, int timeoutSeconds) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // A pooled handle would keep the file open after Dispose and block moving it aside.
        Pooling = false,
        DefaultTimeout = timeoutSeconds,
    }.ToString());

    int OpenTimeout => System.Math.Min(OpenTimeoutSeconds, busyTimeoutSeconds);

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
            using var conn = Connect(Path, SqliteOpenMode.ReadOnly, OpenTimeout);
            conn.Open();
            return QuickCheck(conn) ?? CheckSchema(conn);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            throw InUse(e);
        }
        catch (SqliteException e)
        {
            // Unreadable for some other reason: the file may well be fine, so leave it be.
            throw new IOException($"Player store '{Path}' could not be opened: {DiskSpace.Describe(e, Path)}", e);
        }
    }

    /// <summary>
    /// Every row of the bad file that still reads, taken from a copy cut to whole pages: SQLite reads a torn last
    /// page as zeros, which would pass a half-written value off as a whole one. The copy goes once read.
    /// </summary>
    void Salvage(Dictionary<string, StoredValue> into)
    {
        var copy = Path + ".salvage";
        try
        {
            if (HeaderProblem() is not null) return;
            CopyWholePages(Path, copy);
            if (File.Exists(Path + "-wal")) File.Copy(Path + "-wal", copy + "-wal", overwrite: true);
            using var conn = Connect(copy, SqliteOpenMode.ReadOnly, OpenTimeout);
            conn.Open();
            StoreSalvage.Read(conn, TableName, into);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Warning($"Player store '{Path}': salvage stopped early ({e.Message}); kept {into.Count} value(s).");
        }
        finally
        {
            foreach (var suffix in (string[])["", .. Companions])
            {
                try
                {
                    File.Delete(copy + suffix);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    static void CopyWholePages(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> head = stackalloc byte[18];
        source.ReadExactly(head);
        // The page size is big-endian at 16; 1 stands for 65536. Anything else odd keeps the file whole.
        var pageSize = (head[16] << 8) | head[17];
        if (pageSize == 1) pageSize = 65536;
        var whole = pageSize >= 512 && (pageSize & (pageSize - 1)) == 0 ? source.Length / pageSize * pageSize : source.Length;
        source.Position = 0;
        using var target = new FileStream(to, FileMode.Create, FileAccess.Write, FileShare.None);
        var buffer = new byte[81920];
        for (long left = whole; left > 0;)
        {
            var n = source.Read(buffer, 0, (int)System.Math.Min(buffer.Length, left));
            if (n == 0) break;
            target.Write(buffer, 0, n);
            left -= n;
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
        var conn = Connect(Path, SqliteOpenMode.ReadWriteCreate, busyTimeoutSeconds);
        try
        {
            conn.Open();
            // SQLite opens a file it may not write for reading only, without a word.
            readOnly = SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1;
            var mode = Scalar(conn, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Warning($"Player store '{Path}': WAL journal refused (journal mode {mode}); writes stay durable but slower.");
            Run(conn, "PRAGMA synchronous = FULL");
            // One transaction, so a crash cannot leave a table without its version.
            if (Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema"), System.Globalization.CultureInfo.InvariantCulture) == 0)
                Run(conn, $"BEGIN IMMEDIATE; {CreateTableSql}; PRAGMA user_version = {SchemaVersion}; COMMIT;");
            Load(conn);
            if (readOnly)
            {
                failing = true;
                Error($"Player store '{Path}' is read-only: this run's progress is kept in memory only. Make the file writable to keep it.");
                notices.Enqueue(PlayerStoreNotice.ReadOnly);
            }
            else
            {
                // Reading works beside a writer; writing would fail at the first Set. Better to know now.
                using var probe = conn.CreateCommand();
                probe.CommandText = "BEGIN IMMEDIATE; ROLLBACK;";
                probe.CommandTimeout = OpenTimeout;
                probe.ExecuteNonQuery();
            }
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
    internal object? Pragma(string name) => RunSql("PRAGMA " + name);

    /// <summary>Runs SQL on the store's own connection: tests make its writes fail the way a full disk does.</summary>
    internal object? RunSql(string sql)
    {
        lock (ioGate)
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return Scalar(connection, sql);
        }
    }

    bool OnWriter => writer is { } w && Thread.CurrentThread == w;

    void Info(string message)
    {
        if (OnWriter) writerLog.Enqueue((LogLevel.Info, message));
        else if (logHandler is null) Log.Info(message);
        else logHandler.Write(LogLevel.Info, message, null, this);
    }

    void Error(string message)
    {
        if (OnWriter) writerLog.Enqueue((LogLevel.Error, message));
        else if (logHandler is null) Log.Error(message);
        else logHandler.Write(LogLevel.Error, message, null, this);
    }

    void Warning(string message)
    {
        if (logHandler is null) Log.Warning(message);
        else logHandler.Write(LogLevel.Warning, message, null, this);
    }

    /// <summary>Writes what still waits, then closes the file and lets go of the data folder.</summary>
    public void Dispose()
    {
        StopWriter();
        DrainWriterLog();
        lock (ioGate)
        lock (writeGate)
        {
            if (disposed) return;
            if (!Save() && !readOnly)
                Error($"Player store '{Path}': closing with {unsaved.Count + (unsavedClear ? 1 : 0)} change(s) that could not be saved.");
            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            begin.Dispose();
            commit.Dispose();
            wake.Dispose();
            // Closing the last connection checkpoints the WAL into the main file.
            connection.Dispose();
            folderLock?.Dispose();
        }
    }
}
