/*
 * Covers how the relay answers what it will not carry out: the sender gets a refusal with the
 * message kind, a code and a reason, and its client writes that to its log. One test lets a client
 * spawn past the room's limit and watches its local copy being taken back. The other injects
 * forged messages from a peer that is not the master and checks that the sender alone is told.
 */
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

/// <summary>What the relay does not carry out, it tells the sender; the sender's own copy follows the relay.</summary>
public class RefusalTests
{
    [Fact]
    public void ASpawnOverTheRoomLimitIsRemovedAtItsSpawnerAndReported()
    {
        var h = new Harness(configure: o => o.MaxViewsPerRoom = 1);
        var a = h.CreateRoom("A", "R");
        var b = h.JoinRoom("B", "R");
        int kept = Harness.SpawnAt(a, "P/Kept");
        int refused = Harness.SpawnAt(a, "P/Refused");
        // The spawner runs its spawn locally before the relay has seen it, so the object exists
        // for a while and has to be destroyed again when the refusal arrives.
        Assert.Contains($"spawn {refused} P/Refused", a.Events.Events);
        h.Run();

        // The refusal names the view and carries the path as its context, which is how the sender
        // can tell which of its two spawns failed.
        Assert.Equal([(MessageKind.Spawn, RefusalCode.LimitReached, refused, "P/Refused")],
            a.Events.Refusals.Select(r => (r.Kind, r.Code, r.ViewId, r.Context)));
        Assert.Contains($"destroy {refused}", a.Events.Events);
        Assert.DoesNotContain($"destroy {kept}", a.Events.Events);
        Assert.False(a.Client.IsMine(refused));
        Assert.True(a.Client.IsMine(kept));
        Assert.Contains(h.ClientLog, l => l.Contains("Spawn P/Refused on view " + refused) && l.Contains("LimitReached"));
        // The other peer only ever saw the object the relay kept.
        Assert.Equal([kept], b.Events.Spawns.Select(s => s.ViewId));
    }

    /// <summary>
    /// Each row holds a label, the kind of message to forge and the code expected back. A new kind
    /// also needs its own case in the switch below, or nothing is injected and no refusal comes.
    /// </summary>
    public static TheoryData<string, MessageKind, RefusalCode> Refused => new()
    {
        { "room object from a non-master", MessageKind.Spawn, RefusalCode.NotAllowed },
        { "destroy of another's view", MessageKind.Destroy, RefusalCode.NotAllowed },
        { "call on an unknown view", MessageKind.Rpc, RefusalCode.UnknownView },
        { "level load from a non-master", MessageKind.LoadLevel, RefusalCode.NotAllowed },
        { "room flags from a non-master", MessageKind.SetRoomFlags, RefusalCode.NotAllowed },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void TheSenderIsToldWhatTheRelayRefused(string what, MessageKind kind, RefusalCode code)
    {
        var h = new Harness();
        var a = h.CreateRoom("A", "R");
        var b = h.JoinRoom("B", "R");
        int aView = Harness.SpawnAt(a, "P/A");
        h.Run();
        // b's own client would not send these; they go onto its connection by hand, as a modified client would.
        switch (kind)
        {
            case MessageKind.Spawn:
                b.Tap.Inject(MessageKind.Spawn, w =>
                {
                    // b is actor 2, so this is id 2005 in its own range; only the room-object flag
                    // makes the spawn forbidden.
                    w.WriteVarInt(b.Actor * 1000 + 5); w.WriteBool(true); w.WriteString("P/X");
                    for (int i = 0; i < 7; i++) w.WriteFloat(0);
                    w.WriteVarInt(0); w.WriteVarUInt(0);
                });
                break;
            case MessageKind.Destroy: b.Tap.Inject(MessageKind.Destroy, w => w.WriteVarInt(aView)); break;
            case MessageKind.Rpc:
                // No such view was spawned, so the call fails for its target and not for its
                // sender's rights.
                b.Tap.Inject(MessageKind.Rpc, w => { w.WriteByte((byte)RpcTarget.All); w.WriteVarInt(777_001); w.WriteString("Hit"); w.WriteVarUInt(0); });
                break;
            case MessageKind.LoadLevel: b.Tap.Inject(MessageKind.LoadLevel, w => { w.WriteVarInt(3); w.WriteVarUInt(0); }); break;
            // Asks to clear the Open flag. Had the relay obeyed, the IsOpen check at the end would
            // fail.
            case MessageKind.SetRoomFlags: b.Tap.Inject(MessageKind.SetRoomFlags, w => { w.WriteByte(RoomFlagBits.Open); w.WriteByte(0); }); break;
        }
        h.Run();
        // Exactly one refusal per forged message; a duplicate fails here as well.
        var refusal = Assert.Single(b.Events.Refusals);
        Assert.Equal((kind, code), (refusal.Kind, refusal.Code));
        Assert.NotEmpty(refusal.Reason);
        Assert.Contains(h.ClientLog, l => l.StartsWith("Relay: " + kind, StringComparison.Ordinal));
        Assert.Empty(a.Events.Refusals);
        // The room must be unchanged for its master in every case; the label is the failure
        // message, so it tells which row broke.
        Assert.True(a.Client.CurrentRoom!.IsOpen, what);
    }
}
