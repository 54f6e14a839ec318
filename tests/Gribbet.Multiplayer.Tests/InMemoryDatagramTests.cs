using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

/// <summary>The in-memory network carrying its links as datagrams, so loss falls on remote calls too and the link's resends bring them.</summary>
public class InMemoryDatagramTests
{
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.2, 60)]
    [InlineData(0.3, 100)]
    public void Calls_arrive_once_and_in_order_though_datagrams_are_lost_and_overtaken(double loss, int jitterMs)
    {
        var h = new Harness(latencyMs: 20, jitterMs: jitterMs, loss: loss, seed: 5, datagrams: true);
        var a = InRoom(h, "Ann", c => c.CreateRoom("Pond", new RoomOptions()));
        var b = InRoom(h, "Ben", c => c.JoinRoom("Pond"));
        int view = Harness.SpawnAt(a, "Players/Frog");
        h.Run(500);
        const int calls = 200;
        for (int i = 0; i < calls; i++)
        {
            // Every ninth is larger than a datagram, so it travels in pieces that must come together.
            string text = i % 9 == 0 ? new string('ж', 900) : "step";
            a.Client.Rpc(view, "Step", RpcTarget.OthersBuffered, i, text);
            h.Run(10);
        }
        // A record lost again and again waits out resend delays that double up to two seconds.
        h.Run(30000);
        Assert.Equal(Enumerable.Range(0, calls), b.Events.Rpcs.Where(r => r.Method == "Step").Select(r => r.Args[0].AsInt));

        // A joiner on the same path gets the buffered calls, in order.
        var c = InRoom(h, "Cat", c => c.JoinRoom("Pond"));
        h.Run(30000);
        Assert.Equal(Enumerable.Range(0, calls), c.Events.Rpcs.Where(r => r.Method == "Step").Select(r => r.Args[0].AsInt));
        Assert.True(h.Net.DatagramsSent > 0);
        if (loss > 0) Assert.True(h.Net.DatagramsLost > 0, "the network lost no datagram");
        else Assert.Equal(0, h.Net.DatagramsLost);
    }

    // Connecting and entering take resends under loss: run until in, within 15 s.
    private static Peer InRoom(Harness h, string nick, Func<Client.RelayClient, bool> enter)
    {
        var p = h.Connect(nick, settle: false);
        for (int i = 0; i < 150 && !p.Client.IsConnected; i++) h.Run(100);
        Assert.True(p.Client.IsConnected, nick + " connected");
        Assert.True(enter(p.Client));
        for (int i = 0; i < 150 && !p.Client.InRoom; i++) h.Run(100);
        Assert.True(p.Client.InRoom, nick + " in the room");
        return p;
    }
}
