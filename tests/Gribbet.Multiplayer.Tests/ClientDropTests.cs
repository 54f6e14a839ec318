/*
 * Checks how the client side behaves when something it depends on gives it unusable input: a
 * joined room too large to read, malformed relay messages, and a relay probe that throws. The
 * first two tests drive real clients through a Harness and compare their state, recorded events
 * and logs after the simulated run. The last calls NetworkModule.Resolve directly with transports
 * that fail in different places, and expects the configured address back with no hosted relay.
 */
using System.Collections.Concurrent;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Tests;

/// <summary>What the client cannot read or use, it says so and carries on from a state it knows.</summary>
public class ClientDropTests
{
    /// <summary>
    /// The relay accepts the join but the client cannot read the resulting room, so the client has
    /// to report a failed join and the relay has to lose the player again. Both sides are checked,
    /// then a normal join shows that the client is still usable.
    /// </summary>
    [Fact]
    public void AJoinedRoomTooBigToReadLeavesTheJoinerWhereItWasAndSaysSo()
    {
        // A relay that lets a room grow past what a client reads (this one refuses the 257th player itself).
        var h = new Harness(configure: o => o.MaxPlayersPerRoom = 1000);
        var a = h.CreateRoom("A", "Big");
        var others = new List<Peer>();
        // With the creator, these 255 bring the room to 256 players, which is still readable; the
        // late joiner below is the 257th.
        for (int i = 0; i < 255; i++) others.Add(h.Connect("p" + i, settle: false));
        h.Run(50);
        foreach (var p in others) Assert.True(p.Client.JoinRoom("Big"));
        h.Run(50);
        Assert.Equal(256, a.Client.CurrentRoom!.PlayerCount);
        // Made beforehand so that the late client has a readable room to join at the end.
        h.Connect("other-host", settle: true).Client.CreateRoom("Small", new RoomOptions());
        h.Run(50);

        var late = h.Connect("late");
        // Entering the lobby first gives the failed join a place to return to, which is checked
        // below.
        Assert.True(late.Client.JoinLobby());
        h.Run(50);
        Assert.True(late.Client.JoinRoom("Big"));
        h.Run();

        Assert.Equal(ClientState.ConnectedToMaster, late.Client.State);
        Assert.Null(late.Client.CurrentRoom);
        Assert.Contains($"joinfailed {ReturnCodes.MessageUnreadable}", late.Events.Events);
        Assert.DoesNotContain("joined", late.Events.Events);
        // The client was not in the room from its own point of view, so its listener must hear a
        // failure and not a departure.
        Assert.DoesNotContain("left", late.Events.Events);
        Assert.Contains(h.ClientLog, l => l.StartsWith("Could not read the room the relay joined", StringComparison.Ordinal));
        // The relay does not keep a ghost of it in the room, and it is back in the lobby.
        Assert.Equal(256, a.Client.CurrentRoom!.PlayerCount);
        Assert.True(late.Client.InLobby);
        Assert.Contains(h.Log, l => l.Contains("'late' left room 'Big'"));

        // From there it joins a room it can read as usual.
        late.Events.Clear();
        Assert.True(late.Client.JoinRoom("Small"));
        h.Run();
        Assert.True(late.Client.InRoom);
        Assert.Equal("Small", late.Client.CurrentRoom!.Name);
    }

    /// <summary>
    /// The log limit is shared by different message kinds: the first bad RpcCall is logged, and the
    /// other four plus the empty PlayerLeft make the five that the next report counts.
    /// </summary>
    [Fact]
    public void UnreadableMessagesAreLoggedOnceASecondAndTheRestStillArrives()
    {
        var h = new Harness();
        var a = h.CreateRoom("A", "R");
        var b = h.JoinRoom("B", "R");
        int view = Harness.SpawnAt(a, "P/T");
        h.Run();
        for (int i = 0; i < 5; i++) b.Tap.Deliver(MessageKind.RpcCall, w => { w.WriteVarInt(1); w.WriteByte(0); w.WriteVarInt(view); w.WriteString("M"); w.WriteVarUInt(1); w.WriteByte(99); });
        b.Tap.Deliver(MessageKind.PlayerLeft, _ => { });
        h.Run(10);
        // A valid call sent just after the bad ones shows that dropping them does not block the
        // stream or end the session.
        Assert.True(a.Client.Rpc(view, "After", RpcTarget.Others));
        // Moves past the one-second limit, so the next unreadable message is logged and carries
        // the count of those held back.
        h.Run(1500);
        b.Tap.Deliver(MessageKind.RoomFlags, _ => { });
        h.Run(20);

        var drops = h.ClientLog.Where(l => l.StartsWith("Dropped a", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, drops.Count);
        Assert.Contains("Dropped a RpcCall message from the relay that this client cannot read", drops[0]);
        Assert.Contains("(5 more dropped since the last report)", drops[1]);
        Assert.Contains("rpc After", b.Events.Events);
        Assert.True(b.Client.InRoom);
    }

    /// <summary>
    /// Accepts Connect silently and throws on Poll, so the probe fails after it has started and not
    /// while the transport is being made.
    /// </summary>
    private sealed class FaultyTransport : IClientTransport
    {
        public long NowMs => 0;
        public void Connect(ReadOnlySpan<byte> requestData) { }
        public void Poll(IClientTransportHandler handler) => throw new InvalidOperationException("socket layer broke");
        public void Send(ReadOnlySpan<byte> data, Delivery delivery) { }
        public void Flush() { }
        public void Disconnect() { }
        public void Dispose() { }
    }

    /// <summary>
    /// The two cases fail at different points: the first while polling a transport, the second in
    /// the factory, before any transport exists.
    /// </summary>
    public static TheoryData<string, Func<IClientTransport>> FaultyProbes => new()
    {
        { "socket layer broke", () => new FaultyTransport() },
        { "no transport", () => throw new System.Net.Sockets.SocketException(10047) },
    };

    [Theory]
    [MemberData(nameof(FaultyProbes))]
    public void AProbeThatFailsIsReportedAndNeverStartsARelayOfItsOwn(string problem, Func<IClientTransport> transport)
    {
        var log = new ConcurrentQueue<string>();
        var settings = NetworkSettings.LocalOrEmbedded(port: 1);
        var (host, port, hosted) = NetworkModule.Resolve(settings, log, CancellationToken.None, transport);

        Assert.Null(hosted);
        // Resolve must hand back the configured address even after a failed probe, so the later
        // connection is tried there.
        Assert.Equal((settings.Host, settings.Port), (host, port));
        var line = Assert.Single(log);
        Assert.StartsWith($"Relay probe of {settings.Host}:1 failed (", line);
        // Only the text thrown by this class is compared; a SocketException takes its message from
        // the operating system.
        if (problem == "socket layer broke") Assert.Contains("InvalidOperationException: socket layer broke", line);
        Assert.EndsWith("connecting there without hosting a relay", line);
    }
}
