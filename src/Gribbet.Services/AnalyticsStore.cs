using System.Globalization;
using Gribbet.Engine;
using Microsoft.Data.Sqlite;

namespace Gribbet.Services;

/// <summary>Whether analytics events are kept: held in memory until the player answers, then kept or dropped.</summary>
public enum AnalyticsCollection { Undecided, Enabled, Disabled }

/// <summary>One stored event.</summary>
public readonly record struct AnalyticsEvent(string Name, string? Parameter, string? Value, long TimeMs);

/// <summary>
/// Keeps analytics events in a local SQLite file beside the profile's preference store. The game's
/// thread only puts an event in a queue; a writer thread of the store's own opens the file and writes
/// what has gathered in one transaction per batch, so a frame never waits on the disk. Until
/// collection is enabled (the player agreed) events wait in memory; when it is disabled nothing is
/// written and the waiting events are dropped.
/// </summary>
public sealed class AnalyticsStore : IAnalytics, IDisposable
{
    public const string FileName = "analytics.db";
    /// <summary>Events kept in memory while the player has not answered; older ones beyond it are dropped.</summary>
    public const int MaxHeld = 1000;
    private const int MaxBatch = 256;

    private readonly string _path;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private readonly Queue<AnalyticsEvent> _queue = new();
    private readonly List<AnalyticsEvent> _held = new();
    private readonly Thread _writer;
    private readonly Func<long> _clock;
    private AnalyticsCollection _collection = AnalyticsCollection.Undecided;
    private long _enqueued, _written;
    private bool _stopping;
    private bool _failed;

    public AnalyticsStore(string path, Action<string> log, Func<long>? clockMs = null)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        _clock = clockMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
    }

    /// <summary>The store of a profile: beside its preference store.</summary>
    public static string PathFor(string profile) => Path.Combine(DataPaths.ProfileDir(profile), FileName);

    public string FilePath => _path;

    /// <summary>"available" while the file can be written; otherwise what went wrong.</summary>
    public string Status { get { lock (_gate) return _failed ? "unavailable" : "available"; } }

    public AnalyticsCollection Collection { get { lock (_gate) return _collection; } }

    /// <summary>Enabling writes the events held so far; disabling drops them and keeps nothing from now on.</summary>
    public void SetCollectionEnabled(bool enabled)
    {
        lock (_gate)
        {
            _collection = enabled ? AnalyticsCollection.Enabled : AnalyticsCollection.Disabled;
            if (enabled) foreach (var e in _held) Enqueue(e);
            _held.Clear();
        }
    }

    public void LogEvent(string name) => Add(name, null, null);
    public void LogEvent(string name, string parameter, string value) => Add(name, parameter, value);
    public void LogEvent(string name, string parameter, int value) => Add(name, parameter, value.ToString(CultureInfo.InvariantCulture));

    private void Add(string name, string? parameter, string? value)
    {
        var e = new AnalyticsEvent(name, parameter, value, _clock());
        lock (_gate)
        {
            switch (_collection)
            {
                case AnalyticsCollection.Disabled:
                    return;
                case AnalyticsCollection.Undecided:
                    if (_held.Count >= MaxHeld) _held.RemoveAt(0);
                    _held.Add(e);
                    return;
                default:
                    Enqueue(e);
                    return;
            }
        }
    }

    private void Enqueue(AnalyticsEvent e)
    {
        _queue.Enqueue(e);
        _enqueued++;
        Monitor.PulseAll(_gate);
    }

    /// <summary>Waits until the writer has dealt with every event handed over so far; false on time-out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            long target = _enqueued;
            while (_written < target)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void WriteLoop()
    {
        SqliteConnection? db = null;
        var batch = new List<AnalyticsEvent>(MaxBatch);
        try
        {
            while (true)
            {
                lock (_gate)
                {
                    while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                    if (_queue.Count == 0 && _stopping) return;
                    while (_queue.Count > 0 && batch.Count < MaxBatch) batch.Add(_queue.Dequeue());
                }
                try
                {
                    db ??= Open();
                    Write(db, batch);
                    lock (_gate) _failed = false;
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
                {
                    // This batch is lost; the next one tries the file afresh.
                    bool first;
                    lock (_gate) { first = !_failed; _failed = true; }
                    if (first) _log($"Analytics store at {_path} could not be written ({e.Message}); events are lost until it can");
                    db?.Dispose();
                    db = null;
                }
                lock (_gate)
                {
                    _written += batch.Count;
                    Monitor.PulseAll(_gate);
                }
                batch.Clear();
            }
        }
        finally
        {
            db?.Dispose();
        }
    }

    private SqliteConnection Open()
    {
        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var db = new SqliteConnection(ConnectionString(_path, SqliteOpenMode.ReadWriteCreate));
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText =
            "PRAGMA journal_mode=WAL;" +
            "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY, name TEXT NOT NULL, parameter TEXT, value TEXT, time_ms INTEGER NOT NULL);";
        cmd.ExecuteNonQuery();
        return db;
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Pooling = false,
        DefaultTimeout = 3,
    }.ToString();

    private static void Write(SqliteConnection db, List<AnalyticsEvent> batch)
    {
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO events (name, parameter, value, time_ms) VALUES ($name, $parameter, $value, $time)";
        var name = cmd.Parameters.Add("$name", SqliteType.Text);
        var parameter = cmd.Parameters.Add("$parameter", SqliteType.Text);
        var value = cmd.Parameters.Add("$value", SqliteType.Text);
        var time = cmd.Parameters.Add("$time", SqliteType.Integer);
        foreach (var e in batch)
        {
            name.Value = e.Name;
            parameter.Value = (object?)e.Parameter ?? DBNull.Value;
            value.Value = (object?)e.Value ?? DBNull.Value;
            time.Value = e.TimeMs;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>How many times each event was stored, by name; empty when the file does not exist.</summary>
    public static List<(string Name, long Count)> CountByName(string path)
    {
        var result = new List<(string, long)>();
        if (!File.Exists(path)) return result;
        using var db = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        db.Open();
        using var check = db.CreateCommand();
        check.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'events'";
        if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return result;
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name, count(*) FROM events GROUP BY name ORDER BY name";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result.Add((r.GetString(0), r.GetInt64(1)));
        return result;
    }

    /// <summary>Every stored event, oldest first.</summary>
    public static List<AnalyticsEvent> ReadAll(string path)
    {
        var result = new List<AnalyticsEvent>();
        if (!File.Exists(path)) return result;
        using var db = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name, parameter, value, time_ms FROM events ORDER BY id";
        try
        {
            using var r = cmd.ExecuteReader();
            while (r.Read())
                result.Add(new AnalyticsEvent(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3)));
        }
        catch (SqliteException) { }
        return result;
    }

    /// <summary>Writes what is queued, then stops the writer thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (!_writer.Join(TimeSpan.FromSeconds(5)))
            _log("Analytics store: the writer did not finish within 5 s; some events may be lost");
    }
}
