using System.Diagnostics;
using System.Globalization;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Integration;

/// <summary>What a probe of a relay address found.</summary>
public enum ProbeResult
{
    /// <summary>Nothing answered in time.</summary>
    None,
    /// <summary>A relay accepted the connection.</summary>
    Found,
    /// <summary>A relay answered but refused this application or version; connecting will report why.</summary>
    Refused,
    /// <summary>The probe itself failed (the problem says how): nothing is known about a relay there.</summary>
    Failed,
}

/// <summary>Relay addresses: parsing "HOST:PORT" and probing whether a relay answers there.</summary>
public static class ServiceEndpoint
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 5055;

    /// <summary>Parses "HOST:PORT" (or "[v6]:PORT"); the port must be 1..65535 and the host non-empty.</summary>
    public static bool TryParse(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        string h = text[..colon];
        if (h.StartsWith('[') && h.EndsWith(']')) h = h[1..^1];
        if (h.Length == 0 || h.Contains(' ')) return false;
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1 || p > 65535) return false;
        host = h;
        port = p;
        return true;
    }

    /// <summary>
    /// Tries a real connection to the relay and closes it again. Blocks the calling thread for at most
    /// <paramref name="timeout"/>; call it from a background task.
    /// </summary>
    public static ProbeResult Probe(string host, int port, TimeSpan timeout, string appId, string version, out string? problem, CancellationToken cancel = default) =>
        Probe(() => new UdpClientTransport(host, port), timeout, appId, version, out problem, cancel);

    /// <summary>As above, over the transport <paramref name="connect"/> builds.</summary>
    internal static ProbeResult Probe(Func<IClientTransport> connect, TimeSpan timeout, string appId, string version, out string? problem, CancellationToken cancel = default)
    {
        problem = null;
        var listener = new ProbeListener();
        var client = new RelayClient(listener) { AppId = appId, AppVersion = version, UserId = "probe" };
        IClientTransport transport;
        // A fault of the probe says nothing about whether a relay is there, so it is never taken for "none".
        try { transport = connect(); }
        catch (Exception e) { problem = Describe(e); return ProbeResult.Failed; }
        try
        {
            client.Connect(transport);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout && !cancel.IsCancellationRequested)
            {
                client.Service();
                if (listener.Connected) return ProbeResult.Found;
                if (listener.Cause is { } cause)
                    return cause == DisconnectCause.ConnectionRefused ? ProbeResult.Refused : ProbeResult.None;
                Thread.Sleep(5);
            }
            return ProbeResult.None;
        }
        catch (Exception e)
        {
            problem = Describe(e);
            return ProbeResult.Failed;
        }
        finally
        {
            try { client.Disconnect(); } catch (Exception) { }
            transport.Dispose();
        }
    }

    private static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message}";

    private sealed class ProbeListener : IRelayListener
    {
        public bool Connected;
        public DisconnectCause? Cause;
        public void OnConnectedToMaster() => Connected = true;
        public void OnDisconnected(DisconnectCause cause, string message) => Cause ??= cause;
        public void OnJoinedLobby() { }
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
        public void OnJoinedRoom() { }
        public void OnJoinRandomFailed(short returnCode, string message) { }
        public void OnJoinRoomFailed(short returnCode, string message) { }
        public void OnCreateRoomFailed(short returnCode, string message) { }
        public void OnLeftRoom() { }
        public void OnPlayerEntered(RelayPlayer player) { }
        public void OnPlayerLeft(RelayPlayer player) { }
        public void OnMasterClientSwitched(RelayPlayer newMaster) { }
        public void OnPlayerPropertiesChanged(RelayPlayer player) { }
        public void OnSpawn(in SpawnInfo spawn) { }
        public void OnDestroy(int viewId) { }
        public void OnRpc(int senderActor, RpcAuthority authority, int viewId, string method, ReadOnlySpan<NetValue> args) { }
        public void OnState(int senderActor, int viewId, ReadOnlySpan<byte> payload) { }
        public void OnLevelLoad(int buildIndex) { }
    }
}
