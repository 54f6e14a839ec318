using System.Net;
using System.Numerics;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;
using LiteNetLib;

namespace Gribbet.Bench.Relay;

/// <summary>A real <see cref="RelayClient"/> over UDP, joined to its room of eight.</summary>
internal sealed class RelayBenchClient : BenchClient, IRelayListener
{
    private const string CallName = "BenchHit";
    private readonly RelayClient _client;
    private readonly ManualTransport _transport;
    private int _viewId;
    private int _remoteViews;
    private bool _waitingForRoom;
    private long _retryAt;

    public RelayBenchClient(LoadRun run, int index, int socketBuffer) : base(run, index)
    {
        // States go out as soon as the bench writes them, which it does at exactly 20 Hz.
        _client = new RelayClient(this) { SendRate = 1000, PingIntervalMs = 1000 };
        _transport = new ManualTransport(run.ServerPort, socketBuffer);
    }

    private string RoomName => "bench-" + Room;

    public override void Begin(long now)
    {
        _client.Connect(_transport);
        Manager = _transport.Manager;
    }

    public override void OnReadable(long now)
    {
        _transport.Readable = true;
        _client.Service();
    }

    protected override void Service() => _client.Service();

    protected override void Setup(long now)
    {
        if (_waitingForRoom && now >= _retryAt && Volatile.Read(ref Run.RoomReady[Room]) != 0)
        {
            _waitingForRoom = false;
            _client.JoinRoom(RoomName);
        }
    }

    protected override void SendState(ReadOnlySpan<byte> pose)
    {
        _client.WriteState(_viewId, pose);
        _client.Service(); // the send rate lets it flush at once
    }

    protected override void SendCall(int index, int seq, int micros) =>
        _client.Rpc(_viewId, CallName, RpcTarget.Others, NetValue.Int(index), NetValue.Int(seq), NetValue.Int(micros));

    private void CheckReady()
    {
        var room = _client.CurrentRoom;
        if (room != null && _viewId != 0 && room.PlayerCount == LoadRun.RoomSize && _remoteViews >= LoadRun.Others) MarkReady();
    }

    public void OnConnectedToMaster()
    {
        if (Slot == 0) _client.CreateRoom(RoomName, new RoomOptions(IsVisible: false, IsOpen: true, MaxPlayers: LoadRun.RoomSize));
        else _waitingForRoom = true;
    }

    public void OnDisconnected(DisconnectCause cause, string message) => Fail($"disconnected: {cause} {message}");
    public void OnJoinedLobby() { }
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    public void OnJoinedRoom()
    {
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
    public void OnPlayerLeft(RelayPlayer player) { if (Ready) Fail("a player left"); }
    public void OnMasterClientSwitched(RelayPlayer newMaster) { }
    public void OnPlayerPropertiesChanged(RelayPlayer player) { }

    public void OnSpawn(in SpawnInfo spawn)
    {
        if (spawn.ViewId != _viewId) _remoteViews++;
        CheckReady();
    }

    public void OnDestroy(int viewId) { }

    public void OnRpc(int senderActor, int viewId, string method, ReadOnlySpan<NetValue> args)
    {
        if (args.Length != 3 || args[0].Kind != NetValueKind.Int) { Foreign++; return; }
        CallArrived(args[0].AsInt, args[1].AsInt, args[2].AsInt);
    }

    public void OnState(int senderActor, int viewId, ReadOnlySpan<byte> payload) => StateArrived(payload);
    public void OnLevelLoad(int buildIndex) { }

    public override void Close()
    {
        _client.Disconnect();
        base.Close();
    }

    /// <summary>The client's link: LiteNetLib in manual mode, read only when epoll says its socket has data.</summary>
    private sealed class ManualTransport : IClientTransport, INetEventListener
    {
        private readonly IPEndPoint _server;
        private readonly int _socketBuffer;
        private IClientTransportHandler? _handler;
        private NetPeer? _peer;
        private bool _closed;
        public readonly BenchNetManager Manager;
        public bool Readable;

        public ManualTransport(int port, int socketBuffer)
        {
            _server = new IPEndPoint(IPAddress.Loopback, port);
            _socketBuffer = socketBuffer;
            Manager = new BenchNetManager(this)
            {
                AutoRecycle = true, DisconnectTimeout = 10_000, IPv6Enabled = false, EnableStatistics = true,
            };
        }

        public long NowMs => BenchClock.Ms;

        public void Connect(ReadOnlySpan<byte> requestData)
        {
            if (!Manager.IsRunning)
            {
                if (!Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
                    throw new InvalidOperationException("could not bind a client socket");
                if (_socketBuffer > 0) Manager.SetSocketBuffers(_socketBuffer);
            }
            _peer = (NetPeer)Manager.Connect(_server, requestData);
        }

        public void Poll(IClientTransportHandler handler)
        {
            _handler = handler;
            if (!Readable) return;
            Readable = false;
            Manager.PollEvents();
        }

        public void Send(ReadOnlySpan<byte> data, Delivery delivery)
        {
            var peer = _peer;
            if (peer == null || peer.ConnectionState != ConnectionState.Connected) return;
            peer.Send(data, delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        }

        public void Disconnect()
        {
            _closed = true;
            if (_peer != null) Manager.DisconnectPeer(_peer);
            _peer = null;
        }

        public void Dispose() { }

        void INetEventListener.OnPeerConnected(NetPeer peer) { if (!_closed) _handler?.OnTransportConnected(); }

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            if (_closed) return;
            _peer = null;
            _handler?.OnTransportDisconnected(DisconnectCause.DisconnectByServer, info.Reason.ToString());
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (_closed) return;
            _handler?.OnTransportReceive(reader.GetRemainingBytesSpan(),
                method == DeliveryMethod.ReliableOrdered ? Delivery.ReliableOrdered : Delivery.Sequenced);
        }

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
        void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
        void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
