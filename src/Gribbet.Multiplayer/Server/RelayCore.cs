using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Server;

/// <summary>
/// The relay's room logic, independent of any transport: connections, the lobby, rooms, players,
/// networked objects, remote calls, buffered calls, state batching and level loads.
/// Not thread-safe: a host calls every member from one thread. See README.md for the safety rules it enforces.
/// </summary>
public sealed class RelayCore
{
    private readonly RelayServerOptions _options;
    private readonly IRelaySink _sink;
    private readonly Action<string>? _log;
    private readonly Dictionary<int, Peer> _peers = new();
    private readonly List<Peer> _lobby = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<Room> _roomOrder = new();
    // Rooms with unsent states, in the order their first unsent state arrived, so their deadlines come in order too.
    private readonly Queue<(Room Room, long Due)> _stateDue = new();
    private readonly List<Room> _listChanged = new();
    // Peers being sent the room list, a page per lobby tick; a page holds about ListPageBytes of entries.
    private readonly List<Peer> _listing = new();
    private readonly WireWriter _page = new(ListPageBytes + 256);
    private const int ListPageBytes = 8 * 1024;
    // A page costs the peer as many messages from its rate budget.
    private const int ListPageCost = 8;
    private readonly List<string> _listRemoved = new();
    private readonly WireWriter _out = new(1024);
    // What removed views, kept calls and state slots leave behind makes the next ones, so a room's steady traffic of
    // spawns, destroys and buffered calls allocates nothing; beyond MaxSpare they go to the collector.
    private const int MaxSpare = 1024;
    private readonly Stack<ViewRecord> _spareViews = new();
    private readonly Stack<StateSlot> _spareSlots = new();
    private readonly Stack<BufferedCall> _spareCalls = new();
    // Property keys are a small set, read again and again: each is made once (bounded, so hostile keys cannot grow it).
    private readonly StringPool _strings = new();
    private readonly string[] _propertyKeys = new string[Limits.MaxPropertiesPerUpdate];
    private readonly NetValue[] _propertyValues = new NetValue[Limits.MaxPropertiesPerUpdate];
    private readonly WireWriter _batch = new(Limits.MaxDatagramBytes + 64);
    private readonly List<BatchEntry> _entries = new();
    private long _now;
    private long _nextTick;
    private long _nextRoomCount;
    private int _lastSentRoomCount = -1;
    private long _roomSerial;
    private long _statesIn;
    private long _statesSuperseded;
    private long _keptBytes;
    // Keys of shared values and room properties: one string per distinct key, bounded.
    private readonly StringPool _keys = new();
    private readonly string[] _keyScratch = new string[Limits.MaxPropertiesPerUpdate];
    private readonly NetValue[] _valueScratch = new NetValue[Limits.MaxPropertiesPerUpdate];
    private readonly HashSet<int> _survivors = new();
    // A room property's current value on the wire, to hold it against an expected one byte for byte.
    private readonly WireWriter _compare = new(64);

    /// <summary>Creates the logic; it sends through <paramref name="sink"/>.</summary>
    public RelayCore(RelayServerOptions options, IRelaySink sink)
    {
        _options = options;
        _sink = sink;
        _log = options.Log;
    }

    /// <summary>The options in force.</summary>
    public RelayServerOptions Options => _options;
    /// <summary>Connected peers.</summary>
    public int PeerCount => _peers.Count;
    /// <summary>Open rooms.</summary>
    public int RoomCount => _rooms.Count;
    /// <summary>Bytes all rooms keep for joiners (spawns, buffered calls, shared values, room properties).</summary>
    public long KeptBytes => _keptBytes;
    /// <summary>Traffic counters since the relay started.</summary>
    public RelayCounters Counters => new(_statesIn, _statesSuperseded);

    // ---------------------------------------------------------------- connections

    /// <summary>Checks a connection attempt. Returns null to accept, otherwise the reason for the refusal.</summary>
    public string? ValidateConnection(ReadOnlySpan<byte> requestData, out ConnectRequest? request)
    {
        request = ConnectRequest.TryRead(requestData);
        if (request == null) return "Malformed connection request";
        if (!string.Equals(request.AppId, _options.AppId, StringComparison.Ordinal))
            return $"Unknown application id '{request.AppId}'";
        if (!string.Equals(request.Version, _options.Version, StringComparison.Ordinal))
            return $"Version mismatch: server runs version {_options.Version}, client has version {request.Version}";
        return null;
    }

    /// <summary>Adds an accepted connection and greets it.</summary>
    public void AddPeer(int connectionId, ConnectRequest request)
    {
        // A peer still known under this id is a leftover of a connection the host has already closed.
        if (_peers.TryGetValue(connectionId, out var stale)) Detach(stale);
        var peer = new Peer(connectionId, request.Nickname, request.UserId)
        {
            Tokens = _options.RateLimitBurst,
            LastRefillMs = _now,
            DropWindowStartMs = _now,
        };
        _peers.Add(connectionId, peer);
        Log($"Connected #{connectionId} '{peer.Nickname}' (user {peer.UserId})");
        Begin(MessageKind.Welcome);
        _out.WriteVarUInt((uint)_rooms.Count);
        // The rate limit, so the client can pace itself inside it instead of losing messages to it.
        _out.WriteVarUInt((uint)_options.RateLimitBurst);
        _out.WriteVarUInt((uint)_options.RateLimitPerSecond);
        // What this relay understands, so a client asks only for what it can do.
        _out.WriteVarUInt(WireRevision.Current);
        SendTo(peer, Delivery.ReliableOrdered);
    }

    /// <summary>Forgets a connection that closed; its room sees it leave.</summary>
    public void RemovePeer(int connectionId)
    {
        if (!_peers.TryGetValue(connectionId, out var peer)) return;
        Detach(peer);
        Log($"Disconnected #{connectionId} '{peer.Nickname}'");
    }

    private void Detach(Peer peer)
    {
        // Forgotten first: should the rest fail, the connection id (which the host gives out again) is free.
        _peers.Remove(peer.ConnectionId);
        if (peer.InLobby) { peer.InLobby = false; _lobby.Remove(peer); }
        if (peer.Room != null) LeaveRoom(peer);
    }

    private void Kick(Peer peer, string reason)
    {
        Log($"Disconnecting #{peer.ConnectionId} '{peer.Nickname}': {reason}");
        Detach(peer);
        _sink.Disconnect(peer.ConnectionId, reason);
    }

    // ---------------------------------------------------------------- time

    /// <summary>Advances the relay clock; sends state batches, lobby updates and room counts when due.</summary>
    public void Update(long nowMs)
    {
        _now = nowMs;
        FlushDueStates(nowMs);
        if (_nextTick == 0) _nextTick = nowMs + _options.SendIntervalMs;
        if (nowMs < _nextTick) return;
        _nextTick += _options.SendIntervalMs;
        if (_nextTick <= nowMs) _nextTick = nowMs + _options.SendIntervalMs;
        FlushRoomList();
        if (_listing.Count > 0) SendListPages();
        if (nowMs >= _nextRoomCount)
        {
            _nextRoomCount = nowMs + _options.RoomCountIntervalMs;
            if (_rooms.Count != _lastSentRoomCount)
            {
                _lastSentRoomCount = _rooms.Count;
                Begin(MessageKind.RoomCount);
                _out.WriteVarUInt((uint)_rooms.Count);
                foreach (var p in _peers.Values) SendTo(p, Delivery.ReliableOrdered);
            }
        }
    }

    // ---------------------------------------------------------------- receive

    /// <summary>Handles one message from a connection. Malformed or refused messages are logged and dropped; they never throw.</summary>
    public void Receive(int connectionId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(connectionId, out var peer)) return;
        if (!TakeToken(peer, data.Length > 0 ? data[0] : (byte)0)) return;
        if (data.Length == 0 || data.Length > Limits.MaxMessageBytes)
        {
            Malformed(peer, $"message of {data.Length} bytes");
            return;
        }
        try
        {
            Dispatch(peer, data);
        }
        catch (MalformedMessageException e)
        {
            Malformed(peer, $"{(data[0] < 64 ? ((MessageKind)data[0]).ToString() : data[0].ToString())}: {e.Message}");
        }
        catch (Exception e)
        {
            // A fault in handling one message must not take the relay down.
            Log($"Error handling message from #{connectionId}: {e}");
            if (_peers.ContainsKey(connectionId)) Kick(peer, "Internal error");
        }
    }

    private void Refill(Peer peer)
    {
        long elapsed = _now - peer.LastRefillMs;
        if (elapsed <= 0) return;
        peer.Tokens = Math.Min(_options.RateLimitBurst, peer.Tokens + elapsed * (_options.RateLimitPerSecond / 1000.0));
        peer.LastRefillMs = _now;
    }

    private bool TakeToken(Peer peer, byte kind)
    {
        Refill(peer);
        if (peer.Tokens >= 1)
        {
            peer.Tokens -= 1;
            return true;
        }
        if (_now - peer.DropWindowStartMs >= 1000)
        {
            peer.DropWindowStartMs = _now;
            peer.DroppedInWindow = 0;
        }
        if (peer.DroppedInWindow++ == 0)
        {
            Log($"Rate limit: dropping messages from #{peer.ConnectionId} '{peer.Nickname}'");
            // The sender hears of it once a second, naming the first message it lost.
            Begin(MessageKind.Refused);
            Refusal.Write(_out, (MessageKind)kind, RefusalCode.RateLimited, 0, default,
                $"over the rate limit of {_options.RateLimitPerSecond} messages a second (bursts of {_options.RateLimitBurst}): dropped");
            SendTo(peer, Delivery.ReliableOrdered);
        }
        if (peer.DroppedInWindow > _options.FloodDropLimit) Kick(peer, "Flooding");
        return false;
    }

    private void Malformed(Peer peer, string what)
    {
        peer.Malformed++;
        Log($"Malformed message from #{peer.ConnectionId} '{peer.Nickname}': {what}");
        if (peer.Malformed >= _options.MalformedLimit) Kick(peer, "Too many malformed messages");
    }

    // Refusals are logged at most once a second per peer, so a hostile peer cannot flood the log (or the heap).
    private bool RefusalLogDue(Peer peer)
    {
        if (_now - peer.LastRefusalLogMs >= 1000) return true;
        peer.SuppressedRefusals++;
        return false;
    }

    private void LogRefusal(Peer peer, string format, int viewId)
    {
        if (RefusalLogDue(peer)) LogRefusal(peer, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, viewId));
    }

    private void LogRefusal(Peer peer, string what)
    {
        if (_now - peer.LastRefusalLogMs < 1000)
        {
            peer.SuppressedRefusals++;
            return;
        }
        string more = peer.SuppressedRefusals > 0 ? $" ({peer.SuppressedRefusals} more refused since last report)" : "";
        peer.SuppressedRefusals = 0;
        peer.LastRefusalLogMs = _now;
        Log($"Refused from actor {peer.Actor} '{peer.Nickname}' in room '{peer.Room?.Name}': {what}{more}");
    }

    /// <summary>
    /// Tells the sender that its message was not carried out, and logs it (throttled). Reasons are fixed texts, so a
    /// refusal formats nothing unless its line is written.
    /// </summary>
    private void Refuse(Peer peer, MessageKind kind, RefusalCode code, int viewId, ReadOnlySpan<byte> context, string reason)
    {
        Begin(MessageKind.Refused);
        Refusal.Write(_out, kind, code, viewId, context, reason);
        SendTo(peer, Delivery.ReliableOrdered);
        if (!RefusalLogDue(peer)) return;
        string view = viewId != 0 ? $" view {viewId}" : "";
        string what = context.Length > 0 ? " " + System.Text.Encoding.UTF8.GetString(context) : "";
        LogRefusal(peer, $"{kind}{what}{view}: {reason}");
    }

    private void Refuse(Peer peer, MessageKind kind, RefusalCode code, string reason) => Refuse(peer, kind, code, 0, default, reason);

    private void Dispatch(Peer peer, ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var kind = (MessageKind)r.ReadByte();
        switch (kind)
        {
            case MessageKind.Ping: OnPing(peer, ref r); break;
            case MessageKind.SetNickname: OnSetNickname(peer, ref r); break;
            case MessageKind.JoinLobby: r.EnsureEnd(); OnJoinLobby(peer); break;
            case MessageKind.LeaveLobby:
                r.EnsureEnd();
                if (peer.InLobby) { peer.InLobby = false; _lobby.Remove(peer); }
                break;
            case MessageKind.CreateRoom: OnCreateRoom(peer, ref r); break;
            case MessageKind.JoinRoom: OnJoinRoom(peer, ref r); break;
            case MessageKind.JoinRandom: r.EnsureEnd(); OnJoinRandom(peer); break;
            case MessageKind.LeaveRoom:
                r.ReadBool(); // become-inactive: treated as a plain leave
                r.EnsureEnd();
                if (peer.Room == null) { Refuse(peer, kind, RefusalCode.NotInRoom, "not in a room"); break; }
                LeaveRoom(peer);
                Begin(MessageKind.LeftRoom);
                SendTo(peer, Delivery.ReliableOrdered);
                break;
            case MessageKind.SetRoomFlags: OnSetRoomFlags(peer, ref r); break;
            case MessageKind.SetPlayerProperties: OnSetProperties(peer, ref r); break;
            case MessageKind.Spawn: OnSpawn(peer, data, ref r); break;
            case MessageKind.Destroy: OnDestroy(peer, ref r); break;
            case MessageKind.Rpc: OnRpc(peer, data, ref r); break;
            case MessageKind.States: OnStates(peer, ref r); break;
            case MessageKind.LoadLevel: OnLoadLevel(peer, ref r); break;
            case MessageKind.SetViewValues: OnSetViewValues(peer, data, ref r); break;
            case MessageKind.SetRoomProperties: OnSetRoomProperties(peer, data, ref r); break;
            case MessageKind.CompareSetRoomProperties: OnCompareSetRoomProperties(peer, data, ref r); break;
            default: throw new MalformedMessageException($"unknown message kind {(byte)kind}");
        }
    }

    private void OnPing(Peer peer, ref WireReader r)
    {
        ulong t = r.ReadVarULong();
        r.EnsureEnd();
        Begin(MessageKind.Pong);
        _out.WriteVarULong(t);
        // The relay's own clock: from the round trip a client learns it to within its one-way delay.
        _out.WriteVarULong((ulong)Math.Max(0, _now));
        SendTo(peer, Delivery.Sequenced);
    }

    /// <summary>The relay clock in milliseconds, as of the last <see cref="Update"/>.</summary>
    public long NowMs => _now;

    // A sender's own reading of the relay clock, kept within what can be true: not after the relay received it, and
    // not older than MaxStampLagMs (a late resend, or a peer that lies to look early). Absent: when it arrived.
    private long ReadSendTime(ref WireReader r)
    {
        if (r.Remaining == 0) return _now;
        ulong stamp = r.ReadVarULong();
        r.EnsureEnd();
        long floor = _now - MaxStampLagMs;
        return stamp >= (ulong)_now ? _now : (long)stamp < floor ? floor : (long)stamp;
    }

    private const long MaxStampLagMs = 1000;

    private void OnSetNickname(Peer peer, ref WireReader r)
    {
        string name = r.ReadString(Limits.MaxNameChars);
        r.EnsureEnd();
        if (peer.Room != null && TooLarge(peer.Room, Utf8(name) - Utf8(peer.Nickname)))
        {
            Refuse(peer, MessageKind.SetNickname, RefusalCode.TooLarge, RoomTooLarge);
            return;
        }
        peer.Nickname = name;
        if (peer.Room == null) return;
        Resize(peer);
        Begin(MessageKind.PlayerNickname);
        _out.WriteVarInt(peer.Actor);
        _out.WriteString(name);
        SendToRoom(peer.Room, peer, Delivery.ReliableOrdered);
    }

    // ---------------------------------------------------------------- lobby

    private void OnJoinLobby(Peer peer)
    {
        if (peer.Room != null) { Fail(peer, MessageKind.JoinLobby, ReturnCodes.OperationNotAllowedInCurrentState, "Cannot join the lobby while in a room"); return; }
        if (!peer.InLobby) { peer.InLobby = true; _lobby.Add(peer); }
        Begin(MessageKind.LobbyJoined);
        SendTo(peer, Delivery.ReliableOrdered);
        // The list goes in pages, each paid for from the peer's rate budget; asking again starts it over rather
        // than adding another, so a 17-byte request never buys more than one page at a time.
        bool listing = peer.ListAfter >= 0;
        peer.ListAfter = 0;
        peer.ListFull = true;
        if (!listing)
        {
            _listing.Add(peer);
            SendListPage(peer);
        }
    }

    // One page of the list (rooms created after the last one sent), when the peer's rate budget covers it.
    // Returns whether the peer is still being sent the list.
    private bool SendListPage(Peer peer)
    {
        if (!peer.InLobby || peer.ListAfter < 0) { peer.ListAfter = -1; return false; }
        Refill(peer);
        // Half the burst stays the peer's own, for what it sends while the list comes.
        if (peer.Tokens < _options.RateLimitBurst / 2.0 + ListPageCost) return true;
        int start = FirstRoomAfter(peer.ListAfter);
        _page.Reset();
        int count = 0, i = start;
        for (; i < _roomOrder.Count && _page.Length < ListPageBytes; i++)
        {
            var room = _roomOrder[i];
            if (!room.IsVisible) continue;
            WriteRoomEntry(_page, room, false);
            count++;
        }
        Begin(MessageKind.RoomList);
        _out.WriteBool(peer.ListFull);
        _out.WriteVarUInt((uint)count);
        _out.WriteRaw(_page.Span);
        SendTo(peer, Delivery.ReliableOrdered);
        peer.Tokens -= ListPageCost;
        peer.ListFull = false;
        if (i >= _roomOrder.Count) { peer.ListAfter = -1; return false; }
        peer.ListAfter = _roomOrder[i - 1].Order;
        return true;
    }

    // Rooms stay in creation order, and their order numbers only grow: the first room created after `order`.
    private int FirstRoomAfter(long order)
    {
        int lo = 0, hi = _roomOrder.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_roomOrder[mid].Order <= order) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void SendListPages()
    {
        for (int i = _listing.Count - 1; i >= 0; i--)
        {
            if (SendListPage(_listing[i])) continue;
            _listing[i] = _listing[^1];
            _listing.RemoveAt(_listing.Count - 1);
        }
    }

    private void WriteRoomEntry(Room room, bool removed) => WriteRoomEntry(_out, room, removed);

    private static void WriteRoomEntry(WireWriter w, Room room, bool removed)
    {
        w.WriteString(room.Name);
        w.WriteByte(room.Flags);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteVarUInt((uint)room.Players.Count);
        w.WriteBool(removed);
    }

    private void MarkListChanged(Room room)
    {
        if (room.ListChanged) return;
        room.ListChanged = true;
        _listChanged.Add(room);
    }

    private void FlushRoomList()
    {
        if (_listChanged.Count == 0 && _listRemoved.Count == 0) return;
        if (_lobby.Count > 0)
        {
            WriteListChanges(long.MaxValue);
            foreach (var p in _lobby) if (p.ListAfter < 0) SendTo(p, Delivery.ReliableOrdered);
            // A peer still being sent the list hears only of rooms its pages have passed: the others reach it in a
            // later page, as they are then.
            foreach (var p in _lobby)
                if (p.ListAfter >= 0 && WriteListChanges(p.ListAfter) > 0) SendTo(p, Delivery.ReliableOrdered);
        }
        foreach (var room in _listChanged) room.ListChanged = false;
        _listChanged.Clear();
        _listRemoved.Clear();
    }

    // The changed rooms created up to `upTo`, and the removed ones; returns how many entries.
    private int WriteListChanges(long upTo)
    {
        Begin(MessageKind.RoomList);
        _out.WriteBool(false);
        int count = _listRemoved.Count;
        foreach (var room in _listChanged) if (!room.Removed && room.Order <= upTo) count++;
        _out.WriteVarUInt((uint)count);
        foreach (var room in _listChanged)
        {
            if (room.Removed || room.Order > upTo) continue;
            // A hidden room leaves the list as if removed.
            WriteRoomEntry(room, !room.IsVisible);
        }
        foreach (var name in _listRemoved)
        {
            _out.WriteString(name);
            _out.WriteByte(0);
            _out.WriteByte(0);
            _out.WriteVarUInt(0);
            _out.WriteBool(true);
        }
        return count;
    }

    // ---------------------------------------------------------------- rooms

    private void Fail(Peer peer, MessageKind operation, short code, string message)
    {
        Begin(MessageKind.OperationFailed);
        _out.WriteByte((byte)operation);
        _out.WriteVarInt(code);
        _out.WriteString(message);
        SendTo(peer, Delivery.ReliableOrdered);
    }

    private void OnCreateRoom(Peer peer, ref WireReader r)
    {
        string name = r.ReadString(Limits.MaxNameChars);
        byte flags = r.ReadByte();
        byte max = r.ReadByte();
        r.EnsureEnd();
        if (peer.Room != null) { Fail(peer, MessageKind.CreateRoom, ReturnCodes.OperationNotAllowedInCurrentState, "Already in a room"); return; }
        if (name.Length == 0)
        {
            do name = $"Room-{++_roomSerial}"; while (_rooms.ContainsKey(name));
        }
        if (_rooms.ContainsKey(name)) { Fail(peer, MessageKind.CreateRoom, ReturnCodes.GameIdAlreadyExists, $"A room named '{name}' already exists"); return; }
        var options = new RoomOptions((flags & RoomFlagBits.Visible) != 0, (flags & RoomFlagBits.Open) != 0, max, (flags & RoomFlagBits.PublishUserId) != 0);
        var room = new Room(name, options, ++_roomSerial, _spareCalls);
        _rooms.Add(name, room);
        _roomOrder.Add(room);
        Log($"Room '{name}' created by '{peer.Nickname}' (max {max}, open {options.IsOpen}, visible {options.IsVisible})");
        Enter(room, peer);
    }

    private void OnJoinRoom(Peer peer, ref WireReader r)
    {
        string name = r.ReadString(Limits.MaxNameChars);
        r.EnsureEnd();
        if (peer.Room != null) { Fail(peer, MessageKind.JoinRoom, ReturnCodes.OperationNotAllowedInCurrentState, "Already in a room"); return; }
        if (!_rooms.TryGetValue(name, out var room)) { Fail(peer, MessageKind.JoinRoom, ReturnCodes.GameDoesNotExist, $"Room '{name}' does not exist"); return; }
        if (!room.IsOpen) { Fail(peer, MessageKind.JoinRoom, ReturnCodes.GameClosed, $"Room '{name}' is closed"); return; }
        if (Full(room)) { Fail(peer, MessageKind.JoinRoom, ReturnCodes.GameFull, $"Room '{name}' is full"); return; }
        if (TooLarge(room, RecordBytes(room, peer))) { Fail(peer, MessageKind.JoinRoom, ReturnCodes.GameFull, $"Room '{name}' would be too large to join with this player's properties"); return; }
        if (room.NextActor > Limits.MaxActorNumber) { Fail(peer, MessageKind.JoinRoom, ReturnCodes.GameClosed, $"Room '{name}' takes no more players"); return; }
        Enter(room, peer);
    }

    private void OnJoinRandom(Peer peer)
    {
        if (peer.Room != null) { Fail(peer, MessageKind.JoinRandom, ReturnCodes.OperationNotAllowedInCurrentState, "Already in a room"); return; }
        foreach (var room in _roomOrder)
        {
            if (room.IsOpen && room.IsVisible && !Full(room) && room.NextActor <= Limits.MaxActorNumber && !TooLarge(room, RecordBytes(room, peer)))
            {
                Enter(room, peer);
                return;
            }
        }
        Fail(peer, MessageKind.JoinRandom, ReturnCodes.NoRandomMatchFound, "No open room with a free place");
    }

    // ---------------------------------------------------------------- what a joiner reads

    private const string RoomTooLarge = "the room would be larger than a joining client can read";
    // Room name, flags, places, actors, level and counts ahead of the players' records.
    private const int JoinedRoomHeaderBytes = 3 + 3 * Limits.MaxNameChars + 2 + 4 * 5 + 2 * 3;

    // However many places were asked for, a client reads no room of more players than this.
    private bool Full(Room room) => room.IsFull || room.Players.Count >= _options.MaxPlayersPerRoom;

    private static int Utf8(string s) => System.Text.Encoding.UTF8.GetByteCount(s);

    // An upper bound of the player's record in the joined-room message.
    private static int RecordBytes(Room room, Peer p)
    {
        int bytes = 5 + 3 + Utf8(p.Nickname) + 3 + (room.PublishUserId ? Utf8(p.UserId) : 0) + 3;
        foreach (var (key, value) in p.Properties) bytes += ValueTable.SizeOf(key, value);
        return bytes;
    }

    private static void Resize(Peer peer)
    {
        var room = peer.Room!;
        int bytes = RecordBytes(room, peer);
        room.PlayerBytes += bytes - peer.RecordBytes;
        peer.RecordBytes = bytes;
    }

    // Whether growing the room's joined-room message by this much would take it past what a joiner can read.
    private bool TooLarge(Room room, long growth) =>
        growth > 0 && JoinedRoomHeaderBytes + room.PlayerBytes + room.Properties.Bytes + 3 + growth > _options.MaxJoinedRoomBytes;

    private void WritePlayer(Room room, Peer p)
    {
        _out.WriteVarInt(p.Actor);
        _out.WriteString(p.Nickname);
        _out.WriteString(room.PublishUserId ? p.UserId : string.Empty);
        _out.WriteVarUInt((uint)p.Properties.Count);
        foreach (var kv in p.Properties)
        {
            _out.WriteString(kv.Key);
            kv.Value.Serialize(_out);
        }
    }

    private void Enter(Room room, Peer peer)
    {
        if (peer.InLobby) { peer.InLobby = false; _lobby.Remove(peer); }
        peer.Room = room;
        peer.Actor = room.NextActor++;
        peer.HasInStateSeq = false;
        room.Players.Add(peer);
        peer.RecordBytes = RecordBytes(room, peer);
        room.PlayerBytes += peer.RecordBytes;
        if (room.MasterActor == 0) room.MasterActor = peer.Actor;
        Log($"'{peer.Nickname}' joined room '{room.Name}' as actor {peer.Actor}");

        // Joiner: room, then the level, the spawns, scene objects already gone, the buffered calls; live traffic follows.
        Begin(MessageKind.JoinedRoom);
        _out.WriteString(room.Name);
        _out.WriteByte(room.Flags);
        _out.WriteByte((byte)room.MaxPlayers);
        _out.WriteVarInt(peer.Actor);
        _out.WriteVarInt(room.MasterActor);
        _out.WriteVarInt(room.Level);
        _out.WriteVarUInt((uint)room.Players.Count);
        foreach (var p in room.Players) WritePlayer(room, p);
        WriteValues(room.Properties);
        SendTo(peer, Delivery.ReliableOrdered);
        foreach (var view in room.SpawnOrder) _sink.Send(peer.ConnectionId, view.SpawnMessage, Delivery.ReliableOrdered);
        foreach (int id in room.DestroyedSceneViews)
        {
            Begin(MessageKind.Destroyed);
            _out.WriteVarInt(id);
            SendTo(peer, Delivery.ReliableOrdered);
        }
        // Shared values as they are now, one message per view, not the history of their changes.
        foreach (var (viewId, table) in room.ViewValues)
        {
            WriteValueSnapshot(viewId, table);
            SendTo(peer, Delivery.ReliableOrdered);
        }
        foreach (var call in room.Buffer.Calls) _sink.Send(peer.ConnectionId, call.Message, Delivery.ReliableOrdered);

        Begin(MessageKind.PlayerEntered);
        WritePlayer(room, peer);
        SendToRoom(room, peer, Delivery.ReliableOrdered);
        MarkListChanged(room);
    }

    private void LeaveRoom(Peer peer)
    {
        var room = peer.Room!;
        room.Players.Remove(peer);
        room.PlayerBytes -= peer.RecordBytes;
        peer.RecordBytes = 0;
        peer.Room = null;
        int actor = peer.Actor;
        peer.Actor = 0;
        Log($"'{peer.Nickname}' left room '{room.Name}' (actor {actor})");

        // The leaver's own objects go with it; room objects (owner 0) stay.
        for (int i = room.SpawnOrder.Count - 1; i >= 0; i--)
        {
            var view = room.SpawnOrder[i];
            if (view.Owner != actor) continue;
            int viewId = view.ViewId;
            RemoveView(room, viewId);
            Begin(MessageKind.Destroyed);
            _out.WriteVarInt(viewId);
            SendToRoom(room, null, Delivery.ReliableOrdered);
        }
        if (room.Players.Count == 0)
        {
            _keptBytes -= room.KeptBytes;
            room.KeptBytes = 0;
            _rooms.Remove(room.Name);
            _roomOrder.Remove(room);
            room.Removed = true;
            room.Gathering = false; // its place in the deadline queue goes stale and is skipped
            if (room.IsVisible) _listRemoved.Add(room.Name);
            Log($"Room '{room.Name}' closed");
            return;
        }
        Begin(MessageKind.PlayerLeft);
        _out.WriteVarInt(actor);
        SendToRoom(room, null, Delivery.ReliableOrdered);
        if (room.MasterActor == actor)
        {
            // Players stay in actor order, so the first one has the lowest number.
            room.MasterActor = room.Players[0].Actor;
            Log($"Room '{room.Name}': actor {room.MasterActor} is now master");
            Begin(MessageKind.MasterSwitched);
            _out.WriteVarInt(room.MasterActor);
            SendToRoom(room, null, Delivery.ReliableOrdered);
        }
        MarkListChanged(room);
    }

    private void OnSetRoomFlags(Peer peer, ref WireReader r)
    {
        byte mask = r.ReadByte();
        byte values = r.ReadByte();
        r.EnsureEnd();
        var room = peer.Room;
        if (room == null) { Refuse(peer, MessageKind.SetRoomFlags, RefusalCode.NotInRoom, "not in a room"); return; }
        if (room.MasterActor != peer.Actor) { Refuse(peer, MessageKind.SetRoomFlags, RefusalCode.NotAllowed, "only the master client may open, close, show or hide the room"); return; }
        if ((mask & RoomFlagBits.Open) != 0) room.IsOpen = (values & RoomFlagBits.Open) != 0;
        if ((mask & RoomFlagBits.Visible) != 0) room.IsVisible = (values & RoomFlagBits.Visible) != 0;
        Begin(MessageKind.RoomFlags);
        _out.WriteByte(room.Flags);
        SendToRoom(room, null, Delivery.ReliableOrdered);
        MarkListChanged(room);
    }

    private void OnSetProperties(Peer peer, ref WireReader r)
    {
        int count = r.ReadCount(Limits.MaxPropertiesPerUpdate);
        var keys = _propertyKeys;
        var values = _propertyValues;
        for (int i = 0; i < count; i++)
        {
            keys[i] = r.ReadString(Limits.MaxNameChars, _strings);
            values[i] = NetValue.Deserialize(ref r, _strings);
        }
        r.EnsureEnd();
        int added = 0;
        for (int i = 0; i < count; i++) if (!peer.Properties.ContainsKey(keys[i])) added++;
        if (peer.Properties.Count + added > Limits.MaxPropertiesPerPlayer) { Refuse(peer, MessageKind.SetPlayerProperties, RefusalCode.LimitReached, "a player holds at most 64 custom properties"); return; }
        if (peer.Room != null)
        {
            long delta = 0;
            for (int i = 0; i < count; i++)
                delta += ValueTable.SizeOf(keys[i], values[i]) - (peer.Properties.TryGetValue(keys[i], out var old) ? ValueTable.SizeOf(keys[i], old) : 0);
            if (TooLarge(peer.Room, delta)) { Refuse(peer, MessageKind.SetPlayerProperties, RefusalCode.TooLarge, RoomTooLarge); return; }
        }
        for (int i = 0; i < count; i++) peer.Properties[keys[i]] = values[i];
        if (peer.Room == null) return;
        Resize(peer);
        Begin(MessageKind.PlayerProperties);
        _out.WriteVarInt(peer.Actor);
        _out.WriteVarUInt((uint)count);
        for (int i = 0; i < count; i++)
        {
            _out.WriteString(keys[i]);
            values[i].Serialize(_out);
        }
        SendToRoom(peer.Room, peer, Delivery.ReliableOrdered);
    }

    // ---------------------------------------------------------------- objects

    private static bool IsSceneView(int viewId) => viewId >= 1 && viewId < Limits.ViewIdsPerActor;

    private bool Controls(Room room, Peer peer, int viewId)
    {
        if (room.Views.TryGetValue(viewId, out var view))
            return view.Owner == peer.Actor || (view.Owner == 0 && room.MasterActor == peer.Actor);
        return IsSceneView(viewId) && room.MasterActor == peer.Actor && !room.DestroyedSceneViews.Contains(viewId);
    }

    private void OnSpawn(Peer peer, ReadOnlySpan<byte> data, ref WireReader r)
    {
        int bodyStart = r.Position;
        int viewId = r.ReadVarInt();
        bool roomObject = r.ReadBool();
        var path = r.ReadStringBytes(Limits.MaxPathChars);
        for (int i = 0; i < 7; i++) r.ReadFloat();
        r.ReadVarInt();
        int count = r.ReadCount(Limits.MaxArgs);
        for (int i = 0; i < count; i++) NetValue.Skip(ref r);
        r.EnsureEnd();
        var room = peer.Room;
        if (room == null) { Refuse(peer, MessageKind.Spawn, RefusalCode.NotInRoom, viewId, path, "not in a room"); return; }
        if (viewId / Limits.ViewIdsPerActor != peer.Actor || viewId % Limits.ViewIdsPerActor == 0) { Refuse(peer, MessageKind.Spawn, RefusalCode.NotAllowed, viewId, path, "the view id is outside the sender's range"); return; }
        if (room.Views.ContainsKey(viewId)) { Refuse(peer, MessageKind.Spawn, RefusalCode.IdInUse, viewId, path, "the view id is in use"); return; }
        if (roomObject && room.MasterActor != peer.Actor) { Refuse(peer, MessageKind.Spawn, RefusalCode.NotAllowed, viewId, path, "only the master client may spawn room objects"); return; }
        if (room.Views.Count >= _options.MaxViewsPerRoom) { Refuse(peer, MessageKind.Spawn, RefusalCode.LimitReached, viewId, path, "the room holds its most objects"); return; }
        int owner = roomObject ? 0 : peer.Actor;
        Begin(MessageKind.Spawned);
        _out.WriteVarInt(owner);
        _out.WriteRaw(data[bodyStart..]);
        if (KeepRefusal(room, _out.Length) is { } full) { Refuse(peer, MessageKind.Spawn, RefusalCode.LimitReached, viewId, path, full); return; }
        var record = (_spareViews.TryPop(out var spare) ? spare : new ViewRecord()).Set(viewId, owner, _out.Span);
        Kept(room, record.SpawnMessage.Length);
        room.Views.Add(viewId, record);
        room.SpawnOrder.Add(record);
        SendToRoom(room, peer, Delivery.ReliableOrdered);
    }

    private void OnDestroy(Peer peer, ref WireReader r)
    {
        int viewId = r.ReadVarInt();
        r.EnsureEnd();
        var room = peer.Room;
        if (room == null) { Refuse(peer, MessageKind.Destroy, RefusalCode.NotInRoom, viewId, default, "not in a room"); return; }
        if (room.Views.TryGetValue(viewId, out var view))
        {
            if (!(view.Owner == peer.Actor || (view.Owner == 0 && room.MasterActor == peer.Actor))) { Refuse(peer, MessageKind.Destroy, RefusalCode.NotAllowed, viewId, default, "only the view's controller may destroy it"); return; }
            RemoveView(room, viewId);
        }
        else if (IsSceneView(viewId) && room.MasterActor == peer.Actor)
        {
            if (!room.DestroyedSceneViews.Add(viewId)) return;
            RemoveBuffered(room, viewId);
            RemoveValues(room, viewId);
            RemoveState(room, viewId);
        }
        else
        {
            Refuse(peer, MessageKind.Destroy, RefusalCode.NotAllowed, viewId, default, "only the view's controller may destroy it");
            return;
        }
        Begin(MessageKind.Destroyed);
        _out.WriteVarInt(viewId);
        SendToRoom(room, peer, Delivery.ReliableOrdered);
    }

    private void RemoveView(Room room, int viewId)
    {
        if (room.Views.Remove(viewId, out var view))
        {
            room.SpawnOrder.Remove(view);
            Kept(room, -view.SpawnMessage.Length);
            if (_spareViews.Count < MaxSpare) _spareViews.Push(view);
        }
        RemoveBuffered(room, viewId);
        RemoveValues(room, viewId);
        RemoveState(room, viewId);
    }

    private void RemoveBuffered(Room room, int viewId) => Kept(room, -room.Buffer.RemoveView(viewId));

    private void RemoveValues(Room room, int viewId)
    {
        if (room.ViewValues.Remove(viewId, out var table)) Kept(room, -table.Bytes);
    }

    // ---------------------------------------------------------------- what rooms keep

    /// <summary>Null when the room may keep <paramref name="delta"/> more bytes, otherwise why not.</summary>
    private string? KeepRefusal(Room room, long delta)
    {
        if (delta <= 0) return null;
        if (room.KeptBytes + delta > _options.MaxRoomKeptBytes) return "the room keeps as much as it may for joiners";
        if (_keptBytes + delta > _options.MaxRelayKeptBytes) return "the relay keeps as much as it may for all rooms";
        return null;
    }

    private void Kept(Room room, long delta)
    {
        room.KeptBytes += delta;
        _keptBytes += delta;
    }

    private void RemoveState(Room room, int viewId)
    {
        if (!room.States.Remove(viewId, out var slot)) return;
        if (slot.Dirty) room.DirtyStates.Remove(slot);
        SpareSlot(slot);
    }

    private void SpareSlot(StateSlot slot)
    {
        slot.Dirty = false;
        slot.Length = 0;
        if (_spareSlots.Count < MaxSpare) _spareSlots.Push(slot);
    }

    // ---------------------------------------------------------------- remote calls

    private void OnRpc(Peer peer, ReadOnlySpan<byte> data, ref WireReader r)
    {
        byte target = r.ReadByte();
        if (target > (byte)RpcTargets.Last) throw new MalformedMessageException("unknown rpc target");
        int bodyStart = r.Position;
        int viewId = r.ReadVarInt();
        var method = r.ReadStringBytes(Limits.MaxMethodChars);
        if (method.Length == 0) throw new MalformedMessageException("empty method name");
        int methodOffset = r.Position - method.Length - bodyStart;
        int count = r.ReadCount(Limits.MaxArgs);
        for (int i = 0; i < count; i++) NetValue.Skip(ref r);
        int bodyEnd = r.Position;
        long sentAt = ReadSendTime(ref r);
        var room = peer.Room;
        if (room == null) { Refuse(peer, MessageKind.Rpc, RefusalCode.NotInRoom, viewId, method, "not in a room"); return; }
        if (!room.Views.ContainsKey(viewId) && !(IsSceneView(viewId) && !room.DestroyedSceneViews.Contains(viewId)))
        {
            Refuse(peer, MessageKind.Rpc, RefusalCode.UnknownView, viewId, method, "no such view in the room");
            return;
        }
        var t = (RpcTarget)target;
        bool buffered = t.IsBuffered();
        // The room's waiting states go out with a call to the room: they share its datagrams instead of needing their own later.
        if (t != RpcTarget.MasterClient && room.InDirtyRoomList) FlushRoomStates(room);
        Begin(MessageKind.RpcCall);
        _out.WriteVarInt(peer.Actor);
        _out.WriteByte((byte)((room.MasterActor == peer.Actor ? RpcAuthority.Master : 0) | (Controls(room, peer, viewId) ? RpcAuthority.Controller : 0)));
        int header = _out.Length;
        _out.WriteRaw(data[bodyStart..bodyEnd]);
        _out.WriteVarULong((ulong)sentAt);
        BufferedCall? keep = null;
        // A newer "how it is now" call of the same size takes the kept one's place and bytes: a value sent often
        // (health while it recovers) costs the relay no new buffer each time.
        bool overwritten = buffered && t.IsLastValue() && room.Buffer.TryOverwriteLast(viewId, method, _out.Span, header + methodOffset);
        if (buffered && !overwritten)
        {
            keep = room.Buffer.Rent(viewId, _out.Span, header + methodOffset, method.Length, t.IsLastValue());
            var replaced = room.Buffer.Replaced(keep);
            string? full = replaced == null && room.Buffer.Count >= _options.MaxBufferedCallsPerRoom
                ? "the room keeps as many calls as it may for joiners"
                : KeepRefusal(room, keep.Message.Length - (replaced?.Message.Length ?? 0));
            if (full != null)
            {
                room.Buffer.Return(keep);
                Refuse(peer, MessageKind.Rpc, RefusalCode.LimitReached, viewId, method, full);
                return;
            }
        }
        if (t == RpcTarget.MasterClient)
        {
            var master = room.FindActor(room.MasterActor);
            if (master != null) SendTo(master, Delivery.ReliableOrdered);
            return;
        }
        // The sender runs All and AllBuffered calls itself, so nobody echoes them back.
        SendToRoom(room, peer, Delivery.ReliableOrdered);
        if (keep != null) Kept(room, room.Buffer.Add(keep));
    }

    // ---------------------------------------------------------------- state streams

    private void OnStates(Peer peer, ref WireReader r)
    {
        uint seq = r.ReadVarUInt();
        int count = r.ReadCount(Limits.MaxStatesPerMessage);
        // Check the whole message before applying any of it.
        var check = r;
        for (int i = 0; i < count; i++)
        {
            check.ReadVarInt();
            check.ReadBytes(Limits.MaxStatePayload);
        }
        long sentAt = ReadSendTime(ref check);
        var room = peer.Room;
        if (room == null) return;
        if (peer.HasInStateSeq && (int)(seq - peer.LastInStateSeq) <= 0) return; // stale or duplicate
        peer.HasInStateSeq = true;
        peer.LastInStateSeq = seq;
        bool accepted = false;
        for (int i = 0; i < count; i++)
        {
            int viewId = r.ReadVarInt();
            var payload = r.ReadBytes(Limits.MaxStatePayload);
            if (!Controls(room, peer, viewId)) { LogRefusal(peer, "state for view {0} it does not control", viewId); continue; }
            if (!room.States.TryGetValue(viewId, out var slot))
            {
                if (_spareSlots.TryPop(out slot!)) slot.ViewId = viewId;
                else slot = new StateSlot(viewId);
                room.States.Add(viewId, slot);
            }
            if (slot.Data.Length < payload.Length) slot.Data = new byte[Math.Max(payload.Length, slot.Data.Length * 2)];
            payload.CopyTo(slot.Data);
            slot.Length = payload.Length;
            slot.Sender = peer.Actor;
            slot.SentAt = sentAt;
            accepted = true;
            _statesIn++;
            if (slot.Dirty) _statesSuperseded++;
            else
            {
                slot.Dirty = true;
                room.DirtyStates.Add(slot);
            }
        }
        if (accepted) GatherStates(room, peer);
    }

    // A room's states are gathered in rounds: a round waits for the states of every peer that streams (heard from
    // within two send intervals; the room's peers send on one grid of the relay clock, so theirs come within about a
    // frame of each other) and then leaves at once; StateDelayMs after its first state it leaves anyway, with what it
    // has. A call to the room takes what is in along at once, and the round goes on for the states still to come.
    // A room where one peer streams sends each of its states straight on.
    private void GatherStates(Room room, Peer peer)
    {
        room.InDirtyRoomList = true;
        if (!room.Gathering)
        {
            room.Gathering = true;
            room.StatesDueMs = _now + _options.StateDelayMs;
            _stateDue.Enqueue((room, room.StatesDueMs));
            room.StateWindow++;
            room.WindowSenders = 0;
            int expected = 0;
            long since = _now - 2L * _options.SendIntervalMs;
            var players = room.Players;
            for (int i = 0; i < players.Count; i++)
                if (players[i] == peer || players[i].LastStateMs >= since) expected++;
            room.ExpectedSenders = expected;
        }
        if (peer.StateWindow != room.StateWindow)
        {
            peer.StateWindow = room.StateWindow;
            room.WindowSenders++;
        }
        peer.LastStateMs = _now;
        if (room.WindowSenders >= room.ExpectedSenders) EndRound(room);
    }

    private void EndRound(Room room)
    {
        room.Gathering = false; // its place in the deadline queue goes stale and is skipped
        if (room.InDirtyRoomList) FlushRoomStates(room);
    }

    /// <summary>When <see cref="Update"/> next has work: the earliest room batch or lobby tick.</summary>
    public long NextDueMs
    {
        get
        {
            long next = _nextTick == 0 ? _now : _nextTick;
            while (_stateDue.Count > 0)
            {
                var (room, due) = _stateDue.Peek();
                if (room.Gathering && room.StatesDueMs == due) { next = Math.Min(next, due); break; }
                _stateDue.Dequeue(); // ended early or gone
            }
            return next;
        }
    }

    // Each round ends StateDelayMs after its first state arrived at the latest, so no state waits longer than that
    // however the owners' send times fall.
    private void FlushDueStates(long nowMs)
    {
        while (_stateDue.Count > 0)
        {
            var (room, due) = _stateDue.Peek();
            if (room.Gathering && room.StatesDueMs == due)
            {
                if (due > nowMs) return;
                EndRound(room);
            }
            _stateDue.Dequeue();
        }
    }

    private void FlushRoomStates(Room room)
    {
        var states = room.DirtyStates;
        // Each view's entry is encoded once; every player gets the entries of the others copied after its own header.
        _batch.Reset();
        _entries.Clear();
        for (int s = 0; s < states.Count; s++)
        {
            var slot = states[s];
            int start = _batch.Length;
            _batch.WriteVarInt(slot.Sender);
            _batch.WriteVarInt(slot.ViewId);
            _batch.WriteBytes(slot.Data.AsSpan(0, slot.Length));
            _entries.Add(new BatchEntry(start, _batch.Length - start, slot.Sender, (uint)Math.Clamp(_now - slot.SentAt, 0, MaxStampLagMs)));
            slot.Dirty = false;
        }
        var players = room.Players;
        for (int p = 0; p < players.Count; p++)
        {
            var player = players[p];
            int first = 0;
            while (first < _entries.Count)
            {
                // As many of the others' entries as fit one datagram.
                int count = 0, bytes = 0, end = first;
                for (; end < _entries.Count; end++)
                {
                    var e = _entries[end];
                    if (e.Sender == player.Actor) continue;
                    if (count > 0 && bytes + e.Length + 24 > Limits.MaxDatagramBytes) break;
                    bytes += e.Length + 2;
                    count++;
                }
                if (count > 0)
                {
                    Begin(MessageKind.StateBatch);
                    _out.WriteVarUInt(++player.OutStateSeq);
                    _out.WriteVarUInt((uint)count);
                    var encoded = _batch.Span;
                    for (int k = first; k < end; k++)
                    {
                        var e = _entries[k];
                        if (e.Sender != player.Actor) _out.WriteRaw(encoded.Slice(e.Start, e.Length));
                    }
                    // When each state was written, on the relay clock: the batch's time, then each entry's age.
                    _out.WriteVarULong((ulong)Math.Max(0, _now));
                    for (int k = first; k < end; k++)
                    {
                        var e = _entries[k];
                        if (e.Sender != player.Actor) _out.WriteVarUInt(e.AgeMs);
                    }
                    SendTo(player, Delivery.Sequenced);
                }
                first = end;
            }
        }
        states.Clear();
        room.InDirtyRoomList = false;
    }

    private readonly record struct BatchEntry(int Start, int Length, int Sender, uint AgeMs);

    // ---------------------------------------------------------------- shared values and room properties

    // Reads and checks (key, value) pairs into the scratch arrays; nothing changes before the whole message is read.
    private int ReadValues(ref WireReader r)
    {
        int count = r.ReadCount(Limits.MaxPropertiesPerUpdate);
        for (int i = 0; i < count; i++)
        {
            _keyScratch[i] = r.ReadString(Limits.MaxNameChars, _keys);
            _valueScratch[i] = NetValue.Deserialize(ref r);
        }
        r.EnsureEnd();
        return count;
    }

    // Null when the pairs fit in the table and the budgets, otherwise why not.
    private string? CheckValues(Room room, ValueTable table, int count, int maxKeys)
    {
        int added = 0, delta = 0;
        for (int i = 0; i < count; i++)
        {
            // A key repeated in one message counts once, at its last value.
            bool later = false;
            for (int j = i + 1; j < count && !later; j++) later = string.Equals(_keyScratch[i], _keyScratch[j], StringComparison.Ordinal);
            if (later) continue;
            if (!table.Values.ContainsKey(_keyScratch[i])) added++;
            delta += table.DeltaOf(_keyScratch[i], _valueScratch[i]);
        }
        if (table.Values.Count + added > maxKeys) return $"at most {maxKeys} values are kept";
        return KeepRefusal(room, delta);
    }

    private void ApplyValues(Room room, ValueTable table, int count)
    {
        int before = table.Bytes;
        for (int i = 0; i < count; i++) table.Set(_keyScratch[i], _valueScratch[i]);
        Kept(room, table.Bytes - before);
        Array.Clear(_valueScratch, 0, count);
    }

    private void WriteValues(ValueTable table)
    {
        _out.WriteVarUInt((uint)table.Values.Count);
        foreach (var (key, value) in table.Values)
        {
            _out.WriteString(key);
            value.Serialize(_out);
        }
    }

    private void WriteValueSnapshot(int viewId, ValueTable table)
    {
        Begin(MessageKind.ViewValues);
        _out.WriteVarInt(0);
        _out.WriteVarInt(viewId);
        WriteValues(table);
    }

    private static readonly ValueTable NoValues = new();

    /// <summary>
    /// A writer applies its values before the relay sees them; when the relay refuses them (the master changed, a
    /// budget is full) it sends the writer its own copy (writer 0: a snapshot that replaces the table), at most once
    /// a second per peer. <paramref name="viewId"/> 0 stands for the room's properties.
    /// </summary>
    private void Resync(Peer peer, Room room, int viewId)
    {
        if (_now - peer.LastResyncMs < 1000) return;
        peer.LastResyncMs = _now;
        if (viewId == 0)
        {
            Begin(MessageKind.RoomProperties);
            _out.WriteVarInt(0);
            WriteValues(room.Properties);
        }
        else WriteValueSnapshot(viewId, room.ViewValues.GetValueOrDefault(viewId) ?? NoValues);
        SendTo(peer, Delivery.ReliableOrdered);
    }

    private void OnSetViewValues(Peer peer, ReadOnlySpan<byte> data, ref WireReader r)
    {
        int bodyStart = r.Position;
        int viewId = r.ReadVarInt();
        int count = ReadValues(ref r);
        var room = peer.Room;
        if (room == null) { Refuse(peer, MessageKind.SetViewValues, RefusalCode.NotInRoom, viewId, default, "not in a room"); return; }
        if (!Controls(room, peer, viewId))
        {
            bool exists = room.Views.ContainsKey(viewId) || (IsSceneView(viewId) && !room.DestroyedSceneViews.Contains(viewId));
            Refuse(peer, MessageKind.SetViewValues, exists ? RefusalCode.NotAllowed : RefusalCode.UnknownView, viewId, default,
                exists ? "only the view's controller may write its shared values" : "no such view in the room");
            if (exists) Resync(peer, room, viewId);
            return;
        }
        if (!room.ViewValues.TryGetValue(viewId, out var table)) table = new ValueTable();
        if (CheckValues(room, table, count, Limits.MaxValuesPerView) is { } why)
        {
            Refuse(peer, MessageKind.SetViewValues, RefusalCode.LimitReached, viewId, count > 0 ? System.Text.Encoding.UTF8.GetBytes(_keyScratch[0]) : default, why);
            Resync(peer, room, viewId);
            return;
        }
        room.ViewValues.TryAdd(viewId, table);
        ApplyValues(room, table, count);
        Begin(MessageKind.ViewValues);
        _out.WriteVarInt(peer.Actor);
        _out.WriteRaw(data[bodyStart..]);
        SendToRoom(room, peer, Delivery.ReliableOrdered);
    }

    private void OnSetRoomProperties(Peer peer, ReadOnlySpan<byte> data, ref WireReader r)
    {
        int bodyStart = r.Position;
        int count = ReadValues(ref r);
        var room = peer.Room;
        if (room == null) { Refuse(peer, MessageKind.SetRoomProperties, RefusalCode.NotInRoom, "not in a room"); return; }
        if (room.MasterActor != peer.Actor)
        {
            Refuse(peer, MessageKind.SetRoomProperties, RefusalCode.NotAllowed, "only the master client may write the room's properties");
            Resync(peer, room, 0);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (!OpenKeys.IsOpen(_keyScratch[i])) continue;
            Refuse(peer, MessageKind.SetRoomProperties, RefusalCode.NotAllowed, 0, System.Text.Encoding.UTF8.GetBytes(_keyScratch[i]), OpenKeyBySet);
            Resync(peer, room, 0);
            return;
        }
        if (RoomPropertiesRefusal(room, count, out var code) is { } why)
        {
            Refuse(peer, MessageKind.SetRoomProperties, code, 0, count > 0 ? System.Text.Encoding.UTF8.GetBytes(_keyScratch[0]) : default, why);
            Resync(peer, room, 0);
            return;
        }
        ApplyRoomProperties(room, peer, count, data[bodyStart..], except: peer);
    }

    // Null when the room takes the (key, value) pairs read into the scratch arrays, otherwise why not.
    private string? RoomPropertiesRefusal(Room room, int count, out RefusalCode code)
    {
        code = RefusalCode.LimitReached;
        if (CheckValues(room, room.Properties, count, Limits.MaxRoomProperties) is { } why) return why;
        long grows = 0;
        for (int i = 0; i < count; i++) grows += room.Properties.DeltaOf(_keyScratch[i], _valueScratch[i]);
        code = RefusalCode.TooLarge;
        return TooLarge(room, grows) ? RoomTooLarge : null;
    }

    // Applies the pairs read into the scratch arrays and sends them on as the writer wrote them (pairs: count, then pairs).
    private void ApplyRoomProperties(Room room, Peer writer, int count, ReadOnlySpan<byte> pairs, Peer? except)
    {
        ApplyValues(room, room.Properties, count);
        Begin(MessageKind.RoomProperties);
        _out.WriteVarInt(writer.Actor);
        _out.WriteRaw(pairs);
        SendToRoom(room, except, Delivery.ReliableOrdered);
    }

    private const string OpenKeyBySet = "an open key is written only by compare-and-set";

    // Compare-and-set: the whole message is read and checked first; then, in this room's order, the expected values
    // are held against the room's and the change is applied and sent to everyone (the sender too, which applied
    // nothing yet), or the sender alone is told why not. Nothing here allocates once the keys are known.
    private void OnCompareSetRoomProperties(Peer peer, ReadOnlySpan<byte> data, ref WireReader r)
    {
        uint request = r.ReadVarUInt();
        int expectedStart = r.Position;
        int expected = r.ReadCount(Limits.MaxPropertiesPerUpdate);
        for (int i = 0; i < expected; i++)
        {
            r.ReadStringBytes(Limits.MaxNameChars);
            if (r.ReadBool()) NetValue.Skip(ref r);
        }
        int changesStart = r.Position;
        int count = ReadValues(ref r);
        var room = peer.Room;
        if (room == null) { AnswerCompareSet(peer, request, RefusalCode.NotInRoom, default, "not in a room"); return; }
        for (int i = 0; i < count; i++)
        {
            if (OpenKeys.IsOpen(_keyScratch[i])) continue;
            AnswerCompareSet(peer, request, RefusalCode.NotAllowed, KeyBytes(data, changesStart, i), "only open keys (starting with '~') are written by compare-and-set");
            Array.Clear(_valueScratch, 0, count);
            return;
        }
        var e = new WireReader(data[expectedStart..changesStart]);
        e.ReadCount(Limits.MaxPropertiesPerUpdate);
        for (int i = 0; i < expected; i++)
        {
            var key = e.ReadStringBytes(Limits.MaxNameChars);
            bool present = e.ReadBool();
            int valueStart = e.Position;
            if (present) NetValue.Skip(ref e);
            if (Holds(room.Properties, key, present, data.Slice(expectedStart + valueStart, e.Position - valueStart))) continue;
            AnswerCompareSet(peer, request, RefusalCode.Mismatch, key, "an expected value did not hold");
            Array.Clear(_valueScratch, 0, count);
            return;
        }
        if (RoomPropertiesRefusal(room, count, out var code) is { } why)
        {
            AnswerCompareSet(peer, request, code, count > 0 ? KeyBytes(data, changesStart, 0) : default, why);
            Array.Clear(_valueScratch, 0, count);
            return;
        }
        // The sender applied nothing yet, so it gets the change too.
        ApplyRoomProperties(room, peer, count, data[changesStart..], except: null);
        AnswerCompareSet(peer, request, 0, default, "");
    }

    // Whether the table holds the expected value under the key (or, not present, holds nothing under it).
    private bool Holds(ValueTable table, ReadOnlySpan<byte> keyUtf8, bool present, ReadOnlySpan<byte> expectedValue)
    {
        string key = _keys.Get(keyUtf8);
        if (!table.Values.TryGetValue(key, out var current)) return !present;
        if (!present) return false;
        _compare.Reset();
        current.Serialize(_compare);
        return _compare.Span.SequenceEqual(expectedValue);
    }

    // The UTF-8 bytes of the i-th key of the (key, value) pairs that start at changesStart, inside data.
    private static ReadOnlySpan<byte> KeyBytes(ReadOnlySpan<byte> data, int changesStart, int index)
    {
        var r = new WireReader(data[changesStart..]);
        r.ReadCount(Limits.MaxPropertiesPerUpdate);
        for (int i = 0; i < index; i++)
        {
            r.ReadStringBytes(Limits.MaxNameChars);
            NetValue.Skip(ref r);
        }
        return r.ReadStringBytes(Limits.MaxNameChars);
    }

    private void AnswerCompareSet(Peer peer, uint request, RefusalCode code, ReadOnlySpan<byte> keyUtf8, string reason)
    {
        Begin(MessageKind.CompareSetAnswer);
        _out.WriteVarUInt(request);
        _out.WriteByte((byte)code);
        _out.WriteBytes(keyUtf8);
        _out.WriteString(reason);
        SendTo(peer, Delivery.ReliableOrdered);
        // A lost race is an answer, not a fault; the rest are refusals like any other.
        if (code is 0 or RefusalCode.Mismatch || !RefusalLogDue(peer)) return;
        LogRefusal(peer, $"{MessageKind.CompareSetRoomProperties} {System.Text.Encoding.UTF8.GetString(keyUtf8)}: {reason}");
    }

    // ---------------------------------------------------------------- levels

    private void OnLoadLevel(Peer peer, ref WireReader r)
    {
        int level = r.ReadVarInt(0, int.MaxValue);
        int count = r.ReadCount(Limits.MaxSurvivingViews);
        Span<int> surviving = count <= 256 ? stackalloc int[count] : new int[count];
        for (int i = 0; i < count; i++) surviving[i] = r.ReadVarInt();
        r.EnsureEnd();
        var room = peer.Room;
        if (room == null) { Refuse(peer, MessageKind.LoadLevel, RefusalCode.NotInRoom, "not in a room"); return; }
        if (room.MasterActor != peer.Actor) { Refuse(peer, MessageKind.LoadLevel, RefusalCode.NotAllowed, "only the master client may load a level"); return; }
        room.Level = level;
        Log($"Room '{room.Name}' loads level {level}");
        // Peers drop their spawned copies with the old scene, so nothing is announced.
        foreach (var view in room.SpawnOrder)
        {
            Kept(room, -view.SpawnMessage.Length);
            if (_spareViews.Count < MaxSpare) _spareViews.Push(view);
        }
        room.Views.Clear();
        room.SpawnOrder.Clear();
        room.DestroyedSceneViews.Clear();
        room.DirtyStates.Clear();
        foreach (var slot in room.States.Values) SpareSlot(slot);
        room.States.Clear();
        _survivors.Clear();
        foreach (int id in surviving) _survivors.Add(id);
        Kept(room, -room.Buffer.KeepOnly(_survivors));
        // Dictionary.Remove does not disturb an enumeration of the same dictionary.
        foreach (var viewId in room.ViewValues.Keys)
            if (!_survivors.Contains(viewId)) RemoveValues(room, viewId);
        Begin(MessageKind.LevelLoad);
        _out.WriteVarInt(level);
        SendToRoom(room, peer, Delivery.ReliableOrdered);
        // The other peers drop every view's values with the old scene; the surviving views' values come back as they
        // are. The master kept its own, and may already have written newer ones.
        foreach (var (viewId, table) in room.ViewValues)
        {
            WriteValueSnapshot(viewId, table);
            SendToRoom(room, peer, Delivery.ReliableOrdered);
        }
    }

    // ---------------------------------------------------------------- output

    private void Begin(MessageKind kind)
    {
        _out.Reset();
        _out.WriteByte((byte)kind);
    }

    private void SendTo(Peer peer, Delivery delivery) => _sink.Send(peer.ConnectionId, _out.Span, delivery);

    private void SendToRoom(Room room, Peer? except, Delivery delivery)
    {
        var players = room.Players;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i] != except) _sink.Send(players[i].ConnectionId, _out.Span, delivery);
        }
    }

    private void Log(string line) => _log?.Invoke(line);
}
