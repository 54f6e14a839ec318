using System.Diagnostics;
using Gribbet.Engine;

// Helper process for the store tests. Modes:
//   <dbpath> <key> <value> [unsaved]
//       Stores the value, reports "saved", then waits without closing the store so the test
//       can kill the process while the database is still open. With "unsaved" the value is left
//       in the write-ahead log rather than folded into the main file.
//   race <folder> <rounds> <name> <startUnixMs> <intervalMs>
//       Round r opens the fresh store <folder>/<r>/prefs.db at startUnixMs + r * intervalMs (two probes
//       given the same times open each store together), saves <name> = "r<r>", and closes it.
//       Prints every log line of the store as "log <r> <line>" and "saved <r>" per round.
//   read <dbpath> <key>...
//       Opens the store, prints "<key>=<value>" for each key, "log <line>" for each log line, then
//       changes a value and prints "changed=<value read back>" and "readonly=<True|False>".
if (args.Length >= 1 && args[0] == "race" && args.Length == 6)
    return Race(args[1], int.Parse(args[2]), args[3], long.Parse(args[4]), int.Parse(args[5]));
if (args.Length >= 2 && args[0] == "read")
    return Read(args[1], args[2..]);
if (args.Length is not (3 or 4) || (args.Length == 4 && args[3] != "unsaved"))
{
    Console.Error.WriteLine("usage: Gribbet.CrashProbe <dbpath> <key> <value> [unsaved] | race <folder> <rounds> <name> <startUnixMs> <intervalMs> | read <dbpath> <key>...");
    return 2;
}

var store = PreferenceStore.Open(args[0], line => Console.Error.WriteLine(line));
store.SetString(args[1], args[2]);
if (args.Length == 3) store.Save();
Console.Out.WriteLine("saved");
Console.Out.Flush();

// Bounded, so a probe whose test died never lingers; exit without disposing the store.
Thread.Sleep(TimeSpan.FromSeconds(60));
Environment.Exit(3);
return 3;

static int Race(string folder, int rounds, string name, long startUnixMs, int intervalMs)
{
    for (int r = 0; r < rounds; r++)
    {
        WaitUntil(startUnixMs + (long)r * intervalMs);
        int round = r;
        using (var store = PreferenceStore.Open(Path.Combine(folder, r.ToString(), "prefs.db"),
                   line => Console.Out.WriteLine($"log {round} {line}")))
        {
            store.SetString(name, "r" + r);
        }
        Console.Out.WriteLine($"saved {r}");
    }
    Console.Out.Flush();
    return 0;
}

static void WaitUntil(long unixMs)
{
    // Sleep most of the way, then spin, so two processes start a round within a fraction of a millisecond.
    long left = unixMs - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    if (left > 3) Thread.Sleep((int)(left - 2));
    var spin = Stopwatch.StartNew();
    while (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() < unixMs && spin.ElapsedMilliseconds < 1000) Thread.SpinWait(20);
}

static int Read(string path, string[] keys)
{
    var log = new List<string>();
    using var store = PreferenceStore.Open(path, log.Add);
    foreach (var key in keys) Console.Out.WriteLine($"{key}={store.GetString(key, "<absent>")}");
    foreach (var line in log) Console.Out.WriteLine("log " + line);
    store.SetString("Changed", "yes");
    Console.Out.WriteLine("changed=" + store.GetString("Changed"));
    Console.Out.WriteLine("readonly=" + store.IsReadOnly);
    Console.Out.Flush();
    return 0;
}
