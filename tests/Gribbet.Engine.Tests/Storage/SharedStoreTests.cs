/*
 * Checks PreferenceStore where a single process cannot: two processes racing to create the same
 * stores, and a process without write access reading a finished one. The work happens in probe
 * processes started through ProbeProcess, which report on standard output; the tests compare those
 * lines, then inspect the files left behind. The second test changes Unix file modes, so it
 * depends on a system that has them.
 */
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Storage;

/// <summary>The store as two processes, or a read-only folder, meet it.</summary>
public class SharedStoreTests
{
    [Fact]
    public async Task Two_processes_opening_one_fresh_profile_together_both_keep_what_they_saved()
    {
        using var dir = new TempDir();
        const int rounds = 30;
        const int intervalMs = 40;
        // Far enough ahead for both processes to be up; each round then starts both at the same moment.
        long start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 2500;
        // Both probes get the same folder, start time and interval and differ only in the key they
        // write, A or B. Thirty rounds at 40 ms span about 1.2 seconds.
        var a = ProbeProcess.RunAsync(false, "race", dir.Path, rounds.ToString(), "A", start.ToString(), intervalMs.ToString());
        var b = ProbeProcess.RunAsync(false, "race", dir.Path, rounds.ToString(), "B", start.ToString(), intervalMs.ToString());
        var outputs = await Task.WhenAll(a, b);

        foreach (var lines in outputs)
        {
            // Losing a race to create the store must not be reported as a problem, and every round
            // must be saved in order.
            Assert.Empty(lines.Where(l => l.StartsWith("log ")));
            Assert.Equal(Enumerable.Range(0, rounds).Select(r => $"saved {r}"), lines.Where(l => l.StartsWith("saved ")));
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*", SearchOption.AllDirectories));
        for (int r = 0; r < rounds; r++)
        {
            var log = new List<string>();
            using var store = PreferenceStore.Open(Path.Combine(dir.Path, r.ToString(), "prefs.db"), log.Add);
            // Round 4 must hold "r4" under both keys; "lost" in a failure shows whose write
            // vanished.
            Assert.Equal(("r" + r, "r" + r), (store.GetString("A", "lost"), store.GetString("B", "lost")));
            Assert.Empty(log);
        }
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("killed")]
    [InlineData("killed-unsaved")]
    public async Task A_valid_store_in_a_read_only_folder_reads_everything_and_says_once_that_changes_are_not_kept(string leftBy)
    {
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "profile");
        string path = Path.Combine(folder, "prefs.db");
        using (var store = PreferenceStore.Open(path))
            store.SetString("My Character", "3");
        if (leftBy == "closed")
        {
            using var store = PreferenceStore.Open(path);
            store.SetString("Name", "Frog");
        }
        else
        {
            // A process killed with the store open leaves its shared-memory and log files behind.
            using var writer = leftBy == "killed"
                ? ProbeProcess.Start(unprivileged: false, path, "Name", "Frog")
                : ProbeProcess.Start(unprivileged: false, path, "Name", "Frog", "unsaved");
            try
            {
                Assert.Equal("saved", await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
            }
            finally
            {
                writer.Kill(entireProcessTree: true);
                await writer.WaitForExitAsync();
            }
            Assert.True(File.Exists(path + "-shm"));
            // Pins down the two killed cases: after a save the log is empty, while the unsaved one
            // leaves content in it that the read-only open must still take into account.
            Assert.Equal(leftBy == "killed-unsaved", new FileInfo(path + "-wal").Length > 0);
        }
        // Contents and file list are recorded before the modes change, so the last two checks can
        // show that reading altered nothing and added no side files.
        byte[] before = File.ReadAllBytes(path);
        var files = Directory.GetFiles(folder);

        foreach (var f in files) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                                     UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        List<string> lines;
        try
        {
            lines = await ProbeProcess.RunAsync(unprivileged: true, "read", path, "Name", "My Character", "Missing");
        }
        finally
        {
            // Restores 755 on the folder and 644 on the files even after a failure; otherwise the
            // temporary folder could not be deleted.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
            foreach (var f in files) File.SetUnixFileMode(f, (UnixFileMode)0b110_100_100);
        }

        Assert.Equal(new[]
        {
            "Name=Frog",
            "My Character=3",
            "Missing=<absent>",
            $"log Preference store at {path} is read-only; changes will not be kept after this run",
            "changed=yes",
            "readonly=True",
        }, lines);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(files, Directory.GetFiles(folder));
    }
}
