/*
 * Feeds the relay input that a normal client would not send and checks that it is dropped, logged
 * or answered with a refusal while other players carry on. Raw bytes go in through a peer's Tap,
 * which skips the client's own checks. Each test then runs the harness and looks at three places:
 * the relay's log, the sender's connection and what the other peers received. Limits such as
 * MalformedLimit and the rate settings are lowered where a test has to reach them with few
 * messages.
 */
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

public class SafetyTests
{
    /// <summary>
    /// Each row pairs a label, shown when the assert on b's room fails, with one whole message
    /// whose first byte is normally the kind.
    /// </summary>
    public static TheoryData<string, byte[]> BadPackets => new()
    {
        { "unknown kind", [200, 1, 2] },
        { "server kind from a client", [(byte)MessageKind.Welcome, 0] },
        { "truncated rpc", [(byte)MessageKind.Rpc, 0, 2] },
        { "bad target", [(byte)MessageKind.Rpc, 9, 2, 1, 65, 0] },
        { "huge string length", [(byte)MessageKind.Rpc, 0, 2, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "too many args", [(byte)MessageKind.Rpc, 0, 2, 1, 65, 17] },
        { "trailing bytes", [(byte)MessageKind.JoinLobby, 1] },
        { "state count over limit", [(byte)MessageKind.States, 1, 200] },
        { "oversized state", [(byte)MessageKind.States, 1, 1, 2, 0x81, 0x08] },
        { "nan position", [(byte)MessageKind.Spawn, 0xD0, 0x0F, 0, 1, 65, 0, 0, 0xC0, 0x7F] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void MalformedPacketsAreDroppedAndTheRoomGoesOn(string what, byte[] packet)
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        b.Tap.Inject(packet);
        h.Run();
        Assert.True(b.Client.InRoom, what);
        Assert.Contains(h.Log, l => l.Contains("Malformed"));
        // A call from the other player after the bad packet shows that the room still relays to b,
        // not merely that b is still listed in it.
        a.Client.Rpc(5, "StillWorks", RpcTarget.Others);
        h.Run();
        Assert.True(b.Events.Has("rpc StillWorks"));
    }

    [Fact]
    public void OversizedPacketIsRefused()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        // One byte over the limit, with a valid kind in front, so the length is what gets the
        // message refused.
        var big = new byte[Limits.MaxMessageBytes + 1];
        big[0] = (byte)MessageKind.Rpc;
        a.Tap.Inject(big);
        h.Run();
        Assert.Contains(h.Log, l => l.Contains($"message of {big.Length} bytes"));
        Assert.True(a.Client.InRoom);
    }

    [Fact]
    public void RandomGarbageNeverReachesOtherRooms()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "Calm");
        var b = h.JoinRoom("b", "Calm");
        var attacker = h.CreateRoom("x", "Noisy");
        var victim = h.JoinRoom("y", "Noisy");
        int view = Harness.SpawnAt(a, "Players/A");
        // The fixed seed repeats the same junk on each run, so a failure can be reproduced.
        var random = new Random(5);
        for (int i = 0; i < 9; i++)
        {
            var junk = new byte[random.Next(1, 60)];
            random.NextBytes(junk);
            // The first byte is forced into 1 to 15, since Next excludes its upper bound; the junk
            // then gets past a plain check for unknown kinds more often.
            junk[0] = (byte)random.Next(1, 16);
            attacker.Tap.Inject(junk);
        }
        for (int frame = 0; frame < 20; frame++)
        {
            a.Client.WriteState(view, [(byte)frame]);
            h.Run(10);
        }
        a.Client.Rpc(view, "Hello", RpcTarget.Others);
        h.Run();
        Assert.True(b.Events.Has("rpc Hello"));
        Assert.NotEmpty(b.Events.States);
        // Hello goes to Others, so a must record no call at all, and the only spawn it may have
        // seen is its own.
        Assert.DoesNotContain(a.Events.Events, e => e.StartsWith("rpc") || e.StartsWith("level") || (e.StartsWith("spawn") && e != $"spawn {view} Players/A"));
        Assert.True(victim.Client.InRoom);
    }

    [Fact]
    public void RepeatedMalformedInputDisconnectsTheSender()
    {
        // The limit equals the number of bad packets sent below, so the third one has to end the
        // connection.
        var h = new Harness(configure: o => o.MalformedLimit = 3);
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        for (int i = 0; i < 3; i++) b.Tap.Inject([250]);
        h.Run();
        Assert.Equal(Gribbet.Multiplayer.Protocol.DisconnectCause.DisconnectByServer, b.Events.Disconnected?.Cause);
        Assert.True(a.Events.Has("playerleft 2"));
        Assert.True(a.Client.InRoom);
    }

    [Fact]
    public void FloodingIsDroppedThenDisconnected()
    {
        // The burst lets about 20 of the first 40 calls through and the refill adds a few. Between
        // 10 and 30 are dropped, which stays under the 50 that disconnect.
        var h = new Harness(configure: o => { o.RateLimitBurst = 20; o.RateLimitPerSecond = 10; o.FloodDropLimit = 50; });
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        // Written onto the wire directly: the client itself would pace them.
        void Spam(int i) => b.Tap.Inject(MessageKind.Rpc, w => { w.WriteByte((byte)RpcTarget.Others); w.WriteVarInt(5); w.WriteString("Spam"); w.WriteVarUInt(1); NetValue.Int(i).Serialize(w); });
        for (int i = 0; i < 40; i++) Spam(i);
        h.Run();
        int delivered = a.Events.Rpcs.Count;
        Assert.InRange(delivered, 10, 30);
        Assert.True(b.Client.InRoom);
        // With drops from the first round already counted, 200 more calls pass the drop limit, and
        // b is disconnected rather than just slowed.
        for (int i = 0; i < 200; i++) Spam(i);
        h.Run();
        Assert.Equal("Flooding", b.Events.Disconnected?.Message);
        Assert.True(a.Client.InRoom);
    }

    [Fact]
    public void OutsideARoomRoomOperationsAreRefused()
    {
        var h = new Harness();
        var p = h.Connect("p");
        // These go through the tap so that the relay, not the client, has to notice that p is in
        // no room.
        p.Tap.Inject(MessageKind.Rpc, w => { w.WriteByte(0); w.WriteVarInt(5); w.WriteString("X"); w.WriteVarUInt(0); });
        p.Tap.Inject(MessageKind.Spawn, w => ObjectAndRpcTests.WriteSpawn(w, 1001, false));
        p.Tap.Inject(MessageKind.LoadLevel, w => { w.WriteVarInt(1); w.WriteVarUInt(0); });
        h.Run();
        Assert.True(p.Client.IsConnected);
        Assert.Contains(h.Log, l => l.Contains("Rpc X view 5: not in a room"));
        // Refusals are expected in the order the messages were sent, one for each.
        Assert.Equal([MessageKind.Rpc, MessageKind.Spawn, MessageKind.LoadLevel], p.Events.Refusals.Select(r => r.Kind));
        Assert.All(p.Events.Refusals, r => Assert.Equal(RefusalCode.NotInRoom, r.Code));
    }
}
