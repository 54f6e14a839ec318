using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;

namespace Gribbet.Multiplayer.Tests;

public class UdpBatchTests
{
    private static void RunUntil(Func<bool> done, params RelayClient[] clients)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void ARoomFullOfMovingObjectsReachesThePeersOverUdp()
    {
        var log = new List<string>();
        using var server = new RelayServer(new RelayServerOptions { Log = l => { lock (log) log.Add(l); } });
        server.Start(0, "127.0.0.1");
        var ea = new RecordingListener();
        var eb = new RecordingListener();
        var a = new RelayClient(ea);
        var b = new RelayClient(eb);
        a.Connect("127.0.0.1", server.Port);
        b.Connect("127.0.0.1", server.Port);
        RunUntil(() => a.IsConnected && b.IsConnected, a, b);
        a.CreateRoom("Crates", new RoomOptions { MaxPlayers = 4 });
        RunUntil(() => a.InRoom, a, b);
        b.JoinRoom("Crates");
        RunUntil(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a, b);
        var views = Enumerable.Range(0, 60).Select(_ => a.Spawn("Props/Crate", default, System.Numerics.Quaternion.Identity)).ToList();
        RunUntil(() => eb.Spawns.Count == views.Count, a, b);
        // 60 transforms of 28 bytes are more than one datagram holds.
        foreach (int v in views) a.WriteState(v, new byte[28]);
        RunUntil(() => eb.States.Select(s => s.ViewId).Distinct().Count() == views.Count, a, b);
        Assert.True(server.IsRunning);
        lock (log) Assert.DoesNotContain(log, l => l.Contains("failed") || l.Contains("Error"));
        a.Disconnect();
        b.Disconnect();
    }
}
