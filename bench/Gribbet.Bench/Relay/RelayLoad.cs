/*
 * Measures one server mode under generated load and prints the outcome. Run starts the server as a
 * child process, shares the clients out over driver threads, and waits for setup to finish before
 * it publishes a send schedule that the drivers follow through a shared LoadRun. Around the
 * measured window it takes snapshots of cumulative counters (CPU, socket drops, traffic, server
 * stats), so most figures are differences between two readings. Client counters and latency
 * histograms are summed only after the drivers have been told to stop and joined. The result is a
 * ModeResult, whose ratios are computed on demand from raw counts and which Print turns into text.
 */
using System.Diagnostics;
using System.Globalization;

namespace Gribbet.Bench.Relay;

/// <summary>What one mode (relay or bare forwarder) measured.</summary>
internal sealed class ModeResult
{
    public required string Mode;
    public required int Clients;
    /// <summary>
    /// Set last in a full run; while it is false, Problem holds the reason and the measured figures
    /// keep their defaults.
    /// </summary>
    public bool Completed;
    public string? Problem;
    public double SetupSeconds;
    public double WindowSeconds;
    /// <summary>
    /// The Window counts cover the measured window only; the others also include warm-up, and for
    /// receipts the drain after sending stops.
    /// </summary>
    public long StatesSentWindow, CallsSentWindow, StatesSent, CallsSent;
    public long StatesReceivedWindow, CallsReceivedWindow, StatesReceived, CallsReceived;
    public long CallsOutOfOrder, Foreign;
    /// <summary>
    /// -1 means the server did not report the counter, as in bare mode, which keeps it apart from a
    /// true zero. The expected counts below clamp it to 0, so nothing is subtracted then.
    /// </summary>
    public long StatesSuperseded = -1, StatesIn = -1, StatesSupersededWindow = -1, StatesInWindow = -1;
    public long SocketDrops, SocketDropsWindow;
    public double CallP50, CallP99, StateP50, StateP99;
    /// <summary>
    /// CPU seconds used per second of wall time, so 1.5 is one and a half cores kept busy.
    /// </summary>
    public double ServerCores, ServerSystemCores, GeneratorCores;
    /// <summary>
    /// Seen from a client: the unprefixed pair is what it receives, the Up pair what it sends.
    /// </summary>
    public double BytesPerSecondPerClient, DatagramsPerSecondPerClient, UpBytesPerSecondPerClient, UpDatagramsPerSecondPerClient;
    public string ServerNotes = "";
    public string ServerThreads = "";
    public string ServerGc = "";

    /// <summary>
    /// One call should arrive once at each of the sender's Others room mates, so sent counts are
    /// multiplied before they are compared with received counts.
    /// </summary>
    public long CallsExpected => CallsSent * LoadRun.Others;
    /// <summary>
    /// Clamped at 0, so receiving more than expected does not show up as a negative loss.
    /// </summary>
    public long LostReliable => Math.Max(0, CallsExpected - CallsReceived);
    // Over the measured window (the warm-up lets the server's code reach its optimised form first)...
    public long StatesExpectedWindow => (StatesSentWindow - Math.Max(0, StatesSupersededWindow)) * LoadRun.Others;
    /// <summary>
    /// A superseded state is taken off before multiplying, because the relay replaced it on
    /// purpose: with 1000 sent and 100 superseded, 900 x Others deliveries count as 1.0. NaN when
    /// nothing was expected.
    /// </summary>
    public double StateDeliveryRatio => StatesExpectedWindow > 0 ? StatesReceivedWindow / (double)StatesExpectedWindow : double.NaN;
    // ...and over the whole sending time, warm-up included.
    public long StatesExpected => (StatesSent - Math.Max(0, StatesSuperseded)) * LoadRun.Others;
    public double StateDeliveryRatioAll => StatesExpected > 0 ? StatesReceived / (double)StatesExpected : double.NaN;
    /// <summary>
    /// Superseded states stay in the divisor here, so this is at most StateDeliveryRatioAll and
    /// shows the share of everything sent that arrived.
    /// </summary>
    public double RawStateRatio => StatesSent > 0 ? StatesReceived / (double)(StatesSent * LoadRun.Others) : double.NaN;
    public double DeliveriesPerSecond => WindowSeconds > 0 ? (StatesReceivedWindow + CallsReceivedWindow) / WindowSeconds : 0;
    /// <summary>
    /// Core-seconds per second over deliveries per second, in microseconds: 1.5 cores at 300000
    /// deliveries/s gives 5 us. NaN without deliveries, so an idle run does not look free.
    /// </summary>
    public double CpuMicrosPerDelivery => DeliveriesPerSecond > 0 ? ServerCores * 1e6 / DeliveriesPerSecond : double.NaN;
}

/// <summary>Runs N clients in rooms of eight against one server process and measures it.</summary>
internal static class RelayLoad
{
    /// <summary>
    /// Used for parsing the server's numbers and for printing, so neither depends on the machine's
    /// locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Runs one mode from server start to summed result. Setup failures come back as a ModeResult
    /// with Problem set and Completed false; a server that cannot be started throws instead.
    /// </summary>
    public static ModeResult Run(string mode, int clients, int seconds, int warmupSeconds, int threads, int socketBuffer, bool spin, bool roomPhase, IReadOnlyList<string> settings, TextWriter log)
    {
        var result = new ModeResult { Mode = mode, Clients = clients };
        // Setup time grows with the client count: 256 clients get 60 + 5 = 65 s.
        int maxSetupSeconds = 60 + clients / 50;
        // The child ends itself after this time even if the parent dies, so it must outlast setup,
        // warm-up, window and drain. With 256 clients, 3 s warm-up and 10 s measured it is 65 + 3
        // + 10 + 120 = 198 s.
        int serverLimit = maxSetupSeconds + warmupSeconds + seconds + 120;
        // The constructor returns once the child has reported its port, so Port is valid from here
        // on. Settings name options of the relay only and are dropped for the bare forwarder.
        using var server = new ServerProcess(mode, serverLimit, mode == "relay" ? settings : []);
        log.WriteLine($"[{mode}] server pid {server.Pid} on port {server.Port}; {clients} clients on {threads} driver threads");

        var run = new LoadRun(clients, server.Port, spin) { RoomPhase = roomPhase };
        var drivers = new Driver[threads];
        // Rounded up to the largest share a driver can get: 256 clients on 6 threads gives 43,
        // where the round-robin below hands four drivers 43 and two 42.
        int perDriver = (clients + threads - 1) / threads;
        for (int d = 0; d < threads; d++) drivers[d] = new Driver(run, d, perDriver);
        for (int i = 0; i < clients; i++)
        {
            var d = drivers[i % threads];
            BenchClient c = mode == "relay" ? new RelayBenchClient(run, i, socketBuffer) : new BareBenchClient(run, i, socketBuffer);
            c.Driver = d;
            d.Clients.Add(c);
        }
        // Started only after every client list is filled, so no list changes while a driver thread
        // is running.
        foreach (var d in drivers) d.Start();

        try
        {
            // Setup: connect in waves so the handshakes do not pile up, then wait for every room to be full.
            var setup = Stopwatch.StartNew();
            const int Wave = 256;
            // Failed clients count as settled, so the loop ends as soon as each client is ready or
            // has failed, or when the time is up.
            while (run.ReadyCount + run.FailedCount < clients && setup.Elapsed.TotalSeconds < maxSetupSeconds)
            {
                // The next wave opens when at most half a wave is still unsettled: with 256
                // allowed, at 128 ready or failed clients the limit rises to 512, or to the client
                // count if that is lower.
                if (run.ConnectAllowed < clients && run.ReadyCount + run.FailedCount >= run.ConnectAllowed - Wave / 2)
                    run.ConnectAllowed = Math.Min(clients, run.ConnectAllowed + Wave);
                Thread.Sleep(20);
                // A driver that has failed can bring no more clients to ready, so waiting for the
                // time limit would be pointless.
                if (drivers.Any(d => d.Error != null)) break;
            }
            result.SetupSeconds = setup.Elapsed.TotalSeconds;
            var error = drivers.Select(d => d.Error).FirstOrDefault(e => e != null);
            if (error != null) { result.Problem = "driver failed: " + error; return result; }
            if (run.ReadyCount < clients)
            {
                // Many clients tend to fail for the same reason, so only up to three distinct ones
                // go into the message.
                var reasons = drivers.SelectMany(d => d.Clients).Where(c => c.Failure != null).Select(c => c.Failure).Distinct().Take(3);
                result.Problem = $"setup incomplete after {result.SetupSeconds:F0} s: {run.ReadyCount} of {clients} ready, {run.FailedCount} failed ({string.Join("; ", reasons)})";
                return result;
            }
            log.WriteLine($"[{mode}] setup done in {result.SetupSeconds:F1} s");

            // Taken after setup and before any traffic, so the differences against it leave out
            // the work of connecting.
            var before = server.Stats();
            long drops0 = server.SocketDrops();
            long now = BenchClock.Ticks;
            // The 100 ms lead lets the driver threads pick up the schedule before the first send
            // is due.
            long sendStart = now + BenchClock.FromMs(100);
            long windowStart = sendStart + BenchClock.FromMs(warmupSeconds * 1000.0);
            long sendStop = windowStart + BenchClock.FromMs(seconds * 1000.0);
            run.Schedule(sendStart, windowStart, sendStop);

            SleepUntil(windowStart);
            // The stats request makes the server work, so it comes before the first CPU reading
            // here, and at the end of the window only after the last one. Moving it between the
            // two would charge that work to the measured load.
            var atWindow = server.Stats();
            long dropsWindow0 = server.SocketDrops();
            var cpu0 = server.CpuTimes();
            var threads0 = server.ThreadCpuSeconds();
            double gen0 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            // The real time between the snapshots is the divisor later on, not the requested
            // seconds, since sleeping and reading /proc shift both ends a little.
            long wall0 = BenchClock.Ticks;
            var down0 = Traffic(drivers);
            SleepUntil(sendStop);
            long dropsWindow1 = server.SocketDrops();
            var cpu1 = server.CpuTimes();
            var threads1 = server.ThreadCpuSeconds();
            double gen1 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            long wall1 = BenchClock.Ticks;
            var down1 = Traffic(drivers);

            // The last states of the window reach the relay within milliseconds; its counters then cover the window.
            Thread.Sleep(200);
            var atWindowEnd = server.Stats();
            // Let what is in flight arrive (reliable resends included) before counting.
            Thread.Sleep(1800);
            var after = server.Stats();
            run.Stop = true;
            // The joins come before the client counters and histograms are read below, so the sums
            // are taken from drivers that have finished.
            foreach (var d in drivers) d.Join(TimeSpan.FromSeconds(30));

            double wall = (wall1 - wall0) / (double)Stopwatch.Frequency;
            result.WindowSeconds = wall;
            result.ServerCores = (cpu1.User + cpu1.System - cpu0.User - cpu0.System) / wall;
            result.ServerSystemCores = (cpu1.System - cpu0.System) / wall;
            // Threads are matched by name, and one missing from the first snapshot counts from
            // zero. Those under 0.01 cores are left out and the busiest comes first.
            result.ServerThreads = string.Join(", ", threads1
                .Select(t => (t.Key, Cores: (t.Value - threads0.GetValueOrDefault(t.Key)) / wall))
                .Where(t => t.Cores >= 0.01).OrderByDescending(t => t.Cores)
                .Select(t => string.Create(Inv, $"{t.Key} {t.Cores:F2}")));
            result.GeneratorCores = (gen1 - gen0) / wall;
            result.BytesPerSecondPerClient = (down1.BytesIn - down0.BytesIn) / wall / clients;
            result.DatagramsPerSecondPerClient = (down1.PacketsIn - down0.PacketsIn) / wall / clients;
            result.UpBytesPerSecondPerClient = (down1.BytesOut - down0.BytesOut) / wall / clients;
            result.UpDatagramsPerSecondPerClient = (down1.PacketsOut - down0.PacketsOut) / wall / clients;
            // Spans warm-up, window and drain. Without the key in both snapshots the field keeps
            // its -1.
            if (after.TryGetValue("states_superseded", out var sup) && before.TryGetValue("states_superseded", out var sup0))
                result.StatesSuperseded = long.Parse(sup, Inv) - long.Parse(sup0, Inv);
            if (after.TryGetValue("states_in", out var sin) && before.TryGetValue("states_in", out var sin0))
                result.StatesIn = long.Parse(sin, Inv) - long.Parse(sin0, Inv);
            if (after.TryGetValue("notes", out var notes)) result.ServerNotes = notes;
            result.StatesSupersededWindow = Delta(atWindow, atWindowEnd, "states_superseded");
            result.StatesInWindow = Delta(atWindow, atWindowEnd, "states_in");
            result.SocketDrops = server.SocketDrops() - drops0;
            result.SocketDropsWindow = dropsWindow1 - dropsWindow0;
            result.ServerGc = GcDelta(before, after, result.WindowSeconds);

            var states = new LatencyHistogram();
            var calls = new LatencyHistogram();
            foreach (var d in drivers)
            {
                // Percentiles cannot be averaged across drivers, so the histograms are merged
                // first and the percentiles taken from the whole.
                states.Merge(d.StateLatency);
                calls.Merge(d.CallLatency);
                foreach (var c in d.Clients)
                {
                    result.StatesSent += c.StatesSent; result.StatesSentWindow += c.StatesSentWindow;
                    result.CallsSent += c.CallsSent; result.CallsSentWindow += c.CallsSentWindow;
                    result.StatesReceived += c.StatesReceived; result.StatesReceivedWindow += c.StatesReceivedWindow;
                    result.CallsReceived += c.CallsReceived; result.CallsReceivedWindow += c.CallsReceivedWindow;
                    result.CallsOutOfOrder += c.CallsOutOfOrder; result.Foreign += c.Foreign;
                }
            }
            result.CallP50 = calls.PercentileMs(0.50); result.CallP99 = calls.PercentileMs(0.99);
            result.StateP50 = states.PercentileMs(0.50); result.StateP99 = states.PercentileMs(0.99);
            result.Completed = true;
            return result;
        }
        finally
        {
            // Also reached by the early returns and by exceptions; after a normal run the repeated
            // join finds the threads already ended. The server is disposed after this block, so
            // the clients stop before it is told to quit.
            run.Stop = true;
            foreach (var d in drivers) d.Join(TimeSpan.FromSeconds(30));
        }
    }

    /// <summary>
    /// Growth of a cumulative counter between two snapshots, or -1 when either lacks the key, for
    /// instance because a stats request timed out and gave an empty set.
    /// </summary>
    private static long Delta(Dictionary<string, string> before, Dictionary<string, string> after, string key) =>
        after.TryGetValue(key, out var a) && before.TryGetValue(key, out var b) ? long.Parse(a, Inv) - long.Parse(b, Inv) : -1;

    private static string GcDelta(Dictionary<string, string> before, Dictionary<string, string> after, double seconds)
    {
        long D(string key) => after.TryGetValue(key, out var a) && before.TryGetValue(key, out var b) ? long.Parse(a, Inv) - long.Parse(b, Inv) : -1;
        // Counted from just before sending to the end of the drain, so over more than the measured window.
        return string.Create(Inv, $"collections gen0 {D("gc0")}, gen1 {D("gc1")}, gen2 {D("gc2")}; pauses {D("gc_pause_ms")} ms; allocated {D("allocated") / 1e6:F1} MB");
    }

    /// <summary>
    /// Adds up the clients' running totals. One reading means little by itself; the caller
    /// subtracts two to get the traffic of the window.
    /// </summary>
    private static (long BytesIn, long PacketsIn, long BytesOut, long PacketsOut) Traffic(Driver[] drivers)
    {
        long bytes = 0, packets = 0, bytesOut = 0, packetsOut = 0;
        foreach (var d in drivers)
            foreach (var c in d.Clients)
            {
                var t = c.Traffic;
                bytes += t.BytesIn;
                packets += t.PacketsIn;
                bytesOut += t.BytesOut;
                packetsOut += t.PacketsOut;
            }
        return (bytes, packets, bytesOut, packetsOut);
    }

    private static void SleepUntil(long ticks)
    {
        while (true)
        {
            long left = ticks - BenchClock.Ticks;
            if (left <= 0) return;
            // Sleeps in slices of 1 to 100 ms and reads the clock again after each, so an inexact
            // sleep does not add up: 250 ms left becomes about 100, 100 and 50. The cap also keeps
            // the cast to int in range.
            Thread.Sleep((int)Math.Max(1, Math.Min(100, left / BenchClock.TicksPerMs)));
        }
    }

    public static void Print(ModeResult r, TextWriter o)
    {
        o.WriteLine(string.Create(Inv, $"== {r.Mode}: {r.Clients} clients in rooms of {LoadRun.RoomSize}, setup {r.SetupSeconds:F1} s, measured {r.WindowSeconds:F1} s"));
        // Stops here for a failed run, whose zero window length would make the divisions below
        // meaningless.
        if (!r.Completed) { o.WriteLine($"   did not complete: {r.Problem}"); return; }
        o.WriteLine(string.Create(Inv, $"   deliveries/s        {r.DeliveriesPerSecond:F0} (states {r.StatesReceivedWindow / r.WindowSeconds:F0}, calls {r.CallsReceivedWindow / r.WindowSeconds:F0})"));
        o.WriteLine(string.Create(Inv, $"   calls               sent {r.CallsSent}, expected {r.CallsExpected}, received {r.CallsReceived}, lost {r.LostReliable}, out of order {r.CallsOutOfOrder}"));
        // Left out for a server that does not report these counters, rather than printing -1.
        string sup = r.StatesSupersededWindow >= 0 ? $", superseded at the relay {r.StatesSupersededWindow}, accepted by the relay {r.StatesInWindow}" : "";
        o.WriteLine(string.Create(Inv, $"   states in window    sent {r.StatesSentWindow}{sup}, expected {r.StatesExpectedWindow}, received {r.StatesReceivedWindow}, ratio {r.StateDeliveryRatio:F5}"));
        o.WriteLine(string.Create(Inv, $"   states, all         sent {r.StatesSent}, expected {r.StatesExpected}, received {r.StatesReceived}, ratio {r.StateDeliveryRatioAll:F5} (of all sent x {LoadRun.Others}: {r.RawStateRatio:F5})"));
        o.WriteLine(string.Create(Inv, $"   server socket drops {r.SocketDropsWindow} in the window, {r.SocketDrops} in all (receive buffer full)"));
        o.WriteLine(string.Create(Inv, $"   latency ms          calls p50 {r.CallP50:F2} p99 {r.CallP99:F2}; states p50 {r.StateP50:F2} p99 {r.StateP99:F2}"));
        o.WriteLine(string.Create(Inv, $"   per client          down {r.BytesPerSecondPerClient:F0} B/s UDP payload in {r.DatagramsPerSecondPerClient:F1} datagrams/s; up {r.UpBytesPerSecondPerClient:F0} B/s in {r.UpDatagramsPerSecondPerClient:F1} datagrams/s"));
        o.WriteLine(string.Create(Inv, $"   server cpu          {r.ServerCores:F3} cores ({r.ServerSystemCores:F3} in the kernel), {r.CpuMicrosPerDelivery:F3} us per delivery (generator {r.GeneratorCores:F2} cores)"));
        if (r.ServerThreads.Length > 0) o.WriteLine($"   server threads      {r.ServerThreads}");
        if (r.ServerGc.Length > 0) o.WriteLine($"   server gc           {r.ServerGc} (sending and drain)");
        if (r.Foreign > 0) o.WriteLine($"   unexpected messages {r.Foreign}");
        if (r.ServerNotes.Length > 0) o.WriteLine($"   server log          {r.ServerNotes}");
    }
}
