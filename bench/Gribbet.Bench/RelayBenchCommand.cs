using System.CommandLine;

namespace Gribbet.Bench;

/// <summary>The relay load benchmark's command line.</summary>
public static partial class RelayBenchCommand
{
    public static void Add(RootCommand root)
    {
        var clients = new Option<int>("--clients") { Description = "simulated clients, in rooms of 8", DefaultValueFactory = _ => 256 };
        var seconds = new Option<int>("--seconds") { Description = "measured seconds", DefaultValueFactory = _ => 10 };
        var relay = new Command("relay", "load of N clients in rooms of 8 against the relay, and a bare forwarder") { clients, seconds };
        relay.SetAction(r => Run(r.GetValue(clients), r.GetValue(seconds)));
        root.Subcommands.Add(relay);
    }

    private static int Run(int clients, int seconds)
    {
        Console.Error.WriteLine("relay benchmark is not built yet");
        return 1;
    }
}
