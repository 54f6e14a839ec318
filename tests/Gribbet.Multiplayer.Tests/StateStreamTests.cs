/*
 * Checks how view states travel from the peer that writes them, through the relay, to the others
 * in the room: batching, order, loss, ownership and size. Each test builds its own Harness, puts
 * peers in a room, spawns views and runs the virtual clock so the spawns can arrive before states
 * are written. Results are read from the peers' RecordingListener, which keeps a copy of each
 * payload.
 */
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

public class StateStreamTests
{
    [Fact]
    public void EachTickDeliversOneBatchWithTheLatestStateOfChangedViews()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        var c = h.JoinRoom("c", "R");
        int va = Harness.SpawnAt(a, "Players/A");
        int vb = Harness.SpawnAt(b, "Players/B");
        h.Run();
        foreach (var p in h.Peers) p.Events.Clear();

        // Taken once the room has settled, so the 400-byte limit below covers only what the relay
        // sends in the 200 ms that follow.
        long before = h.Net.BytesToClients;
        for (int frame = 0; frame < 10; frame++)
        {
            a.Client.WriteState(va, [(byte)frame]);
            // The offset of 100 keeps the owners apart: the last frame must leave 9 for va and 109
            // for vb.
            b.Client.WriteState(vb, [(byte)(100 + frame)]);
            h.Run(10);
        }
        h.Run(100);
        // 10 frames at 20 Hz: two sends per owner, so only a few states, and each is the newest at its send.
        Assert.InRange(c.Events.States.Count, 2, 8);
        Assert.All(c.Events.States, s => Assert.NotEqual(c.Actor, s.Sender));
        Assert.Equal(9, c.Events.States.Last(s => s.ViewId == va).Payload[0]);
        Assert.Equal(109, c.Events.States.Last(s => s.ViewId == vb).Payload[0]);
        Assert.DoesNotContain(a.Events.States, s => s.ViewId == va); // own state never comes back
        Assert.Contains(a.Events.States, s => s.ViewId == vb && s.Sender == b.Actor);
        Assert.True(h.Net.BytesToClients - before < 400, $"sent {h.Net.BytesToClients - before} bytes");
    }

    [Fact]
    public void StatesArriveInOrderAndStaleOnesAreDropped()
    {
        // Jitter of 60 ms against a write every 10 ms lets a later state overtake an earlier one
        // on the way.
        var h = new Harness(latencyMs: 30, jitterMs: 60, seed: 3);
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        int v = Harness.SpawnAt(a, "Players/A");
        h.Run(400);
        for (int frame = 1; frame <= 200; frame++)
        {
            a.Client.WriteState(v, BitConverter.GetBytes(frame));
            h.Run(10);
        }
        h.Run(500);
        var seen = b.Events.States.Where(s => s.ViewId == v).Select(s => BitConverter.ToInt32(s.Payload)).ToList();
        // The loop below passes on an empty list, so this makes sure there is something to
        // compare. Its strict comparison also rules out a state delivered twice.
        Assert.True(seen.Count > 10, $"only {seen.Count} states");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], $"state {seen[i]} after {seen[i - 1]}");
    }

    [Fact]
    public void LossyLinksStillConverge()
    {
        var h = new Harness(latencyMs: 20, loss: 0.3, seed: 11);
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        int v = Harness.SpawnAt(a, "Players/A");
        h.Run(300);
        for (int frame = 1; frame <= 100; frame++)
        {
            a.Client.WriteState(v, [(byte)frame]);
            h.Run(10);
        }
        // 255 lies outside the 1 to 100 written above, so seeing it last proves the newest state
        // got through.
        a.Client.WriteState(v, [255]);
        // A single send may be lost, so the value is written again up to ten times, 60 ms apart.
        // While b has no states, LastOrDefault gives a null Payload, and null != 255 is true, so
        // the loop goes on.
        for (int i = 0; i < 10 && b.Events.States.LastOrDefault().Payload?[0] != 255; i++)
        {
            a.Client.WriteState(v, [255]);
            h.Run(60);
        }
        Assert.Equal(255, b.Events.States.Last().Payload[0]);
    }

    [Fact]
    public void StateForAViewTheSenderDoesNotControlIsRefused()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        var c = h.JoinRoom("c", "R");
        int va = Harness.SpawnAt(a, "Players/A");
        int room = Harness.SpawnAt(a, "Bots/Bot", roomObject: true);
        h.Run();
        // The client turns this down by itself, so the attempts below go through the tap to reach
        // the relay's own check.
        Assert.False(b.Client.WriteState(va, [1]));
        foreach (int id in new[] { va, room, 3 })
        {
            int target = id;
            b.Tap.Inject(MessageKind.States, w =>
            {
                w.WriteVarUInt((uint)(1000 + target));
                w.WriteVarUInt(1);
                w.WriteVarInt(target);
                w.WriteBytes([6, 6, 6]);
            }, Delivery.Sequenced);
        }
        h.Run();
        Assert.Empty(c.Events.States);
        Assert.Contains(h.Log, l => l.Contains($"state for view {va}"));
        // The master controls room and scene views.
        Assert.True(a.Client.WriteState(room, [1]));
        Assert.True(a.Client.WriteState(3, [2]));
        h.Run();
        Assert.Equal(new[] { 3, room }, c.Events.States.Select(s => s.ViewId).Order());
    }

    [Fact]
    public void ManyViewsAreSplitIntoDatagramSizedBatches()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        var views = Enumerable.Range(0, 120).Select(_ => Harness.SpawnAt(a, "Props/Crate")).ToList();
        h.Run();
        // 120 payloads of 40 bytes make 4800 bytes, more than a usual 1500-byte Ethernet frame
        // holds.
        foreach (int v in views) a.Client.WriteState(v, new byte[40]);
        h.Run(150);
        // Distinct lets a view arrive more than once. Only the received ids are sorted, so this
        // also relies on spawns getting ascending ids.
        Assert.Equal(views, b.Events.States.Select(s => s.ViewId).Distinct().Order());
    }
}
