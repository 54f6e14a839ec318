using System.Diagnostics;
using System.Globalization;
using Gribbet.Multiplayer.Server;

namespace Gribbet.Bench.Relay;

/// <summary>
/// The server side of the benchmark, run in a child process so that its CPU time (/proc/&lt;pid&gt;/stat) is the
/// server's alone. Talks to the parent over stdin/stdout: prints "port N", answers "stats", ends on "quit", on end of
/// input, or after its time limit.
/// </summary>
internal static class ServerHost
{
    // "Name=Value" sets an int option of the relay, for trying settings without rebuilding.
    internal static void Apply(RelayServerOptions options, string setting)
    {
        int eq = setting.IndexOf('=');
        var property = eq > 0 ? typeof(RelayServerOptions).GetProperty(setting[..eq]) : null;
        if (property == null || property.PropertyType != typeof(int)) throw new ArgumentException($"unknown relay option '{setting}'");
        property.SetValue(options, int.Parse(setting[(eq + 1)..], CultureInfo.InvariantCulture));
    }

    private static string GcStats() => string.Create(CultureInfo.InvariantCulture,
        $"gc0={GC.CollectionCount(0)} gc1={GC.CollectionCount(1)} gc2={GC.CollectionCount(2)} gc_pause_ms={GC.GetTotalPauseDuration().TotalMilliseconds:F0} allocated={GC.GetTotalAllocatedBytes()}");

    public static int Run(string mode, int maxSeconds, string[] settings)
    {
        using var limit = new Timer(_ => Environment.Exit(3), null, TimeSpan.FromSeconds(maxSeconds), Timeout.InfiniteTimeSpan);
        long logLines = 0;
        var firstLines = new List<string>();
        RelayServer? relay = null;
        BareForwarder? bare = null;
        if (mode == "relay")
        {
            var options = new RelayServerOptions
            {
                Log = line =>
                {
                    // Joins and spawns log a line each during setup; steady traffic should log nothing.
                    Interlocked.Increment(ref logLines);
                    lock (firstLines) if (firstLines.Count < 5 && !line.Contains("joined room") && !line.Contains("Connected #") && !line.Contains("created by")) firstLines.Add(line);
                },
                // Every generated client comes from 127.0.0.1.
                MaxConnectionsPerAddress = int.MaxValue,
            };
            foreach (var setting in settings) Apply(options, setting);
            relay = new RelayServer(options);
            relay.Start(0, "127.0.0.1");
            Console.Out.WriteLine($"port {relay.Port}");
        }
        else
        {
            bare = new BareForwarder();
            bare.Start();
            Console.Out.WriteLine($"port {bare.Port}");
        }
        Console.Out.Flush();
        string? cmd;
        while ((cmd = Console.In.ReadLine()) != null)
        {
            if (cmd == "quit") break;
            if (cmd != "stats") continue;
            string line;
            if (relay != null)
            {
                var s = relay.Counters;
                string notes;
                lock (firstLines) notes = string.Join(" | ", firstLines);
                line = string.Create(CultureInfo.InvariantCulture,
                    $"stats peers={relay.PeerCount} rooms={relay.RoomCount} states_in={s.StatesIn} states_superseded={s.StatesSuperseded} log_lines={Interlocked.Read(ref logLines)} {GcStats()} notes={notes}");
            }
            else
            {
                line = string.Create(CultureInfo.InvariantCulture, $"stats peers={bare!.PeerCount} forwarded={bare.Forwarded} {GcStats()}");
            }
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
        relay?.Stop();
        bare?.Stop();
        return 0;
    }
}

/// <summary>The parent's handle on the server process.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private static readonly long ClockTicksPerSecond = ReadClockTicks();

    public int Port { get; }
    public int Pid => _process.Id;

    public ServerProcess(string mode, int maxSeconds, IReadOnlyList<string> settings)
    {
        var psi = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath ?? "dotnet",
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet")
            psi.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        foreach (var a in new[] { "relay-host", "--mode", mode, "--max-seconds", maxSeconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        foreach (var setting in settings) { psi.ArgumentList.Add("--set"); psi.ArgumentList.Add(setting); }
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the server process");
        var first = ReadLine(TimeSpan.FromSeconds(30));
        if (first == null || !first.StartsWith("port ", StringComparison.Ordinal))
            throw new InvalidOperationException($"server process did not report its port (got '{first}')");
        Port = int.Parse(first.AsSpan(5), CultureInfo.InvariantCulture);
    }

    private string? ReadLine(TimeSpan timeout)
    {
        var task = _process.StandardOutput.ReadLineAsync();
        return task.Wait(timeout) ? task.Result : null;
    }

    /// <summary>The server's counters as key=value pairs.</summary>
    public Dictionary<string, string> Stats()
    {
        _process.StandardInput.WriteLine("stats");
        _process.StandardInput.Flush();
        var line = ReadLine(TimeSpan.FromSeconds(10)) ?? "";
        var result = new Dictionary<string, string>();
        int notes = line.IndexOf(" notes=", StringComparison.Ordinal);
        if (notes >= 0) { result["notes"] = line[(notes + 7)..]; line = line[..notes]; }
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) result[part[..eq]] = part[(eq + 1)..];
        }
        return result;
    }

    /// <summary>User plus system CPU time the server process has used so far, in seconds.</summary>
    public double CpuSeconds() => CpuTimes().User + CpuTimes().System;

    /// <summary>User and system (kernel) CPU time of the server process so far, in seconds.</summary>
    public (double User, double System) CpuTimes()
    {
        string stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the command name: state is field 3, utime 14, stime 15.
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        long stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime / (double)ClockTicksPerSecond, stime / (double)ClockTicksPerSecond);
    }

    /// <summary>Datagrams the kernel dropped because a server socket's receive buffer was full (all sockets on the port).</summary>
    public long SocketDrops()
    {
        string port = Port.ToString("X4", CultureInfo.InvariantCulture);
        long drops = 0;
        foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // local_address is HEXIP:HEXPORT; the last column counts drops.
            if (f.Length > 12 && f[1].EndsWith(":" + port, StringComparison.Ordinal)) drops += long.Parse(f[^1], CultureInfo.InvariantCulture);
        }
        return drops;
    }

    /// <summary>CPU seconds so far of each live thread of the server process, by thread name.</summary>
    public Dictionary<string, double> ThreadCpuSeconds()
    {
        var result = new Dictionary<string, double>();
        foreach (var dir in Directory.GetDirectories($"/proc/{_process.Id}/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                string name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                double cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / (double)ClockTicksPerSecond;
                result[name] = result.GetValueOrDefault(name) + cpu;
            }
            catch (IOException) { } // the thread ended meanwhile
        }
        return result;
    }

    private static long ReadClockTicks()
    {
        try { long t = sysconf(2); return t > 0 ? t : 100; } // _SC_CLK_TCK
        catch (Exception) { return 100; }
    }

    [System.Runtime.InteropServices.DllImport("libc")] private static extern long sysconf(int name);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.StandardInput.WriteLine("quit");
                _process.StandardInput.Flush();
                if (!_process.WaitForExit(10_000)) _process.Kill();
            }
        }
        catch (Exception)
        {
            if (!_process.HasExited) _process.Kill();
        }
        _process.Dispose();
    }
}
