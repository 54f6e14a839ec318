/*
 * Plays one client through the real relay protocol, from connecting to being ready for load. Once
 * connected, the client in slot 0 creates the room and the others wait for its flag in RoomReady
 * before they join. Each then spawns one object, and a client is ready when the room is full and
 * the objects of the others have appeared. After that the base class drives the sends, and OnState
 * and OnRpc feed it what arrives. The nested transport keeps idle clients from reading their
 * sockets.
 */
using System.Numerics;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Bench.Relay;

/// <summary>A real <see cref="RelayClient"/> over UDP, joined to its room of eight.</summary>
internal sealed class RelayBenchClient : BenchClient, IRelayListener
{
    private const string CallName = "BenchHit";
    private readonly RelayClient _client;
    private readonly EpollTransport _transport;
    /// <summary>
    /// Zero until the spawn succeeds; Spawn also returns zero when it is refused.
    /// </summary>
    private int _viewId;
    private int _remoteViews;
    private bool _waitingForRoom;
    /// <summary>
    /// Stays zero until a join fails, so the first attempt waits only for the room flag.
    /// </summary>
    private long _retryAt;

    public RelayBenchClient(LoadRun run, int index, int socketBuffer) : base(run, index)
    {
        // States go out as soon as the bench writes them, which it does at exactly 20 Hz.
        _client = new RelayClient(this) { SendRate = 1000, PingIntervalMs = 1000 };
        _transport = new EpollTransport(run.ServerPort, socketBuffer);
    }

    private string RoomName => "bench-" + Room;

    public override void Begin(long now) => _client.Connect(_transport);

    /// <summary>
    /// The base class's Manager is never set here, so the socket and the traffic counts must come
    /// from the transport instead.
    /// </summary>
    public override System.Net.Sockets.Socket? Socket => _transport.Udp.Socket;

    public override (long BytesIn, long PacketsIn, long BytesOut, long PacketsOut) Traffic =>
        (_transport.Udp.BytesReceived, _transport.Udp.DatagramsReceived, _transport.Udp.BytesSent, _transport.Udp.DatagramsSent);

    // Calls queued since the last turn leave now, as a game client's end-of-frame flush sends them.
    protected override void Tick(float elapsedMs) => _client.Flush();

    public override void OnReadable(long now)
    {
        // Must be set before Service, or a Poll made during that call would only flush and leave
        // the data unread.
        _transport.Readable = true;
        _client.Service();
    }

    protected override void Service() => _client.Service();

    protected override void Setup(long now)
    {
        // Runs on each step until the client is ready. The creator may live on another driver
        // thread, hence the volatile read to match its volatile write.
        if (_waitingForRoom && now >= _retryAt && Volatile.Read(ref Run.RoomReady[Room]) != 0)
        {
            // Cleared first so that one join is under way at a time; OnJoinRoomFailed sets it
            // again.
            _waitingForRoom = false;
            _client.JoinRoom(RoomName);
        }
    }

    protected override void SendState(ReadOnlySpan<byte> pose)
    {
        _client.WriteState(_viewId, pose);
        _client.Service(); // the send rate lets it flush at once
    }

    /// <summary>
    /// OnRpc takes the three values by position, so their order here must match it.
    /// </summary>
    protected override void SendCall(int index, int seq, int micros) =>
        _client.Rpc(_viewId, CallName, RpcTarget.Others, NetValue.Int(index), NetValue.Int(seq), NetValue.Int(micros));

    private void CheckReady()
    {
        var room = _client.CurrentRoom;
        // The conditions can come true in any order, so joining, a player entering and a spawn
        // each check again. A room of eight needs seven remote views.
        if (room != null && _viewId != 0 && room.PlayerCount == LoadRun.RoomSize && _remoteViews >= LoadRun.Others) MarkReady();
    }

    public void OnConnectedToMaster()
    {
        // Client 16 has slot 0 and creates "bench-2"; clients 17 to 23 wait for it.
        if (Slot == 0) _client.CreateRoom(RoomName, new RoomOptions(IsVisible: false, IsOpen: true, MaxPlayers: LoadRun.RoomSize));
        else _waitingForRoom = true;
    }

    public void OnDisconnected(DisconnectCause cause, string message) => Fail($"disconnected: {cause} {message}");
    public void OnJoinedLobby() { }
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    public void OnJoinedRoom()
    {
        // Set only once the creator is inside, which tells the waiting clients that the room
        // exists.
        if (Slot == 0) Volatile.Write(ref Run.RoomReady[Room], 1);
        _viewId = _client.Spawn("Bench/Blob", Vector3.Zero, Quaternion.Identity);
        if (_viewId == 0) Fail("spawn refused");
        CheckReady();
    }

    public void OnJoinRandomFailed(short returnCode, string message) => Fail($"join random failed: {message}");

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        // The creator's room may not be there yet from the relay's point of view: try again shortly.
        _waitingForRoom = true;
        _retryAt = BenchClock.Ticks + BenchClock.FromMs(100);
    }

    public void OnCreateRoomFailed(short returnCode, string message) => Fail($"create room failed: {message}");
    public void OnLeftRoom() => Fail("left the room");
    public void OnPlayerEntered(RelayPlayer player) => CheckReady();
    /// <summary>
    /// Tolerated during setup, but once ready a smaller room would receive fewer messages than the
    /// load assumes.
    /// </summary>
    public void OnPlayerLeft(RelayPlayer player) { if (Ready) Fail("a player left"); }
    public void OnMasterClientSwitched(RelayPlayer newMaster) { }
    public void OnPlayerPropertiesChanged(RelayPlayer player) { }

    public void OnSpawn(in SpawnInfo spawn)
    {
        if (spawn.ViewId != _viewId) _remoteViews++;
        CheckReady();
    }

    public void OnDestroy(int viewId) { }

    public void OnRpc(int senderActor, RpcAuthority authority, int viewId, string method, ReadOnlySpan<NetValue> args)
    {
        if (args.Length != 3 || args[0].Kind != NetValueKind.Int) { Foreign++; return; }
        CallArrived(args[0].AsInt, args[1].AsInt, args[2].AsInt);
    }

    /// <summary>
    /// The sender is read from the payload, since the base class works with client indexes and not
    /// with actor numbers.
    /// </summary>
    public void OnState(int senderActor, int viewId, ReadOnlySpan<byte> payload) => StateArrived(payload);
    public void OnLevelLoad(int buildIndex) { }

    public override void Close() => _client.Disconnect();

    /// <summary>The game's UDP transport, read only when epoll says its socket has data.</summary>
    private sealed class EpollTransport(int port, int socketBuffer) : IClientTransport
    {
        public readonly UdpClientTransport Udp = new("127.0.0.1", port, socketBuffer);
        public bool Readable;

        public long NowMs => BenchClock.Ms;
        public void Connect(ReadOnlySpan<byte> requestData) => Udp.Connect(requestData);

        /// <summary>
        /// Before the connection stands it polls in full each time, so the handshake does not
        /// depend on the flag.
        /// </summary>
        public void Poll(IClientTransportHandler handler)
        {
            // Nothing to read on a standing connection: only its sends (resends, acknowledgements) are due.
            if (!Readable && Udp.IsConnected) { Udp.Flush(); return; }
            // Reset before reading; if data is left over, the driver calls OnReadable again and
            // the flag comes back.
            Readable = false;
            Udp.Poll(handler);
        }

        public void Send(ReadOnlySpan<byte> data, Delivery delivery) => Udp.Send(data, delivery);
        public void Flush() => Udp.Flush();
        public void Disconnect() => Udp.Disconnect();
        public void Dispose() => Udp.Dispose();
    }
}
