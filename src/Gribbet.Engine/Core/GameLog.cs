namespace Gribbet.Engine;

/// <summary>
/// Plain-line log of one world: to the console (optional), to a file sink (optional), and a bounded
/// in-memory tail that tests and the debug overlay read.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly string _prefix;
    private readonly bool _echo;
    private readonly FileLogSink? _file;
    private readonly object _gate = new();
    // Room for the whole tail at once (and the line added before the oldest goes): a list that grows as a match goes
    // on allocates on the lines it keeps.
    private readonly List<string> _lines = new(DefaultMaxLines + 1);
    private const int DefaultMaxLines = 5000;
    public int MaxLines { get; set; } = DefaultMaxLines;

    /// <summary>Raised for every line (after it was written).</summary>
    public event Action<string>? LineWritten;

    public GameLog(string prefix = "", bool echoToConsole = false, FileLogSink? file = null)
    {
        _prefix = prefix;
        _echo = echoToConsole;
        _file = file;
    }

    public void Info(string line) => Write(line);
    public void Warning(string line) => Write(line);
    public void Error(string line) => Write(line);

    public void Write(string line)
    {
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > MaxLines) _lines.RemoveRange(0, _lines.Count - MaxLines);
        }
        if (_echo) Console.WriteLine(string.IsNullOrEmpty(_prefix) ? line : $"[{_prefix}] {line}");
        _file?.Write(line);
        LineWritten?.Invoke(line);
    }

    /// <summary>A copy of the lines kept in memory, oldest first.</summary>
    public List<string> Lines { get { lock (_gate) return new List<string>(_lines); } }

    public bool Contains(string line) { lock (_gate) return _lines.Contains(line); }
    public int Count(string line) { lock (_gate) return _lines.Count(l => l == line); }
    public void Clear() { lock (_gate) _lines.Clear(); }

    public void Dispose() => _file?.Dispose();
}

/// <summary>Static access to the current world's log.</summary>
public static class Log
{
    public static void Info(string line) => Sink(line);
    public static void Warning(string line) => Sink(line);
    public static void Error(string line) => Sink(line);

    private static void Sink(string line)
    {
        if (World.CurrentOrNull is { } w) w.Log.Write(line);
        else Console.WriteLine(line);
    }
}
