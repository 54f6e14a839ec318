/*
 * Checks a log sink that writes timestamped lines to a file, appends across runs, rolls a large
 * file over when it opens, and goes quiet after a failed write or a dispose. Each test that uses a
 * real file works in its own temporary folder and reads it through ReadShared, which can open the
 * log while a sink still holds it.
 */
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Storage;

public class FileLogSinkTests
{
    [Fact]
    public void Lines_are_timestamped_and_readable_while_the_sink_is_open()
    {
        using var dir = new TempDir();
        // The test does not create the "logs" folder, so the sink has to.
        string path = Path.Combine(dir.Path, "logs", "gribbet.log");
        // A second of slack on each side, because the stamp keeps only milliseconds and may come
        // out slightly earlier than the clock reading.
        DateTime before = DateTime.Now.AddSeconds(-1);

        using var sink = new FileLogSink(path);
        sink.Write("first");
        sink.Write("second line");

        // Read without closing: autoflush means a crash right now would keep both lines.
        string[] lines = ReadShared(path);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} first$", lines[0]);
        Assert.EndsWith(" second line", lines[1]);
        // The stamp fills the first 23 characters: 10 for the date, a space and 12 for the time.
        DateTime stamp = DateTime.ParseExact(lines[0][..23], "yyyy-MM-dd HH:mm:ss.fff", null);
        Assert.InRange(stamp, before, DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void Reopening_appends_to_the_existing_file()
    {
        using var dir = new TempDir();
        string path = dir.File("gribbet.log");
        // Each sink is closed before the next opens, so the second one finds a finished file.
        using (var sink = new FileLogSink(path)) sink.Write("run 1");
        using (var sink = new FileLogSink(path)) sink.Write("run 2");

        string[] lines = ReadShared(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("run 1", lines[0]);
        Assert.EndsWith("run 2", lines[1]);
        Assert.False(File.Exists(path + ".1"));
    }

    /// <summary>
    /// A file of exactly the limit stays, and one more byte rolls it.
    /// </summary>
    [Theory]
    [InlineData(FileLogSink.RolloverBytes, false)]
    [InlineData(FileLogSink.RolloverBytes + 1, true)]
    public void A_file_over_five_megabytes_rolls_over_to_dot_one_at_open(long size, bool rolls)
    {
        using var dir = new TempDir();
        string path = dir.File("gribbet.log");
        // An earlier rolled file is already there, which shows whether rolling replaces it or
        // leaves it alone.
        File.WriteAllText(path + ".1", "older generation");
        // SetLength gives the file its size without writing megabytes of content.
        using (var fs = File.Create(path)) fs.SetLength(size);

        using (var sink = new FileLogSink(path))
            sink.Write("after open");

        if (rolls)
        {
            Assert.Equal(size, new FileInfo(path + ".1").Length);
            string only = Assert.Single(ReadShared(path));
            Assert.EndsWith("after open", only);
        }
        else
        {
            // The write itself took this file past the limit, yet nothing rolled: size is judged
            // at open, not at each write.
            Assert.Equal("older generation", File.ReadAllText(path + ".1"));
            Assert.True(new FileInfo(path).Length > size);
        }
    }

    [Fact]
    public void A_failing_disk_silences_the_sink_instead_of_throwing()
    {
        // /dev/full accepts the open and fails every write with "no space left".
        if (!File.Exists("/dev/full"))
            return;

        using var sink = new FileLogSink("/dev/full");
        Assert.True(sink.IsWriting);
        sink.Write("this cannot be stored");
        Assert.False(sink.IsWriting);
        // Nothing to assert here: the test passes if this second write does not throw.
        sink.Write("nor this");
    }

    [Fact]
    public void Writing_after_dispose_is_ignored()
    {
        using var dir = new TempDir();
        string path = dir.File("gribbet.log");
        var sink = new FileLogSink(path);
        sink.Write("kept");
        sink.Dispose();
        sink.Write("dropped");
        // A second dispose must do no harm either.
        sink.Dispose();

        Assert.Single(ReadShared(path));
        Assert.False(sink.IsWriting);
    }

    private static string[] ReadShared(string path)
    {
        // Sharing must allow writing, or on Windows the open would fail while the sink has the
        // file open for writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        // The newline after the last line would otherwise add an empty entry and upset the line
        // counts.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
