/*
 * Sends and receives the benchmark's two message kinds over plain LiteNetLib, as the baseline to
 * the relay client. Begin binds a socket and connects with the room number; from then on the base
 * class's Step decides when SendState and SendCall run, and its Tick pushes out what they queued.
 * Incoming data takes the other way: OnReadable polls the manager, which raises OnNetworkReceive,
 * which hands the fields to StateArrived or CallArrived for counting and latency.
 */
using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Gribbet.Bench.Relay;

/// <summary>
/// The same traffic as <see cref="RelayBenchClient"/> for the bare forwarder: a state message of the size the relay
/// client sends (sequenced) and a call of the size of its remote call (reliable ordered), with the sender's index,
/// sequence and send time inside.
/// </summary>
internal sealed class BareBenchClient : BenchClient, INetEventListener
{
    public const int StateBytes = 35; // kind, sequence, count, view id, length and a 28-byte transform
    /// <summary>
    /// Only the first 13 bytes carry data (1 kind byte and three 4-byte ints); the other 10 stay
    /// zero and just bring the message to size.
    /// </summary>
    public const int CallBytes = 23;  // kind, target, view id, method name and three int arguments
    private const byte StateKind = 1, CallKind = 2;

    private readonly IPEndPoint _server;
    private readonly int _socketBuffer;
    /// <summary>
    /// Scratch space for both message kinds, so it must hold the larger one; sharing it works
    /// because sends happen only on the driver thread.
    /// </summary>
    private readonly byte[] _buffer = new byte[64];
    private NetPeer? _peer;
    private bool _connected;

    public BareBenchClient(LoadRun run, int index, int socketBuffer) : base(run, index)
    {
        _server = new IPEndPoint(IPAddress.Loopback, run.ServerPort);
        _socketBuffer = socketBuffer;
    }

    public override void Begin(long now)
    {
        var m = new BenchNetManager(this) { AutoRecycle = true, DisconnectTimeout = 10_000, IPv6Enabled = false, EnableStatistics = true };
        // Manual mode starts no threads, so nothing moves unless the driver calls PollEvents and
        // ManualUpdate. Port 0 lets the system pick one. On failure Manager stays null, so the
        // driver finds no socket to watch.
        if (!m.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) { Fail("could not bind a client socket"); return; }
        if (_socketBuffer > 0) m.SetSocketBuffers(_socketBuffer);
        Manager = m;
        var hello = new NetDataWriter();
        // Four bytes, which the forwarder reads back as an int to choose the room; it rejects a
        // shorter request.
        hello.Put(Room);
        _peer = (NetPeer)m.Connect(_server, hello);
    }

    public override void OnReadable(long now) => Manager?.PollEvents();

    /// <summary>
    /// Nothing to do: resends and pings run inside the ManualUpdate that follows in the same step.
    /// </summary>
    protected override void Service() { }

    protected override void SendState(ReadOnlySpan<byte> pose)
    {
        var b = _buffer.AsSpan(0, StateBytes);
        // A call sent earlier leaves its index and sequence in these bytes, so they are wiped
        // first.
        b.Clear();
        b[0] = StateKind;
        // The pose sits at the end: 28 bytes start at offset 35 - 28 = 7, and bytes 1 to 6 stay
        // zero.
        pose.CopyTo(b[(StateBytes - pose.Length)..]);
        _peer?.Send(b, DeliveryMethod.Sequenced);
    }

    protected override void SendCall(int index, int seq, int micros)
    {
        var b = _buffer.AsSpan(0, CallBytes);
        b.Clear();
        b[0] = CallKind;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], index);
        BinaryPrimitives.WriteInt32LittleEndian(b[5..], seq);
        BinaryPrimitives.WriteInt32LittleEndian(b[9..], micros);
        _peer?.Send(b, DeliveryMethod.ReliableOrdered);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _connected = true;
        MarkReady();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A refused or timed-out connect also ends here, before the client was ever ready. Fail
        // keeps only the first reason.
        if (_connected || Failure == null) Fail($"disconnected: {info.Reason}");
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        // Length and kind must both match, otherwise the message counts as foreign. The slice
        // starts at byte 7, so StateArrived finds the sender at 0 and the send time at 8 of the
        // pose.
        if (data.Length == StateBytes && data[0] == StateKind) StateArrived(data[(StateBytes - 28)..]);
        else if (data.Length == CallBytes && data[0] == CallKind)
            CallArrived(BinaryPrimitives.ReadInt32LittleEndian(data[1..]), BinaryPrimitives.ReadInt32LittleEndian(data[5..]),
                BinaryPrimitives.ReadInt32LittleEndian(data[9..]));
        else Foreign++;
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
