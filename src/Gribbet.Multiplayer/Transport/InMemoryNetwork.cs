using System.Buffers;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Transport;

/// <summary>
/// A relay and any number of client links in one process, on a virtual clock. Deterministic: nothing moves until the owner calls
/// <see cref="Advance"/>; latency, jitter and loss come from a seeded generator. Reliable messages keep their order per link and are
/// never lost; sequenced messages may be lost or overtaken. With <see cref="Datagrams"/> each link carries its messages as the UDP
/// transport does, and the loss falls on datagrams of both channels: reliable messages then arrive through the link's own resends.
/// A message or datagram on its way sits in a pooled buffer that goes back once it is delivered, so a steady exchange allocates nothing.
/// </summary>
public sealed class InMemoryNetwork : IRelaySink
{
    private enum EventKind : byte { Connect, Connected, Refused, Data, ClientDisconnect, ServerDisconnect, Datagram }

    private readonly record struct NetEvent(EventKind Kind, Endpoint Endpoint, byte[] Buffer, int Length, Delivery Delivery, string? Text, bool ToServer)
    {
        public ReadOnlySpan<byte> Data => Buffer.AsSpan(0, Length);

        /// <summary>Gives the buffer back once the message was read; the event is not used after.</summary>
        public void Release()
        {
            if (Buffer.Length > 0) ArrayPool<byte>.Shared.Return(Buffer);
        }
    }

    private static byte[] Copy(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return Array.Empty<byte>();
        var buffer = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(buffer);
        return buffer;
    }

    private readonly PriorityQueue<NetEvent, (long At, long Seq)> _queue = new();
    private readonly Dictionary<int, Endpoint> _endpoints = new();
    private readonly Random _random;
    private long _seq;
    private long _updatedAt = -1;
    private int _nextConnectionId = 1;

    /// <summary>Creates a network with its own relay.</summary>
    public InMemoryNetwork(RelayServerOptions? options = null, int seed = 1)
    {
        _random = new Random(seed);
        Server = new RelayCore(options ?? new RelayServerOptions(), this);
        Server.Update(0);
    }

    /// <summary>
    /// A network for one player alone: the relay's own room logic in this process, expecting this application. Its rate
    /// limit is out of reach: it guards a shared relay against a flooding peer, and here the one peer is the relay's
    /// owner, whose game may run faster than the wall clock the limit is counted on (a headless match at many times
    /// real time would otherwise queue its calls for minutes).
    /// </summary>
    public static InMemoryNetwork Offline(string appId, string version) =>
        new(new RelayServerOptions { AppId = appId, Version = version, RateLimitBurst = OfflineRateLimit, RateLimitPerSecond = OfflineRateLimit });

    private const int OfflineRateLimit = 1_000_000;

    /// <summary>The relay logic.</summary>
    public RelayCore Server { get; }
    /// <summary>Virtual time in milliseconds.</summary>
    public long Now { get; private set; }
    /// <summary>One-way delay of every message, in milliseconds.</summary>
    public int LatencyMs { get; set; }
    /// <summary>Extra random delay from 0 to this many milliseconds.</summary>
    public int JitterMs { get; set; }
    /// <summary>Probability (0..1) that a sequenced message (with <see cref="Datagrams"/>: any datagram) is lost.</summary>
    public double LossRate { get; set; }
    /// <summary>
    /// Each link is a pair of <see cref="UdpLink"/> ends, as over UDP: messages travel in datagrams, acknowledged and resent, and
    /// <see cref="LossRate"/> drops datagrams, reliable ones included. Set before the first link connects.
    /// </summary>
    public bool Datagrams { get; init; }
    /// <summary>Datagrams sent and lost so far, with <see cref="Datagrams"/>.</summary>
    public long DatagramsSent { get; private set; }
    public long DatagramsLost { get; private set; }
    /// <summary>Messages on their way.</summary>
    public int InFlight => _queue.Count;
    /// <summary>Bytes delivered to clients so far (for bandwidth checks).</summary>
    public long BytesToClients { get; private set; }

    /// <summary>A new client link on this network.</summary>
    public IClientTransport CreateTransport() => new Endpoint(this, _nextConnectionId++);

    /// <summary>Delivers what is due now without moving the clock.</summary>
    public void Pump() => Advance(0);

    /// <summary>Moves the clock forward, delivering messages and running relay ticks in time order.</summary>
    public void Advance(long milliseconds)
    {
        long target = Now + Math.Max(0, milliseconds);
        PumpLinks();
        while (true)
        {
            long nextEvent = _queue.TryPeek(out _, out var priority) ? priority.At : long.MaxValue;
            // The relay runs when it has work (a room's batch, a lobby tick), before messages of the same instant.
            long due = Math.Max(Now, Server.NextDueMs);
            if (due == _updatedAt) due++;
            if (due <= nextEvent)
            {
                if (due > target) break;
                Now = due;
                UpdateServer();
                continue;
            }
            if (nextEvent > target) break;
            Now = nextEvent;
            if (_updatedAt != Now) UpdateServer(); // the relay reads its clock when a message arrives
            Deliver(_queue.Dequeue());
            PumpLinks();
        }
        Now = target;
        UpdateServer();
        PumpLinks();
    }

    private readonly byte[] _datagram = new byte[UdpWire.MaxDatagram];
    private readonly List<Endpoint> _linked = new();

    // Every link end writes the datagrams it has due now (new data, resends, acknowledgements) onto the wire.
    private void PumpLinks()
    {
        if (!Datagrams) return;
        for (int i = 0; i < _linked.Count; i++)
        {
            var ep = _linked[i];
            if (ep.ClientLink is { } c && !ep.ClosedByClient) WriteOut(ep, c, toServer: true);
            if (ep.ServerLink is { } sl && !ep.ClosedByServer) WriteOut(ep, sl, toServer: false);
        }
    }

    private void WriteOut(Endpoint ep, UdpLink link, bool toServer)
    {
        while (link.WantsToSend(Now))
        {
            int n = link.WriteDatagram(_datagram, Now);
            if (n == 0) return;
            DatagramsSent++;
            if (LossRate > 0 && _random.NextDouble() < LossRate) { DatagramsLost++; continue; }
            long at = Now + LatencyMs + (JitterMs > 0 ? _random.Next(JitterMs + 1) : 0);
            _queue.Enqueue(new NetEvent(EventKind.Datagram, ep, Copy(_datagram.AsSpan(0, n)), n, Delivery.Sequenced, null, toServer), (at, _seq++));
        }
    }

    private void UpdateServer()
    {
        _updatedAt = Now;
        Server.Update(Now);
    }

    private void Deliver(NetEvent e)
    {
        var ep = e.Endpoint;
        switch (e.Kind)
        {
            case EventKind.Connect:
            {
                if (ep.ClosedByClient) return;
                string? refusal = Server.ValidateConnection(e.Data, out var request);
                e.Release();
                if (refusal != null || request == null)
                {
                    Enqueue(EventKind.Refused, ep, default, Delivery.ReliableOrdered, refusal ?? "Refused", toServer: false);
                    return;
                }
                ep.Accepted = true;
                _endpoints[ep.ConnectionId] = ep;
                if (Datagrams)
                {
                    uint token = (uint)ep.ConnectionId;
                    ep.ClientLink = new UdpLink(token, Now, Limits.MaxServerMessageBytes);
                    ep.ServerLink = new UdpLink(token, Now, Limits.MaxMessageBytes);
                    _linked.Add(ep);
                }
                Enqueue(EventKind.Connected, ep, default, Delivery.ReliableOrdered, null, toServer: false);
                Server.AddPeer(ep.ConnectionId, request);
                return;
            }
            case EventKind.Datagram when e.ToServer:
                if (ep.Accepted && !ep.ClosedByServer && ep.ServerLink is { } toServer) toServer.Receive(e.Data, Now, ep.ServerReceiver);
                e.Release();
                return;
            case EventKind.Datagram:
                if (!ep.ClosedByClient && ep.ClientLink is { } toClient) toClient.Receive(e.Data, Now, ep.ClientReceiver);
                e.Release();
                return;
            case EventKind.Data when e.ToServer:
                if (ep.Accepted && !ep.ClosedByServer) Server.Receive(ep.ConnectionId, e.Data, e.Delivery);
                e.Release();
                return;
            case EventKind.ClientDisconnect:
                if (_endpoints.Remove(ep.ConnectionId)) Server.RemovePeer(ep.ConnectionId);
                return;
            default:
                if (ep.ClosedByClient) return;
                if (e.Kind == EventKind.Data) BytesToClients += e.Data.Length;
                ep.Inbox.Enqueue(e);
                return;
        }
    }

    private void Enqueue(EventKind kind, Endpoint ep, ReadOnlySpan<byte> data, Delivery delivery, string? text, bool toServer)
    {
        if (delivery == Delivery.Sequenced && LossRate > 0 && _random.NextDouble() < LossRate) return;
        // Over datagrams the answer to a connection comes without jitter, so the link's first datagram never overtakes it.
        bool straight = Datagrams && kind is EventKind.Connected or EventKind.Refused;
        long at = Now + LatencyMs + (JitterMs > 0 && !straight ? _random.Next(JitterMs + 1) : 0);
        if (delivery == Delivery.ReliableOrdered)
        {
            ref long last = ref toServer ? ref ep.LastReliableToServer : ref ep.LastReliableToClient;
            if (at < last) at = last;
            last = at;
        }
        _queue.Enqueue(new NetEvent(kind, ep, Copy(data), data.Length, delivery, text, toServer), (at, _seq++));
    }

    void IRelaySink.Send(int connectionId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_endpoints.TryGetValue(connectionId, out var ep) || ep.ClosedByServer) return;
        if (ep.ServerLink is { } link) link.Queue(data, delivery);
        else Enqueue(EventKind.Data, ep, data, delivery, null, toServer: false);
    }

    // A message out of a link end: to the relay, or into the client's inbox as if it had come straight.
    private sealed class LinkReceiver(InMemoryNetwork net, Endpoint ep, bool toServer) : IUdpLinkReceiver
    {
        public void OnMessage(ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (toServer)
            {
                if (ep.Accepted && !ep.ClosedByServer) net.Server.Receive(ep.ConnectionId, data, delivery);
                return;
            }
            if (ep.ClosedByClient) return;
            net.BytesToClients += data.Length;
            ep.Inbox.Enqueue(new NetEvent(EventKind.Data, ep, Copy(data), data.Length, delivery, null, false));
        }
    }

    /// <summary>Closes every connection from the relay's side, as a relay that shuts down would.</summary>
    public void DisconnectAll(string reason)
    {
        foreach (int id in _endpoints.Keys.ToArray())
        {
            Server.RemovePeer(id);
            ((IRelaySink)this).Disconnect(id, reason);
        }
    }

    void IRelaySink.Disconnect(int connectionId, string reason)
    {
        if (!_endpoints.Remove(connectionId, out var ep)) return;
        ep.ClosedByServer = true;
        Enqueue(EventKind.ServerDisconnect, ep, default, Delivery.ReliableOrdered, reason, toServer: false);
    }

    private sealed class Endpoint : IClientTransport
    {
        private readonly InMemoryNetwork _net;
        public readonly int ConnectionId;
        public readonly Queue<NetEvent> Inbox = new();
        public long LastReliableToServer;
        public long LastReliableToClient;
        public bool Accepted;
        public bool ClosedByClient;
        public bool ClosedByServer;
        private bool _connecting;
        public UdpLink? ClientLink, ServerLink;
        public readonly IUdpLinkReceiver ClientReceiver, ServerReceiver;

        public Endpoint(InMemoryNetwork net, int connectionId)
        {
            _net = net;
            ConnectionId = connectionId;
            ClientReceiver = new LinkReceiver(net, this, toServer: false);
            ServerReceiver = new LinkReceiver(net, this, toServer: true);
        }

        public long NowMs => _net.Now;

        public void Connect(ReadOnlySpan<byte> requestData)
        {
            if (_connecting) return;
            _connecting = true;
            _net.Enqueue(EventKind.Connect, this, requestData, Delivery.ReliableOrdered, null, toServer: true);
        }

        public void Poll(IClientTransportHandler handler)
        {
            while (Inbox.Count > 0 && !ClosedByClient)
            {
                var e = Inbox.Dequeue();
                switch (e.Kind)
                {
                    case EventKind.Connected: handler.OnTransportConnected(); break;
                    case EventKind.Refused: ClosedByClient = true; handler.OnTransportDisconnected(DisconnectCause.ConnectionRefused, e.Text ?? ""); break;
                    case EventKind.ServerDisconnect: ClosedByClient = true; handler.OnTransportDisconnected(DisconnectCause.DisconnectByServer, e.Text ?? ""); break;
                    case EventKind.Data: handler.OnTransportReceive(e.Data, e.Delivery); e.Release(); break;
                }
            }
        }

        public void Send(ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (ClosedByClient || !_connecting) return;
            if (ClientLink is { } link) link.Queue(data, delivery);
            else _net.Enqueue(EventKind.Data, this, data, delivery, null, toServer: true);
        }

        // Messages are on the network as soon as they are sent.
        public void Flush() { }

        public void Disconnect()
        {
            if (ClosedByClient) return;
            ClosedByClient = true;
            Inbox.Clear();
            if (_connecting) _net.Enqueue(EventKind.ClientDisconnect, this, default, Delivery.ReliableOrdered, null, toServer: true);
        }

        public void Dispose() => Disconnect();
    }
}
