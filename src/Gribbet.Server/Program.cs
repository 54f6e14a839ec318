/*
 * Turns command-line options into a RelayServerOptions, starts the relay server and keeps the
 * process alive while it runs. The main thread only waits on an event that Ctrl+C or process exit
 * sets, and looks at the server between waits. The exit code is 0 after a requested stop, and 1
 * when the start fails or the server stops running by itself.
 */
using System.CommandLine;
using Gribbet.Multiplayer.Server;

var port = new Option<int>("--port") { Description = "UDP port to listen on", DefaultValueFactory = _ => 5055 };
var bind = new Option<string>("--bind") { Description = "Address to bind", DefaultValueFactory = _ => "0.0.0.0" };
var appId = new Option<string>("--app-id") { Description = "Application id clients must present", DefaultValueFactory = _ => RelayServerOptions.DefaultAppId };
var version = new Option<string>("--version") { Description = "Application version clients must present", DefaultValueFactory = _ => RelayServerOptions.DefaultVersion };

var sendThreads = new Option<int>("--send-threads") { Description = "Threads sending datagrams besides the relay thread (default: by core count; 0: none)", DefaultValueFactory = _ => -1 };

var perAddress = new Option<int>("--max-per-address") { Description = "Connections one IP address may hold (players behind one NAT share it)", DefaultValueFactory = _ => new RelayServerOptions().MaxConnectionsPerAddress };

var root = new RootCommand("Gribbet relay server");
// --version names the application version clients must match, so the built-in version option steps aside.
for (int i = root.Options.Count - 1; i >= 0; i--)
{
    // Counting down matters: RemoveAt shifts later options, so a forward loop would skip one.
    if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
}
root.Options.Add(port);
root.Options.Add(bind);
root.Options.Add(appId);
root.Options.Add(version);
root.Options.Add(sendThreads);
root.Options.Add(perAddress);

root.SetAction(parse =>
{
    // The per-address limit is raised to at least 1, so passing 0 or -3 still admits one
    // connection.
    var options = new RelayServerOptions
    {
        AppId = parse.GetValue(appId) ?? RelayServerOptions.DefaultAppId,
        Version = parse.GetValue(version) ?? RelayServerOptions.DefaultVersion,
        SendThreads = parse.GetValue(sendThreads),
        MaxConnectionsPerAddress = Math.Max(1, parse.GetValue(perAddress)),
        Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}"),
    };
    using var stop = new ManualResetEventSlim();
    Console.CancelKeyPress += (_, e) =>
    {
        // Cancelling the default handling keeps Ctrl+C from ending the process before server.Stop
        // runs.
        e.Cancel = true;
        stop.Set();
    };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
    var server = new RelayServer(options);
    try
    {
        server.Start(parse.GetValue(port), parse.GetValue(bind) ?? "0.0.0.0");
    }
    catch (Exception e) when (e is InvalidOperationException or FormatException or System.Net.Sockets.SocketException)
    {
        Console.Error.WriteLine($"Cannot start: {e.Message}");
        return 1;
    }
    // Wait returns true as soon as the event is set; each 500 ms timeout returns false and leads
    // to the IsRunning check.
    while (!stop.Wait(500))
    {
        if (!server.IsRunning) return 1;
    }
    server.Stop();
    return 0;
});

return root.Parse(args).Invoke();
