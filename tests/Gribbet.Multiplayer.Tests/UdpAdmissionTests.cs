using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Tests;

/// <summary>Who gets a place in the relay, and what an address that has not proved itself can draw from it.</summary>
public class UdpAdmissionTests
{
    [Fact]
    public void ForgedAttemptsTakeNoPlaceAndDrawOnlyAChallengeSmallerThanThemselves()
    {
        using var server = new RelayServer(new RelayServerOptions { RoomCountIntervalMs = 100 });
        server.Start(0, "127.0.0.1");
        var (a, ea, b, eb) = Udp.TwoInRoom(server.Port, "Churn");

        // Senders that never read what comes back, as forged source addresses would be; one attempt each, twice.
        var forgers = Enumerable.Range(0, 16).Select(_ => new RawPeer(server.Port)).ToList();
        var request = RawPeer.Request("Forged");
        foreach (var f in forgers) f.SendConnect(1, 0, request);
        // Rooms come and go meanwhile, so the relay has room counts to broadcast.
        for (int round = 0; round < 4; round++)
        {
            b.LeaveRoom();
            Udp.RunUntil(() => b.State == ClientState.ConnectedToMaster, a, b);
            b.CreateRoom($"Churn-{round}", new RoomOptions());
            Udp.RunUntil(() => b.InRoom, a, b);
            Udp.RunUntil(() => a.CountOfRooms == 2 && b.CountOfRooms == 2, a, b);
            foreach (var f in forgers) f.SendConnect(1, 0, request);
        }
        // A cookie works only for the address it was given to.
        var first = forgers[0].NextAnswer()!;
        Assert.Equal(UdpWire.Challenge, first[0]);
        forgers[1].SendConnect(1, UdpWire.ReadU64(first, 5), request);

        Assert.Equal(2, server.PeerCount);
        var deadline = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < deadline) { a.Service(); b.Service(); Thread.Sleep(10); }
        foreach (var f in forgers) f.Drain();
        for (int i = 0; i < forgers.Count; i++)
        {
            int sent = i == 1 ? 6 : 5;
            Assert.Equal(sent, forgers[i].DatagramsIn);
            Assert.Equal(sent * UdpWire.ChallengeBytes, forgers[i].BytesIn);
        }
        Assert.True(UdpWire.ChallengeBytes < UdpWire.MinConnectDatagram);
        Assert.Equal(2, server.PeerCount);
        forgers.ForEach(f => f.Dispose());
        a.Disconnect();
        b.Disconnect();
    }

    [Fact]
    public void OneAddressHoldsAtMostItsShareOfPlaces()
    {
        using var server = new RelayServer(new RelayServerOptions { MaxConnectionsPerAddress = 4 });
        server.Start(0, "127.0.0.1");
        var peers = Enumerable.Range(0, 4).Select(_ => new RawPeer(server.Port)).ToList();
        foreach (var p in peers) Assert.Equal(UdpWire.Accept, p.Handshake());

        using var fifth = new RawPeer(server.Port);
        Assert.Equal(UdpWire.Reject, fifth.Handshake(nonce: 5));
        // Another address is not held up by the first one's places.
        using var elsewhere = new RawPeer(server.Port, "127.0.0.2");
        Assert.Equal(UdpWire.Accept, elsewhere.Handshake());

        // A place given back can be taken again.
        var leaving = new byte[256];
        peers[0].Socket.Send(leaving.AsSpan(0, UdpWire.WriteWithReason(leaving, UdpWire.Disconnect, peers[0].Token, "")));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (server.PeerCount != 4 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        using var again = new RawPeer(server.Port);
        Assert.Equal(UdpWire.Accept, again.Handshake(nonce: 6));
        Assert.Equal(5, server.PeerCount);
        peers.ForEach(p => p.Dispose());
    }

    [Fact]
    public void TheRefusalReasonOfAFullAddressReachesTheClient()
    {
        using var server = new RelayServer(new RelayServerOptions { MaxConnectionsPerAddress = 1 });
        server.Start(0, "127.0.0.1");
        using var holder = new RawPeer(server.Port);
        Assert.Equal(UdpWire.Accept, holder.Handshake());
        var events = new RecordingListener();
        var client = new RelayClient(events);
        client.Connect("127.0.0.1", server.Port);
        Udp.RunUntil(() => events.Disconnected != null, client);
        Assert.Equal(DisconnectCause.ConnectionRefused, events.Disconnected!.Value.Cause);
        Assert.Contains("Too many connections from your address", events.Disconnected.Value.Message);
    }

    [Fact]
    public void RefusedAttemptsWriteALineASecondAtMost()
    {
        var log = new List<string>();
        using var server = new RelayServer(new RelayServerOptions { Log = l => { lock (log) log.Add(l); } });
        server.Start(0, "127.0.0.1");
        using var raw = new RawPeer(server.Port);
        const int attempts = 200;
        for (int i = 0; i < attempts; i++)
        {
            raw.SendConnect((uint)i, 0, [], protocol: 99);
            Assert.Equal(UdpWire.Reject, raw.NextAnswer()![0]);
        }
        lock (log)
        {
            var lines = log.Where(l => l.Contains("Refused connection")).ToList();
            Assert.NotEmpty(lines);
            // However slowly this machine ran them, 200 attempts within a few seconds get a few lines, not 200.
            Assert.InRange(lines.Count, 1, 10);
        }
    }

    public static TheoryData<string, bool> Forgeries => new()
    {
        // Kinds the relay does not know, from the player's address: without its token they are someone else's.
        { "unknown kind", false },
        { "unknown kind with a wrong token", false },
        { "data with a wrong token", false },
        // Carrying the token, they are the connection's own and count.
        { "unknown kind with the token", true },
        { "truncated data with the token", true },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void OnlyDatagramsCarryingTheTokenCountAgainstAConnection(string forgery, bool counts)
    {
        using var server = new RelayServer();
        server.Start(0, "127.0.0.1");
        using var peer = new RawPeer(server.Port);
        Assert.Equal(UdpWire.Accept, peer.Handshake());
        var d = new byte[UdpWire.DataHeader + 3];
        d[0] = forgery.StartsWith("unknown") ? (byte)9 : UdpWire.Data;
        uint token = forgery.EndsWith("the token") ? peer.Token : peer.Token ^ 0x1234;
        if (forgery != "unknown kind") UdpWire.WriteU32(d, 1, token);
        // A record header that claims more than follows.
        d[UdpWire.DataHeader] = UdpWire.ReliableFinal;
        d[UdpWire.DataHeader + 1] = 200;
        for (int i = 0; i < 20; i++) peer.Socket.Send(d);

        peer.Send(MessageKind.JoinLobby);
        bool answered = peer.WaitFor(MessageKind.LobbyJoined);
        if (counts)
        {
            Assert.False(answered);
            Assert.Equal("Malformed datagrams", peer.Disconnected);
        }
        else
        {
            Assert.True(answered, $"{forgery}: the connection should have stood ({peer.Disconnected})");
            Assert.Equal(1, server.PeerCount);
        }
    }
}
