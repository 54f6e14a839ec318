using System.Diagnostics;
using System.Net;
using System.Text;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;
using LiteNetLib;

namespace Gribbet.Multiplayer.Server;

/// <summary>
/// The relay over UDP (LiteNetLib). Embeddable: <see cref="Start"/> runs the relay on a background thread of its own,
/// <see cref="Stop"/> ends it. All room logic runs on that thread.
/// </summary>
public sealed class RelayServer : IDisposable
{
    private readonly RelayServerOptions _options;
    private readonly Action<string>? _log;
    private Thread? _thread;
    private volatile bool _running;
    private int _port;
    private int _peerCount;
    private int _roomCount;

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

    /// <summary>Binds <paramref name="bindAddress"/>:<paramref name="port"/> (port 0 picks a free one) and starts the relay thread. Throws when the port cannot be bound.</summary>
    public void Start(int port, string bindAddress = "0.0.0.0")
    {
        if (_running) throw new InvalidOperationException("Relay already running");
        var address = IPAddress.Parse(bindAddress);
        var host = new Host(_options);
        var manager = new NetManager(host)
        {
            AutoRecycle = true,
            UpdateTime = 5,
            DisconnectTimeout = 10_000,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
        };
        if (!manager.Start(address, IPAddress.IPv6Any, port))
            throw new InvalidOperationException($"Could not bind {bindAddress}:{port}");
        _port = manager.LocalPort;
        _running = true;
        _log?.Invoke($"Gribbet relay listening on {bindAddress}:{_port} (app {_options.AppId}, version {_options.Version})");
        _thread = new Thread(() => Run(manager, host)) { IsBackground = true, Name = "Gribbet relay" };
        _thread.Start();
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

    private void Run(NetManager manager, Host host)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            while (_running)
            {
                host.Core.Update(clock.ElapsedMilliseconds + 1);
                manager.PollEvents();
                Volatile.Write(ref _peerCount, host.Core.PeerCount);
                Volatile.Write(ref _roomCount, host.Core.RoomCount);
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
            manager.DisconnectAll(Encoding.UTF8.GetBytes("Server shutting down"), 0, Encoding.UTF8.GetByteCount("Server shutting down"));
            manager.Stop();
        }
    }

    private sealed class Host : INetEventListener, IRelaySink
    {
        private readonly Dictionary<int, NetPeer> _peers = new();
        private readonly Dictionary<NetPeer, ConnectRequest> _pending = new();
        private readonly Action<string>? _log;
        public readonly RelayCore Core;

        public Host(RelayServerOptions options)
        {
            _log = options.Log;
            Core = new RelayCore(options, this);
        }


        public void OnConnectionRequest(ConnectionRequest request)
        {
            string? refusal = Core.ValidateConnection(request.Data.GetRemainingBytesSpan(), out var parsed);
            if (refusal != null || parsed == null)
            {
                _log?.Invoke($"Refused connection from {request.RemoteEndPoint}: {refusal}");
                request.Reject(Encoding.UTF8.GetBytes(refusal ?? "Refused"));
                return;
            }
            var peer = request.Accept();
            _pending[peer] = parsed;
        }

        public void OnPeerConnected(NetPeer peer)
        {
            if (!_pending.Remove(peer, out var request)) { peer.Disconnect(); return; }
            _peers[peer.Id] = peer;
            Core.AddPeer(peer.Id, request);
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            _pending.Remove(peer);
            if (_peers.TryGetValue(peer.Id, out var known) && known == peer)
            {
                _peers.Remove(peer.Id);
                Core.RemovePeer(peer.Id);
            }
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            if (!_peers.TryGetValue(peer.Id, out var known) || known != peer) return;
            var delivery = deliveryMethod == DeliveryMethod.ReliableOrdered ? Delivery.ReliableOrdered : Delivery.Sequenced;
            Core.Receive(peer.Id, reader.GetRemainingBytesSpan(), delivery);
        }

        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) =>
            _log?.Invoke($"Network error from {endPoint}: {socketError}");

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

        public void Send(int connectionId, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (!_peers.TryGetValue(connectionId, out var peer)) return;
            peer.Send(data, 0, delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        }

        public void Disconnect(int connectionId, string reason)
        {
            if (!_peers.Remove(connectionId, out var peer)) return;
            peer.Disconnect(Encoding.UTF8.GetBytes(reason));
        }
    }
}
