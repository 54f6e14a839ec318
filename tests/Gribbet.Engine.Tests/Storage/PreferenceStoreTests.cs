/*
 * Tests PreferenceStore mostly against real database files: typed values must survive a close and
 * reopen, and a file that cannot be used must lead either to a replacement or to a store that
 * lives in memory. Tests that need a file open a store on a path inside a TempDir, dispose it and
 * open the same path again, so the second read comes from disk. The failure tests first build the
 * bad state with plain file writes or raw SQLite connections, then pass log.Add to Open and check
 * what it received. FilePath tells the outcomes apart: the path when values are kept on disk, null
 * when they last only for the run.
 */
using System.Diagnostics;
using Gribbet.Engine;
using Microsoft.Data.Sqlite;

namespace Gribbet.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Every_type_round_trips_exactly_through_a_reopen()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        // These break lossy storage: -0 equals 0 under ==, Epsilon is the smallest subnormal, and
        // SQLite turns a NaN bound as a REAL into NULL.
        float[] floats = [0f, -0f, 1.5f, float.Epsilon, float.MaxValue, float.NegativeInfinity, float.NaN];
        int[] ints = [0, -1, 1600, int.MinValue, int.MaxValue];
        // The quote and the SQL text would break a statement built by concatenation, the emoji
        // needs a surrogate pair, and the leading NUL would empty a string that is read only up to
        // its terminator.
        string[] strings = ["", "Frog", "Žába 🐸", "it's; DROP TABLE prefs; --", "line\nbreak", "\0inside"];

        using (var store = PreferenceStore.Open(path))
        {
            for (int i = 0; i < ints.Length; i++) store.SetInt("i" + i, ints[i]);
            for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < strings.Length; i++) store.SetString("s" + i, strings[i]);
            // Checked once through the store that wrote the values and again after reopening, so a
            // failure shows whether setting or persisting went wrong.
            AssertAll(store);
        }

        using (var reopened = PreferenceStore.Open(path))
            AssertAll(reopened);

        void AssertAll(PreferenceStore s)
        {
            // The defaults 42, 42f and "absent" are not among the test values, so a lost key fails
            // instead of matching by chance.
            for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], s.GetInt("i" + i, 42));
            // Compare bits so NaN and -0 count as distinct values.
            for (int i = 0; i < floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(s.GetFloat("f" + i, 42f)));
            for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], s.GetString("s" + i, "absent"));
        }
    }

    [Fact]
    public void Absent_keys_read_as_defaults_and_are_not_present()
    {
        using var store = PreferenceStore.InMemory();
        // An in-memory store has no file, and a null FilePath is how callers can tell.
        Assert.Null(store.FilePath);
        Assert.False(store.HasKey("Souls"));
        Assert.Equal(0, store.GetInt("Souls"));
        Assert.Equal(1600, store.GetInt("Souls", 1600));
        Assert.Equal("", store.GetString("Name"));
        Assert.Equal("x", store.GetString("Name", "x"));
        Assert.Equal(0f, store.GetFloat("Volume"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void A_zero_or_empty_value_still_counts_as_stored(string type)
    {
        using var store = PreferenceStore.InMemory();
        switch (type)
        {
            case "int": store.SetInt("k", 0); break;
            case "float": store.SetFloat("k", 0f); break;
            default: store.SetString("k", ""); break;
        }
        // GetInt returns 0 both for a stored 0 and for a missing key, so only HasKey can tell them
        // apart; it must go by presence, not by value.
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_keep_spaces()
    {
        using var store = PreferenceStore.InMemory();
        store.SetString("Name", "Upper");
        store.SetString("name", "lower");
        store.SetInt("My Character", 3);

        Assert.Equal("Upper", store.GetString("Name"));
        Assert.Equal("lower", store.GetString("name"));
        // A third casing matches neither stored key, which rules out a lookup that falls back to
        // ignoring case.
        Assert.False(store.HasKey("NAME"));
        Assert.Equal(3, store.GetInt("My Character"));
        Assert.False(store.HasKey("MyCharacter"));
    }

    [Theory]
    [InlineData("int", "string")]
    [InlineData("string", "int")]
    [InlineData("float", "int")]
    [InlineData("int", "float")]
    [InlineData("string", "float")]
    public void Setting_another_type_replaces_the_value_also_on_disk(string first, string second)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var store = PreferenceStore.Open(path))
        {
            Set(store, first);
            // Both calls write the same key "k", so the second must replace the type as well as
            // the value.
            Set(store, second);
            AssertOnly(store, second);
        }
        using (var reopened = PreferenceStore.Open(path))
            AssertOnly(reopened, second);

        static void Set(PreferenceStore s, string type)
        {
            switch (type)
            {
                case "int": s.SetInt("k", 7); break;
                case "float": s.SetFloat("k", 2.5f); break;
                default: s.SetString("k", "seven"); break;
            }
        }

        // A getter of a type other than the stored one must return its default, with no
        // conversion. After int 7, GetFloat gives -1 rather than 7, and GetString gives "default"
        // rather than "7".
        static void AssertOnly(PreferenceStore s, string type)
        {
            Assert.True(s.HasKey("k"));
            Assert.Equal(type == "int" ? 7 : -1, s.GetInt("k", -1));
            Assert.Equal(type == "float" ? 2.5f : -1f, s.GetFloat("k", -1f));
            Assert.Equal(type == "string" ? "seven" : "default", s.GetString("k", "default"));
        }
    }

    [Fact]
    public void Values_and_overwrites_persist_across_close_and_reopen_without_save()
    {
        using var dir = new TempDir();
        // Neither "nested" nor "deeper" exists yet, so Open has to create the missing folders
        // itself.
        string path = Path.Combine(dir.Path, "nested", "deeper", "prefs.db");

        using (var store = PreferenceStore.Open(path))
        {
            Assert.Equal(path, store.FilePath);
            store.SetInt("Souls", 1600);
            // The later write must win, and no Save follows: disposing the store has to be enough
            // to keep 3600.
            store.SetInt("Souls", 3600);
            store.SetString("Name", "Kero");
        }
        using (var store = PreferenceStore.Open(path))
        {
            Assert.Equal(3600, store.GetInt("Souls"));
            Assert.Equal("Kero", store.GetString("Name"));
            store.SetInt("Souls", 1600);
            // An explicit Save followed by Dispose must also leave the latest value, here 1600
            // over the 3600 read back above.
            store.Save();
        }
        using (var store = PreferenceStore.Open(path))
            Assert.Equal(1600, store.GetInt("Souls"));
    }

    [Fact]
    public async Task A_killed_process_keeps_the_value_it_saved()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");

        using var probe = ProbeProcess.Start(unprivileged: false, path, "Name", "Survivor");
        try
        {
            // ReadLine blocks, so it runs on a pool thread where the 60 second limit below can
            // give up on it. A null line means the probe closed its output, which ends the loop
            // with false instead of hanging.
            var saved = Task.Run(() =>
            {
                string? line;
                while ((line = probe.StandardOutput.ReadLine()) != null)
                    if (line == "saved")
                        return true;
                return false;
            });
            bool reported = await saved.WaitAsync(TimeSpan.FromSeconds(60));
            if (!reported)
                Assert.Fail("probe exited without saving: " + await probe.StandardError.ReadToEndAsync());
        }
        finally
        {
            // Runs on success, failure and timeout alike, so no probe outlives the test. The wait
            // must follow, because ExitCode throws while the process is still running.
            probe.Kill(entireProcessTree: true);
            probe.WaitForExit();
        }

        // The kill must have left the store open mid-run, not closed cleanly.
        Assert.NotEqual(3, probe.ExitCode);
        var log = new List<string>();
        using var reopened = PreferenceStore.Open(path, log.Add);
        Assert.Equal("Survivor", reopened.GetString("Name"));
        // Opening after a kill counts as normal: the store must recover without reporting damage
        // or moving the file aside.
        Assert.Empty(log);
    }

    /// <summary>
    /// The kinds fail at different depths: some are not databases at all, while others are valid
    /// SQLite files with the wrong table, columns or version. Each name needs a matching case in
    /// MakeUnreadable.
    /// </summary>
    public static TheoryData<string> UnreadableKinds => new() { "garbage", "foreign-table", "missing-column", "future-version", "truncated-header", "short-garbage" };

    [Theory]
    [MemberData(nameof(UnreadableKinds))]
    public void An_unreadable_store_is_moved_aside_and_replaced(string kind)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        MakeUnreadable(path, kind);
        // Read before Open touches the file, so the copy moved aside can be compared byte for
        // byte.
        byte[] original = File.ReadAllBytes(path);

        var log = new List<string>();
        using (var store = PreferenceStore.Open(path, log.Add))
        {
            Assert.Equal(path, store.FilePath);
            Assert.False(store.HasKey("Name"));
            store.SetString("Name", "Fresh");
            store.Save();
        }

        // SQLite names its side files after the database, so they match the pattern too; dropping
        // them leaves the one main file that Single requires.
        string[] aside = Directory.GetFiles(dir.Path, "prefs.db.corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        string moved = Assert.Single(aside);
        Assert.Matches(@"\.corrupt-\d{14}$", moved);
        Assert.Equal(original, File.ReadAllBytes(moved));

        // One event gives one line. The reason in parentheses varies with the kind, so only the
        // text around it is compared.
        string line = Assert.Single(log);
        Assert.StartsWith($"Preference store at {path} was unreadable (", line);
        Assert.EndsWith($"); moved it to {moved} and started a new one", line);

        var secondLog = new List<string>();
        // The replacement must itself be a valid store: a second open finds the new value and has
        // nothing to report.
        using (var reopened = PreferenceStore.Open(path, secondLog.Add))
            Assert.Equal("Fresh", reopened.GetString("Name"));
        Assert.Empty(secondLog);
    }

    /// <summary>
    /// Kinds made of raw bytes write the file and return early; the others fall through to a real
    /// SQLite connection that builds a valid database with the wrong schema. An unknown kind throws
    /// at the end of the second switch.
    /// </summary>
    private static void MakeUnreadable(string path, string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                return;
            case "short-garbage":
                File.WriteAllText(path, "not a database");
                return;
            case "truncated-header":
                // Starts like a database header but the rest is junk.
                var junk = new byte[4096];
                "SQLite format 3\0"u8.CopyTo(junk);
                // Starts at 16 because the signature, fifteen characters and a NUL, fills bytes 0
                // to 15.
                for (int i = 16; i < junk.Length; i++) junk[i] = 0xEE;
                File.WriteAllBytes(path, junk);
                return;
        }

        // Without pooling, Dispose really closes the file; a pooled connection would still hold it
        // while the test reads it and the store moves it.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = kind switch
        {
            "foreign-table" => "CREATE TABLE scores (id INTEGER);",
            "missing-column" => "CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT); PRAGMA user_version = 1;",
            "future-version" => "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind TEXT, number INTEGER, text TEXT); PRAGMA user_version = 99;",
            _ => throw new ArgumentException(kind),
        };
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_store_locked_by_another_process_is_left_alone_and_this_run_keeps_values_in_memory()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        // The lock comes from a second connection in this same process. It is held until the test
        // ends, and disposal runs in reverse order, so the folder goes last.
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        holder.Open();
        using (var cmd = holder.CreateCommand())
        {
            // A rollback-journal database under an exclusive write lock cannot even be read.
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; CREATE TABLE t (x); BEGIN EXCLUSIVE; INSERT INTO t VALUES (1);";
            cmd.ExecuteNonQuery();
        }

        var log = new List<string>();
        // The holder never lets go while Open runs, so a longer limit would only slow the test.
        using var store = PreferenceStore.Open(path, log.Add, TimeSpan.FromMilliseconds(200));
        store.SetInt("Souls", 5);
        Assert.Equal(5, store.GetInt("Souls"));
        Assert.Null(store.FilePath);
        string line = Assert.Single(log);
        Assert.Contains("locked", line);
        Assert.Contains("will not be kept", line);
        // A lock is not damage: moving the file would pull it out from under its owner.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt-*"));
    }

    [Fact]
    public void An_unusable_location_falls_back_to_memory_without_throwing()
    {
        using var dir = new TempDir();
        // A regular file stands where a folder is needed, so creating the store fails whatever
        // rights the tests run with.
        string blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");

        var log = new List<string>();
        using var store = PreferenceStore.Open(Path.Combine(blocker, "prefs.db"), log.Add);
        Assert.Null(store.FilePath);
        store.SetInt("Souls", 10);
        // Save must be harmless when there is no file behind the store.
        store.Save();
        Assert.Equal(10, store.GetInt("Souls"));
        Assert.Contains("will not be kept", Assert.Single(log));
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    /// <summary>
    /// Returns the connection still open, and the caller must dispose it. Closing the last
    /// connection would merge the log into the database and delete it, so the state lasts only
    /// while the holder lives. Turning off automatic checkpoints keeps the rows in the log until
    /// then.
    /// </summary>
    private static SqliteConnection ForeignStoreWithItsRowsInTheLog(string path)
    {
        // Another program's database, its latest rows still in the write-ahead log.
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        holder.Open();
        using var cmd = holder.CreateCommand();
        cmd.CommandText = """
            PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0;
            CREATE TABLE prefs (key TEXT PRIMARY KEY, kind TEXT, number INTEGER, text TEXT);
            INSERT INTO prefs VALUES ('Name', 'string', NULL, 'Old');
            PRAGMA user_version = 99;
            """;
        cmd.ExecuteNonQuery();
        // Guards the setup: with an empty log the tests using this would pass without testing
        // anything.
        Assert.True(new FileInfo(path + "-wal").Length > 0);
        return holder;
    }

    [Fact]
    public void A_foreign_store_that_another_program_holds_open_is_never_moved_aside()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using var holder = ForeignStoreWithItsRowsInTheLog(path);

        var log = new List<string>();
        using (var store = PreferenceStore.Open(path, log.Add, TimeSpan.FromMilliseconds(300)))
        {
            Assert.Null(store.FilePath);
            store.SetInt("Souls", 1600);
            Assert.Equal(1600, store.GetInt("Souls"));
        }
        string line = Assert.Single(log);
        // The single line must carry both reasons: why the store was refused, and why it was not
        // moved aside.
        Assert.Contains("unexpected schema version 99", line);
        Assert.Contains("in use by another program", line);
        Assert.Contains("will not be kept", line);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        // Reads through the holder's own connection after the store has closed, to show that its
        // row survived the visit.
        using var cmd = holder.CreateCommand();
        cmd.CommandText = "SELECT text FROM prefs WHERE key = 'Name';";
        Assert.Equal("Old", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_foreign_store_left_behind_with_its_write_ahead_log_moves_aside_whole()
    {
        using var dir = new TempDir();
        string live = dir.File("other.db"), path = dir.File("prefs.db");
        // The copies are made inside the block because leaving it closes the connection, which
        // removes the log. The shared-memory file is not copied; SQLite rebuilds it from the log.
        using (ForeignStoreWithItsRowsInTheLog(live))
        {
            // What a crash leaves: the database and its log, with no one holding them.
            File.Copy(live, path);
            File.Copy(live + "-wal", path + "-wal");
        }

        var log = new List<string>();
        using (var store = PreferenceStore.Open(path, log.Add))
        {
            Assert.Contains("unexpected schema version 99", Assert.Single(log));
            // The new store must not pick up the old log, whose row would otherwise show up as
            // "Name".
            Assert.False(store.HasKey("Name"));
            store.SetInt("Souls", 1600);
        }

        // Nothing of the other program's is lost: its latest row is in what was moved aside.
        string moved = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")));
        // SQLite looks for a log named after the database it opens, so "Old" is found only if the
        // log moved under the matching name or was merged first.
        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = moved, Pooling = false }.ToString()))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "SELECT text FROM prefs WHERE key = 'Name';";
            Assert.Equal("Old", cmd.ExecuteScalar());
        }
        var secondLog = new List<string>();
        using var reopened = PreferenceStore.Open(path, secondLog.Add);
        Assert.Empty(secondLog);
        Assert.Equal(1600, reopened.GetInt("Souls"));
        Assert.False(reopened.HasKey("Name"));
    }
}
