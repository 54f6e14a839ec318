using Gribbet.Engine;

// Usage: Gribbet.CrashProbe <dbpath> <key> <value>
// Stores the value, reports "saved", then waits without closing the store so the test
// can kill the process while the database is still open.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Gribbet.CrashProbe <dbpath> <key> <value>");
    return 2;
}

var store = PreferenceStore.Open(args[0], line => Console.Error.WriteLine(line));
store.SetString(args[1], args[2]);
store.Save();
Console.Out.WriteLine("saved");
Console.Out.Flush();

// Bounded, so a probe whose test died never lingers; exit without disposing the store.
Thread.Sleep(TimeSpan.FromSeconds(60));
Environment.Exit(3);
return 3;
