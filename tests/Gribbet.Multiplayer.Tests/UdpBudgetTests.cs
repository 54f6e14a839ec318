using System.Numerics;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Tests;

/// <summary>Clients that stop acknowledging: what the relay keeps for them, and that everyone else carries on.</summary>
public class UdpBudgetTests
{
    [Fact]
    public void ADropAtTheByteBudgetThatOverflowsAnotherClientLeavesTheRelayRunning()
    {
        var log = new List<string>();
        using var server = new RelayServer(new RelayServerOptions
        {
            MaxQueuedBytesPerClient = 32 * 1024,
            UnacknowledgedTimeoutMs = 60_000,
            Log = l => { lock (log) log.Add(l); },
        });
        server.Start(0, "127.0.0.1");
        var (a, ea) = Udp.Hosting(server.Port, "Sink");
        int view = a.Spawn("Players/Frog", Vector3.Zero, Quaternion.Identity);

        // Two clients that never acknowledge, each owning sixty objects, so the first one's leave sends the
        // second sixty destroys. The second sends the first a bigger call, so the first reaches the budget first.
        using var x1 = new RawPeer(server.Port);
        using var x2 = new RawPeer(server.Port);
        foreach (var (x, actor) in new[] { (x1, 2), (x2, 3) })
        {
            Assert.Equal(UdpWire.Accept, x.Handshake($"Stuck{actor}", (uint)actor));
            x.JoinRoom("Sink");
            Udp.RunUntil(() => a.CurrentRoom!.PlayerCount == actor, a);
        }
        foreach (var (x, actor) in new[] { (x1, 2), (x2, 3) })
            for (int n = 1; n <= 60; n++) x.Spawn(actor * 1000 + n);
        x1.Rpc(2001, RpcTarget.Others, "Note", new string('a', 100));
        x2.Rpc(3001, RpcTarget.Others, "Note", new string('b', 600));
        Udp.RunUntil(() => ea.Spawns.Count(s => s.ViewId > 2000) == 120 && ea.Rpcs.Count == 2, a);

        // Small calls fill both queues evenly until the first is over its budget.
        for (int i = 0; i < 400 && (x1.Disconnected == null || x2.Disconnected == null); i++)
        {
            a.Rpc(view, "Tick", RpcTarget.Others, i, new string('t', 200));
            a.Service();
            Thread.Sleep(1);
            x1.Drain();
            x2.Drain();
        }
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while ((x1.Disconnected == null || x2.Disconnected == null) && DateTime.UtcNow < deadline)
        {
            a.Service();
            x1.Drain();
            x2.Drain();
            Thread.Sleep(5);
        }
        Assert.Equal("Too much unacknowledged data", x1.Disconnected);
        Assert.Equal("Too much unacknowledged data", x2.Disconnected);

        // The relay goes on: the room and its master are still there, and a newcomer gets in and hears a call.
        Assert.True(server.IsRunning);
        var eb = new RecordingListener();
        var b = new RelayClient(eb);
        b.Connect("127.0.0.1", server.Port);
        Udp.RunUntil(() => b.IsConnected, a, b);
        b.JoinRoom("Sink");
        Udp.RunUntil(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a, b);
        a.Rpc(view, "Welcome", RpcTarget.Others);
        Udp.RunUntil(() => eb.Rpcs.Any(r => r.Method == "Welcome"), a, b);
        lock (log) Assert.DoesNotContain(log, l => l.Contains("Relay thread failed"));
        a.Disconnect();
        b.Disconnect();
    }

    [Fact]
    public void AClientThatKeepsTheLinkAliveButNeverAcknowledgesIsDropped()
    {
        using var server = new RelayServer(new RelayServerOptions { UnacknowledgedTimeoutMs = 500 });
        server.Start(0, "127.0.0.1");
        var (a, ea) = Udp.Hosting(server.Port, "Pinned");
        int view = a.Spawn("Players/Frog", Vector3.Zero, Quaternion.Identity);
        a.Rpc(view, "Big", RpcTarget.AllBuffered, new string('z', 1000));

        using var stuck = new RawPeer(server.Port);
        Assert.Equal(UdpWire.Accept, stuck.Handshake("Stuck"));
        stuck.JoinRoom("Pinned");
        Udp.RunUntil(() => a.CurrentRoom!.PlayerCount == 2, a);
        // Alive as far as silence goes: a datagram every 100 ms, each acknowledging nothing.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (stuck.Disconnected == null && DateTime.UtcNow < deadline)
        {
            stuck.KeepAlive();
            stuck.Drain();
            a.Service();
            Thread.Sleep(100);
        }
        Assert.Equal("Acknowledgements stopped", stuck.Disconnected);
        Udp.RunUntil(() => a.CurrentRoom!.PlayerCount == 1, a);
        Assert.Equal(1, server.PeerCount);
        a.Disconnect();
    }

    [Fact]
    public void AFloodedOutClientHearsWhyBeforeAnythingElse()
    {
        // Sending lanes of their own: the reason and the answers to what the client keeps sending could race.
        using var server = new RelayServer(new RelayServerOptions { SendThreads = 2 });
        server.Start(0, "127.0.0.1");
        using var flooder = new RawPeer(server.Port);
        Assert.Equal(UdpWire.Accept, flooder.Handshake("Flood"));
        for (int i = 0; i < 700; i++) flooder.Send(MessageKind.Ping, w => w.WriteVarULong((ulong)i));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (flooder.Disconnected == null && DateTime.UtcNow < deadline) flooder.NextAnswer(100);
        Assert.Equal("Flooding", flooder.Disconnected);
    }

    [Fact]
    public void AFaultWhileEndingOneClientLeavesTheRelayServingTheOthers()
    {
        var log = new List<string>();
        // A log sink that fails on one line stands for any fault met while handling that client.
        using var server = new RelayServer(new RelayServerOptions
        {
            Log = l =>
            {
                lock (log) log.Add(l);
                if (l.Contains("'Doomed' left room")) throw new InvalidOperationException("sink failed");
            },
        });
        server.Start(0, "127.0.0.1");
        var (a, ea) = Udp.Hosting(server.Port, "Boom");
        using var doomed = new RawPeer(server.Port);
        Assert.Equal(UdpWire.Accept, doomed.Handshake("Doomed"));
        doomed.JoinRoom("Boom");
        Udp.RunUntil(() => a.CurrentRoom!.PlayerCount == 2, a);
        var bye = new byte[256];
        doomed.Socket.Send(bye.AsSpan(0, UdpWire.WriteWithReason(bye, UdpWire.Disconnect, doomed.Token, "")));
        Udp.RunUntil(() => { lock (log) return log.Any(l => l.Contains("sink failed")); }, a);

        // Everyone else is still served: the host keeps its connection, and a newcomer gets in.
        var eb = new RecordingListener();
        var b = new RelayClient(eb);
        b.Connect("127.0.0.1", server.Port);
        Udp.RunUntil(() => b.IsConnected, a, b);
        Assert.True(server.IsRunning);
        Assert.True(a.IsConnected);
        lock (log) Assert.DoesNotContain(log, l => l.Contains("Relay thread failed"));
        a.Disconnect();
        b.Disconnect();
    }
}
