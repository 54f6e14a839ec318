/*
 * Checks that clients with shifted local clocks estimate the relay's clock, and that calls and
 * states arrive stamped with their send time on it. The simulated tests start from Room, which
 * uses Connect to shift each peer's clock and Run to advance one shared network. The relay's own
 * NowMs is the reference that estimates and stamps are compared with. The last test repeats the
 * estimate over real loopback sockets, where the bound has to come from the measured round trip.
 */
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Tests;

/// <summary>Every client reckons the relay's clock, and what it sends carries its send time on that clock.</summary>
public class RelayClockTests
{
    private sealed record Timed(RelayClient Client, RecordingListener Events, TapTransport Tap);

    /// <summary>
    /// The listener gets its client before Connect is called, so no event can be recorded while
    /// TimedBy is still unset.
    /// </summary>
    private static Timed Connect(InMemoryNetwork net, long shiftMs, string nick)
    {
        var events = new RecordingListener();
        var client = new RelayClient(events);
        events.TimedBy = client;
        client.SetNickname(nick);
        var tap = new TapTransport(net.CreateTransport(), shiftMs);
        client.Connect(tap);
        return new Timed(client, events, tap);
    }

    /// <summary>
    /// Time moves one millisecond per step and each given peer is serviced after it, so a delivered
    /// message waits about a millisecond to be read. A peer left out of the list reads nothing
    /// meanwhile.
    /// </summary>
    private static void Run(InMemoryNetwork net, int ms, params Timed[] peers)
    {
        for (int t = 0; t < ms; t++)
        {
            net.Advance(1);
            foreach (var p in peers) p.Client.Service();
        }
    }

    /// <summary>
    /// The first second covers connecting and the clock estimate. Each later 500 ms must outlast a
    /// request and its answer, which take 240 ms at the largest latency used, 120 ms.
    /// </summary>
    private static (InMemoryNetwork Net, Timed A, Timed B) Room(int latencyMs)
    {
        var net = new InMemoryNetwork(new RelayServerOptions()) { LatencyMs = latencyMs };
        var a = Connect(net, 1_234_567, "a");
        var b = Connect(net, 40_000, "b");
        Run(net, 1000, a, b);
        Assert.True(a.Client.CreateRoom("R", new RoomOptions()));
        Run(net, 500, a, b);
        Assert.True(b.Client.JoinRoom("R"));
        Run(net, 500, a, b);
        Assert.True(a.Client.InRoom && b.Client.InRoom);
        return (net, a, b);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(35)]
    [InlineData(120)]
    public void ClientsWithClocksFarApartReckonTheRelaysClockAlike(int latencyMs)
    {
        var (net, a, b) = Room(latencyMs);
        Assert.True(a.Client.RelayTimeKnown && b.Client.RelayTimeKnown);
        // Equal legs: the midpoint is right but for the answer's wait to be read (a millisecond here) and rounding.
        Assert.InRange(a.Client.RelayTimeMs - net.Server.NowMs, -1, 1);
        Assert.InRange(b.Client.RelayTimeMs - net.Server.NowMs, -1, 1);
        Assert.InRange(a.Client.RelayTimeRoundTripMs, 2 * latencyMs, 2 * latencyMs + 1);
    }

    [Fact]
    public void CallsAndStatesCarryTheirSendTimeOnTheRelayClockNotTheirDeliveryTime()
    {
        var (net, a, b) = Room(latencyMs: 60);
        int view = a.Client.Spawn("Players/A", default, System.Numerics.Quaternion.Identity);
        Run(net, 300, a, b);
        // No simulated time passes until the next Run, so the calls and the state below share this
        // one millisecond.
        long callSent = net.Server.NowMs;
        a.Client.Rpc(view, "Hit", RpcTarget.OthersBuffered);
        a.Client.Rpc(view, "Mine", RpcTarget.All);
        a.Client.WriteState(view, [1, 2, 3]);
        long stateWritten = a.Client.RelayTimeMs;
        a.Client.Flush();
        Run(net, 400, a, b);
        var hit = b.Events.Timed.Single(g => g.What == "Hit");
        Assert.Equal(callSent, hit.Sent);
        // The call crosses two legs of 60 ms, to the relay and on to b, so a stamp made at
        // delivery would be at least 120 ms later.
        Assert.True(hit.DeliveredAt >= callSent + 120, $"delivered at {hit.DeliveredAt}, sent at {callSent}");
        var state = b.Events.Timed.First(g => g.What == "state");
        Assert.Equal(stateWritten, state.Sent);
        Assert.Equal(callSent, a.Events.Timed.Single(g => g.What == "Mine").Sent); // a local call: made now

        // A late joiner gets the buffered call with the time it was first sent, long before it joined.
        Run(net, 2000, a, b);
        var c = Connect(net, 777, "c");
        Run(net, 1000, a, b, c);
        Assert.True(c.Client.JoinRoom("R"));
        Run(net, 500, a, b, c);
        Assert.Equal(callSent, c.Events.Timed.Single(g => g.What == "Hit").Sent);
    }

    /// <summary>
    /// A stamp from the future becomes the arrival time, one older than a second becomes a second
    /// ago, and one 250 ms old is kept.
    /// </summary>
    [Theory]
    [InlineData("claims to be sent in the future", 10_000L, 0L)]
    [InlineData("claims to be sent long ago", -100_000L, -1000L)]
    [InlineData("sent a little earlier", -250L, -250L)]
    public void TheRelayKeepsASendersStampWithinWhatCanBeTrue(string what, long claimedOffset, long expectedOffset)
    {
        var (net, a, b) = Room(latencyMs: 0);
        int view = a.Client.Spawn("Players/A", default, System.Numerics.Quaternion.Identity);
        Run(net, 100, a, b);
        long now = net.Server.NowMs;
        a.Tap.Inject(MessageKind.Rpc, w =>
        {
            w.WriteByte((byte)RpcTarget.Others);
            w.WriteVarInt(view);
            w.WriteString("Forged");
            w.WriteVarUInt(0);
            // The stamp is written unsigned, so a negative time is raised to zero; the cast would
            // otherwise turn it into a huge future one.
            w.WriteVarULong((ulong)Math.Max(0, now + claimedOffset));
        });
        Run(net, 50, a, b);
        Assert.True(b.Events.Timed.Exists(g => g.What == "Forged"), what);
        Assert.Equal(now + expectedOffset, b.Events.Timed.Single(g => g.What == "Forged").Sent);
    }

    [Fact]
    public void OverLoopbackAClientSeesTheRelaysClockWithinHalfItsRoundTrip()
    {
        using var server = new RelayServer();
        // Port 0 lets the system choose a free port, which is read back from server.Port.
        server.Start(0, "127.0.0.1");
        var events = new RecordingListener();
        var client = new RelayClient(events);
        client.Connect("127.0.0.1", server.Port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Serviced without sleeping, so a ping's answer is read as soon as it lands.
        while (client.RelayTimeSamples < 5 && DateTime.UtcNow < deadline)
        {
            client.Service();
            Thread.SpinWait(200);
        }
        Assert.True(client.RelayTimeSamples >= 5, "no ping answers");
        // The two clocks are read one right after the other, because time passing between the
        // reads counts as error.
        long seen = client.RelayTimeMs;
        long relay = server.ClockMs;
        // Whole milliseconds on both ends add up to two of rounding.
        double bound = client.RelayTimeRoundTripMs / 2.0 + 2;
        Assert.InRange(seen - relay, -bound, bound);
        client.Disconnect();
    }
}
