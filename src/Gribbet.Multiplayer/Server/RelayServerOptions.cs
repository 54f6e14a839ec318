using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Server;

/// <summary>Settings of a relay (shared by the UDP host, the in-memory network and offline mode).</summary>
public sealed class RelayServerOptions
{
    /// <summary>Default application id, the one clients present unless told otherwise.</summary>
    public const string DefaultAppId = ServiceDefaults.AppId;
    /// <summary>Default application version, the one clients present unless told otherwise.</summary>
    public const string DefaultVersion = ServiceDefaults.Version;

    /// <summary>Application id clients must present.</summary>
    public string AppId { get; set; } = DefaultAppId;
    /// <summary>Version clients must present.</summary>
    public string Version { get; set; } = DefaultVersion;
    /// <summary>Milliseconds between lobby list updates; also the state send interval clients are expected to use.</summary>
    public int SendIntervalMs { get; set; } = 50;
    /// <summary>
    /// Longest a state waits at the relay: a room's batch goes out this many milliseconds after its first unsent state
    /// arrived, or sooner together with a remote call to the room. Below <see cref="SendIntervalMs"/>, so an owner's
    /// next state never finds the previous one still waiting.
    /// </summary>
    public int StateDelayMs { get; set; } = 40;
    /// <summary>Milliseconds between room-count broadcasts (only sent when the count changed).</summary>
    public int RoomCountIntervalMs { get; set; } = 1000;
    /// <summary>Messages a peer may send in a burst.</summary>
    public int RateLimitBurst { get; set; } = 300;
    /// <summary>Messages per second a peer may keep sending.</summary>
    public int RateLimitPerSecond { get; set; } = 150;
    /// <summary>Dropped messages within one second that get a peer disconnected for flooding.</summary>
    public int FloodDropLimit { get; set; } = 300;
    /// <summary>Malformed messages after which a peer is disconnected.</summary>
    public int MalformedLimit { get; set; } = 10;
    /// <summary>Buffered calls a room keeps at most; further buffered calls are refused.</summary>
    public int MaxBufferedCallsPerRoom { get; set; } = 10_000;
    /// <summary>
    /// Bytes a room keeps for joiners at most (spawned objects, buffered calls, shared values, room properties);
    /// what would go over it is refused and the sender told.
    /// </summary>
    public long MaxRoomKeptBytes { get; set; } = 1 << 20;
    /// <summary>Bytes all rooms together keep at most, so many rooms cannot fill the relay's memory.</summary>
    public long MaxRelayKeptBytes { get; set; } = 256L << 20;
    /// <summary>Players a room holds at most, however many places it asked for (a client reads no more in one room).</summary>
    public int MaxPlayersPerRoom { get; set; } = Limits.MaxPlayersPerRoom;
    /// <summary>
    /// Largest joined-room message (players with their properties, room properties) a room may need; joins and
    /// property changes that would make it bigger are refused, so every room stays readable for a joiner.
    /// </summary>
    public int MaxJoinedRoomBytes { get; set; } = Limits.MaxServerMessageBytes;
    /// <summary>Networked objects a room holds at most.</summary>
    public int MaxViewsPerRoom { get; set; } = 10_000;
    /// <summary>
    /// Threads that send the relay's datagrams while its own thread reads and runs the rooms; 0 sends on the relay
    /// thread itself. Negative (the default) picks two on machines of eight cores or more, one on four, else none.
    /// </summary>
    public int SendThreads { get; set; } = -1;
    /// <summary>
    /// Bytes the relay keeps queued or unacknowledged for one client (a joiner's room included); a client that lets more
    /// pile up is disconnected ("Too much unacknowledged data").
    /// </summary>
    public long MaxQueuedBytesPerClient { get; set; } = 8 * 1024 * 1024;
    /// <summary>Bytes of a client's out-of-order datagrams held for reassembly; beyond it they wait for the client's resend.</summary>
    public int MaxHeldBytesPerClient { get; set; } = 64 * 1024;
    /// <summary>Longest a reliable message may wait for its acknowledgement before the client is disconnected ("Acknowledgements stopped").</summary>
    public int UnacknowledgedTimeoutMs { get; set; } = 10_000;
    /// <summary>Connections one IP address may hold at once; attempts beyond are refused.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;
    /// <summary>Connections the relay holds at most.</summary>
    public int MaxConnections { get; set; } = 16_384;
    /// <summary>Receives log lines; null for silence.</summary>
    public Action<string>? Log { get; set; }
}

/// <summary>What a relay has carried since it started.</summary>
/// <param name="StatesIn">View states accepted from owners.</param>
/// <param name="StatesSuperseded">Accepted states replaced by a newer one of the same view before the next batch went out (by design: only the latest is sent).</param>
public readonly record struct RelayCounters(long StatesIn, long StatesSuperseded);
