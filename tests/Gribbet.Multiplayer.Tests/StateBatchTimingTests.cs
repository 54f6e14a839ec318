using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

/// <summary>When the relay sends what it holds: room batches on a deadline, states riding along with calls.</summary>
public class StateBatchTimingTests
{
    private static void InjectState(Peer p, uint seq, int viewId, byte value) =>
        p.Tap.Inject(MessageKind.States, w =>
        {
            w.WriteVarUInt(seq);
            w.WriteVarUInt(1);
            w.WriteVarInt(viewId);
            w.WriteBytes([value]);
        }, Delivery.Sequenced);

    /// <summary>Advances 1 ms at a time, servicing everyone, until <paramref name="done"/> or <paramref name="maxMs"/>; returns the ms taken.</summary>
    private static int StepUntil(Harness h, Func<bool> done, int maxMs)
    {
        for (int ms = 0; ms < maxMs; ms++)
        {
            if (done()) return ms;
            h.Net.Advance(1);
            foreach (var p in h.Peers) p.Client.Service();
        }
        return done() ? maxMs : -1;
    }

    private static (Harness H, Peer A, Peer B, Peer C, int Va, int Vb) Room()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        var c = h.JoinRoom("c", "R");
        int va = Harness.SpawnAt(a, "Players/A");
        int vb = Harness.SpawnAt(b, "Players/B");
        h.Run(300);
        foreach (var p in h.Peers) p.Events.Clear();
        return (h, a, b, c, va, vb);
    }

    // a and b both stream (each has sent a state lately); c only watches.
    private static void BothStream(Harness h, Peer a, Peer b, int va, int vb)
    {
        InjectState(a, 1, va, 0);
        InjectState(b, 1, vb, 0);
        h.Run(60);
        foreach (var p in h.Peers) p.Events.Clear();
    }

    [Fact]
    public void ARoomBatchWaitsForEveryStreamingPeerThenLeavesAtOnce()
    {
        var (h, a, b, c, va, vb) = Room();
        BothStream(h, a, b, va, vb);
        InjectState(a, 100, va, 1);
        h.Net.Advance(0);
        Assert.Equal(-1, StepUntil(h, () => c.Events.States.Count > 0, 15)); // b's state is still to come
        InjectState(b, 100, vb, 2);
        Assert.InRange(StepUntil(h, () => c.Events.States.Count > 0, 100), 0, 1);
        Assert.Equal(new[] { va, vb }, c.Events.States.Select(s => s.ViewId).Order());
        Assert.Single(a.Events.States);
        Assert.Equal(vb, a.Events.States[0].ViewId);
        Assert.Equal(2, a.Events.States[0].Payload[0]);
    }

    [Fact]
    public void WhenAStreamingPeerIsSilentTheBatchLeavesOneStateDelayAfterItsFirstState()
    {
        var (h, a, b, c, va, vb) = Room();
        BothStream(h, a, b, va, vb);
        InjectState(a, 100, va, 1);
        h.Net.Advance(0);
        int delay = h.Net.Server.Options.StateDelayMs;
        Assert.InRange(StepUntil(h, () => c.Events.States.Count > 0, 200), delay - 1, delay + 1);
        Assert.Equal(1, c.Events.States.Single().Payload[0]);
    }

    [Fact]
    public void AfterACallTookTheBatchAlongTheStatesStillToComeGoAtOnce()
    {
        var (h, a, b, c, va, vb) = Room();
        BothStream(h, a, b, va, vb);
        InjectState(a, 100, va, 1);
        h.Net.Advance(1);
        Assert.True(c.Client.Rpc(va, "Ping", RpcTarget.Others)); // takes a's state along
        Assert.InRange(StepUntil(h, () => b.Events.States.Count > 0, 100), 0, 2);
        InjectState(b, 100, vb, 2); // a's went already: nothing else to wait for
        h.Net.Advance(0);
        Assert.InRange(StepUntil(h, () => c.Events.States.Count == 2, 100), 0, 1);
    }

    [Fact]
    public void ALonePeersStatesGoStraightOn()
    {
        var (h, a, _, c, va, _) = Room();
        for (byte n = 1; n <= 3; n++)
        {
            InjectState(a, 100u + n, va, n);
            h.Net.Advance(0);
            Assert.InRange(StepUntil(h, () => c.Events.States.Count == n, 100), 0, 1);
            h.Run(50);
        }
        Assert.Equal(new byte[] { 1, 2, 3 }, c.Events.States.Select(s => s.Payload[0]).ToArray());
    }

    [Fact]
    public void ARemoteCallTakesTheRoomsWaitingStatesAlongIntact()
    {
        var (h, a, b, c, va, vb) = Room();
        InjectState(a, 100, va, 7);
        h.Net.Advance(5);
        foreach (var p in h.Peers) p.Client.Service();
        Assert.True(b.Client.Rpc(vb, "SyncHealth", RpcTarget.Others, vb, 42.5f, "ouch"));
        int waited = StepUntil(h, () => c.Events.Rpcs.Count > 0, 100);
        Assert.InRange(waited, 0, 2);
        var call = c.Events.Rpcs.Single();
        Assert.Equal(b.Actor, call.Sender);
        Assert.Equal(new[] { NetValue.Int(vb), NetValue.Float(42.5f), NetValue.String("ouch") }, call.Args);
        // The state went out with the call, 35 ms before its own deadline.
        Assert.Equal(7, c.Events.States.Single(s => s.ViewId == va).Payload[0]);
        Assert.Equal(7, b.Events.States.Single(s => s.ViewId == va).Payload[0]);
        // Nothing was left behind to send again.
        h.Run(200);
        Assert.Single(c.Events.States);
        Assert.Single(c.Events.Rpcs);
    }

    [Fact]
    public void HeldCallsStayInOrderWithEverythingElseTheRelaySends()
    {
        var (h, a, b, c, va, vb) = Room();
        // A call to the room (taking the room's states along), a call to the master and a destroy from one sender:
        // the master sees both calls in the order sent, and the destroy comes after the call on the destroyed view.
        InjectState(a, 100, va, 1);
        h.Net.Advance(1);
        Assert.True(b.Client.Rpc(vb, "First", RpcTarget.Others));
        Assert.True(b.Client.Rpc(vb, "Second", RpcTarget.MasterClient));
        Assert.True(b.Client.Destroy(vb));
        h.Run(100);
        Assert.Equal(new[] { "rpc First", "rpc Second", $"destroy {vb}" }, a.Events.Events.Where(e => e.StartsWith("rpc") || e.StartsWith("destroy")));
        Assert.Equal(new[] { "rpc First", $"destroy {vb}" }, c.Events.Events.Where(e => e.StartsWith("rpc") || e.StartsWith("destroy")));
    }

    [Fact]
    public void StatesThatArriveWhileTheirViewStillWaitsAreCountedAsSuperseded()
    {
        var (h, a, b, c, va, vb) = Room();
        BothStream(h, a, b, va, vb); // so a's states wait for b's
        var before = h.Net.Server.Counters;
        InjectState(a, 100, va, 1);
        h.Net.Advance(10);
        InjectState(a, 101, va, 2); // replaces the first before the batch leaves
        h.Net.Advance(60);
        InjectState(a, 102, va, 3); // a batch of its own
        h.Run(200);
        var after = h.Net.Server.Counters;
        Assert.Equal(3, after.StatesIn - before.StatesIn);
        Assert.Equal(1, after.StatesSuperseded - before.StatesSuperseded);
        Assert.Equal(new byte[] { 2, 3 }, c.Events.States.Select(s => s.Payload[0]).ToArray());
    }
}
