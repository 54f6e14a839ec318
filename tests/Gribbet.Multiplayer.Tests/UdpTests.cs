using System.Net;
using System.Net.Sockets;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Tests;

public class UdpTests
{
    [Fact]
    public void VersionMismatchIsRefusedWithAReason()
    {
        var log = new List<string>();
        using var server = new RelayServer(new RelayServerOptions { Version = "7", Log = l => { lock (log) log.Add(l); } });
        server.Start(0, "127.0.0.1");
        Assert.NotEqual(0, server.Port);
        var events = new RecordingListener();
        var client = new RelayClient(events) { AppVersion = "6" };
        client.Connect("127.0.0.1", server.Port);
        Udp.RunUntil(() => events.Disconnected != null, client);
        Assert.Equal(DisconnectCause.ConnectionRefused, events.Disconnected!.Value.Cause);
        Assert.Contains("server runs version 7", events.Disconnected.Value.Message);
        Assert.False(client.IsConnected);
        lock (log) Assert.Contains(log, l => l.Contains("listening on 127.0.0.1:"));
    }

    [Fact]
    public void TwoClientsShareARoomOverLoopback()
    {
        using var server = new RelayServer();
        server.Start(0, "127.0.0.1");
        var (a, ea, b, eb) = Udp.TwoInRoom(server.Port, "Udp");

        int view = a.Spawn("Players/Frog", default, System.Numerics.Quaternion.Identity);
        a.Rpc(view, "SyncHealth", RpcTarget.AllBuffered, view, 75f);
        Udp.RunUntil(() => eb.Rpcs.Count == 1, a, b);
        Assert.Equal(75f, eb.Rpcs[0].Args[1].AsFloat);
        Assert.Equal(view, eb.Spawns.Single().ViewId);

        a.WriteState(view, [9, 8, 7]);
        Udp.RunUntil(() => eb.States.Count > 0, a, b);
        Assert.Equal(new byte[] { 9, 8, 7 }, eb.States[0].Payload);
        Udp.RunUntil(() => a.RoundTripTime >= 0, a, b);

        a.Disconnect();
        b.Disconnect();
    }

    [Fact]
    public void JunkDatagramsNeitherStopTheRelayNorDisturbItsRooms()
    {
        var log = new List<string>();
        using var server = new RelayServer(new RelayServerOptions { Log = l => { lock (log) log.Add(l); } });
        server.Start(0, "127.0.0.1");
        var (a, ea, b, eb) = Udp.TwoInRoom(server.Port, "Junk");
        int view = a.Spawn("Players/Frog", default, System.Numerics.Quaternion.Identity);
        Udp.RunUntil(() => eb.Spawns.Count == 1, a, b);

        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        raw.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
        raw.ReceiveTimeout = 2000;
        var rng = new Random(7);
        raw.Send(Array.Empty<byte>());
        for (int kind = 0; kind < 256; kind++) raw.Send([(byte)kind]);
        for (int i = 0; i < 300; i++)
        {
            var junk = new byte[rng.Next(1, 1500)];
            rng.NextBytes(junk);
            raw.Send(junk);
        }

        // Some of the junk looked like data of an unknown connection and was answered; those answers go first.
        var sink = new byte[2048];
        while (raw.Poll(300_000, SelectMode.SelectRead)) raw.Receive(sink);

        // An attempt shorter than the padded size gets no answer: a forged sender would get more back than it sent.
        raw.Send(Connect(version: UdpWire.ProtocolVersion, request: [])[..UdpWire.ConnectHeader]);
        Assert.False(raw.Poll(300_000, SelectMode.SelectRead));

        // Well-formed but refused: a wrong transport version, then a request the relay cannot read.
        Assert.Contains("protocol mismatch", Answer(raw, Connect(version: 99, request: [])).Reason);
        // The request is read only once the attempt brings back the cookie sent to its address.
        var challenge = Answer(raw, Connect(version: UdpWire.ProtocolVersion, request: [1, 2, 3]));
        Assert.Equal(UdpWire.Challenge, challenge.Kind);
        var refused = Answer(raw, Connect(version: UdpWire.ProtocolVersion, request: [1, 2, 3], cookie: UdpWire.ReadU64(challenge.Datagram, 5)));
        Assert.Equal(UdpWire.Reject, refused.Kind);
        Assert.Contains("Malformed", refused.Reason);
        // Data on a connection the relay does not know gets told so, instead of waiting out a timeout.
        var data = new byte[UdpWire.DataHeader + 16];
        data[0] = UdpWire.Data;
        var stale = Answer(raw, data);
        Assert.Equal(UdpWire.Disconnect, stale.Kind);
        Assert.Equal("Not connected", stale.Reason);

        a.Rpc(view, "StillHere", RpcTarget.Others, 1);
        Udp.RunUntil(() => eb.Rpcs.Count == 1, a, b);
        Assert.True(server.IsRunning);
        Assert.Equal(2, server.PeerCount);
        lock (log) Assert.DoesNotContain(log, l => l.Contains("failed"));
        a.Disconnect();
        b.Disconnect();
    }

    [Fact]
    public void ARelayThatStopsSaysSoToItsClients()
    {
        var server = new RelayServer();
        server.Start(0, "127.0.0.1");
        var events = new RecordingListener();
        var client = new RelayClient(events);
        client.Connect("127.0.0.1", server.Port);
        Udp.RunUntil(() => client.IsConnected, client);
        server.Stop();
        Udp.RunUntil(() => events.Disconnected != null, client);
        Assert.Equal(DisconnectCause.DisconnectByServer, events.Disconnected!.Value.Cause);
        Assert.Equal("Server shutting down", events.Disconnected.Value.Message);
    }

    [Fact]
    public void ARepeatedAttemptIsAnsweredAgainButALiveConnectionIsNotTakenOver()
    {
        using var server = new RelayServer();
        server.Start(0, "127.0.0.1");
        using var raw = new RawPeer(server.Port);
        Assert.Equal(UdpWire.Accept, raw.Handshake(nonce: 1));
        uint token = raw.Token;
        var request = RawPeer.Request();
        // The accept was lost, as far as the relay knows: the same attempt gets the same answer, not a second connection.
        raw.SendConnect(1, 0, request);
        var again = raw.NextAnswer()!;
        Assert.Equal(UdpWire.Accept, again[0]);
        Assert.Equal(token, UdpWire.ReadU32(again, 5));
        // Another program on the same address while this connection is fresh: no answer, nothing replaced.
        raw.SendConnect(2, 0, request);
        Assert.Null(raw.NextAnswer(300));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (server.PeerCount != 1 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(1, server.PeerCount);
    }

    private static byte[] Connect(ushort version, byte[] request, uint nonce = 1234, ulong cookie = 0)
    {
        var d = new byte[UdpWire.MinConnectDatagram];
        UdpWire.WriteConnect(d, nonce, cookie, request, version);
        return d;
    }

    private static (byte Kind, string Reason, byte[] Datagram) Answer(Socket raw, byte[] datagram)
    {
        raw.Send(datagram);
        var buffer = new byte[2048];
        while (true)
        {
            int n = raw.Receive(buffer);
            // An accepted connection's own traffic (its greeting, resent while unacknowledged) is not the answer.
            if (buffer[0] != UdpWire.Data) return (buffer[0], UdpWire.ReadReason(buffer.AsSpan(0, n), 5), buffer[..n]);
        }
    }
}
