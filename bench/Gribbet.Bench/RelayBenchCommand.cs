/*
 * Defines two commands and runs the benchmark behind the first. The relay command checks its
 * arguments, runs the relay, the bare forwarder or both through RelayLoad, prints each report and
 * ends with a comparison and a one-line summary. The hidden relay-host command is the other end of
 * the same benchmark: RelayLoad's server handle starts this program again with that command, and
 * ServerHost then serves until told to quit.
 */
using System.CommandLine;
using System.Globalization;
using Gribbet.Bench.Relay;

namespace Gribbet.Bench;

/// <summary>The relay load benchmark's command line.</summary>
public static partial class RelayBenchCommand
{
    public static void Add(RootCommand root)
    {
        var clients = new Option<int>("--clients") { Description = "simulated clients, in rooms of 8", DefaultValueFactory = _ => 256 };
        var seconds = new Option<int>("--seconds") { Description = "measured seconds", DefaultValueFactory = _ => 10 };
        var warmup = new Option<int>("--warmup") { Description = "seconds of traffic before measuring", DefaultValueFactory = _ => 3 };
        // Half the processors, held between 2 and 6, which leaves room for the server on the same
        // machine: 8 processors give 4 threads, 32 give 6.
        var threads = new Option<int>("--threads") { Description = "load generator threads", DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount / 2, 2, 6) };
        var mode = new Option<string>("--mode") { Description = "relay, bare or both", DefaultValueFactory = _ => "both" };
        var buffer = new Option<int>("--socket-buffer") { Description = "client socket buffer bytes (0: the system's or LiteNetLib's default)", DefaultValueFactory = _ => 0 };
        var spin = new Option<bool>("--spin") { Description = "generator threads poll without sleeping (on loopback, a sleeping receiver's wake-up is charged to the sender)", DefaultValueFactory = _ => false };
        var set = new Option<string[]>("--set") { Description = "relay option for this run, as Name=Value (repeatable), e.g. CallHoldMs=0", DefaultValueFactory = _ => [] };
        var phase = new Option<string>("--phase") { Description = "room: a room's clients send states on one grid, within a 60 fps frame of it (as game clients do); random: each client at a phase of its own", DefaultValueFactory = _ => "random" };
        var relay = new Command("relay", "load of N clients in rooms of 8 against the relay, and a bare forwarder") { clients, seconds, warmup, threads, mode, buffer, spin, set, phase };
        relay.SetAction(r => Run(r.GetValue(clients), r.GetValue(seconds), r.GetValue(warmup), r.GetValue(threads), r.GetValue(mode) ?? "both", r.GetValue(buffer), r.GetValue(spin), r.GetValue(phase) ?? "random", r.GetValue(set) ?? []));
        root.Subcommands.Add(relay);

        // The server side runs in a child process of its own, so its CPU time can be read apart from the generator's.
        var hostMode = new Option<string>("--mode") { DefaultValueFactory = _ => "relay" };
        // The parent passes its own computed limit; the default matters only when the command is
        // started by hand.
        var maxSeconds = new Option<int>("--max-seconds") { DefaultValueFactory = _ => 600 };
        var hostSet = new Option<string[]>("--set") { DefaultValueFactory = _ => [] };
        // The command name and its option names must match the arguments ServerProcess builds, or
        // the child fails to parse them and never reports a port.
        var host = new Command("relay-host", "server process of the relay benchmark") { hostMode, maxSeconds, hostSet };
        host.Hidden = true;
        host.SetAction(r => ServerHost.Run(r.GetValue(hostMode) ?? "relay", r.GetValue(maxSeconds), r.GetValue(hostSet) ?? []));
        root.Subcommands.Add(host);
    }

    /// <summary>
    /// Returns the exit code: 2 for arguments or a platform it cannot use, 1 when a requested mode
    /// did not complete, 0 otherwise. Lost messages do not change the code; they only show in the
    /// output.
    /// </summary>
    private static int Run(int clients, int seconds, int warmup, int threads, string mode, int socketBuffer, bool spin, string phase, string[] settings)
    {
        if (phase is not ("room" or "random")) { Console.Error.WriteLine("--phase must be room or random"); return 2; }
        bool roomPhase = phase == "room";
        // Setup waits for every room to be full, so a partly filled room of 8 would keep the run
        // from starting.
        if (clients < 8 || clients % 8 != 0) { Console.Error.WriteLine("--clients must be a positive multiple of 8"); return 2; }
        if (seconds < 1 || seconds > 600 || warmup < 0 || warmup > 60) { Console.Error.WriteLine("--seconds must be 1..600 and --warmup 0..60"); return 2; }
        if (mode is not ("relay" or "bare" or "both")) { Console.Error.WriteLine("--mode must be relay, bare or both"); return 2; }
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("the relay benchmark reads server CPU from /proc and needs Linux"); return 2; }
        // Out-of-range thread counts are adjusted silently, unlike the options above; at least one
        // is needed because clients are assigned by index modulo threads.
        threads = Math.Clamp(threads, 1, 64);

        // Null means the mode was not requested, which is different from a run that did not
        // complete.
        ModeResult? relay = null, bare = null;
        if (mode is "relay" or "both")
        {
            relay = RelayLoad.Run("relay", clients, seconds, warmup, threads, socketBuffer, spin, roomPhase, settings, Console.Out);
            RelayLoad.Print(relay, Console.Out);
        }
        if (mode is "bare" or "both")
        {
            // Runs only after the relay's run has ended and its server is gone, so the two never
            // compete for the processors. The settings are passed along, but RelayLoad applies
            // them in relay mode only.
            bare = RelayLoad.Run("bare", clients, seconds, warmup, threads, socketBuffer, spin, roomPhase, settings, Console.Out);
            RelayLoad.Print(bare, Console.Out);
        }

        // The relay's figures are preferred; without them the mode check above guarantees that
        // bare has run.
        var summary = relay ?? bare!;
        // Cost of the relay relative to plain forwarding: 6 us against 4 us per delivery gives
        // 1.5. NaN unless both modes ran and completed.
        double ratio = relay != null && bare != null && relay.Completed && bare.Completed ? relay.CpuMicrosPerDelivery / bare.CpuMicrosPerDelivery : double.NaN;
        if (relay != null && bare != null && relay.Completed && bare.Completed)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"== relay vs bare: server cpu per delivery {relay.CpuMicrosPerDelivery:F3} us vs {bare.CpuMicrosPerDelivery:F3} us, ratio {ratio:F3}"));
        // One line of key=value pairs, printed whatever the outcome. An incomplete run shows nan
        // for lost_reliable, because its zero counts would otherwise read as no loss at all.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay: clients={clients} deliveries_per_s={summary.DeliveriesPerSecond:F0} lost_reliable={(summary.Completed ? summary.LostReliable.ToString(CultureInfo.InvariantCulture) : "nan")} state_delivery_ratio={summary.StateDeliveryRatio:F5} p99_call_ms={summary.CallP99:F2} p99_state_ms={summary.StateP99:F2} bytes_per_s_per_client={summary.BytesPerSecondPerClient:F0} cpu_ratio_vs_bare={ratio:F3}"));
        // With both modes requested, summary covers the relay and the second test the forwarder,
        // so either one failing gives 1.
        return summary.Completed && (bare == null || bare.Completed) ? 0 : 1;
    }
}
