/*
 * Accepts peers into rooms and passes each message on to the rest of the sender's room. Start
 * binds the socket and runs a thread that polls the manager; the listener callbacks run inside
 * that poll, so the room lists are touched by one thread and need no lock. Only the forwarded
 * count and the running flag are shared with other threads. Port has a meaning only after Start.
 */
using System.Net;
using LiteNetLib;

namespace Gribbet.Bench.Relay;

/// <summary>
/// The yardstick: a plain LiteNetLib server that copies every message to the other peers of its room without reading
/// it, with the delivery method it came with (states sequenced, calls reliable ordered). Rooms come from the connect
/// request. Default LiteNetLib settings: a 15 ms update, whose merging packs messages to a peer into shared datagrams.
/// </summary>
internal sealed class BareForwarder : INetEventListener
{
    private readonly NetManager _manager;
    private readonly Dictionary<int, List<NetPeer>> _rooms = new();
    private Thread? _thread;
    /// <summary>
    /// Volatile so that the polling loop sees the write made by Stop on another thread.
    /// </summary>
    private volatile bool _running;
    private long _forwarded;

    public BareForwarder()
    {
        _manager = new NetManager(this) { AutoRecycle = true, DisconnectTimeout = 10_000, IPv6Enabled = false };
    }

    public int Port => _manager.LocalPort;
    public long Forwarded => Interlocked.Read(ref _forwarded);
    public int PeerCount => _manager.ConnectedPeersCount;

    public void Start()
    {
        if (!_manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new InvalidOperationException("could not bind");
        _running = true;
        _thread = new Thread(() =>
        {
            while (_running)
            {
                _manager.PollEvents();
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "bare forwarder" };
        _thread.Start();
    }

    public void Stop()
    {
        _running = false;
        // The loop must have ended before the manager is stopped, so that it does not poll a
        // manager being torn down.
        _thread?.Join();
        _manager.Stop();
    }

    public void OnConnectionRequest(ConnectionRequest request)
    {
        // The room number is a 4-byte int; with fewer bytes GetInt could not read it.
        if (request.Data.AvailableBytes < 4) { request.Reject(); return; }
        int room = request.Data.GetInt();
        var peer = request.Accept();
        if (!_rooms.TryGetValue(room, out var members)) _rooms[room] = members = new List<NetPeer>(LoadRun.RoomSize);
        members.Add(peer);
        // Peers of a room share this one list, so a later joiner is seen by the earlier ones, and
        // a message finds its receivers without a dictionary lookup.
        peer.Tag = members;
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not List<NetPeer> members) return;
        var data = reader.GetRemainingBytesSpan();
        int n = 0;
        foreach (var other in members)
        {
            if (other == peer) continue;
            other.Send(data, deliveryMethod);
            n++;
        }
        // Counts copies sent, not messages received: one message in a full room of eight adds 7.
        Interlocked.Add(ref _forwarded, n);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is List<NetPeer> members) members.Remove(peer);
    }

    public void OnPeerConnected(NetPeer peer) { }
    public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
