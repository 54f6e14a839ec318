using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Server;

/// <summary>
/// The relay over UDP. Embeddable: <see cref="Start"/> runs it on a background thread of its own, <see cref="Stop"/>
/// ends it. One thread does everything (reading, the room logic, sending), so nothing is locked; it reads and sends
/// datagrams in batches (recvmmsg/sendmmsg on Linux), and everything one pass queues for a client leaves in as few
/// datagrams as fit, acknowledgements included.
/// </summary>
public sealed partial class RelayServer : IDisposable
{
    // A burst of a few thousand datagrams (every room's batch and the clients' answers) must fit while the thread is
    // busy; the kernel may cap this lower (net.core.rmem_max).
    private const int SocketBufferBytes = 8 * 1024 * 1024;

    private readonly RelayServerOptions _options;
    private readonly Action<string>? _log;
    private Thread? _thread;
    private Socket? _socket;
    private volatile bool _running;
    private int _port;
    private int _peerCount;
    private int _roomCount;
    private long _statesIn;
    private long _statesSuperseded;

    private readonly Stopwatch _clock = new();

    /// <summary>Creates a relay with the given options (log lines go to <see cref="RelayServerOptions.Log"/>).</summary>
    public RelayServer(RelayServerOptions? options = null)
    {
        _options = options ?? new RelayServerOptions();
        _log = _options.Log;
    }

    /// <summary>The UDP port bound (useful after starting on port 0).</summary>
    public int Port => _port;
    /// <summary>
    /// The relay clock in milliseconds: what it stamps on calls and states and answers pings with. It starts at 1
    /// when the relay starts.
    /// </summary>
    public long ClockMs => _clock.ElapsedMilliseconds + 1;
    /// <summary>Whether the relay thread runs.</summary>
    public bool IsRunning => _running;
    /// <summary>Connected peers, as last seen by the relay thread.</summary>
    public int PeerCount => Volatile.Read(ref _peerCount);
    /// <summary>Rooms, as last seen by the relay thread.</summary>
    public int RoomCount => Volatile.Read(ref _roomCount);
    /// <summary>Traffic counters, as last seen by the relay thread.</summary>
    public RelayCounters Counters => new(Volatile.Read(ref _statesIn), Volatile.Read(ref _statesSuperseded));

    /// <summary>Binds <paramref name="bindAddress"/>:<paramref name="port"/> (an IPv4 address; port 0 picks a free one) and starts the relay thread. Throws when the port cannot be bound.</summary>
    public void Start(int port, string bindAddress = "0.0.0.0")
    {
        if (_running) throw new InvalidOperationException("Relay already running");
        var address = IPAddress.Parse(bindAddress);
        if (address.AddressFamily != AddressFamily.InterNetwork)
            throw new InvalidOperationException($"Could not bind {bindAddress}: the relay listens on IPv4 addresses only");
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new InvalidOperationException($"Could not bind {bindAddress}:{port}: {e.SocketErrorCode}", e);
        }
        try
        {
            socket.ReceiveBufferSize = SocketBufferBytes;
            socket.SendBufferSize = SocketBufferBytes;
        }
        catch (SocketException)
        {
            // Keep the system's sizes where it refuses bigger ones.
        }
        var host = new Host(_options, new DatagramBatch(socket), new DatagramSender(socket, SendLanes(_options.SendThreads)));
        _socket = socket;
        _port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        _running = true;
        _log?.Invoke($"Gribbet relay listening on {bindAddress}:{_port} (app {_options.AppId}, version {_options.Version})");
        _clock.Restart();
        _thread = new Thread(() => Run(host)) { IsBackground = true, Name = "Gribbet relay" };
        _thread.Start();
    }

    private static int SendLanes(int setting)
    {
        if (setting >= 0) return Math.Min(setting, 8);
        // Sending is most of a busy relay's work; a small machine keeps it on the relay thread.
        return Environment.ProcessorCount >= 8 ? 2 : Environment.ProcessorCount >= 4 ? 1 : 0;
    }

    /// <summary>Stops the relay thread, disconnecting every peer. Safe to call twice.</summary>
    public void Stop()
    {
        if (!_running && _thread == null) return;
        _running = false;
        _thread?.Join();
        _thread = null;
        _socket?.Dispose();
        _socket = null;
        _log?.Invoke("Gribbet relay stopped");
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    private void Run(Host host)
    {
        long lastFailureLog = long.MinValue / 2;
        int failuresLeftOut = 0;
        try
        {
            while (_running)
            {
                long now = ClockMs;
                int read;
                try
                {
                    read = host.Pass(now);
                    Volatile.Write(ref _peerCount, host.Core.PeerCount);
                    Volatile.Write(ref _roomCount, host.Core.RoomCount);
                    var counters = host.Core.Counters;
                    Volatile.Write(ref _statesIn, counters.StatesIn);
                    Volatile.Write(ref _statesSuperseded, counters.StatesSuperseded);
                    // Counts first, so a client that hears of a change never finds them behind.
                    host.SendQueued();
                }
                catch (Exception e) when (e is not ObjectDisposedException)
                {
                    // Faults of one client are handled where they happen; anything left is logged (once a second at
                    // most) and the relay goes on serving everyone else.
                    read = 0;
                    if (now - lastFailureLog >= 1000)
                    {
                        string more = failuresLeftOut > 0 ? $" ({failuresLeftOut} more since)" : "";
                        _log?.Invoke($"Relay pass failed: {e}{more}");
                        lastFailureLog = now;
                        failuresLeftOut = 0;
                    }
                    else failuresLeftOut++;
                }
                if (read == 0) host.Wait(1);
            }
        }
        catch (Exception e)
        {
            _log?.Invoke($"Relay thread failed: {e}");
            _running = false;
        }
        finally
        {
            host.Shutdown(ClockMs, "Server shutting down");
            Volatile.Write(ref _peerCount, 0);
        }
    }
}
