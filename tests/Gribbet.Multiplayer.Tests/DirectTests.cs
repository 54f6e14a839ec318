/*
 * Drives the client and the relay core in memory, without sockets and with time supplied by the
 * tests. For the client, messages are queued on a scripted transport and handed over, in order,
 * when Service polls it. For the relay, RoomOf builds a populated room, tests feed encoded
 * messages to Receive and advance time with Update, and a sink counts what would be sent. The
 * checks cover stale states, leaving during a level load, and forwarding that allocates no memory
 * once warmed up.
 */
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Tests;

/// <summary>Client transport fed by the test with hand-made relay messages.</summary>
public sealed class ScriptedTransport : IClientTransport
{
    public readonly Queue<byte[]> Incoming = new();
    public readonly List<byte[]> Sent = new();
    public long NowMs { get; set; }
    public void Connect(ReadOnlySpan<byte> requestData) { }
    public void Poll(IClientTransportHandler handler)
    {
        while (Incoming.Count > 0) handler.OnTransportReceive(Incoming.Dequeue(), Delivery.ReliableOrdered);
    }
    /// <summary>
    /// The span is only valid during the call, so the bytes are copied.
    /// </summary>
    public void Send(ReadOnlySpan<byte> data, Delivery delivery) => Sent.Add(data.ToArray());
    public void Flush() { }
    public void Disconnect() { }
    public void Dispose() { }

    /// <summary>
    /// Encodes a message as the relay would: the kind in one byte, then the body. It is only
    /// queued; the client sees it at the next Poll.
    /// </summary>
    public void Push(MessageKind kind, Action<WireWriter>? body = null)
    {
        var w = new WireWriter();
        w.WriteByte((byte)kind);
        body?.Invoke(w);
        Incoming.Enqueue(w.ToArray());
    }

    /// <summary>
    /// Queues the welcome and then a joined room with actors 1 and 2, so localActor should be one
    /// of them. The writes must match the order in which the client reads them, counts included. A
    /// level of 0 or more, such as 3, makes the client start loading it; the default names no
    /// level.
    /// </summary>
    public void PushJoined(int localActor, int level = -1)
    {
        Push(MessageKind.Welcome, w => w.WriteVarUInt(1));
        Push(MessageKind.JoinedRoom, w =>
        {
            w.WriteString("R");
            w.WriteByte(RoomFlagBits.Open | RoomFlagBits.Visible);
            w.WriteByte(8);
            w.WriteVarInt(localActor);
            w.WriteVarInt(1);
            w.WriteVarInt(level);
            w.WriteVarUInt(2);
            foreach (int actor in new[] { 1, 2 })
            {
                w.WriteVarInt(actor);
                w.WriteString("p" + actor);
                w.WriteString("");
                w.WriteVarUInt(0);
            }
            w.WriteVarUInt(0); // room properties
        });
    }

    /// <summary>
    /// A batch holding a single state for view 1001, with a one-byte payload that lets a test
    /// recognise which batch got through.
    /// </summary>
    public void PushBatch(uint seq, byte value) => Push(MessageKind.StateBatch, w =>
    {
        w.WriteVarUInt(seq);
        w.WriteVarUInt(1);
        w.WriteVarInt(1);
        w.WriteVarInt(1001);
        w.WriteBytes([value]);
    });
}

/// <summary>Sink that only counts, so the relay logic can be driven without a network.</summary>
public sealed class CountingSink : IRelaySink
{
    public long Messages;
    public long Bytes;
    public readonly List<(int Connection, string Reason)> Disconnects = new();
    public void Send(int connectionId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Adds to two counters and keeps nothing, so the sink itself does not allocate and spoil
        // the allocation tests.
        Messages++;
        Bytes += data.Length;
    }
    public void Disconnect(int connectionId, string reason) => Disconnects.Add((connectionId, reason));
}

public class DirectTests
{
    [Fact]
    public void ClientDropsStateBatchesOlderThanTheLastOne()
    {
        var t = new ScriptedTransport();
        var events = new RecordingListener();
        var client = new RelayClient(events);
        client.Connect(t);
        t.PushJoined(localActor: 2);
        t.PushBatch(5, 50);
        t.PushBatch(4, 40);
        t.PushBatch(5, 51);
        t.PushBatch(7, 70);
        // One Service call handles the whole queue. Batch 5 is taken, 4 is older, the second 5 is
        // a repeat, and 7 is taken although 6 never came: gaps are fine, going back is not.
        client.Service();
        Assert.Equal(new byte[] { 50, 70 }, events.States.Select(s => s.Payload[0]));
    }

    [Fact]
    public void LeavingDuringALevelLoadIsNotHeldBack()
    {
        var t = new ScriptedTransport();
        var events = new RecordingListener();
        var client = new RelayClient(events);
        client.Connect(t);
        t.PushJoined(localActor: 2, level: 3);
        // Arrives after the join has started the level load, so the client holds it back. It must
        // not delay the later LeftRoom message, and the expected events below contain no trace of
        // it.
        t.Push(MessageKind.RpcCall, w => { w.WriteVarInt(1); w.WriteByte(0); w.WriteVarInt(5); w.WriteString("Held"); w.WriteVarUInt(0); });
        client.Service();
        Assert.True(client.IsLoadingLevel);
        client.LeaveRoom();
        t.Push(MessageKind.LeftRoom);
        client.Service();
        Assert.Equal(new[] { "connected", "joined", "level 3", "left" }, events.Events);
        Assert.False(client.IsLoadingLevel);
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
    }

    internal static byte[] Msg(MessageKind kind, Action<WireWriter> body)
    {
        var w = new WireWriter();
        w.WriteByte((byte)kind);
        body(w);
        return w.ToArray();
    }

    /// <summary>
    /// Builds a room in which peer 1 creates and the others join, and each spawns one object: peer
    /// 3 gets view 3001. The rate limits are raised far above what the tests send, since throttled
    /// messages would distort both the message counts and the allocation figures.
    /// </summary>
    internal static (RelayCore Core, CountingSink Sink) RoomOf(int players, out int[] views)
    {
        var sink = new CountingSink();
        var core = new RelayCore(new RelayServerOptions { RateLimitBurst = 1_000_000, RateLimitPerSecond = 1_000_000 }, sink);
        core.Update(1);
        views = new int[players];
        for (int p = 1; p <= players; p++)
        {
            core.AddPeer(p, new ConnectRequest("gribbet", "1", "p" + p, "u" + p));
            core.Receive(p, p == 1 ? Msg(MessageKind.CreateRoom, w => { w.WriteString("B"); w.WriteByte(3); w.WriteByte(8); })
                                   : Msg(MessageKind.JoinRoom, w => w.WriteString("B")), Delivery.ReliableOrdered);
            views[p - 1] = p * 1000 + 1;
            // A lambda cannot capture an out parameter, so the view number is copied to a local
            // first.
            int view = views[p - 1];
            core.Receive(p, Msg(MessageKind.Spawn, w => ObjectAndRpcTests.WriteSpawn(w, view, false)), Delivery.ReliableOrdered);
        }
        return (core, sink);
    }

    /// <summary>
    /// The least a window of <paramref name="rounds"/> rounds allocated, of up to three. Forwarding that allocates does so
    /// every round; the runtime's own one-off work while the code is still being optimised (seen on a loaded machine)
    /// does not, so one clean window of three suffices.
    /// </summary>
    internal static long FewestBytesAllocated(Action round, int rounds = 50)
    {
        // Stops at the first window that allocates nothing: 320 bytes and then 0 returns 0 after
        // two windows. The counter covers the current thread only, so the round must do its work
        // on the caller's thread. Callers cannot know how many windows ran.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3 && fewest != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < rounds; i++) round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }

    [Fact]
    public void ForwardingCallsAndSharedValuesAllocatesNothingOnceWarm()
    {
        const int players = 8;
        var (core, sink) = RoomOf(players, out var views);
        // Messages are encoded once up front, so that the measured rounds contain only the relay's
        // work.
        var messages = new List<(int From, byte[] Message)>();
        foreach (var target in new[] { RpcTarget.All, RpcTarget.Others, RpcTarget.MasterClient })
            for (int p = 0; p < players; p++)
            {
                int view = views[p];
                messages.Add((p + 1, Msg(MessageKind.Rpc, w => { w.WriteByte((byte)target); w.WriteVarInt(view); w.WriteString("Hit"); w.WriteVarUInt(2); NetValue.Int(3).Serialize(w); NetValue.Float(1.5f).Serialize(w); })));
            }
        for (int p = 0; p < players; p++)
        {
            int view = views[p];
            messages.Add((p + 1, Msg(MessageKind.SetViewValues, w => { w.WriteVarInt(view); w.WriteVarUInt(1); w.WriteString("Health"); NetValue.Float(p).Serialize(w); })));
        }
        long now = 100;
        void Round()
        {
            foreach (var (from, message) in messages) core.Receive(from, message, Delivery.ReliableOrdered);
            core.Update(now += 50);
        }
        // Warm-up rounds let buffers and collections grow to their working size before anything is
        // measured.
        for (int i = 0; i < 5; i++) Round();
        long sent = sink.Messages;
        Assert.Equal(0, FewestBytesAllocated(Round));
        // All, Others and values reach the 7 others; a call to the master reaches the master.
        Assert.Equal(0, (sink.Messages - sent) % (50 * (players * 7 * 3 + players)));
        // One round sends 8 × 7 × 3 + 8 = 176 messages, a window of 50 sends 8,800. The remainder
        // check above accepts one, two or three windows; this one rules out that nothing was sent
        // at all.
        Assert.True(sink.Messages - sent >= 50 * (players * 7 * 3 + players));
    }

    [Fact]
    public void ServerDropsStaleStatesFromAPeer()
    {
        var (core, sink) = RoomOf(2, out var views);
        byte[] State(uint seq, byte v) => Msg(MessageKind.States, w => { w.WriteVarUInt(seq); w.WriteVarUInt(1); w.WriteVarInt(views[0]); w.WriteBytes([v]); });
        // States are held until Update forwards them, so each step below is a Receive followed by
        // an Update. After 10 has gone out, 9 and a second 10 are dropped, and 11 produces exactly
        // one message, for the only other peer.
        core.Receive(1, State(10, 1), Delivery.Sequenced);
        core.Update(60);
        long after = sink.Messages;
        core.Receive(1, State(9, 2), Delivery.Sequenced);
        core.Receive(1, State(10, 3), Delivery.Sequenced);
        core.Update(110);
        Assert.Equal(after, sink.Messages); // nothing newer, nothing forwarded
        core.Receive(1, State(11, 4), Delivery.Sequenced);
        core.Update(160);
        Assert.Equal(after + 1, sink.Messages);
    }

    [Fact]
    public void ObjectsThatComeAndGoWithTheirCallsStatesAndPropertiesAllocateNothingOnceWarm()
    {
        // A match: every peer keeps spawning things (with data), calling on them (kept for joiners, some as
        // last-value calls whose size changes), streaming their states, updating its score, and destroying them.
        const int players = 4;
        var (core, sink) = RoomOf(players, out _);
        var round = new List<(int From, byte[] Message)>();
        for (int r = 0; r < 2; r++)
        for (int p = 1; p <= players; p++)
        {
            // Views end in 10 and 11, clear of the one ending in 1 that RoomOf already spawned for
            // the peer.
            int view = p * 1000 + 10 + r;
            string path = r == 0 ? "Bombs/Bomb" : "Particles/Death Particles";
            round.Add((p, Msg(MessageKind.Spawn, w =>
            {
                w.WriteVarInt(view);
                w.WriteBool(false);
                w.WriteString(path);
                for (int i = 0; i < 7; i++) w.WriteFloat(i);
                w.WriteVarInt(0);
                // The count must equal the number of values the loop writes, r + 1, or the rest of
                // the message would be misread.
                w.WriteVarUInt((uint)(r + 1));
                for (int i = 0; i <= r; i++) NetValue.Int(view).Serialize(w);
            })));
            round.Add((p, Msg(MessageKind.Rpc, w => { w.WriteByte((byte)RpcTarget.AllBuffered); w.WriteVarInt(view); w.WriteString("Arm"); w.WriteVarUInt(1); NetValue.Int(p).Serialize(w); })));
            round.Add((p, Msg(MessageKind.Rpc, w => { w.WriteByte((byte)RpcTarget.AllBufferedLast); w.WriteVarInt(view); w.WriteString("Fuse"); w.WriteVarUInt(1); NetValue.String(new string('f', 1 + r * 5)).Serialize(w); })));
            // Follows the previous Fuse call on the same view with a longer text, 1 then 3
            // characters for the first object and 6 then 12 for the second, so the kept value is
            // replaced by one of another size.
            round.Add((p, Msg(MessageKind.Rpc, w => { w.WriteByte((byte)RpcTarget.AllBufferedLast); w.WriteVarInt(view); w.WriteString("Fuse"); w.WriteVarUInt(1); NetValue.String(new string('g', 3 + r * 9)).Serialize(w); })));
            round.Add((p, Msg(MessageKind.SetPlayerProperties, w => { w.WriteVarUInt(2); w.WriteString("Score"); NetValue.Int(p).Serialize(w); w.WriteString("Kills"); NetValue.Int(r).Serialize(w); })));
        }
        var states = new byte[players][];
        for (int p = 1; p <= players; p++)
        {
            int first = p * 1000 + 10, second = first + 1;
            // The sequence number 0 is a placeholder: it takes one byte, right after the kind, at
            // index 1, where each round overwrites it.
            states[p - 1] = Msg(MessageKind.States, w => { w.WriteVarUInt(0); w.WriteVarUInt(2); w.WriteVarInt(first); w.WriteBytes(new byte[24]); w.WriteVarInt(second); w.WriteBytes(new byte[40]); });
        }
        var destroys = new List<(int From, byte[] Message)>();
        for (int r = 0; r < 2; r++)
        for (int p = 1; p <= players; p++)
        {
            int view = p * 1000 + 10 + r;
            destroys.Add((p, Msg(MessageKind.Destroy, w => w.WriteVarInt(view))));
        }
        long now = 100;
        uint seq = 0;
        void Round()
        {
            foreach (var (from, message) in round) core.Receive(from, message, Delivery.ReliableOrdered);
            seq++;
            for (int p = 0; p < players; p++)
            {
                // One byte of this encoding holds at most 127. Warm-up and three windows make 65
                // rounds, so the number does not wrap; after a wrap it would be lower than the
                // last one and the states would be dropped as stale.
                states[p][1] = (byte)(seq & 0x7F); // one-byte sequence number, rewritten in place
                core.Receive(p + 1, states[p], Delivery.Sequenced);
            }
            // Comes before the destroys so that the states go out while their objects exist.
            // Destroying them then frees the view numbers, which the next round spawns again.
            core.Update(now += 50);
            foreach (var (from, message) in destroys) core.Receive(from, message, Delivery.ReliableOrdered);
            core.Update(now += 50);
        }
        for (int i = 0; i < 5; i++) Round();
        long sent = sink.Messages;
        Assert.Equal(0, FewestBytesAllocated(Round, rounds: 20));
        // A lower bound for one window: four messages per object to each of three other peers is 4
        // × 3 × 2 × 4 = 96 a round, or 1,920 for 20 rounds. Further windows only raise the total.
        Assert.True(sink.Messages - sent >= 20 * players * (players - 1) * 2 * 4, $"{sink.Messages - sent} messages");
        // A disconnected peer would make later rounds cheaper and the allocation result
        // meaningless.
        Assert.Empty(sink.Disconnects);
    }

    [Fact]
    public void ForwardingStatesAllocatesNothingOnceWarm()
    {
        const int players = 8;
        var (core, sink) = RoomOf(players, out var views);
        var messages = new byte[players][];
        for (int p = 0; p < players; p++)
        {
            int view = views[p];
            messages[p] = Msg(MessageKind.States, w => { w.WriteVarUInt(0); w.WriteVarUInt(1); w.WriteVarInt(view); w.WriteBytes(new byte[28]); });
        }
        long now = 100;
        void Tick(uint seq)
        {
            for (int p = 0; p < players; p++)
            {
                messages[p][1] = (byte)(seq & 0x7F); // one-byte sequence number, rewritten in place
                core.Receive(p + 1, messages[p], Delivery.Sequenced);
            }
            now += 50;
            core.Update(now);
        }
        // Warm-up uses numbers 1 to 19 and the measurement 20 to 119, so they keep rising and stay
        // below the one-byte limit of 127.
        for (uint s = 1; s < 20; s++) Tick(s);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long sent = sink.Messages;
        long bytes = sink.Bytes;
        for (uint s = 20; s < 120; s++) Tick(s);
        // Read before the assertions, which may allocate on this thread themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(100 * players, sink.Messages - sent); // one batch per client per tick
        // 100 ticks are 5 s; 7 peers' 28-byte states per batch must stay far below 10 KB/s per client.
        double perClientPerSecond = (sink.Bytes - bytes) / (double)players / 5.0;
        // At 20 ticks a second the payload alone is 7 × 28 × 20 = 3,920 bytes, so a lower figure
        // would mean missing states. The ceiling of 5,000 is 250 bytes a batch, leaving 54 for
        // everything besides the 196 bytes of payload.
        Assert.InRange(perClientPerSecond, 7 * 28 * 20, 5000);
    }
}
