/*
 * Exercises networked objects and remote calls in a room: how view ids are given out, who may
 * destroy or write an object, which peers a call reaches and what a late joiner receives. Local
 * effects are checked before h.Run() and relayed ones after it, so the place of each run matters.
 * Tap.Inject puts a message on a peer's connection past the client's own checks, which leaves the
 * relay to refuse it. The room's creator is actor 1 and its first master, and joiners are numbered
 * from 2 in order of joining.
 */
using System.Numerics;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

public class ObjectAndRpcTests
{
    [Fact]
    public void SpawnIdsAreAllocatedLocallyAndEqualEverywhere()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        int v1 = b.Client.Spawn("Players/Frog", new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1), 2, [NetValue.Int(7), "blue"]);
        int v2 = Harness.SpawnAt(b, "Particles/Dust");
        // An id is the actor number times 1000 plus a counter: b is actor 2, so 2 * 1000 + 1 =
        // 2001, then 2002. No run has happened yet, so b picks ids without asking the relay.
        Assert.Equal(2001, v1);
        Assert.Equal(2002, v2);
        Assert.Equal("spawn 2001 Players/Frog", b.Events.Events[^2]); // runs locally at once
        h.Run();
        var seen = a.Events.Spawns.Single(s => s.ViewId == v1);
        Assert.Equal(2, seen.OwnerActor);
        Assert.Equal(new Vector3(1, 2, 3), seen.Position);
        // This 2 is the group passed to Spawn, not the owner's actor number.
        Assert.Equal(2, seen.Group);
        Assert.Equal([NetValue.Int(7), NetValue.String("blue")], seen.Data.ToArray());
        Assert.True(b.Client.IsMine(v1));
        Assert.False(a.Client.IsMine(v1));
        Assert.Equal(2, a.Client.GetOwner(v1));
    }

    [Fact]
    public void SpawnSkipsIdsInUseAndRefusesRoomObjectsFromNonMaster()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        int first = Harness.SpawnAt(b, "X/A");
        Harness.SpawnAt(b, "X/B");
        b.Client.Destroy(first);
        // 2001 was freed by the destroy and 2002 is live, yet the next id is 2003: the counter
        // moves on instead of going back to the freed id.
        Assert.Equal(2003, Harness.SpawnAt(b, "X/C"));
        // A spawn the client refuses returns 0; b is not the master, so it may not create room
        // objects.
        Assert.Equal(0, Harness.SpawnAt(b, "Bots/Bot", roomObject: true));
        // A forged spawn in another actor's range, or reusing a live id, is refused.
        b.Tap.Inject(MessageKind.Spawn, w => WriteSpawn(w, 1005, false));
        b.Tap.Inject(MessageKind.Spawn, w => WriteSpawn(w, 2002, false));
        // 2500 lies in b's own range, so the room-object flag is the only thing wrong with this
        // one.
        b.Tap.Inject(MessageKind.Spawn, w => WriteSpawn(w, 2500, true));
        h.Run();
        Assert.DoesNotContain(a.Events.Spawns, s => s.ViewId is 1005 or 2500);
        // The one match is the real X/B; the forged reuse of its id must not be passed on.
        Assert.Single(a.Events.Spawns, s => s.ViewId == 2002);
    }

    /// <summary>
    /// Writes a spawn body by hand in wire order: id, room-object flag, path, seven floats for
    /// position and rotation, group, and a data count of zero. Inject checks nothing, so a change
    /// to the spawn message's layout must be repeated here.
    /// </summary>
    internal static void WriteSpawn(WireWriter w, int viewId, bool roomObject)
    {
        w.WriteVarInt(viewId);
        w.WriteBool(roomObject);
        w.WriteString("Forged/Thing");
        for (int i = 0; i < 7; i++) w.WriteFloat(0);
        w.WriteVarInt(0);
        w.WriteVarUInt(0);
    }

    [Fact]
    public void LateJoinerGetsSpawnsThenBufferedCallsInOrderThenLiveTraffic()
    {
        var h = new Harness(latencyMs: 20, jitterMs: 15);
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        int slot = Harness.SpawnAt(a, "QuorvPrefabs/QuorvNetworkPlayer");
        a.Client.Rpc(slot, "SetMyNumber", RpcTarget.AllBuffered, slot, 1);
        // Not buffered, so c, which joins later, must never see this call.
        a.Client.Rpc(slot, "SortLists", RpcTarget.All);
        h.Run(); // b calls through the slot once it has seen it
        b.Client.Rpc(slot, "RPC_SetTeam", RpcTarget.OthersBuffered, 2, 0);
        h.Run(); // the buffer keeps the relay's arrival order; b's call is in before a's next ones leave
        int gone = Harness.SpawnAt(a, "Bombs/Gola", roomObject: true);
        // Kept for late joiners only as long as its object lives; the destroy below has to take
        // this call out of the buffer as well.
        a.Client.Rpc(gone, "RPC_DestroyGola", RpcTarget.AllBuffered, gone);
        // View 5 was never spawned here, yet a buffered call on it is kept like the others.
        a.Client.Rpc(5, "SyncBotsClients", RpcTarget.AllBuffered, 3);
        h.Run();
        a.Client.Destroy(gone);
        h.Run();

        var c = h.Connect("c");
        c.Client.JoinRoom("R");
        h.Run(40); // part way: the joiner has the room but the live call below is sent after
        a.Client.Rpc(slot, "Live", RpcTarget.Others);
        h.Run();
        var order = c.Events.Events.Where(e => e.StartsWith("spawn") || e.StartsWith("rpc") || e.StartsWith("destroy")).ToList();
        // SortLists is missing because it was not buffered, and the Gola's spawn and call because
        // it was destroyed. Live comes last although it was sent while c was still joining.
        Assert.Equal(new[]
        {
            $"spawn {slot} QuorvPrefabs/QuorvNetworkPlayer",
            $"rpc SetMyNumber {slot},1",
            "rpc RPC_SetTeam 2,0",
            "rpc SyncBotsClients 3",
            "rpc Live",
        }, order);
        // Index 1 is RPC_SetTeam: a replayed call still names b, actor 2, as its sender.
        Assert.Equal(2, c.Events.Rpcs[1].Sender);
    }

    [Fact]
    public void AJoinerAfterObjectsCameAndWentGetsOnlyTheLiveOnesWithTheirOwnDataAndCalls()
    {
        // The relay makes later objects and kept calls out of what destroyed ones left: nothing of those may show.
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        for (int i = 0; i < 3; i++)
        {
            // The path, data and arguments are longer than those of the later bomb, so anything
            // left over from a destroyed object would show up in its place.
            int big = Harness.SpawnAt(a, "Bombs/BigLongNamedBomb", false, 1, 2, 3, "a fairly long string value");
            a.Client.Rpc(big, "Arm", RpcTarget.AllBuffered, "armed with a long, long fuse", 99);
            a.Client.Rpc(big, "Fuse", RpcTarget.AllBufferedLast, 12.5f);
            h.Run();
            a.Client.Destroy(big);
            h.Run();
        }
        // Spawns the same object with the same calls on either harness, so the two relays can be
        // compared. AllBufferedLast keeps just the latest call of a method on a view, so "Fuse"
        // ends up once, with 1. It runs the harness before returning so that the relay already
        // holds everything.
        int Keep(Harness on, Peer by)
        {
            int view = Harness.SpawnAt(by, "Bombs/Bomb", false, 7);
            by.Client.Rpc(view, "Arm", RpcTarget.AllBuffered, "x");
            by.Client.Rpc(view, "Fuse", RpcTarget.AllBufferedLast, "long fuse, soon replaced");
            by.Client.Rpc(view, "Fuse", RpcTarget.AllBufferedLast, 1);
            on.Run();
            return view;
        }
        int kept = Keep(h, a);
        // The room keeps just what a fresh relay keeps for the same object and calls.
        var fresh = new Harness();
        Keep(fresh, fresh.CreateRoom("a", "R"));
        // Both rooms now hold one bomb and two calls, so any difference would be bytes still
        // counted for the three destroyed ones.
        Assert.Equal(fresh.Net.Server.KeptBytes, h.Net.Server.KeptBytes);

        var b = h.JoinRoom("b", "R");
        h.Run();
        var spawn = Assert.Single(b.Events.Spawns);
        Assert.Equal((kept, "Bombs/Bomb"), (spawn.ViewId, spawn.Path));
        Assert.Equal([NetValue.Int(7)], spawn.Data.ToArray());
        Assert.Equal(new[] { $"spawn {kept} Bombs/Bomb", "rpc Arm x", "rpc Fuse 1" },
            b.Events.Events.Where(e => e.StartsWith("spawn") || e.StartsWith("rpc") || e.StartsWith("destroy")));
    }

    [Fact]
    public void TargetsReachTheRightPeersAndLocalRunsDoNotEcho()
    {
        var h = new Harness(latencyMs: 10);
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        var c = h.JoinRoom("c", "R");
        // Drops the events of connecting and joining, so the lists below can be compared whole.
        foreach (var p in h.Peers) p.Events.Clear();

        b.Client.Rpc(7, "ToAll", RpcTarget.All, "hi");
        Assert.Equal(["rpc ToAll hi"], b.Events.Events); // before any network step
        b.Client.Rpc(7, "ToOthers", RpcTarget.Others);
        b.Client.Rpc(7, "ToMaster", RpcTarget.MasterClient);
        a.Client.Rpc(7, "MasterToMaster", RpcTarget.MasterClient, 1.5f);
        Assert.Equal(["rpc MasterToMaster 1.5"], a.Events.Events); // runs locally, no round trip
        h.Run();

        Assert.Equal(["rpc ToAll hi"], b.Events.Events);
        // a's own call ran at once and so stands first; b's follow in the order they were sent. c
        // is not the master and never sees ToMaster.
        Assert.Equal(["rpc MasterToMaster 1.5", "rpc ToAll hi", "rpc ToOthers", "rpc ToMaster"], a.Events.Events);
        Assert.Equal(["rpc ToAll hi", "rpc ToOthers"], c.Events.Events);
    }

    [Fact]
    public void RoomObjectOutlivesItsSpawnerAndFollowsTheMaster()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        var c = h.JoinRoom("c", "R");
        int bot = Harness.SpawnAt(a, "QuorvPrefabs/QuorvBotPlayer", roomObject: true);
        int own = Harness.SpawnAt(a, "Players/Frog");
        h.Run();
        Assert.True(a.Client.IsMine(bot));
        Assert.False(b.Client.IsMine(bot));
        // Owner 0 means that no actor owns it; control goes with being master, so IsMine changes
        // when the master does.
        Assert.Equal(0, b.Client.GetOwner(bot));

        a.Client.LeaveRoom();
        h.Run();
        // The Frog belonged to a and goes with it, while the bot stays and passes to b, the new
        // master.
        foreach (var p in new[] { b, c })
        {
            Assert.True(p.Events.Has($"destroy {own}"));
            Assert.False(p.Events.Has($"destroy {bot}"));
        }
        Assert.True(b.Client.IsMine(bot));
        Assert.True(b.Client.WriteState(bot, [1, 2]));
        Assert.False(c.Client.WriteState(bot, [1, 2]));
        Assert.True(b.Client.Destroy(bot));
        h.Run();
        Assert.True(c.Events.Has($"destroy {bot}"));
    }

    [Fact]
    public void LeavingPlayersObjectsVanishEverywhereIncludingTheirBufferedCalls()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        var c = h.JoinRoom("c", "R");
        int fighter = Harness.SpawnAt(b, "Players/Frog");
        b.Client.Rpc(fighter, "AddPlayertoCam", RpcTarget.AllBuffered, fighter);
        h.Run();
        // Dropping the connection, not only LeaveRoom, must clear the player's objects.
        b.Client.Disconnect();
        h.Run();
        Assert.True(a.Events.Has($"destroy {fighter}"));
        Assert.True(c.Events.Has($"destroy {fighter}"));
        Assert.True(a.Events.Has("playerleft 2"));
        var d = h.JoinRoom("d", "R");
        Assert.Empty(d.Events.Spawns);
        Assert.Empty(d.Events.Rpcs);
    }

    [Fact]
    public void OnlyTheControllerMayDestroy()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        int mine = Harness.SpawnAt(a, "Players/Frog");
        int room = Harness.SpawnAt(a, "Bombs/Unagi", roomObject: true);
        h.Run();
        Assert.False(b.Client.Destroy(mine));
        // The ids cover another player's object, a room object and an id nobody spawned; b
        // controls none of them.
        foreach (int id in new[] { mine, room, 7 })
            b.Tap.Inject(MessageKind.Destroy, w => w.WriteVarInt(id));
        h.Run();
        Assert.DoesNotContain(a.Events.Events, e => e.StartsWith("destroy"));
        Assert.Contains(h.Log, l => l.Contains($"Destroy view {mine}: only the view's controller"));
        var c = h.JoinRoom("c", "R");
        // Both objects must also survive on the relay, which is what a new joiner is served from.
        Assert.Equal(2, c.Events.Spawns.Count);
    }

    [Fact]
    public void DestroyedSceneObjectsStayDestroyedForLateJoiners()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        // Nobody spawned 12, so the joiner would take it as present; the relay has to remember the
        // destroy and replay it.
        Assert.True(a.Client.Destroy(12));
        // A buffered call on a view already destroyed must not be kept.
        a.Client.Rpc(12, "Gone", RpcTarget.AllBuffered);
        h.Run();
        var b = h.JoinRoom("b", "R");
        Assert.True(b.Events.Has("destroy 12"));
        Assert.Empty(b.Events.Rpcs);
    }
}
