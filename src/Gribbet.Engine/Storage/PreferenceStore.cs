using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Gribbet.Engine;

/// <summary>
/// The persistent key-value store behind the game's saved profile. Values live in a
/// small SQLite database; every Set is written through at once so a killed process
/// loses nothing that Set returned from, and reads are served from memory.
/// A key holds exactly one value of one type; storing another type replaces it.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const int SchemaVersion = 1;
    private const string KindInt = "int";
    private const string KindFloat = "float";
    private const string KindString = "string";

    /// <summary>How long to wait for another process's lock before giving up on a file.</summary>
    internal static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Why a file could not be attached; each calls for something else.</summary>
    private enum Failure { None, Locked, Unreadable, ReadOnly, Unusable }
    private Failure _lastFailure;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Number;
        public readonly string? Text;

        public Entry(Kind kind, int number, string? text)
        {
            Kind = kind;
            Number = number;
            Text = text;
        }

        public bool SameAs(in Entry other) =>
            Kind == other.Kind && Number == other.Number && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly Action<string>? _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParam, _kindParam, _numberParam, _textParam;
    private bool _writeFailing;
    private bool _disposed;

    /// <summary>The database file, or null when the values live only in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>
    /// True when the file could only be opened for reading (a read-only data folder): every saved value
    /// reads, and changes hold for this run only.
    /// </summary>
    public bool IsReadOnly { get; private set; }

    private PreferenceStore(Action<string>? log) => _log = log;

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating its folder and file as
    /// needed. A file that is not a store of ours (unreadable, or another program's) is moved
    /// aside and replaced by an empty store, unless another connection has it open. A
    /// read-only file is opened for reading. If no file can be used at all the store keeps
    /// its values in memory. Never throws for a bad file.
    /// </summary>
    public static PreferenceStore Open(string filePath, Action<string>? log = null) =>
        Open(filePath, log, DefaultBusyTimeout);

    internal static PreferenceStore Open(string filePath, Action<string>? log, TimeSpan busyTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var store = new PreferenceStore(log);
        string path = Path.GetFullPath(filePath);

        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store.FallBackToMemory(path, e.Message);
            return store;
        }

        if (store.TryAttach(path, busyTimeout, out string? reason))
            return store;

        switch (store._lastFailure)
        {
            case Failure.Locked:
                // Another live process holds the file: moving it aside would take that player's
                // data away from under them, so this run keeps its values in memory instead.
                store.FallBackToMemory(path, reason);
                return store;
            case Failure.ReadOnly when File.Exists(path):
                // A read-only folder or file: everything saved still reads; nothing new can be kept.
                if (store.TryLoadReadOnly(path, busyTimeout, out string? readOnlyReason))
                {
                    log?.Invoke($"Preference store at {path} is read-only; changes will not be kept after this run");
                    return store;
                }
                store.FallBackToMemory(path, $"{reason}; opening it read-only failed: {readOnlyReason}");
                return store;
            case Failure.Unreadable when File.Exists(path):
                break;
            default:
                // Nothing to move aside: the location itself is unusable.
                store.FallBackToMemory(path, reason);
                return store;
        }

        // Only a file that no one else has open is moved aside: a database another process holds is live
        // (if unreadable to us), and a busy or locked file is not a broken one.
        if (IsHeldByAnotherConnection(path, out string? holder))
        {
            store.FallBackToMemory(path, $"{reason}; it is in use by another program ({holder})");
            return store;
        }

        if (!TryMoveAside(path, out string aside, out string? moveError))
        {
            store.FallBackToMemory(path, $"{reason}; moving it aside failed: {moveError}");
            return store;
        }

        log?.Invoke($"Preference store at {path} was unreadable ({reason}); moved it to {aside} and started a new one");

        if (!store.TryAttach(path, busyTimeout, out string? freshReason))
            store.FallBackToMemory(path, freshReason);
        return store;
    }

    /// <summary>A store with no file behind it, for tests and for running without a disk.</summary>
    public static PreferenceStore InMemory()
    {
        var store = new PreferenceStore(null);
        if (!store.TryAttach(null, DefaultBusyTimeout, out string? reason))
            throw new InvalidOperationException("Could not create an in-memory preference store: " + reason);
        return store;
    }

    private void FallBackToMemory(string path, string? reason)
    {
        _log?.Invoke($"Preference store at {path} could not be opened ({reason}); preferences will not be kept after this run");
        IsReadOnly = false;
        if (!TryAttach(null, DefaultBusyTimeout, out string? memReason))
            throw new InvalidOperationException("Could not create an in-memory preference store: " + memReason);
    }

    private bool TryAttach(string? path, TimeSpan busyTimeout, out string? reason)
    {
        var connection = Connect(path ?? ":memory:", SqliteOpenMode.ReadWriteCreate, busyTimeout);
        _cache.Clear();
        try
        {
            connection.Open();
            // A file this process may not write opens read-only without a word; writes would fail later.
            if (path != null && SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new StoreReadOnlyException();
            Exec(connection, $"PRAGMA busy_timeout = {(long)busyTimeout.TotalMilliseconds};");

            // Checking and creating the schema is one write transaction, taken before the first read:
            // two processes opening a fresh profile at once queue here, and the second finds the
            // first one's table complete instead of racing to create it (or taking it for foreign).
            Exec(connection, "BEGIN IMMEDIATE;");
            try
            {
                CheckReadable(connection);
                if (CheckSchema(connection))
                    CreateSchema(connection);
                Exec(connection, "COMMIT;");
            }
            catch
            {
                TryRollback(connection);
                throw;
            }

            // Where the file system cannot share a write-ahead log the store keeps its rollback journal:
            // slower, as safe, and no reason to give up a good file.
            Scalar(connection, "PRAGMA journal_mode = WAL;");

            // FULL makes each commit durable on its own, not only across a process kill
            // but across a power cut too; the store is tiny, so the extra fsync is cheap.
            Exec(connection, "PRAGMA synchronous = FULL;");

            int skipped = LoadAll(connection);
            if (skipped > 0)
                _log?.Invoke($"Preference store at {path}: ignored {skipped} malformed entries");

            PrepareUpsert(connection);
        }
        catch (Exception e) when (e is SqliteException or StoreUnreadableException or StoreReadOnlyException or InvalidCastException or FormatException)
        {
            reason = e is SqliteException se ? Describe(se) : e.Message;
            _lastFailure = Classify(e);
            _cache.Clear();
            _upsert?.Dispose();
            _upsert = null;
            connection.Dispose();
            return false;
        }

        _connection = connection;
        FilePath = path;
        reason = null;
        return true;
    }

    /// <summary>
    /// Reads every value of a store this process may not write (a read-only folder or file). Nothing is kept
    /// open: the values are served from memory, and changes hold for this run only.
    /// </summary>
    private bool TryLoadReadOnly(string path, TimeSpan busyTimeout, out string? reason)
    {
        // In place first. A database in write-ahead-log mode can be read so only where its shared-memory
        // file exists or can be made; in a read-only folder without one, a store with nothing pending in its
        // log reads as a fixed file, and one with pending changes is read from a copy so none of them is lost.
        if (TryLoadFrom(path, path, busyTimeout, out reason))
            return true;
        var wal = new FileInfo(path + "-wal");
        if (!wal.Exists || wal.Length == 0)
            return TryLoadFrom(new Uri(path).AbsoluteUri + "?immutable=1", path, busyTimeout, out reason);

        string copyDir = Path.Combine(Path.GetTempPath(), "gribbet-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(copyDir);
            string copy = Path.Combine(copyDir, "prefs.db");
            File.Copy(path, copy);
            File.Copy(path + "-wal", copy + "-wal");
            return TryLoadFrom(copy, path, busyTimeout, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
        finally
        {
            try { Directory.Delete(copyDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temporary copy left behind */ }
        }
    }

    private bool TryLoadFrom(string dataSource, string path, TimeSpan busyTimeout, out string? reason)
    {
        // The store itself (in place or as a fixed file) only for reading; a temporary copy may recover its log.
        bool inPlace = dataSource == path || dataSource.StartsWith("file:", StringComparison.Ordinal);
        _cache.Clear();
        try
        {
            using var connection = Connect(dataSource, inPlace ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite, busyTimeout);
            connection.Open();
            Exec(connection, $"PRAGMA busy_timeout = {(long)busyTimeout.TotalMilliseconds};");
            CheckReadable(connection);
            bool empty = CheckSchema(connection);
            int skipped = empty ? 0 : LoadAll(connection);
            if (skipped > 0)
                _log?.Invoke($"Preference store at {path}: ignored {skipped} malformed entries");
        }
        catch (Exception e) when (e is SqliteException or StoreUnreadableException or InvalidCastException or FormatException)
        {
            reason = e is SqliteException se ? Describe(se) : e.Message;
            _cache.Clear();
            return false;
        }
        FilePath = path;
        IsReadOnly = true;
        reason = null;
        return true;
    }

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode, TimeSpan busyTimeout) =>
        new(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // A pooled connection would keep the file open after Dispose, which gets in
            // the way of moving a bad file aside and of reopening in the same process.
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString());

    private static Failure Classify(Exception e) => e switch
    {
        // Busy and locked: another connection holds the file, which says nothing about its contents.
        SqliteException { SqliteErrorCode: 5 or 6 } => Failure.Locked,
        // Read-only file or folder (or a database that cannot be switched to write-ahead logging there).
        SqliteException { SqliteErrorCode: 8 } or StoreReadOnlyException => Failure.ReadOnly,
        // Corrupt, not a database.
        SqliteException { SqliteErrorCode: 11 or 26 } => Failure.Unreadable,
        StoreUnreadableException or InvalidCastException or FormatException => Failure.Unreadable,
        // Cannot open: in a read-only folder an existing file may still open for reading.
        SqliteException { SqliteErrorCode: 14 } => Failure.ReadOnly,
        _ => Failure.Unusable,
    };

    private static void CheckReadable(SqliteConnection connection)
    {
        string check = Scalar(connection, "PRAGMA quick_check;")?.ToString() ?? "";
        if (!check.Equals("ok", StringComparison.OrdinalIgnoreCase))
            throw new StoreUnreadableException("integrity check failed: " + check);
    }

    private static void TryRollback(SqliteConnection connection)
    {
        try { Exec(connection, "ROLLBACK;"); }
        catch (SqliteException) { /* no transaction left to end */ }
    }

    /// <summary>
    /// True when some other connection has the file open: an exclusive lock is refused. A file SQLite cannot
    /// read at all counts as free, since no one can be using it as a database.
    /// </summary>
    private static bool IsHeldByAnotherConnection(string path, out string? holder)
    {
        using var probe = Connect(path, SqliteOpenMode.ReadWrite, TimeSpan.FromSeconds(1));
        try
        {
            probe.Open();
            Exec(probe, "PRAGMA busy_timeout = 200;");
            Exec(probe, "PRAGMA locking_mode = EXCLUSIVE;");
            Exec(probe, "BEGIN EXCLUSIVE;");
            Scalar(probe, "SELECT count(*) FROM sqlite_master;");
            Exec(probe, "ROLLBACK;");
            holder = null;
            return false;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            holder = Describe(e);
            return true;
        }
        catch (SqliteException)
        {
            holder = null;
            return false;
        }
    }

    private static string Describe(SqliteException e)
    {
        // Busy and locked are worth naming plainly: they mean another process holds the file.
        return e.SqliteErrorCode switch
        {
            5 => "locked by another process (" + e.Message + ")",
            6 => "locked (" + e.Message + ")",
            _ => e.Message,
        };
    }

    /// <summary>True for an empty database that still needs its table; throws for a foreign one.</summary>
    private static bool CheckSchema(SqliteConnection connection)
    {
        long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version;") ?? 0L, CultureInfo.InvariantCulture);
        long tables = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table';") ?? 0L,
            CultureInfo.InvariantCulture);

        if (version == 0 && tables == 0)
            return true;

        if (version == 0)
            throw new StoreUnreadableException("it holds tables of another program");
        if (version != SchemaVersion)
            throw new StoreUnreadableException($"unexpected schema version {version}");

        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('prefs');";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                columns.Add(reader.GetString(0));
        }
        foreach (string required in new[] { "key", "kind", "number", "text" })
        {
            if (!columns.Contains(required))
                throw new StoreUnreadableException(columns.Count == 0
                    ? "table 'prefs' is missing"
                    : $"table 'prefs' has no column '{required}'");
        }
        return false;
    }

    /// <summary>Runs inside the caller's write transaction.</summary>
    private static void CreateSchema(SqliteConnection connection)
    {
        Exec(connection, """
            CREATE TABLE IF NOT EXISTS prefs (
                key    TEXT PRIMARY KEY NOT NULL,
                kind   TEXT NOT NULL,
                number INTEGER,
                text   TEXT
            );
            """);
        Exec(connection, $"PRAGMA user_version = {SchemaVersion};");
    }

    private int LoadAll(SqliteConnection connection)
    {
        int skipped = 0;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, number, text FROM prefs;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                skipped++;
                continue;
            }
            string key = reader.GetString(0);
            string kind = reader.GetString(1);
            bool hasNumber = !reader.IsDBNull(2) && reader.GetFieldType(2) == typeof(long);
            bool hasText = !reader.IsDBNull(3);
            long number = hasNumber ? reader.GetInt64(2) : 0;

            if (kind == KindInt && hasNumber && number is >= int.MinValue and <= int.MaxValue)
                _cache[key] = new Entry(Kind.Int, (int)number, null);
            else if (kind == KindFloat && hasNumber && number is >= int.MinValue and <= int.MaxValue)
                _cache[key] = new Entry(Kind.Float, (int)number, null);
            else if (kind == KindString && hasText)
                _cache[key] = new Entry(Kind.String, 0, reader.GetString(3));
            else
                skipped++;
        }
        return skipped;
    }

    private void PrepareUpsert(SqliteConnection connection)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = """
            INSERT INTO prefs (key, kind, number, text) VALUES ($key, $kind, $number, $text)
            ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, number = excluded.number, text = excluded.text;
            """;
        _keyParam = cmd.Parameters.Add("$key", SqliteType.Text);
        _kindParam = cmd.Parameters.Add("$kind", SqliteType.Text);
        _numberParam = cmd.Parameters.Add("$number", SqliteType.Integer);
        _textParam = cmd.Parameters.Add("$text", SqliteType.Text);
        _upsert = cmd;
    }

    private static bool TryMoveAside(string path, out string aside, out string? error)
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            File.Move(path, aside);
            // The write-ahead log and shared-memory files belong to the old database;
            // left behind they would be replayed into the new one.
            foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix, overwrite: true);
            }
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>True when a value of any type is stored under the key.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.ContainsKey(key);
        }
    }

    /// <summary>The stored integer, or the default when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Number : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.TryGetValue(key, out Entry e) && e.Kind == Kind.Float
                ? BitConverter.Int32BitsToSingle(e.Number)
                : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    /// <summary>
    /// Floats are kept as their exact bit pattern: SQLite turns a NaN REAL into NULL,
    /// and the bits also round-trip -0 and every payload unchanged.
    /// </summary>
    public void SetFloat(string key, float value) =>
        Set(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, value));
    }

    private void Set(string key, in Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_cache.TryGetValue(key, out Entry current) && current.SameAs(entry))
                return;
            _cache[key] = entry;
            if (IsReadOnly)
                return; // said once at open: changes hold for this run only

            _keyParam!.Value = key;
            _kindParam!.Value = entry.Kind switch
            {
                Kind.Int => KindInt,
                Kind.Float => KindFloat,
                _ => KindString,
            };
            _numberParam!.Value = entry.Kind == Kind.String ? DBNull.Value : entry.Number;
            _textParam!.Value = entry.Kind == Kind.String ? entry.Text : DBNull.Value;
            try
            {
                // One autocommitted statement is one small transaction.
                _upsert!.ExecuteNonQuery();
                _writeFailing = false;
            }
            catch (SqliteException e)
            {
                // The value stays readable for this run; the disk trouble is reported once
                // rather than on every write.
                if (!_writeFailing)
                    _log?.Invoke($"Preference store at {FilePath} could not save \"{key}\" ({e.Message}); keeping it in memory");
                _writeFailing = true;
            }
        }
    }

    /// <summary>
    /// Every Set is already durable; Save folds the write-ahead log back into the main
    /// file so the database on disk is complete on its own.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (FilePath == null || IsReadOnly)
                return;
            try
            {
                Exec(_connection!, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException e)
            {
                _log?.Invoke($"Preference store at {FilePath} could not be checkpointed ({e.Message})");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            if (FilePath != null && !IsReadOnly && _connection != null)
            {
                try
                {
                    Exec(_connection, "PRAGMA wal_checkpoint(TRUNCATE);");
                }
                catch (SqliteException)
                {
                    // Closing still keeps every committed value; the log is replayed on next open.
                }
            }
            _upsert?.Dispose();
            _upsert = null;
            _connection?.Dispose();
            _connection = null;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static void Exec(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private sealed class StoreUnreadableException(string message) : Exception(message);

    private sealed class StoreReadOnlyException() : Exception("the file is read-only");
}
