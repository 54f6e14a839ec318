using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Integration;

/// <summary>How a world reaches the multiplayer service.</summary>
public sealed class NetworkSettings
{
    /// <summary>Preference key under which the generated user id is kept.</summary>
    public const string UserIdKey = "gribbet.net.userid";

    /// <summary>Relay host. With <see cref="EmbeddedFallback"/> it is probed and, when nothing answers, hosted here.</summary>
    public string Host { get; set; } = ServiceEndpoint.DefaultHost;
    public int Port { get; set; } = ServiceEndpoint.DefaultPort;
    public string AppId { get; set; } = ServiceDefaults.AppId;
    public string AppVersion { get; set; } = ServiceDefaults.Version;
    /// <summary>State-stream updates per second.</summary>
    public int SendRate { get; set; } = 20;

    /// <summary>
    /// Look for a relay on <see cref="Host"/>:<see cref="Port"/> first; when none answers within
    /// <see cref="ProbeTimeout"/>, host one in-process on that port and connect to it.
    /// </summary>
    public bool EmbeddedFallback { get; set; }
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>Address the embedded relay binds. Loopback by default: a relay nobody asked for stays off the network.</summary>
    public string EmbeddedBindAddress { get; set; } = "127.0.0.1";

    /// <summary>Builds the client's link instead of UDP (in-memory networks in tests).</summary>
    public Func<IClientTransport>? TransportFactory { get; set; }

    /// <summary>Start in offline mode: a relay inside the client, no network.</summary>
    public bool OfflineMode { get; set; }

    /// <summary>Resources this world can spawn, on top of <see cref="NetPrefabs.Global"/>.</summary>
    public NetPrefabs? Prefabs { get; set; }

    /// <summary>The default for a game started without a server: find a local relay or host one.</summary>
    public static NetworkSettings LocalOrEmbedded(int port = ServiceEndpoint.DefaultPort) =>
        new() { Host = ServiceEndpoint.DefaultHost, Port = port, EmbeddedFallback = true };

    /// <summary>A fixed relay.</summary>
    public static NetworkSettings ForServer(string host, int port) => new() { Host = host, Port = port };
}
