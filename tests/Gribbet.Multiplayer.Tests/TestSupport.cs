/*
 * Runs real relay clients against an in-memory relay on a virtual clock and records what they are
 * told. Harness owns the network and the peers; its Connect builds a client with a
 * RecordingListener and a TapTransport and bundles them as a Peer. Time passes when a test calls
 * Run or advances Net, and callbacks reach the listener while clients are serviced. The usual
 * order is CreateRoom, JoinRoom, SpawnAt and Run, then Clear on the listeners before the part
 * under test. The tap adds messages in either direction without going through the client's own
 * methods.
 */
using System.Numerics;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Tests;

/// <summary>Listener that writes every callback as one line, and keeps the typed data tests need.</summary>
public sealed class RecordingListener : IRelayListener
{
    public readonly List<string> Events = new();
    public readonly List<(int Sender, int ViewId, string Method, NetValue[] Args)> Rpcs = new();
    public readonly List<(int Sender, int ViewId, byte[] Payload)> States = new();
    public readonly List<SpawnInfo> Spawns = new();
    public readonly List<IReadOnlyList<RoomInfo>> RoomLists = new();
    public readonly List<Refusal> Refusals = new();
    public readonly List<CompareSetOutcome> CompareSets = new();
    /// <summary>
    /// Null until the client reports a disconnect, so a test can wait for it to be set.
    /// </summary>
    public (DisconnectCause Cause, string Message)? Disconnected;
    public short LastFailCode;
    public string LastFailMessage = "";
    /// <summary>When set: each call and state is also kept with the send time its client reports and the relay clock at delivery.</summary>
    public RelayClient? TimedBy;
    public readonly List<(string What, long Sent, long DeliveredAt)> Timed = new();

    /// <summary>
    /// Empties the lists named here. Disconnected, the last failure, Timed and Authorities keep
    /// their contents, so after a Clear the entries of Authorities no longer line up by index with
    /// those of Rpcs.
    /// </summary>
    public void Clear()
    {
        Events.Clear();
        Rpcs.Clear();
        States.Clear();
        Spawns.Clear();
        RoomLists.Clear();
        Refusals.Clear();
        CompareSets.Clear();
    }

    /// <summary>
    /// Matches the whole line: a call recorded as "rpc Ping 1,2" is not found by "rpc Ping".
    /// </summary>
    public bool Has(string line) => Events.Contains(line);

    public void OnConnectedToMaster() => Events.Add("connected");
    public void OnDisconnected(DisconnectCause cause, string message)
    {
        Disconnected = (cause, message);
        Events.Add($"disconnected {cause}");
    }
    public void OnJoinedLobby() => Events.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        RoomLists.Add(rooms);
        // A room R with 2 of 8 players and a removed room Old give "roomlist R:2/8,-Old".
        Events.Add("roomlist " + string.Join(",", rooms.Select(r => r.RemovedFromList ? $"-{r.Name}" : $"{r.Name}:{r.PlayerCount}/{r.MaxPlayers}")));
    }
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRandomFailed(short returnCode, string message) { LastFailCode = returnCode; LastFailMessage = message; Events.Add($"randomfailed {returnCode}"); }
    public void OnJoinRoomFailed(short returnCode, string message) { LastFailCode = returnCode; LastFailMessage = message; Events.Add($"joinfailed {returnCode}"); }
    public void OnCreateRoomFailed(short returnCode, string message) { LastFailCode = returnCode; Events.Add($"createfailed {returnCode}"); }
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEntered(RelayPlayer player) => Events.Add($"entered {player.ActorNumber}");
    public void OnPlayerLeft(RelayPlayer player) => Events.Add($"playerleft {player.ActorNumber}");
    public void OnMasterClientSwitched(RelayPlayer newMaster) => Events.Add($"master {newMaster.ActorNumber}");
    public void OnPlayerPropertiesChanged(RelayPlayer player) => Events.Add($"props {player.ActorNumber}");
    public void OnSpawn(in SpawnInfo spawn)
    {
        // The data is the client's buffer, good only during the call: keep a copy.
        Spawns.Add(spawn with { Data = spawn.Data.ToArray() });
        Events.Add($"spawn {spawn.ViewId} {spawn.Path}");
    }
    public void OnDestroy(int viewId) => Events.Add($"destroy {viewId}");
    public readonly List<RpcAuthority> Authorities = new();
    public void OnRpc(int senderActor, RpcAuthority authority, int viewId, string method, ReadOnlySpan<NetValue> args)
    {
        // Both times are read inside the callback, as they belong to the message being delivered
        // and move on afterwards.
        if (TimedBy != null) Timed.Add((method, TimedBy.CurrentSentRelayTimeMs, TimedBy.RelayTimeMs));
        Authorities.Add(authority);
        // A span cannot be stored in a list, so the arguments are copied.
        Rpcs.Add((senderActor, viewId, method, args.ToArray()));
        Events.Add($"rpc {method}" + (args.Length > 0 ? " " + string.Join(",", args.ToArray()) : ""));
    }
    public void OnState(int senderActor, int viewId, ReadOnlySpan<byte> payload)
    {
        if (TimedBy != null) Timed.Add(("state", TimedBy.CurrentSentRelayTimeMs, TimedBy.RelayTimeMs));
        States.Add((senderActor, viewId, payload.ToArray()));
        // The line leaves out sender and payload; tests that need them read States.
        Events.Add($"state {viewId}");
    }
    public void OnLevelLoad(int buildIndex) => Events.Add($"level {buildIndex}");
    public void OnViewValuesChanged(int viewId, IReadOnlyList<string> keys) => Events.Add($"values {viewId} {string.Join(",", keys)}");
    public void OnRoomPropertiesChanged(IReadOnlyList<string> keys) => Events.Add($"roomprops {string.Join(",", keys)}");
    public void OnRoomPropertiesCompareSet(in CompareSetOutcome outcome)
    {
        CompareSets.Add(outcome);
        Events.Add($"compareset {outcome.Request} {(outcome.Accepted ? "accepted" : outcome.Code + " " + outcome.Key)}");
    }
    public void OnRefused(in Refusal refusal)
    {
        Refusals.Add(refusal);
        // TrimEnd drops the space left at the end when Context is empty, so expected lines need no
        // trailing blank.
        Events.Add($"refused {refusal.Kind} {refusal.Code} {refusal.ViewId} {refusal.Context}".TrimEnd());
    }
}

/// <summary>
/// Wraps a transport so a test can slip hand-made bytes onto the same connection; its clock can read
/// <paramref name="clockShiftMs"/> off the network's, as another machine's would.
/// </summary>
public sealed class TapTransport(IClientTransport inner, long clockShiftMs = 0) : IClientTransport
{
    private readonly Queue<byte[]> _fromRelay = new();

    public long NowMs => inner.NowMs + clockShiftMs;
    public void Connect(ReadOnlySpan<byte> requestData) => inner.Connect(requestData);
    /// <summary>
    /// Messages from Deliver reach the client ahead of the network's own in the same poll, and are
    /// reported as ReliableOrdered whatever their kind.
    /// </summary>
    public void Poll(IClientTransportHandler handler)
    {
        while (_fromRelay.TryDequeue(out var m)) handler.OnTransportReceive(m, Delivery.ReliableOrdered);
        inner.Poll(handler);
    }

    /// <summary>Hands the client a message as if the relay had sent it, at its next poll.</summary>
    public void Deliver(MessageKind kind, Action<WireWriter> body)
    {
        var w = new WireWriter();
        w.WriteByte((byte)kind);
        body(w);
        _fromRelay.Enqueue(w.ToArray());
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery) => inner.Send(data, delivery);
    public void Flush() => inner.Flush();
    public void Disconnect() => inner.Disconnect();
    public void Dispose() => inner.Dispose();

    /// <summary>
    /// Flushes at once, so the bytes do not wait for the client's next flush. The relay still needs
    /// the clock advanced before a test can expect an effect.
    /// </summary>
    public void Inject(ReadOnlySpan<byte> data, Delivery delivery = Delivery.ReliableOrdered)
    {
        inner.Send(data, delivery);
        inner.Flush();
    }

    /// <summary>
    /// Writes the kind byte first and then the body, so the callback must write only what follows
    /// the kind.
    /// </summary>
    public void Inject(MessageKind kind, Action<WireWriter> body, Delivery delivery = Delivery.ReliableOrdered)
    {
        var w = new WireWriter();
        w.WriteByte((byte)kind);
        body(w);
        Inject(w.Span, delivery);
    }
}

/// <summary>One client under test: the client, its listener and a tap on its connection.</summary>
public sealed class Peer
{
    public required RelayClient Client;
    public required RecordingListener Events;
    public required TapTransport Tap;
    /// <summary>
    /// 0 while the client has no local player.
    /// </summary>
    public int Actor => Client.LocalPlayer?.ActorNumber ?? 0;
}

/// <summary>An in-memory relay with helpers to connect clients and run the virtual clock.</summary>
public sealed class Harness
{
    public readonly List<string> Log = new();
    /// <summary>What the clients logged (drops, refusals), all together.</summary>
    public readonly List<string> ClientLog = new();
    public readonly InMemoryNetwork Net;
    public readonly List<Peer> Peers = new();

    /// <summary>
    /// The seed is fixed by default, so a run with jitter or loss can be repeated; a test picks
    /// another seed to get a different pattern.
    /// </summary>
    public Harness(int latencyMs = 0, int jitterMs = 0, double loss = 0, int seed = 7, Action<RelayServerOptions>? configure = null, bool datagrams = false)
    {
        var options = new RelayServerOptions { Log = Log.Add };
        // Runs after Log is set and before the network is built, so a test can override any
        // option, but one that replaces Log leaves the Log list here empty.
        configure?.Invoke(options);
        Net = new InMemoryNetwork(options, seed) { LatencyMs = latencyMs, JitterMs = jitterMs, LossRate = loss, Datagrams = datagrams };
    }

    /// <summary>
    /// With settle false the peer comes back before the clock has moved, so a test can watch the
    /// connection being made. The user id comes from the nick: connecting "a" twice gives two
    /// clients with the id "u-a".
    /// </summary>
    public Peer Connect(string nick, string version = RelayServerOptions.DefaultVersion, bool settle = true)
    {
        var events = new RecordingListener();
        var client = new RelayClient(events) { AppVersion = version, UserId = "u-" + nick, Log = ClientLog.Add };
        client.SetNickname(nick);
        var tap = new TapTransport(Net.CreateTransport());
        client.Connect(tap);
        var peer = new Peer { Client = client, Events = events, Tap = tap };
        // Must come before Run, which services only the clients in this list.
        Peers.Add(peer);
        if (settle) Run();
        return peer;
    }

    /// <summary>Runs the clock for <paramref name="ms"/> in 10 ms steps, servicing every client after each step.</summary>
    public void Run(int ms = 200)
    {
        // Part steps round up: Run(15) advances 20 ms, and Run(0) does nothing. Connecting a new
        // peer from inside a callback would change Peers during the loop and throw.
        for (int t = 0; t < ms; t += 10)
        {
            Net.Advance(10);
            foreach (var p in Peers) p.Client.Service();
        }
    }

    public Peer CreateRoom(string nick, string room, RoomOptions? options = null)
    {
        var p = Connect(nick);
        // True here means only that the client took the request; InRoom, checked after Run, shows
        // the relay's answer. That answer has to arrive within Run's 200 ms, so a Harness with
        // long latency can fail at the second check.
        Assert.True(p.Client.CreateRoom(room, options ?? new RoomOptions()));
        Run();
        Assert.True(p.Client.InRoom, $"{nick} should be in {room}");
        return p;
    }

    /// <summary>
    /// Connects a new client for the nick and fails the test at once if it is not in the room after
    /// Run, so later asserts can count on it.
    /// </summary>
    public Peer JoinRoom(string nick, string room)
    {
        var p = Connect(nick);
        Assert.True(p.Client.JoinRoom(room));
        Run();
        Assert.True(p.Client.InRoom, $"{nick} should be in {room}");
        return p;
    }

    /// <summary>
    /// Returns the view id without running the clock, so call Run before expecting other peers to
    /// know the view. To pass data, roomObject has to be given first or the data named.
    /// </summary>
    public static int SpawnAt(Peer p, string path, bool roomObject = false, params NetValue[] data) =>
        p.Client.Spawn(path, new Vector3(1, 2, 3), Quaternion.Identity, 0, data, roomObject);
}
