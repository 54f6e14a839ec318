namespace Gribbet.Multiplayer.Protocol;

/// <summary>First byte of every message. Client-to-server kinds are below 64, server-to-client kinds from 64.</summary>
public enum MessageKind : byte
{
    // client -> server
    /// <summary>varint clientTimeMs (64-bit).</summary>
    Ping = 1,
    /// <summary>string nickname.</summary>
    SetNickname = 2,
    /// <summary>(empty).</summary>
    JoinLobby = 3,
    /// <summary>(empty).</summary>
    LeaveLobby = 4,
    /// <summary>string name, byte flags (1 visible, 2 open, 4 publish user id), byte maxPlayers.</summary>
    CreateRoom = 5,
    /// <summary>string name.</summary>
    JoinRoom = 6,
    /// <summary>(empty).</summary>
    JoinRandom = 7,
    /// <summary>bool becomeInactive.</summary>
    LeaveRoom = 8,
    /// <summary>byte mask (1 open, 2 visible), byte values (same bits).</summary>
    SetRoomFlags = 9,
    /// <summary>count, then (string key, value) pairs; merged into the sender's table.</summary>
    SetPlayerProperties = 10,
    /// <summary>viewId, bool roomObject, string path, 3+4 floats, varint group, count, values.</summary>
    Spawn = 11,
    /// <summary>viewId.</summary>
    Destroy = 12,
    /// <summary>byte target, viewId, string method, count, values, then optionally the send time on the relay clock (varulong ms).</summary>
    Rpc = 13,
    /// <summary>varint seq, count, then (viewId, bytes) pairs, then optionally their write time on the relay clock (varulong ms). Unreliable.</summary>
    States = 14,
    /// <summary>varint buildIndex, count, surviving scene view ids.</summary>
    LoadLevel = 15,
    /// <summary>viewId, count, then (string key, value) pairs: the view's shared values that changed. Controller only.</summary>
    SetViewValues = 20,
    /// <summary>count, then (string key, value) pairs merged into the room's properties. Master only; no open keys.</summary>
    SetRoomProperties = 21,
    /// <summary>
    /// varuint request, count, then expected (string key, bool present, value if present), then count and the
    /// (string key, value) pairs to set, all open keys (<see cref="OpenKeys"/>). Any player in the room; the relay
    /// sets them only if every expected key holds its value (absent when not present) and answers with
    /// <see cref="CompareSetAnswer"/>. Relays from <see cref="WireRevision.CompareAndSet"/> on.
    /// </summary>
    CompareSetRoomProperties = 22,

    // server -> client
    /// <summary>
    /// varint roomCount, then (added later, absent from older relays) the rate limit's burst and per-second rate
    /// (varuint each) and the relay's <see cref="WireRevision"/> (varuint). Sent once the connection is accepted.
    /// </summary>
    Welcome = 64,
    /// <summary>echo of the ping's clientTimeMs, then the relay clock (varulong ms) when it answered.</summary>
    Pong = 65,
    /// <summary>varint roomCount.</summary>
    RoomCount = 66,
    /// <summary>(empty).</summary>
    LobbyJoined = 67,
    /// <summary>bool full, count, then (string name, byte flags, byte max, varint players, bool removed).</summary>
    RoomList = 68,
    /// <summary>byte operation (the failed client kind), short code, string message.</summary>
    OperationFailed = 69,
    /// <summary>room name, flags, max, localActor, masterActor, level, count, players, count, room properties.</summary>
    JoinedRoom = 70,
    /// <summary>(empty).</summary>
    LeftRoom = 71,
    /// <summary>one player record.</summary>
    PlayerEntered = 72,
    /// <summary>actor.</summary>
    PlayerLeft = 73,
    /// <summary>actor of the new master.</summary>
    MasterSwitched = 74,
    /// <summary>actor, count, (key, value) pairs.</summary>
    PlayerProperties = 75,
    /// <summary>byte flags (1 visible, 2 open).</summary>
    RoomFlags = 76,
    /// <summary>owner actor, then the spawn body as the client sent it.</summary>
    Spawned = 77,
    /// <summary>viewId.</summary>
    Destroyed = 78,
    /// <summary>sender actor, byte <see cref="RpcAuthority"/>, viewId, method, args, then the send time on the relay clock (varulong ms).</summary>
    RpcCall = 79,
    /// <summary>
    /// varint batchSeq, count, then (sender actor, viewId, bytes), then the relay clock when the batch left (varulong ms)
    /// and, per entry, how many ms before that its owner wrote it (varuint). Unreliable.
    /// </summary>
    StateBatch = 80,
    /// <summary>varint buildIndex.</summary>
    LevelLoad = 81,
    /// <summary>actor, string nickname.</summary>
    PlayerNickname = 82,
    /// <summary>
    /// The relay did not carry out something this client sent: byte refused kind, byte <see cref="RefusalCode"/>,
    /// viewId (0 when none), string context (method, key or path), string reason. See <see cref="Refusal"/>.
    /// </summary>
    Refused = 83,
    /// <summary>writer actor, viewId, count, (key, value) pairs. Writer 0: a snapshot of all the view's values, replacing what the client had.</summary>
    ViewValues = 90,
    /// <summary>writer actor, count, (key, value) pairs. Writer 0: a snapshot of all the room's properties, replacing what the client had.</summary>
    RoomProperties = 91,
    /// <summary>
    /// To the sender of a <see cref="CompareSetRoomProperties"/>: varuint request, byte code (0 accepted, else a
    /// <see cref="RefusalCode"/>), string key (the one that did not hold, or empty), string reason. An accepted
    /// change reaches every peer, the sender included, as <see cref="RoomProperties"/> just before this answer.
    /// </summary>
    CompareSetAnswer = 92,
}

/// <summary>
/// What the relay's wire speaks, announced in its welcome (absent: 1). A client uses a message only when its relay's
/// revision has it, so old clients and old relays keep working with new ones; the connection request itself keeps
/// its layout (<see cref="ConnectRequest.ProtocolRevision"/>).
/// </summary>
public static class WireRevision
{
    /// <summary>What a welcome without a revision means.</summary>
    public const int Initial = 1;
    /// <summary>Compare-and-set of open room properties.</summary>
    public const int CompareAndSet = 2;
    /// <summary>What this build speaks.</summary>
    public const int Current = CompareAndSet;
}

/// <summary>
/// Open room properties: keys that start with <see cref="Prefix"/>. Any player in the room may write them, and only by
/// compare-and-set, so every peer applies their changes in the relay's order; the master's plain sets keep the others.
/// </summary>
public static class OpenKeys
{
    /// <summary>First character of an open key.</summary>
    public const char Prefix = '~';
    /// <summary>True for an open key.</summary>
    public static bool IsOpen(string key) => key.Length > 0 && key[0] == Prefix;
}

/// <summary>Room flag bits used on the wire.</summary>
public static class RoomFlagBits
{
    /// <summary>Listed and eligible for random joins.</summary>
    public const byte Visible = 1;
    /// <summary>Can be joined.</summary>
    public const byte Open = 2;
    /// <summary>Players' user ids are sent to the room.</summary>
    public const byte PublishUserId = 4;
}
