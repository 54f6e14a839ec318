/*
 * Runs a RelayServer on the loopback address over real UDP and checks that several RelayClients
 * can use it together. A server started on port 0 gets a free port, which the tests read back from
 * its Port property. Each test then works in phases: it passes its clients to Udp.RunUntil to wait
 * for a state, such as all connected or all in the room, and begins the next phase from there.
 */
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;

namespace Gribbet.Multiplayer.Tests;

public class UdpBatchTests
{
    [Fact]
    public void ARoomFullOfMovingObjectsReachesThePeersOverUdp()
    {
        // List does not support concurrent use, so the log callback and the check at the end both
        // lock it.
        var log = new List<string>();
        using var server = new RelayServer(new RelayServerOptions { Log = l => { lock (log) log.Add(l); } });
        server.Start(0, "127.0.0.1");
        var (a, ea, b, eb) = Udp.TwoInRoom(server.Port, "Crates");
        var views = Enumerable.Range(0, 60).Select(_ => a.Spawn("Props/Crate", default, System.Numerics.Quaternion.Identity)).ToList();
        // With all 60 spawns at b first, no state can arrive for an object b has not heard of.
        Udp.RunUntil(() => eb.Spawns.Count == views.Count, a, b);
        // 60 transforms of 28 bytes are more than one datagram holds.
        foreach (int v in views) a.WriteState(v, new byte[28]);
        // Distinct view ids are counted, so a repeated state for one crate cannot stand in for a
        // missing one.
        Udp.RunUntil(() => eb.States.Select(s => s.ViewId).Distinct().Count() == views.Count, a, b);
        Assert.True(server.IsRunning);
        lock (log) Assert.DoesNotContain(log, l => l.Contains("failed") || l.Contains("Error"));
        a.Disconnect();
        b.Disconnect();
    }

    [Fact]
    public void EightClientsMeetInOneRoomAndHearEachOtherOnce()
    {
        using var server = new RelayServer();
        server.Start(0, "127.0.0.1");
        var events = Enumerable.Range(0, 8).Select(_ => new RecordingListener()).ToArray();
        var clients = events.Select(e => new RelayClient(e)).ToArray();
        foreach (var c in clients) c.Connect("127.0.0.1", server.Port);
        Udp.RunUntil(() => clients.All(c => c.IsConnected), clients);
        Assert.Equal(8, server.PeerCount);
        clients[0].CreateRoom("Shared", new RoomOptions { MaxPlayers = 8 });
        Udp.RunUntil(() => clients[0].InRoom, clients);
        foreach (var c in clients.Skip(1)) c.JoinRoom("Shared");
        Udp.RunUntil(() => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == 8), clients);
        var views = clients.Select(c => c.Spawn("Players/Frog", default, System.Numerics.Quaternion.Identity)).ToArray();
        Udp.RunUntil(() => events.All(e => e.Spawns.Count == 8), clients);
        for (int i = 0; i < clients.Length; i++) clients[i].Rpc(views[i], "Hello", RpcTarget.Others, i);
        // RpcTarget.Others leaves out the caller, so each of the eight listeners waits for seven
        // calls.
        Udp.RunUntil(() => events.All(e => e.Rpcs.Count == 7), clients);
        for (int i = 0; i < clients.Length; i++)
        {
            // Everyone hears every other client once, from the right actor.
            var heard = events[i].Rpcs.Select(r => (r.Sender, r.Args[0].AsInt)).OrderBy(x => x.Item2).ToArray();
            // Client 2, for example, expects arguments 0, 1 and 3 to 7, each paired with that
            // client's actor number. A call heard twice would take the place of another and break
            // the equality.
            var expected = Enumerable.Range(0, 8).Where(k => k != i).Select(k => (clients[k].LocalPlayer!.ActorNumber, k)).ToArray();
            Assert.Equal(expected, heard);
        }
        foreach (var c in clients) c.Disconnect();
    }

    [Fact]
    public void APortAlreadyTakenIsRefused()
    {
        using var first = new RelayServer();
        first.Start(0, "127.0.0.1");
        using var second = new RelayServer();
        Assert.Throws<InvalidOperationException>(() => second.Start(first.Port, "127.0.0.1"));
        Assert.False(second.IsRunning);
        // The first relay still owns its traffic.
        var events = new RecordingListener();
        var client = new RelayClient(events);
        client.Connect("127.0.0.1", first.Port);
        Udp.RunUntil(() => client.IsConnected, client);
        Assert.Equal(1, first.PeerCount);
        client.Disconnect();
    }
}
