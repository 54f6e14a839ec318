using System.Text;

namespace Gribbet.Engine;

/// <summary>
/// Appends timestamped lines to a log file. Each line is flushed as it is written so
/// that the tail of the log survives a crash. Once open, a failing disk never takes
/// the game down: the sink goes quiet instead.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    /// <summary>A file larger than this when the sink opens is moved to "&lt;file&gt;.1".</summary>
    public const long RolloverBytes = 5L * 1024 * 1024;

    private const string TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";

    private readonly object _gate = new();
    private readonly char[] _stamp = new char[TimestampFormat.Length + 8];
    private StreamWriter? _writer;

    public string FilePath { get; }

    /// <summary>False once the sink has been disposed or has stopped after an I/O error.</summary>
    public bool IsWriting
    {
        get { lock (_gate) return _writer != null; }
    }

    /// <summary>Opens (creating the folder and file as needed) and may throw if that fails.</summary>
    public FileLogSink(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        string? dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);

        RollOverIfLarge(FilePath);

        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write,
            FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
        {
            AutoFlush = true,
        };
    }

    private static void RollOverIfLarge(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RolloverBytes)
                File.Move(path, path + ".1", overwrite: true);
        }
        catch (IOException)
        {
            // Another process may hold the file; appending to an oversized log beats
            // having no log at all.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_writer == null)
                return;
            try
            {
                // Formatting into a reused buffer keeps logging free of per-line garbage.
                if (DateTime.Now.TryFormat(_stamp, out int written, TimestampFormat))
                    _writer.Write(_stamp, 0, written);
                _writer.Write(line);
                _writer.Write('\n');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                StopWriting();
            }
        }
    }

    private void StopWriting()
    {
        StreamWriter? writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Disposing flushes, which can fail again on the same broken disk.
        }
    }

    public void Dispose()
    {
        lock (_gate)
            StopWriting();
    }
}
