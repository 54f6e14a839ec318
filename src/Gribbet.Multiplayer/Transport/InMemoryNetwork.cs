using System.Buffers;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;

namespace Gribbet.Multiplayer.Transport;

/// <summary>
/// A relay and any number of client links in one process, on a virtual clock. Deterministic: nothing moves until the owner calls
/// <see cref="Advance"/>; latency, jitter and loss come from a seeded generator. Reliable messages keep their order per link and are
/// never lost; sequenced messages may be lost or overtaken. A message on its way sits in a pooled buffer that goes back once
/// it is delivered, so a steady exchange allocates nothing.
/// </summary>
public sealed class InMemoryNetwork : IRelaySink
{
    private enum EventKind : byte { Connect, Connected, Refused, Data, ClientDisconnect, ServerDisconnect }

    private readonly record struct NetEvent(EventKind Kind, Endpoint Endpoint, byte[] Buffer, int Length, Delivery Delivery, string? Text, bool ToServer)
    {
        public ReadOnlySpan<byte> Data => Buffer.AsSpan(0, Length);

        /// <summary>Gives the buffer back once the message was read; the event is not used after.</summary>
        public void Release()
        {
            if (Buffer.Length > 0) ArrayPool<byte>.Shared.Return(Buffer);
        }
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
    /// <summary>Probability (0..1) that a sequenced message is lost.</summary>
    public double LossRate { get; set; }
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
        }
        Now = target;
        UpdateServer();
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
                Enqueue(EventKind.Connected, ep, default, Delivery.ReliableOrdered, null, toServer: false);
                Server.AddPeer(ep.ConnectionId, request);
                return;
            }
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
        var buffer = data.Length > 0 ? ArrayPool<byte>.Shared.Rent(data.Length) : Array.Empty<byte>();
        data.CopyTo(buffer);
        long at = Now + LatencyMs + (JitterMs > 0 ? _random.Next(JitterMs + 1) : 0);
        if (delivery == Delivery.ReliableOrdered)
        {
            ref long last = ref toServer ? ref ep.LastReliableToServer : ref ep.LastReliableToClient;
            if (at < last) at = last;
            last = at;
        }
        _queue.Enqueue(new NetEvent(kind, ep, buffer, data.Length, delivery, text, toServer), (at, _seq++));
    }

    void IRelaySink.Send(int connectionId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_endpoints.TryGetValue(connectionId, out var ep) && !ep.ClosedByServer)
            Enqueue(EventKind.Data, ep, data, delivery, null, toServer: false);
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

        public Endpoint(InMemoryNetwork net, int connectionId)
        {
            _net = net;
            ConnectionId = connectionId;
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
            _net.Enqueue(EventKind.Data, this, data, delivery, null, toServer: true);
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
