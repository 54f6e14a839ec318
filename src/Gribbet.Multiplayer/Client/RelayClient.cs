using System.Diagnostics;
using System.Numerics;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Client;

/// <summary>Where a <see cref="RelayClient"/> stands.</summary>
public enum ClientState
{
    /// <summary>No connection.</summary>
    Disconnected,
    /// <summary>Connecting; waiting for the relay's welcome.</summary>
    Connecting,
    /// <summary>Connected, not in a room.</summary>
    ConnectedToMaster,
    /// <summary>A create or join is under way.</summary>
    Joining,
    /// <summary>In a room.</summary>
    InRoom,
    /// <summary>Leaving a room.</summary>
    Leaving,
}

/// <summary>
/// Client of the Gribbet relay. It has no threads: the owner calls <see cref="Service"/> regularly (once per frame) and every
/// callback of the <see cref="IRelayListener"/> arrives on the owner's thread. Operations return false when they cannot run
/// in the current state; server-side failures arrive through the listener.
/// </summary>
public sealed class RelayClient : IClientTransportHandler
{
    private readonly IRelayListener _listener;
    private readonly WireWriter _out = new(512);
    private readonly WireWriter _stateOut = new(Limits.MaxDatagramBytes + 64);
    private readonly StringPool _strings = new();
    private readonly NetValue[] _args = new NetValue[Limits.MaxArgs];
    private readonly Dictionary<int, int> _views = new(); // view id -> owner actor (0 = room)
    private readonly Dictionary<int, Dictionary<string, NetValue>> _viewValues = new();
    private readonly List<string> _changedKeys = new();
    private readonly List<KeyValuePair<string, NetValue>> _changes = new();
    private readonly Dictionary<int, PendingState> _pendingStates = new();
    private readonly List<PendingState> _dirtyStates = new();
    // Slots of destroyed views make the next views' ones: objects that come and go cost their states nothing.
    private readonly Stack<PendingState> _spareStates = new();
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    private readonly List<RoomInfo> _roomListView = new();
    private readonly WireWriter _held = new(4096);
    private readonly SendPace _pace = new();
    private readonly List<(int Offset, int Length)> _heldMessages = new();
    private int _heldIndex;
    private IClientTransport? _transport;
    private InMemoryNetwork? _offline;
    private Stopwatch? _offlineClock;
    private long _offlineLast;
    private bool _holding;
    private bool _pendingLocalDisconnect;
    private long _nextPing;
    private readonly RelayClock _relayClock = new();
    private uint _stateSeq;
    private uint _lastBatchSeq;
    private bool _hasBatchSeq;
    private int _nextViewN = 1;
    // The create or join under way, so a joined-room message that cannot be read fails that operation.
    private MessageKind _joinOperation;
    // The relay put us in a room whose joined-room message could not be read: its answer to our leave is not news.
    private int _silentLeaves;
    private LogThrottle _dropLog;
    private LogThrottle _refusalLog;

    // At most one line a second of a kind, with a count of the ones left out, so a stream of them cannot flood the log.
    private struct LogThrottle
    {
        public long Next;
        public int Skipped;
    }

    private sealed class PendingState(int viewId)
    {
        public int ViewId = viewId;
        public byte[] Data = new byte[64];
        public int Length;
        public bool Dirty;
    }

    /// <summary>Creates a client that reports to <paramref name="listener"/>.</summary>
    public RelayClient(IRelayListener listener) => _listener = listener;

    /// <summary>Application id sent when connecting.</summary>
    public string AppId { get; set; } = ServiceDefaults.AppId;
    /// <summary>Application version sent when connecting; the relay refuses other versions.</summary>
    public string AppVersion { get; set; } = ServiceDefaults.Version;
    /// <summary>User id sent when connecting.</summary>
    public string UserId { get; set; } = "";
    /// <summary>Local nickname; set it with <see cref="SetNickname"/> once connected.</summary>
    public string NickName { get; private set; } = "";
    /// <summary>When true, <see cref="ConnectOffline"/> style: <see cref="Connect(IClientTransport)"/> and <see cref="Connect(string,int)"/> run a relay inside this client instead.</summary>
    public bool OfflineMode { get; set; }
    /// <summary>State-stream sends per second.</summary>
    public int SendRate { get => StateClock.Rate; set => StateClock.Rate = value; }
    /// <summary>
    /// When recorded states go out: on the relay's clock, at a phase the room's peers share, so the room's states reach
    /// the relay together. An owner that writes its states only when they are due (<see cref="StatesDue"/>) and then
    /// calls <see cref="SendStates"/> or <see cref="Flush"/> sends each state in the frame that wrote it.
    /// </summary>
    public SendClock StateClock { get; } = new(20);
    /// <summary>True when the next state send is due: states written now leave at the next <see cref="Flush"/>.</summary>
    public bool StatesDue => InRoom && StateClock.IsDue(RelayTimeMs);
    /// <summary>Milliseconds between pings.</summary>
    public int PingIntervalMs { get; set; } = 1000;
    /// <summary>Receives a line for everything the client drops or the relay refused; null for silence.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Reliable messages waiting for their turn under the relay's rate limit.</summary>
    public int WaitingToSend => _pace.Waiting;
    /// <summary>Connection and room state.</summary>
    public ClientState State { get; private set; }
    /// <summary>The wire revision the relay announced (<see cref="WireRevision"/>); what it lacks, this client does not send.</summary>
    public int RelayRevision { get; private set; } = WireRevision.Initial;
    /// <summary>True once the relay accepted the connection.</summary>
    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joining or ClientState.InRoom or ClientState.Leaving;
    /// <summary>True while in the default lobby.</summary>
    public bool InLobby { get; private set; }
    /// <summary>True while in a room.</summary>
    public bool InRoom => State == ClientState.InRoom && CurrentRoom != null;
    /// <summary>Rooms on the relay (updated about once a second).</summary>
    public int CountOfRooms { get; private set; }
    /// <summary>Rooms known from lobby updates (removed rooms are dropped).</summary>
    public IReadOnlyCollection<RoomInfo> RoomList => _roomList.Values;
    /// <summary>The current room, or null.</summary>
    public RelayRoom? CurrentRoom { get; private set; }
    /// <summary>This client's player in the room, or null.</summary>
    public RelayPlayer? LocalPlayer { get; private set; }
    /// <summary>True when this client is the master client of its room.</summary>
    public bool IsMasterClient => CurrentRoom != null && LocalPlayer != null && CurrentRoom.MasterClientActor == LocalPlayer.ActorNumber;
    /// <summary>Last measured round-trip time in milliseconds, -1 before the first answer.</summary>
    public int RoundTripTime { get; private set; } = -1;
    /// <summary>
    /// The relay's clock in milliseconds as this client reckons it, right to within its one-way delay once
    /// <see cref="RelayTimeKnown"/>; before the first ping answer it is this client's own clock.
    /// </summary>
    public long RelayTimeMs => Now + _relayClock.OffsetMs;
    /// <summary>True once a ping answer has told this client the relay's clock.</summary>
    public bool RelayTimeKnown => _relayClock.Known;
    /// <summary>Round trip of the ping answer the relay clock is reckoned from (-1 before any): the reckoning is right to within half of it.</summary>
    public long RelayTimeRoundTripMs => _relayClock.BestRoundTripMs;
    /// <summary>Ping answers that went into the relay clock since connecting.</summary>
    public int RelayTimeSamples => _relayClock.Samples;
    /// <summary>
    /// While a remote call or a state is being delivered: when its sender sent it, on the relay's clock (ms).
    /// Calls that run locally at once carry the time they were made.
    /// </summary>
    public long CurrentSentRelayTimeMs { get; private set; }
    /// <summary>True between a level load and <see cref="SceneLoaded"/>: incoming messages are held.</summary>
    public bool IsLoadingLevel => _holding;

    private long Now => _transport?.NowMs ?? 0;
    /// <summary>Milliseconds on the transport's clock (0 when not connected).</summary>
    public long NowMs => Now;

    // ---------------------------------------------------------------- connection

    /// <summary>Connects over UDP (or, in offline mode, to an in-process relay).</summary>
    public bool Connect(string host, int port)
    {
        if (State != ClientState.Disconnected) return false;
        return OfflineMode ? ConnectOffline() : Connect(new UdpClientTransport(host, port));
    }

    /// <summary>Connects through the given transport (in offline mode the transport is ignored and disposed).</summary>
    public bool Connect(IClientTransport transport)
    {
        if (State != ClientState.Disconnected) return false;
        if (OfflineMode)
        {
            transport.Dispose();
            return ConnectOffline();
        }
        _transport = transport;
        State = ClientState.Connecting;
        _out.Reset();
        new ConnectRequest(AppId, AppVersion, NickName, UserId).Write(_out);
        transport.Connect(_out.Span);
        return true;
    }

    private bool ConnectOffline()
    {
        _offline = InMemoryNetwork.Offline(AppId, AppVersion);
        _offlineClock = Stopwatch.StartNew();
        _offlineLast = 0;
        OfflineMode = true;
        return Connect(_offline.CreateTransport(), offline: true);
    }

    private bool Connect(IClientTransport transport, bool offline)
    {
        OfflineMode = false;
        bool ok = Connect(transport);
        OfflineMode = offline;
        return ok;
    }

    /// <summary>Closes the connection; <see cref="IRelayListener.OnDisconnected"/> follows on the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (_transport == null) return;
        _transport.Disconnect();
        _transport.Dispose();
        ResetConnection();
        _pendingLocalDisconnect = true;
    }

    private void ResetConnection()
    {
        _transport = null;
        _offline = null;
        _offlineClock = null;
        State = ClientState.Disconnected;
        InLobby = false;
        ClearRoom();
        _roomList.Clear();
        RoundTripTime = -1;
        RelayRevision = WireRevision.Initial;
        _pace.Clear();
        _relayClock.Reset();
        _hasBatchSeq = false;
        _silentLeaves = 0;
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer = null;
        _views.Clear();
        _viewValues.Clear();
        _pendingStates.Clear();
        _dirtyStates.Clear();
        _holding = false;
        _held.Reset();
        _heldMessages.Clear();
        _heldIndex = 0;
        _nextViewN = 1;
    }

    /// <summary>Delivers pending events, sends pings and state streams. Call once per frame on the owner's thread.</summary>
    public void Service()
    {
        if (_pendingLocalDisconnect)
        {
            _pendingLocalDisconnect = false;
            _listener.OnDisconnected(DisconnectCause.DisconnectByClient, "Disconnected by client");
        }
        if (_offline != null && _offlineClock != null)
        {
            long t = _offlineClock.ElapsedMilliseconds;
            _offline.Advance(t - _offlineLast);
            _offlineLast = t;
        }
        _transport?.Poll(this);
        DrainHeld();
        if (_transport == null || !IsConnected) return;
        SendPaced();
        long now = Now;
        if (now >= _nextPing)
        {
            // The first few answers come quickly, so the relay's clock is known soon after connecting.
            _nextPing = now + (_relayClock.Samples < RelayClock.QuickSamples ? Math.Min(PingIntervalMs, RelayClock.QuickIntervalMs) : PingIntervalMs);
            Begin(MessageKind.Ping);
            _out.WriteVarULong((ulong)Math.Max(0, now));
            Send(Delivery.Sequenced);
        }
        SendStatesIfDue();
        _transport?.Flush();
        if (_offline != null) _offline.Pump();
    }

    /// <summary>Sends what this frame queued (calls, spawns, and recorded states when they are due) without waiting for the next <see cref="Service"/>.</summary>
    public void Flush()
    {
        SendStatesIfDue();
        _transport?.Flush();
    }

    /// <summary>Sends the recorded states now and starts the next send interval; they leave at the next <see cref="Flush"/>.</summary>
    public void SendStates()
    {
        if (!InRoom) return;
        StateClock.Take(RelayTimeMs);
        FlushStates();
    }

    private void SendStatesIfDue()
    {
        if (_dirtyStates.Count > 0 && StatesDue) SendStates();
    }

    void IClientTransportHandler.OnTransportConnected() { }

    void IClientTransportHandler.OnTransportDisconnected(DisconnectCause cause, string message)
    {
        _transport?.Dispose();
        ResetConnection();
        _listener.OnDisconnected(cause, message);
    }

    void IClientTransportHandler.OnTransportReceive(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (data.Length == 0) return;
        var kind = (MessageKind)data[0];
        if (kind == MessageKind.LeftRoom)
        {
            // Leaving ends any level load; whatever was held belonged to the room just left.
            ClearRoom();
            Handle(data);
            return;
        }
        // A refusal answers what this client sent; it does not wait behind a level load.
        if (kind == MessageKind.Pong || kind == MessageKind.Welcome || kind == MessageKind.RoomCount || kind == MessageKind.Refused)
        {
            Handle(data);
            return;
        }
        if (_holding || _heldIndex < _heldMessages.Count)
        {
            // States are only worth their latest value; the ones that arrive during a load are stale by the time it ends.
            if (kind == MessageKind.StateBatch) return;
            _heldMessages.Add((_held.Length, data.Length));
            _held.WriteRaw(data);
            return;
        }
        Handle(data);
    }

    private void DrainHeld()
    {
        while (!_holding && _heldIndex < _heldMessages.Count)
        {
            var (offset, length) = _heldMessages[_heldIndex++];
            Handle(_held.Span.Slice(offset, length));
        }
        if (_heldIndex >= _heldMessages.Count && _heldMessages.Count > 0)
        {
            _heldMessages.Clear();
            _held.Reset();
            _heldIndex = 0;
        }
    }

    private void Handle(ReadOnlySpan<byte> data)
    {
        var kind = (MessageKind)data[0];
        try
        {
            var r = new WireReader(data);
            r.ReadByte();
            if (kind == MessageKind.JoinedRoom) ReadJoinedRoom(ref r);
            else HandleMessage(kind, ref r);
        }
        catch (MalformedMessageException e)
        {
            // A relay of another build sent something this client cannot read: skip it, and say so.
            if (kind == MessageKind.JoinedRoom) JoinUnreadable(e.Message);
            else LogThrottled(ref _dropLog, $"Dropped a {kind} message from the relay that this client cannot read ({e.Message}, {data.Length} bytes)", "dropped");
        }
    }

    private void LogThrottled(ref LogThrottle throttle, string line, string what)
    {
        long now = Now;
        if (now < throttle.Next) { throttle.Skipped++; return; }
        throttle.Next = now + 1000;
        if (throttle.Skipped > 0) line += $" ({throttle.Skipped} more {what} since the last report)";
        throttle.Skipped = 0;
        Log?.Invoke(line);
    }

    private void JoinUnreadable(string problem)
    {
        var operation = _joinOperation;
        const ClientState before = ClientState.ConnectedToMaster;
        Log?.Invoke($"Could not read the room the relay joined ({problem}); leaving it and going back to {before}");
        // The relay counts us in that room: leave it, and take its answer quietly.
        Begin(MessageKind.LeaveRoom);
        _out.WriteBool(false);
        Send(Delivery.ReliableOrdered);
        _silentLeaves++;
        // Joining took us out of the lobby at the relay; a client that was in it goes back.
        if (InLobby)
        {
            Begin(MessageKind.JoinLobby);
            Send(Delivery.ReliableOrdered);
        }
        ClearRoom();
        State = before;
        string message = "The room's details are more than this client can read: " + problem;
        if (operation == MessageKind.CreateRoom) _listener.OnCreateRoomFailed(ReturnCodes.MessageUnreadable, message);
        else if (operation == MessageKind.JoinRandom) _listener.OnJoinRandomFailed(ReturnCodes.MessageUnreadable, message);
        else _listener.OnJoinRoomFailed(ReturnCodes.MessageUnreadable, message);
    }

    private void HandleMessage(MessageKind kind, ref WireReader r)
    {
        var room = CurrentRoom;
        switch (kind)
        {
            case MessageKind.Welcome:
                CountOfRooms = (int)r.ReadVarUInt();
                if (r.Remaining > 0) _pace.Limit((int)r.ReadVarUInt(), (int)r.ReadVarUInt(), Now);
                RelayRevision = r.Remaining > 0 ? (int)r.ReadVarUInt() : WireRevision.Initial;
                State = ClientState.ConnectedToMaster;
                _nextPing = 0;
                _listener.OnConnectedToMaster();
                break;
            case MessageKind.Pong:
            {
                long sent = (long)r.ReadVarULong();
                long now = Now;
                RoundTripTime = (int)Math.Clamp(now - sent, 0, int.MaxValue);
                if (r.Remaining > 0 && sent <= now) _relayClock.Add(sent, (long)r.ReadVarULong(), now);
                break;
            }
            case MessageKind.RoomCount:
                CountOfRooms = (int)r.ReadVarUInt();
                break;
            case MessageKind.LobbyJoined:
                InLobby = true;
                _listener.OnJoinedLobby();
                break;
            case MessageKind.RoomList:
                ReadRoomList(ref r);
                break;
            case MessageKind.OperationFailed:
            {
                var op = (MessageKind)r.ReadByte();
                short code = (short)r.ReadVarInt();
                string message = r.ReadString(Limits.MaxStringValueChars);
                if (State == ClientState.Joining && op is MessageKind.CreateRoom or MessageKind.JoinRoom or MessageKind.JoinRandom)
                    State = ClientState.ConnectedToMaster;
                if (op == MessageKind.CreateRoom) _listener.OnCreateRoomFailed(code, message);
                else if (op == MessageKind.JoinRoom) _listener.OnJoinRoomFailed(code, message);
                else if (op == MessageKind.JoinRandom) _listener.OnJoinRandomFailed(code, message);
                break;
            }
            case MessageKind.Refused:
                OnRefused(Refusal.Read(ref r, _strings));
                break;
            case MessageKind.CompareSetAnswer:
            {
                uint request = r.ReadVarUInt();
                var code = (RefusalCode)r.ReadByte();
                string key = r.ReadString(Limits.MaxNameChars, _strings);
                // The relay's few reasons, shared: a lost race is an answer heard often.
                string reason = r.ReadString(Limits.MaxStringValueChars, _strings);
                if (code != 0 && code != RefusalCode.Mismatch)
                    LogThrottled(ref _refusalLog, $"Relay: {MessageKind.CompareSetRoomProperties} {key} refused ({code}): {reason}", "refused");
                _listener.OnRoomPropertiesCompareSet(new CompareSetOutcome(request, code, key, reason));
                break;
            }
            case MessageKind.LeftRoom:
                if (_silentLeaves > 0) { _silentLeaves--; break; }
                ClearRoom();
                if (State == ClientState.Leaving || State == ClientState.InRoom) State = ClientState.ConnectedToMaster;
                _listener.OnLeftRoom();
                break;
            default:
                if (room == null || State != ClientState.InRoom) return; // room traffic after leaving
                HandleRoomMessage(kind, room, ref r);
                break;
        }
    }

    private void HandleRoomMessage(MessageKind kind, RelayRoom room, ref WireReader r)
    {
        switch (kind)
        {
            case MessageKind.PlayerEntered:
            {
                var p = ReadPlayer(room, ref r);
                room.PlayerList.Add(p);
                _listener.OnPlayerEntered(p);
                break;
            }
            case MessageKind.PlayerLeft:
            {
                var p = room.GetPlayer(r.ReadVarInt());
                if (p == null) return;
                room.PlayerList.Remove(p);
                _listener.OnPlayerLeft(p);
                break;
            }
            case MessageKind.MasterSwitched:
            {
                room.MasterClientActor = r.ReadVarInt();
                var p = room.GetPlayer(room.MasterClientActor);
                if (p != null) _listener.OnMasterClientSwitched(p);
                break;
            }
            case MessageKind.PlayerProperties:
            {
                var p = room.GetPlayer(r.ReadVarInt());
                int count = r.ReadCount(Limits.MaxPropertiesPerUpdate);
                for (int i = 0; i < count; i++)
                {
                    string key = r.ReadString(Limits.MaxNameChars, _strings);
                    var value = NetValue.Deserialize(ref r);
                    if (p != null) p.Properties[key] = value;
                }
                if (p != null) _listener.OnPlayerPropertiesChanged(p);
                break;
            }
            case MessageKind.PlayerNickname:
            {
                var p = room.GetPlayer(r.ReadVarInt());
                string name = r.ReadString(Limits.MaxNameChars);
                if (p == null) return;
                p.NickName = name;
                _listener.OnPlayerPropertiesChanged(p);
                break;
            }
            case MessageKind.RoomFlags:
                room.Flags = r.ReadByte();
                break;
            case MessageKind.Spawned:
            {
                int owner = r.ReadVarInt();
                int viewId = r.ReadVarInt();
                r.ReadBool();
                string path = r.ReadString(Limits.MaxPathChars, _strings);
                var pos = new Vector3(r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
                var rot = new Quaternion(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
                int group = r.ReadVarInt();
                int count = r.ReadCount(Limits.MaxArgs);
                var data = RentSpawnData();
                try
                {
                    for (int i = 0; i < count; i++) data[i] = NetValue.Deserialize(ref r, _strings);
                    _views[viewId] = owner;
                    _listener.OnSpawn(new SpawnInfo(viewId, owner, path, pos, rot, group, data.AsMemory(0, count)));
                }
                finally { ReturnSpawnData(data); }
                break;
            }
            case MessageKind.Destroyed:
            {
                int viewId = r.ReadVarInt();
                _views.Remove(viewId);
                _viewValues.Remove(viewId);
                DropPendingState(viewId);
                _listener.OnDestroy(viewId);
                break;
            }
            case MessageKind.RpcCall:
            {
                int sender = r.ReadVarInt();
                var authority = (RpcAuthority)r.ReadByte();
                int viewId = r.ReadVarInt();
                string method = r.ReadString(Limits.MaxMethodChars, _strings);
                int count = r.ReadCount(Limits.MaxArgs);
                for (int i = 0; i < count; i++) _args[i] = NetValue.Deserialize(ref r, _strings);
                CurrentSentRelayTimeMs = r.Remaining > 0 ? (long)r.ReadVarULong() : RelayTimeMs;
                _listener.OnRpc(sender, authority, viewId, method, _args.AsSpan(0, count));
                break;
            }
            case MessageKind.StateBatch:
            {
                uint seq = r.ReadVarUInt();
                if (_hasBatchSeq && (int)(seq - _lastBatchSeq) <= 0) return; // older than what we already showed
                _hasBatchSeq = true;
                _lastBatchSeq = seq;
                int count = r.ReadCount(1024);
                // The write times follow the entries: find them first, then deliver each entry with its own.
                var times = r;
                for (int i = 0; i < count; i++)
                {
                    times.ReadVarInt();
                    times.ReadVarInt();
                    times.ReadBytes(Limits.MaxStatePayload);
                }
                bool stamped = times.Remaining > 0;
                long batchTime = stamped ? (long)times.ReadVarULong() : 0;
                for (int i = 0; i < count; i++)
                {
                    int sender = r.ReadVarInt();
                    int viewId = r.ReadVarInt();
                    var payload = r.ReadBytes(Limits.MaxStatePayload);
                    CurrentSentRelayTimeMs = stamped ? batchTime - times.ReadVarUInt() : RelayTimeMs;
                    _listener.OnState(sender, viewId, payload);
                }
                break;
            }
            case MessageKind.LevelLoad:
                BeginLevel(r.ReadVarInt());
                break;
            case MessageKind.ViewValues:
            {
                int writer = r.ReadVarInt(); // the relay checked it controls the view
                int viewId = r.ReadVarInt();
                if (!_viewValues.TryGetValue(viewId, out var table)) _viewValues[viewId] = table = new Dictionary<string, NetValue>(StringComparer.Ordinal);
                ReadChanges(ref r, table, Limits.MaxValuesPerView, snapshot: writer == 0);
                if (_changedKeys.Count > 0) _listener.OnViewValuesChanged(viewId, _changedKeys);
                break;
            }
            case MessageKind.RoomProperties:
                ReadChanges(ref r, room.Properties, Limits.MaxRoomProperties, snapshot: r.ReadVarInt() == 0);
                if (_changedKeys.Count > 0) _listener.OnRoomPropertiesChanged(_changedKeys);
                break;
        }
    }

    private void OnRefused(in Refusal refusal)
    {
        LogThrottled(ref _refusalLog, "Relay: " + refusal, "refused");
        // Nobody else got the object, so it must not live on here alone.
        if (refusal.Kind == MessageKind.Spawn && LocalPlayer != null && refusal.ViewId / Limits.ViewIdsPerActor == LocalPlayer.ActorNumber &&
            _views.ContainsKey(refusal.ViewId))
        {
            _views.Remove(refusal.ViewId);
            _viewValues.Remove(refusal.ViewId);
            DropPendingState(refusal.ViewId);
            _listener.OnDestroy(refusal.ViewId);
        }
        _listener.OnRefused(refusal);
    }

    // Reads (key, value) pairs into a table (a snapshot replaces it); the keys whose values changed are left in _changedKeys.
    private void ReadChanges(ref WireReader r, Dictionary<string, NetValue> table, int maxKeys, bool snapshot)
    {
        _changedKeys.Clear();
        _changes.Clear();
        int count = r.ReadCount(Math.Max(maxKeys, Limits.MaxPropertiesPerUpdate));
        for (int i = 0; i < count; i++)
        {
            string key = r.ReadString(Limits.MaxNameChars, _strings);
            var value = NetValue.Deserialize(ref r, _strings);
            _changes.Add(new KeyValuePair<string, NetValue>(key, value));
        }
        if (snapshot)
        {
            foreach (var key in table.Keys)
            {
                bool kept = false;
                foreach (var kv in _changes) kept |= string.Equals(kv.Key, key, StringComparison.Ordinal);
                if (!kept) _changedKeys.Add(key);
            }
            foreach (var key in _changedKeys) table.Remove(key);
        }
        foreach (var (key, value) in _changes)
        {
            if (table.TryGetValue(key, out var old) && old == value) continue;
            table[key] = value;
            if (!_changedKeys.Contains(key)) _changedKeys.Add(key);
        }
        _changes.Clear();
    }

    private void BeginLevel(int level, ReadOnlySpan<int> survivors = default)
    {
        var room = CurrentRoom!;
        room.Level = level;
        _views.Clear();
        // The master keeps its surviving views' values; the others get them again from the relay, as they are.
        if (survivors.IsEmpty) _viewValues.Clear();
        else
        {
            // Dictionary.Remove does not disturb an enumeration of the same dictionary.
            foreach (int viewId in _viewValues.Keys)
                if (!survivors.Contains(viewId)) _viewValues.Remove(viewId);
        }
        _pendingStates.Clear();
        _dirtyStates.Clear();
        _holding = true;
        _listener.OnLevelLoad(level);
    }

    private RelayPlayer ReadPlayer(RelayRoom room, ref WireReader r, int localActor = -1)
    {
        int actor = r.ReadVarInt();
        string nick = r.ReadString(Limits.MaxNameChars);
        string userId = r.ReadString(Limits.MaxNameChars);
        var p = new RelayPlayer(room, actor, nick, userId, actor == localActor || (LocalPlayer != null && LocalPlayer.ActorNumber == actor));
        int count = r.ReadCount(Limits.MaxPropertiesPerPlayer);
        for (int i = 0; i < count; i++)
        {
            string key = r.ReadString(Limits.MaxNameChars, _strings);
            p.Properties[key] = NetValue.Deserialize(ref r);
        }
        return p;
    }

    private void ReadJoinedRoom(ref WireReader r)
    {
        string name = r.ReadString(Limits.MaxNameChars);
        byte flags = r.ReadByte();
        int max = r.ReadByte();
        int local = r.ReadVarInt();
        int master = r.ReadVarInt();
        int level = r.ReadVarInt();
        // The level is known before the joined callback, so listeners can tell a room that is already playing.
        var room = new RelayRoom(name, flags, max) { MasterClientActor = master, Level = level };
        int count = r.ReadCount(Limits.MaxPlayersPerRoom);
        RelayPlayer? me = null;
        for (int i = 0; i < count; i++)
        {
            var p = ReadPlayer(room, ref r, local);
            room.PlayerList.Add(p);
            if (p.ActorNumber == local) me = p;
        }
        int properties = r.ReadCount(Limits.MaxRoomProperties);
        for (int i = 0; i < properties; i++)
        {
            string key = r.ReadString(Limits.MaxNameChars, _strings);
            room.Properties[key] = NetValue.Deserialize(ref r, _strings);
        }
        ClearRoom();
        CurrentRoom = room;
        StateClock.PhaseMs = SendClock.PhaseFor(name, SendRate);
        LocalPlayer = me;
        State = ClientState.InRoom;
        InLobby = false;
        _listener.OnJoinedRoom();
        if (level >= 0) BeginLevel(level);
    }

    private void ReadRoomList(ref WireReader r)
    {
        bool full = r.ReadBool();
        int count = r.ReadCount(100_000);
        if (full) _roomList.Clear();
        _roomListView.Clear();
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString(Limits.MaxNameChars);
            byte flags = r.ReadByte();
            int max = r.ReadByte();
            int players = (int)r.ReadVarUInt();
            bool removed = r.ReadBool();
            var info = new RoomInfo(name, (flags & RoomFlagBits.Open) != 0, (flags & RoomFlagBits.Visible) != 0, max, players, removed);
            if (removed) _roomList.Remove(name);
            else _roomList[name] = info;
            _roomListView.Add(info);
        }
        _listener.OnRoomListUpdate(_roomListView.ToArray());
    }

    // ---------------------------------------------------------------- lobby and rooms

    /// <summary>Sets the local nickname; every peer in the room sees it.</summary>
    public bool SetNickname(string nickname)
    {
        NickName = Truncate(nickname ?? "", Limits.MaxNameChars);
        if (LocalPlayer != null) LocalPlayer.NickName = NickName;
        if (!IsConnected) return true;
        Begin(MessageKind.SetNickname);
        _out.WriteString(NickName);
        Send(Delivery.ReliableOrdered);
        return true;
    }

    /// <summary>Joins the default lobby; room-list updates follow.</summary>
    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster) return false;
        Begin(MessageKind.JoinLobby);
        Send(Delivery.ReliableOrdered);
        return true;
    }

    /// <summary>Leaves the lobby; room-list updates stop.</summary>
    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        InLobby = false;
        Begin(MessageKind.LeaveLobby);
        Send(Delivery.ReliableOrdered);
        return true;
    }

    /// <summary>Creates a room and joins it. An empty name lets the relay choose one.</summary>
    public bool CreateRoom(string name, RoomOptions options)
    {
        if (State != ClientState.ConnectedToMaster || name == null || name.Length > Limits.MaxNameChars) return false;
        Begin(MessageKind.CreateRoom);
        _out.WriteString(name);
        _out.WriteByte((byte)((options.IsVisible ? RoomFlagBits.Visible : 0) | (options.IsOpen ? RoomFlagBits.Open : 0) | (options.PublishUserId ? RoomFlagBits.PublishUserId : 0)));
        _out.WriteByte(options.MaxPlayers);
        Send(Delivery.ReliableOrdered);
        BeginJoin(MessageKind.CreateRoom);
        return true;
    }

    /// <summary>Joins the room of that name.</summary>
    public bool JoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster || name == null || name.Length > Limits.MaxNameChars) return false;
        Begin(MessageKind.JoinRoom);
        _out.WriteString(name);
        Send(Delivery.ReliableOrdered);
        BeginJoin(MessageKind.JoinRoom);
        return true;
    }

    /// <summary>Joins any open, visible room with a free place.</summary>
    public bool JoinRandomRoom()
    {
        if (State != ClientState.ConnectedToMaster) return false;
        Begin(MessageKind.JoinRandom);
        Send(Delivery.ReliableOrdered);
        BeginJoin(MessageKind.JoinRandom);
        return true;
    }

    private void BeginJoin(MessageKind operation)
    {
        _joinOperation = operation;
        State = ClientState.Joining;
    }

    /// <summary>Leaves the room. <paramref name="becomeInactive"/> is accepted for compatibility; a leave is always final.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (State != ClientState.InRoom) return false;
        Begin(MessageKind.LeaveRoom);
        _out.WriteBool(becomeInactive);
        Send(Delivery.ReliableOrdered);
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>Opens or closes the current room (master only).</summary>
    public bool SetRoomOpen(bool open) => SetRoomFlag(RoomFlagBits.Open, open);

    /// <summary>Shows or hides the current room in the lobby (master only).</summary>
    public bool SetRoomVisible(bool visible) => SetRoomFlag(RoomFlagBits.Visible, visible);

    private bool SetRoomFlag(byte bit, bool value)
    {
        if (!InRoom || !IsMasterClient) return false;
        var room = CurrentRoom!;
        room.Flags = (byte)(value ? room.Flags | bit : room.Flags & ~bit);
        Begin(MessageKind.SetRoomFlags);
        _out.WriteByte(bit);
        _out.WriteByte(value ? bit : (byte)0);
        Send(Delivery.ReliableOrdered);
        return true;
    }

    /// <summary>Merges <paramref name="properties"/> into the local player's custom properties and publishes them to the room.</summary>
    public bool SetCustomProperties(IEnumerable<KeyValuePair<string, NetValue>> properties)
    {
        if (!IsConnected) return false;
        var list = properties.ToList();
        if (list.Count > Limits.MaxPropertiesPerUpdate) return false;
        foreach (var kv in list)
        {
            if (kv.Key == null || kv.Key.Length > Limits.MaxNameChars) return false;
            if (kv.Value.Kind == NetValueKind.String && kv.Value.AsString.Length > Limits.MaxStringValueChars) return false;
        }
        Begin(MessageKind.SetPlayerProperties);
        _out.WriteVarUInt((uint)list.Count);
        foreach (var kv in list)
        {
            _out.WriteString(kv.Key);
            kv.Value.Serialize(_out);
        }
        Send(Delivery.ReliableOrdered);
        if (LocalPlayer != null)
        {
            foreach (var kv in list) LocalPlayer.Properties[kv.Key] = kv.Value;
            _listener.OnPlayerPropertiesChanged(LocalPlayer);
        }
        return true;
    }

    /// <summary>Sets one custom property of the local player and publishes it.</summary>
    public bool SetCustomProperty(string key, NetValue value) => SetCustomProperties([new KeyValuePair<string, NetValue>(key, value)]);

    /// <summary>
    /// Master only: merges <paramref name="properties"/> into the room's custom properties. Only values that changed are
    /// sent; joiners get the properties as they are. False when not the master, for an open key (those go by
    /// <see cref="CompareAndSetRoomProperties"/>), or over the limits.
    /// </summary>
    public bool SetRoomProperties(IEnumerable<KeyValuePair<string, NetValue>> properties) => SetRoomProperties(properties.ToArray().AsSpan());

    /// <summary>As the other form, from a span the caller keeps: nothing is copied.</summary>
    public bool SetRoomProperties(ReadOnlySpan<KeyValuePair<string, NetValue>> properties)
    {
        if (!InRoom || !IsMasterClient) return false;
        var room = CurrentRoom!;
        // Open keys change only in the relay's order (compare-and-set); one set here first would leave this peer apart.
        foreach (var kv in properties)
            if (kv.Key != null && OpenKeys.IsOpen(kv.Key)) return false;
        if (!CollectChanges(properties, room.Properties, Limits.MaxRoomProperties)) return false;
        if (_changes.Count == 0) return true;
        Begin(MessageKind.SetRoomProperties);
        WriteChanges(room.Properties);
        _listener.OnRoomPropertiesChanged(_changedKeys);
        return true;
    }

    /// <summary>
    /// Any player in a room: sets open room properties (keys starting with <see cref="OpenKeys.Prefix"/>) only if, at the
    /// relay, every key of <paramref name="expected"/> holds its value (null: holds none). Nothing changes here until
    /// the relay's answer: an accepted change reaches every peer, this one included, in the relay's order, then
    /// <see cref="IRelayListener.OnRoomPropertiesCompareSet"/> reports the outcome. Returns the request's number, or 0
    /// when it cannot be sent (not in a room, a relay without it, a key that is not open, over the limits).
    /// </summary>
    public uint CompareAndSetRoomProperties(IEnumerable<KeyValuePair<string, NetValue>> changes, IEnumerable<KeyValuePair<string, NetValue?>> expected) =>
        CompareAndSetRoomProperties(changes.ToArray().AsSpan(), expected.ToArray().AsSpan());

    /// <summary>As the other form, from spans the caller keeps: a claim made this way allocates nothing.</summary>
    public uint CompareAndSetRoomProperties(ReadOnlySpan<KeyValuePair<string, NetValue>> changes, ReadOnlySpan<KeyValuePair<string, NetValue?>> expected)
    {
        if (!InRoom || RelayRevision < WireRevision.CompareAndSet) return 0;
        if (expected.Length > Limits.MaxPropertiesPerUpdate || changes.Length > Limits.MaxPropertiesPerUpdate) return 0;
        foreach (var kv in expected)
            if (!ValidEntry(kv.Key, kv.Value ?? default)) return 0;
        foreach (var kv in changes)
            if (!ValidEntry(kv.Key, kv.Value) || !OpenKeys.IsOpen(kv.Key)) return 0;
        uint request = ++_compareSetSerial == 0 ? ++_compareSetSerial : _compareSetSerial;
        Begin(MessageKind.CompareSetRoomProperties);
        _out.WriteVarUInt(request);
        _out.WriteVarUInt((uint)expected.Length);
        foreach (var kv in expected)
        {
            _out.WriteString(kv.Key);
            _out.WriteBool(kv.Value.HasValue);
            kv.Value?.Serialize(_out);
        }
        _out.WriteVarUInt((uint)changes.Length);
        foreach (var kv in changes)
        {
            _out.WriteString(kv.Key);
            kv.Value.Serialize(_out);
        }
        Send(Delivery.ReliableOrdered);
        return request;
    }

    private uint _compareSetSerial;

    private static bool ValidEntry(string key, in NetValue value) =>
        !string.IsNullOrEmpty(key) && key.Length <= Limits.MaxNameChars &&
        (value.Kind != NetValueKind.String || value.AsString.Length <= Limits.MaxStringValueChars);

    /// <summary>
    /// Sets shared values of a view this client controls: the last value per key, sent when it changes; joiners get
    /// the values as they are. False when the view is not this client's, or over the limits.
    /// </summary>
    public bool SetViewValues(int viewId, IEnumerable<KeyValuePair<string, NetValue>> values) => SetViewValues(viewId, values.ToArray().AsSpan());

    /// <summary>As the other form, from a span the caller keeps: nothing is copied.</summary>
    public bool SetViewValues(int viewId, ReadOnlySpan<KeyValuePair<string, NetValue>> values)
    {
        if (!InRoom || !IsMine(viewId)) return false;
        _viewValues.TryGetValue(viewId, out var table);
        if (!CollectChanges(values, table, Limits.MaxValuesPerView)) return false;
        if (_changes.Count == 0) return true;
        if (table == null) _viewValues[viewId] = table = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        Begin(MessageKind.SetViewValues);
        _out.WriteVarInt(viewId);
        WriteChanges(table);
        _listener.OnViewValuesChanged(viewId, _changedKeys);
        return true;
    }

    /// <summary>Sets one shared value of a view this client controls.</summary>
    public bool SetViewValue(int viewId, string key, NetValue value) => SetViewValues(viewId, [new KeyValuePair<string, NetValue>(key, value)]);

    /// <summary>The shared values of a view as this client knows them (empty when it has none).</summary>
    public IReadOnlyDictionary<string, NetValue> GetViewValues(int viewId) =>
        _viewValues.TryGetValue(viewId, out var table) ? table : EmptyValues;

    private static readonly Dictionary<string, NetValue> EmptyValues = new();

    // Checks the new values and keeps the ones that differ from the table's in _changes (later ones of a key win).
    private bool CollectChanges(ReadOnlySpan<KeyValuePair<string, NetValue>> values, Dictionary<string, NetValue>? table, int maxKeys)
    {
        _changes.Clear();
        _changedKeys.Clear();
        int added = 0;
        foreach (var kv in values)
        {
            if (string.IsNullOrEmpty(kv.Key) || kv.Key.Length > Limits.MaxNameChars) return false;
            if (kv.Value.Kind == NetValueKind.String && kv.Value.AsString.Length > Limits.MaxStringValueChars) return false;
            int at = _changedKeys.IndexOf(kv.Key);
            if (at >= 0) { _changes[at] = kv; continue; }
            _changes.Add(kv);
            _changedKeys.Add(kv.Key);
            if (table == null || !table.ContainsKey(kv.Key)) added++;
        }
        if (_changes.Count > Limits.MaxPropertiesPerUpdate || (table?.Count ?? 0) + added > maxKeys) return false;
        for (int i = _changes.Count - 1; i >= 0; i--)
        {
            if (table != null && table.TryGetValue(_changes[i].Key, out var old) && old == _changes[i].Value)
            {
                _changes.RemoveAt(i);
                _changedKeys.RemoveAt(i);
            }
        }
        return true;
    }

    // Writes _changes after the message header, sends it and applies it to the table.
    private void WriteChanges(Dictionary<string, NetValue> table)
    {
        _out.WriteVarUInt((uint)_changes.Count);
        foreach (var kv in _changes)
        {
            _out.WriteString(kv.Key);
            kv.Value.Serialize(_out);
            table[kv.Key] = kv.Value;
        }
        Send(Delivery.ReliableOrdered);
    }

    // ---------------------------------------------------------------- objects

    /// <summary>True when this client controls the view: it owns it, or it is the master and the view belongs to the room (room objects and scene objects 1..999).</summary>
    public bool IsMine(int viewId)
    {
        if (LocalPlayer == null) return false;
        if (_views.TryGetValue(viewId, out int owner)) return owner == LocalPlayer.ActorNumber || (owner == 0 && IsMasterClient);
        return IsSceneView(viewId) && IsMasterClient;
    }

    /// <summary>Owner actor of a view: 0 for room and scene objects, -1 when unknown.</summary>
    public int GetOwner(int viewId) => _views.TryGetValue(viewId, out int owner) ? owner : IsSceneView(viewId) ? 0 : -1;

    private static bool IsSceneView(int viewId) => viewId >= 1 && viewId < Limits.ViewIdsPerActor;

    /// <summary>
    /// Spawns a networked object and returns its view id at once (0 when it cannot: not in a room, room object from a non-master,
    /// no free id, bad arguments). The local listener gets <see cref="IRelayListener.OnSpawn"/> before this returns; other peers get it through the relay.
    /// </summary>
    public int Spawn(string path, Vector3 position, Quaternion rotation, int group = 0, ReadOnlySpan<NetValue> data = default, bool roomObject = false)
    {
        if (!InRoom || LocalPlayer == null || path == null || path.Length > Limits.MaxPathChars || data.Length > Limits.MaxArgs) return 0;
        if (roomObject && !IsMasterClient) return 0;
        if (!FiniteAll(position, rotation)) return 0;
        int actor = LocalPlayer.ActorNumber;
        int viewId = 0;
        for (int k = 0; k < Limits.ViewIdsPerActor - 1; k++)
        {
            int n = (_nextViewN + k - 1) % (Limits.ViewIdsPerActor - 1) + 1;
            int candidate = actor * Limits.ViewIdsPerActor + n;
            if (_views.ContainsKey(candidate)) continue;
            viewId = candidate;
            _nextViewN = n % (Limits.ViewIdsPerActor - 1) + 1;
            break;
        }
        if (viewId == 0) return 0;
        int owner = roomObject ? 0 : actor;
        Begin(MessageKind.Spawn);
        _out.WriteVarInt(viewId);
        _out.WriteBool(roomObject);
        _out.WriteString(path);
        _out.WriteFloat(position.X); _out.WriteFloat(position.Y); _out.WriteFloat(position.Z);
        _out.WriteFloat(rotation.X); _out.WriteFloat(rotation.Y); _out.WriteFloat(rotation.Z); _out.WriteFloat(rotation.W);
        _out.WriteVarInt(group);
        _out.WriteVarUInt((uint)data.Length);
        foreach (var v in data) v.Serialize(_out);
        Send(Delivery.ReliableOrdered);
        _views[viewId] = owner;
        var copy = RentSpawnData();
        try
        {
            data.CopyTo(copy);
            _listener.OnSpawn(new SpawnInfo(viewId, owner, path, position, rotation, group, copy.AsMemory(0, data.Length)));
        }
        finally { ReturnSpawnData(copy); }
        return viewId;
    }

    // A spawn's values reach the listener in a buffer of the client's, one per spawn being delivered (a spawn's
    // object may spawn others while it is built), cleared after the call.
    private readonly List<NetValue[]> _spawnData = new();
    private int _spawnDepth;

    private NetValue[] RentSpawnData()
    {
        if (_spawnDepth == _spawnData.Count) _spawnData.Add(new NetValue[Limits.MaxArgs]);
        return _spawnData[_spawnDepth++];
    }

    private void ReturnSpawnData(NetValue[] buffer)
    {
        Array.Clear(buffer);
        _spawnDepth--;
    }

    private static bool FiniteAll(Vector3 p, Quaternion q) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Destroys a view this client controls on every peer; the local listener gets <see cref="IRelayListener.OnDestroy"/> at once.</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !IsMine(viewId)) return false;
        Begin(MessageKind.Destroy);
        _out.WriteVarInt(viewId);
        Send(Delivery.ReliableOrdered);
        _views.Remove(viewId);
        _viewValues.Remove(viewId);
        DropPendingState(viewId);
        _listener.OnDestroy(viewId);
        return true;
    }

    /// <summary>
    /// Calls <paramref name="method"/> through view <paramref name="viewId"/>. All and AllBuffered run locally at once (no echo);
    /// a MasterClient call made by the master runs locally only. Returns false when not in a room or the arguments break the limits.
    /// </summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params ReadOnlySpan<NetValue> args)
    {
        if (!InRoom || LocalPlayer == null || string.IsNullOrEmpty(method) || method.Length > Limits.MaxMethodChars || args.Length > Limits.MaxArgs) return false;
        if ((byte)target > (byte)RpcTargets.Last) return false;
        foreach (var a in args)
            if (a.Kind == NetValueKind.String && a.AsString.Length > Limits.MaxStringValueChars) return false;
        bool local = target.RunsOnSender() || (target == RpcTarget.MasterClient && IsMasterClient);
        bool remote = !(target == RpcTarget.MasterClient && IsMasterClient);
        if (remote)
        {
            Begin(MessageKind.Rpc);
            _out.WriteByte((byte)target);
            _out.WriteVarInt(viewId);
            _out.WriteString(method);
            _out.WriteVarUInt((uint)args.Length);
            foreach (var a in args) a.Serialize(_out);
            _out.WriteVarULong((ulong)Math.Max(0, RelayTimeMs));
            Send(Delivery.ReliableOrdered);
        }
        if (local)
        {
            CurrentSentRelayTimeMs = RelayTimeMs;
            _listener.OnRpc(LocalPlayer.ActorNumber, (IsMasterClient ? RpcAuthority.Master : 0) | (IsMine(viewId) ? RpcAuthority.Controller : 0), viewId, method, args);
        }
        return true;
    }

    /// <summary>
    /// Master only: every peer loads scene <paramref name="buildIndex"/>. Spawned objects end with the old scene; buffered calls are
    /// dropped except those addressed to <paramref name="survivingSceneViewIds"/>. The local listener gets <see cref="IRelayListener.OnLevelLoad"/> at once.
    /// </summary>
    public bool LoadLevel(int buildIndex, ReadOnlySpan<int> survivingSceneViewIds = default)
    {
        if (!InRoom || !IsMasterClient || buildIndex < 0 || survivingSceneViewIds.Length > Limits.MaxSurvivingViews) return false;
        Begin(MessageKind.LoadLevel);
        _out.WriteVarInt(buildIndex);
        _out.WriteVarUInt((uint)survivingSceneViewIds.Length);
        foreach (int id in survivingSceneViewIds) _out.WriteVarInt(id);
        Send(Delivery.ReliableOrdered);
        BeginLevel(buildIndex, survivingSceneViewIds);
        return true;
    }

    /// <summary>Tells the client the scene of the last level load is ready; held messages are delivered from the next <see cref="Service"/>.</summary>
    public void SceneLoaded() => _holding = false;

    // ---------------------------------------------------------------- state streams

    /// <summary>Records the latest state of a view this client controls; it is sent at <see cref="SendRate"/>, only the newest value per view.</summary>
    public bool WriteState(int viewId, ReadOnlySpan<byte> payload)
    {
        if (!InRoom || payload.Length > Limits.MaxStatePayload || !IsMine(viewId)) return false;
        if (!_pendingStates.TryGetValue(viewId, out var slot))
        {
            if (_spareStates.TryPop(out slot!)) slot.ViewId = viewId;
            else slot = new PendingState(viewId);
            _pendingStates.Add(viewId, slot);
        }
        if (slot.Data.Length < payload.Length) slot.Data = new byte[Math.Max(payload.Length, slot.Data.Length * 2)];
        payload.CopyTo(slot.Data);
        slot.Length = payload.Length;
        if (!slot.Dirty)
        {
            slot.Dirty = true;
            _dirtyStates.Add(slot);
        }
        return true;
    }

    private void DropPendingState(int viewId)
    {
        if (!_pendingStates.Remove(viewId, out var slot)) return;
        if (slot.Dirty) _dirtyStates.Remove(slot);
        slot.Dirty = false;
        slot.Length = 0;
        if (_spareStates.Count < 1024) _spareStates.Push(slot);
    }

    private void FlushStates()
    {
        if (_dirtyStates.Count == 0) return;
        long written = Math.Max(0, RelayTimeMs);
        _stateOut.Reset();
        int count = 0;
        foreach (var slot in _dirtyStates)
        {
            if (count > 0 && (count == Limits.MaxStatesPerMessage || _stateOut.Length + slot.Length + 12 > Limits.MaxDatagramBytes))
            {
                EmitStates(count, written);
                count = 0;
            }
            _stateOut.WriteVarInt(slot.ViewId);
            _stateOut.WriteBytes(slot.Data.AsSpan(0, slot.Length));
            slot.Dirty = false;
            count++;
        }
        if (count > 0) EmitStates(count, written);
        _dirtyStates.Clear();
    }

    private void EmitStates(int count, long written)
    {
        Begin(MessageKind.States);
        _out.WriteVarUInt(++_stateSeq);
        _out.WriteVarUInt((uint)count);
        _out.WriteRaw(_stateOut.Span);
        _out.WriteVarULong((ulong)written);
        Send(Delivery.Sequenced);
        _stateOut.Reset();
    }

    // ---------------------------------------------------------------- output

    private void Begin(MessageKind kind)
    {
        _out.Reset();
        _out.WriteByte((byte)kind);
    }

    // Everything goes through the pace: reliable messages over it wait their turn in order, unreliable ones (states,
    // pings: only worth their latest) are skipped while others wait.
    private void Send(Delivery delivery)
    {
        if (_transport == null) return;
        if (!_pace.TryTake(Now, delivery, _out.Span)) return;
        _transport.Send(_out.Span, delivery);
    }

    private void SendPaced()
    {
        if (_transport == null) return;
        _pace.Release(Now, _transport);
    }

    private static string Truncate(string s, int max) => s.Length <= max ? s : s[..max];
}
