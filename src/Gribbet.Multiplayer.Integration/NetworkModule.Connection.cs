using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Integration;

// Connecting: the user id, offline mode, and finding (or hosting) the relay.
public sealed partial class NetworkModule
{
    private Task<(string Host, int Port, RelayServer? Hosted)>? _resolve;
    private (string Host, int Port)? _resolved;
    private RelayServer? _embedded;
    private bool _connectWhenResolved;
    private readonly CancellationTokenSource _shutdown = new();
    // Lines from the lookup task and the relay thread; written to the world's log on its own thread.
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _backgroundLog = new();

    /// <summary>The relay this world hosts, when it found none to join.</summary>
    public RelayServer? EmbeddedServer => _embedded;

    /// <summary>True while the relay address is still being looked up.</summary>
    public bool IsResolvingEndpoint => _resolve != null;

    /// <summary>The id this installation presents to the relay, created once and kept in the preferences.</summary>
    public string UserId
    {
        get
        {
            var prefs = World.Prefs;
            string id = prefs.GetString(NetworkSettings.UserIdKey, "");
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                prefs.SetString(NetworkSettings.UserIdKey, id);
            }
            return id;
        }
    }

    public bool OfflineMode
    {
        get => Client.OfflineMode;
        set
        {
            if (value == Client.OfflineMode) return;
            if (value)
            {
                if (Client.State != ClientState.Disconnected)
                {
                    World.Log.Write("Offline mode can't start while connected; disconnect first");
                    return;
                }
                Client.OfflineMode = true;
                ApplyClientSettings();
                // Offline the relay lives inside the client; the connected callback follows on the next frame.
                Client.Connect(Settings.Host, Settings.Port);
            }
            else
            {
                if (Client.State != ClientState.Disconnected) Client.Disconnect();
                Client.OfflineMode = false;
            }
        }
    }

    /// <summary>
    /// Starts looking for the relay now (only with <see cref="NetworkSettings.EmbeddedFallback"/>), so that it is
    /// known by the time the game connects. Runs on a background task.
    /// </summary>
    public void PrepareEndpoint()
    {
        if (!Settings.EmbeddedFallback || Settings.TransportFactory != null || _resolve != null || _resolved != null) return;
        var s = Settings;
        var cancel = _shutdown.Token;
        var log = _backgroundLog;
        _resolve = Task.Run(() => Resolve(s, log, cancel));
    }

    internal static (string, int, RelayServer?) Resolve(NetworkSettings s, System.Collections.Concurrent.ConcurrentQueue<string> log, CancellationToken cancel,
        Func<IClientTransport>? probeTransport = null)
    {
        string? problem;
        var found = probeTransport != null
            ? ServiceEndpoint.Probe(probeTransport, s.ProbeTimeout, s.AppId, s.AppVersion, out problem, cancel)
            : ServiceEndpoint.Probe(s.Host, s.Port, s.ProbeTimeout, s.AppId, s.AppVersion, out problem, cancel);
        if (found == ProbeResult.Failed)
        {
            // A relay of our own here could split the players from one that is there; connect and let that report.
            log.Enqueue($"Relay probe of {s.Host}:{s.Port} failed ({problem}); connecting there without hosting a relay");
            return (s.Host, s.Port, null);
        }
        if (found != ProbeResult.None || cancel.IsCancellationRequested)
        {
            log.Enqueue($"Using the relay on {s.Host}:{s.Port}");
            return (s.Host, s.Port, null);
        }
        var server = new RelayServer(new RelayServerOptions { AppId = s.AppId, Version = s.AppVersion, Log = line => log.Enqueue("[relay] " + line) });
        try
        {
            server.Start(s.Port, s.EmbeddedBindAddress);
            log.Enqueue($"No relay answered on {s.Host}:{s.Port}; hosting one on {s.EmbeddedBindAddress}:{server.Port}");
            string host = s.EmbeddedBindAddress is "0.0.0.0" ? "127.0.0.1" : s.EmbeddedBindAddress;
            return (host, server.Port, server);
        }
        catch (Exception e)
        {
            // Another instance bound the port between our probe and now: use its relay.
            server.Dispose();
            log.Enqueue($"Could not host a relay on port {s.Port} ({e.Message}); joining the one there");
            return (s.Host, s.Port, null);
        }
    }

    private void PollEndpoint()
    {
        while (_backgroundLog.TryDequeue(out var line)) World.Log.Write(line);
        if (_resolve == null || !_resolve.IsCompleted) return;
        var task = _resolve;
        _resolve = null;
        if (task.IsCompletedSuccessfully)
        {
            var (host, port, hosted) = task.Result;
            if (!ReferenceEquals(_embedded, hosted)) { _embedded?.Dispose(); _embedded = hosted; }
            _resolved = (host, port);
        }
        else
        {
            World.Log.Write("Relay lookup failed: " + task.Exception?.GetBaseException().Message);
            _resolved = (Settings.Host, Settings.Port);
        }
        if (_connectWhenResolved)
        {
            _connectWhenResolved = false;
            if (Client.State == ClientState.Disconnected) Client.Connect(_resolved.Value.Host, _resolved.Value.Port);
        }
    }

    /// <summary>Connects with the settings. Success arrives as OnConnectedToMaster; false when already connecting or connected.</summary>
    public bool ConnectUsingSettings()
    {
        if (Client.State != ClientState.Disconnected || _connectWhenResolved) return false;
        ApplyClientSettings();
        if (Client.OfflineMode) return Client.Connect(Settings.Host, Settings.Port);
        if (Settings.TransportFactory != null) return Client.Connect(Settings.TransportFactory());
        if (Settings.EmbeddedFallback)
        {
            // Our own relay is still there; anyone else's may have gone with its instance, so look again.
            if (_resolved is { } r && _embedded is { IsRunning: true }) return Client.Connect(r.Host, r.Port);
            _resolved = null;
            PrepareEndpoint();
            _connectWhenResolved = true;
            return true;
        }
        return Client.Connect(Settings.Host, Settings.Port);
    }

    /// <summary>Ends the connection (and an offline session).</summary>
    public void Disconnect()
    {
        _connectWhenResolved = false;
        if (Client.State != ClientState.Disconnected) Client.Disconnect();
    }

    private void ApplyClientSettings()
    {
        Client.AppId = Settings.AppId;
        Client.AppVersion = Settings.AppVersion;
        Client.UserId = UserId;
    }

    private void StopEmbedded()
    {
        _shutdown.Cancel();
        var pending = _resolve;
        _resolve = null;
        if (pending != null)
        {
            try
            {
                if (pending.Wait(TimeSpan.FromSeconds(5)) && pending.IsCompletedSuccessfully) pending.Result.Hosted?.Dispose();
            }
            catch (AggregateException) { }
        }
        _embedded?.Dispose();
        _embedded = null;
    }
}
