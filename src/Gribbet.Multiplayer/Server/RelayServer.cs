using System.Diagnostics;
using System.Net;
using System.Text;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;
using LiteNetLib;

namespace Gribbet.Multiplayer.Server;

/// <summary>
/// The relay over UDP (LiteNetLib). Embeddable: <see cref="Start"/> runs the relay on background threads of its own,
/// <see cref="Stop"/> ends it. On Linux several sockets can share the port (<see cref="RelayServerOptions.SocketShards"/>):
/// the kernel keeps each client on one of them, and each has its own LiteNetLib receive and send threads. Messages are
/// handled on the receive threads as they arrive and the clock (state batches, lobby updates) on the relay thread; one
/// lock keeps every call into the room logic one at a time.
/// </summary>
public sealed class RelayServer : IDisposable
{
    // A burst of a few thousand datagrams (every room's batch and the clients' answers) must fit while the
    // receive thread is busy; the kernel may cap this lower (net.core.rmem_max).
    private const int SocketBufferBytes = 8 * 1024 * 1024;

    private readonly RelayServerOptions _options;
    private readonly Action<string>? _log;
    private Thread? _thread;
    private volatile bool _running;
    private int _port;
    private int _peerCount;
    private int _roomCount;
    private long _statesIn;
    private long _statesSuperseded;

    /// <summary>Creates a relay with the given options (log lines go to <see cref="RelayServerOptions.Log"/>).</summary>
    public RelayServer(RelayServerOptions? options = null)
    {
        _options = options ?? new RelayServerOptions();
        _log = _options.Log;
    }

    /// <summary>The UDP port bound (useful after starting on port 0).</summary>
    public int Port => _port;
    /// <summary>Whether the relay thread runs.</summary>
    public bool IsRunning => _running;
    /// <summary>Connected peers, as last seen by the relay thread.</summary>
    public int PeerCount => Volatile.Read(ref _peerCount);
    /// <summary>Rooms, as last seen by the relay thread.</summary>
    public int RoomCount => Volatile.Read(ref _roomCount);
    /// <summary>Traffic counters, as last seen by the relay thread.</summary>
    public RelayCounters Counters => new(Volatile.Read(ref _statesIn), Volatile.Read(ref _statesSuperseded));

    /// <summary>Binds <paramref name="bindAddress"/>:<paramref name="port"/> (port 0 picks a free one) and starts the relay thread. Throws when the port cannot be bound.</summary>
    public void Start(int port, string bindAddress = "0.0.0.0")
    {
        if (_running) throw new InvalidOperationException("Relay already running");
        var address = IPAddress.Parse(bindAddress);
        int shards = ShardCount(_options.SocketShards);
        var host = new Host(_options, shards);
        var managers = new RelayNetManager[shards];
        if (shards > 1) port = ClaimPort(address, port, bindAddress);
        try
        {
            for (int i = 0; i < shards; i++)
            {
                var manager = managers[i] = new RelayNetManager(new ShardListener(host, i))
                {
                    AutoRecycle = true,
                    UpdateTime = 5,
                    DisconnectTimeout = 10_000,
                    IPv6Enabled = false,
                    UnconnectedMessagesEnabled = false,
                    // recvfrom/sendto straight from LiteNetLib's threads: one system call per datagram, no socket wrapper.
                    UseNativeSockets = true,
                    // Handle each message on the receive thread, under the host's lock, rather than queue it for another thread.
                    UnsyncedEvents = true,
                    // SO_REUSEPORT on Linux: the shards bind the same port.
                    ReuseAddress = shards > 1,
                };
                if (!manager.Start(address, IPAddress.IPv6Any, i == 0 ? port : managers[0].LocalPort))
                    throw new InvalidOperationException($"Could not bind {bindAddress}:{(i == 0 ? port : managers[0].LocalPort)}");
                manager.SetSocketBuffers(SocketBufferBytes);
            }
        }
        catch
        {
            foreach (var m in managers) m?.Stop();
            throw;
        }
        _port = managers[0].LocalPort;
        _running = true;
        _log?.Invoke($"Gribbet relay listening on {bindAddress}:{_port} (app {_options.AppId}, version {_options.Version})");
        _thread = new Thread(() => Run(managers, host)) { IsBackground = true, Name = "Gribbet relay" };
        _thread.Start();
    }

    // Sockets that share a port (SO_REUSEPORT) would also bind beside another program of the same user already on it,
    // and split its traffic; a plain socket binds only a free port, so it checks (and picks one for port 0) first.
    private static int ClaimPort(IPAddress address, int port, string bindAddress)
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new InvalidOperationException($"Could not bind {bindAddress}:{port}: {e.SocketErrorCode}", e);
        }
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static int ShardCount(int setting)
    {
        // Sharing a port between sockets only spreads clients on Linux; elsewhere one socket takes them all.
        if (!OperatingSystem.IsLinux()) return 1;
        if (setting > 0) return Math.Min(setting, 16);
        // One socket's send thread saturates near 4,000 clients; a second one costs about an eighth more CPU
        // per message at any load, so a small machine keeps one.
        return Environment.ProcessorCount >= 8 ? 2 : 1;
    }

    /// <summary>Stops the relay thread, disconnecting every peer. Safe to call twice.</summary>
    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _thread?.Join();
        _thread = null;
        _log?.Invoke("Gribbet relay stopped");
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    private void Run(RelayNetManager[] managers, Host host)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            while (_running)
            {
                lock (host.Gate)
                {
                    host.Core.Update(clock.ElapsedMilliseconds + 1);
                    Volatile.Write(ref _peerCount, host.Core.PeerCount);
                    Volatile.Write(ref _roomCount, host.Core.RoomCount);
                    var counters = host.Core.Counters;
                    Volatile.Write(ref _statesIn, counters.StatesIn);
                    Volatile.Write(ref _statesSuperseded, counters.StatesSuperseded);
                }
                Thread.Sleep(1);
            }
        }
        catch (Exception e)
        {
            _log?.Invoke($"Relay thread failed: {e}");
            _running = false;
        }
        finally
        {
            // The room logic is done: what the shutdown itself reports is not played through it.
            lock (host.Gate) host.Closing = true;
            foreach (var manager in managers)
            {
                manager.DisconnectAll(Encoding.UTF8.GetBytes("Server shutting down"), 0, Encoding.UTF8.GetByteCount("Server shutting down"));
                manager.Stop();
            }
        }
    }

    private sealed class RelayNetManager(INetEventListener listener) : NetManager(listener)
    {
        public void SetSocketBuffers(int bytes)
        {
            var socket = _udpSocketv4;
            if (socket == null) return;
            try
            {
                socket.ReceiveBufferSize = bytes;
                socket.SendBufferSize = bytes;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Keep LiteNetLib's own sizes where the system refuses bigger ones.
            }
        }
    }

    /// <summary>One socket's events, handed to the host with the shard they came from.</summary>
    private sealed class ShardListener(Host host, int shard) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => host.OnConnectionRequest(request);
        public void OnPeerConnected(NetPeer peer) => host.OnPeerConnected(peer, shard);
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => host.OnPeerDisconnected(peer, shard);
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
            host.OnNetworkReceive(peer, shard, reader, deliveryMethod);
        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) => host.OnNetworkError(endPoint, socketError);
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    private sealed class Host : IRelaySink
    {
        private readonly Dictionary<NetPeer, ConnectRequest> _pending = new();
        private readonly Action<string>? _log;
        private readonly int _shards;
        // LiteNetLib hands out small peer ids per socket and reuses them, so connection id = peer id * shards + shard
        // stays small too, and an array finds a connection without hashing.
        private NetPeer?[] _byId = new NetPeer?[256];
        private ConnectRequest? _accepting;
        public readonly RelayCore Core;
        public readonly object Gate = new();
        public bool Closing;

        public Host(RelayServerOptions options, int shards)
        {
            _log = options.Log;
            _shards = shards;
            Core = new RelayCore(options, this);
        }

        private NetPeer? Find(int id) => (uint)id < (uint)_byId.Length ? _byId[id] : null;

        private int IdOf(NetPeer peer, int shard) => peer.Id * _shards + shard;

        private void Remember(int id, NetPeer peer)
        {
            if (id >= _byId.Length) Array.Resize(ref _byId, Math.Max(id + 1, _byId.Length * 2));
            _byId[id] = peer;
        }

        public void OnConnectionRequest(ConnectionRequest request)
        {
            lock (Gate)
            {
                if (Closing) { request.Reject(); return; }
                string? refusal = Core.ValidateConnection(request.Data.GetRemainingBytesSpan(), out var parsed);
                if (refusal != null || parsed == null)
                {
                    _log?.Invoke($"Refused connection from {request.RemoteEndPoint}: {refusal}");
                    request.Reject(Encoding.UTF8.GetBytes(refusal ?? "Refused"));
                    return;
                }
                // Events are not queued, so LiteNetLib reports the new connection from inside Accept.
                _accepting = parsed;
                var peer = request.Accept();
                if (_accepting != null) _pending[peer] = parsed;
                _accepting = null;
            }
        }

        public void OnPeerConnected(NetPeer peer, int shard)
        {
            lock (Gate)
            {
                ConnectRequest? request = _accepting;
                _accepting = null;
                if (Closing || (request == null && !_pending.Remove(peer, out request))) { peer.Disconnect(); return; }
                int id = IdOf(peer, shard);
                Remember(id, peer);
                Core.AddPeer(id, request);
            }
        }

        public void OnPeerDisconnected(NetPeer peer, int shard)
        {
            lock (Gate)
            {
                if (Closing) return;
                _pending.Remove(peer);
                int id = IdOf(peer, shard);
                if (Find(id) == peer)
                {
                    _byId[id] = null;
                    Core.RemovePeer(id);
                }
            }
        }

        public void OnNetworkReceive(NetPeer peer, int shard, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            lock (Gate)
            {
                int id = IdOf(peer, shard);
                if (Closing || Find(id) != peer) return;
                var delivery = deliveryMethod == DeliveryMethod.ReliableOrdered ? Delivery.ReliableOrdered : Delivery.Sequenced;
                Core.Receive(id, reader.GetRemainingBytesSpan(), delivery);
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) =>
            _log?.Invoke($"Network error from {endPoint}: {socketError}");

        public void Send(int connectionId, ReadOnlySpan<byte> data, Delivery delivery)
        {
            var peer = Find(connectionId);
            if (peer == null) return;
            peer.Send(data, 0, delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        }

        public void Disconnect(int connectionId, string reason)
        {
            var peer = Find(connectionId);
            if (peer == null) return;
            _byId[connectionId] = null;
            peer.Disconnect(Encoding.UTF8.GetBytes(reason));
        }
    }
}
