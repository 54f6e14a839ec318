namespace Gribbet.Multiplayer.Server;

/// <summary>Settings of a relay (shared by the UDP host, the in-memory network and offline mode).</summary>
public sealed class RelayServerOptions
{
    /// <summary>Default application id; clients use the same default.</summary>
    public const string DefaultAppId = "gribbet";
    /// <summary>Default application version; clients use the same default.</summary>
    public const string DefaultVersion = "1";

    /// <summary>Application id clients must present.</summary>
    public string AppId { get; set; } = DefaultAppId;
    /// <summary>Version clients must present.</summary>
    public string Version { get; set; } = DefaultVersion;
    /// <summary>Milliseconds between state batches (and lobby list updates).</summary>
    public int SendIntervalMs { get; set; } = 50;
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
    /// <summary>Networked objects a room holds at most.</summary>
    public int MaxViewsPerRoom { get; set; } = 10_000;
    /// <summary>Receives log lines; null for silence.</summary>
    public Action<string>? Log { get; set; }
}
