/*
 * Covers the life of networked objects: spawning with data, appearing as copies on other peers,
 * reuse from a pool, and removal by destruction, departure or a scene change. A peer's service is
 * mostly driven inside its Enter scope, then the network settles and the object is looked up by
 * view id, which is the same number on all peers. Control decides much of the outcome: a player's
 * spawn belongs to that player, while room and scene objects are controlled by the current master,
 * and only the controller can destroy through the service.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using static Gribbet.Multiplayer.Tests.Integration.NetWorlds;

namespace Gribbet.Multiplayer.Tests.Integration;

public class SpawnTests
{
    private static int IdOf(GameObject o) => o.GetComponent<NetView>()!.ViewID;

    [Fact]
    public void LocalSpawnReturnsTheObjectAtOnceWithItsIdentityVisibleFromAwake()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");

        // Spawned by B, which is not the master, so that ownership and the master role can be told
        // apart in the checks below.
        var obj = NetWorlds.Spawn(b, data: [5, 1.5f, "red", true], at: new Vector3(1, 2, 3));
        var view = obj.GetComponent<NetView>()!;
        int actorB = Net(b).Client.LocalPlayer!.ActorNumber;
        Assert.True(view.IsMine);
        Assert.Equal(actorB, view.OwnerActor);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        var r = obj.GetComponent<Receiver>()!;
        // The receiver noted these values in its Awake, so they match only if id, owner and data
        // were assigned before the components woke.
        Assert.Equal(view.ViewID, r.AwakeViewId);
        Assert.True(r.AwakeSawMine);
        Assert.Equal([5, 1.5f, "red", true], r.AwakeData!);
        Assert.Same(view, Net(b).FindView(view.ViewID));

        net.Settle();
        var copy = View(a, view.ViewID)!;
        // A is the master, yet the copy is not its own: an object spawned for a player stays under
        // that player's control.
        Assert.False(copy.IsMine);
        Assert.False(copy.IsRoomView);
        Assert.Equal(actorB, copy.OwnerActor);
        Assert.Equal("B", copy.Owner!.NickName);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(view.ViewID, copy.GetComponent<Receiver>()!.AwakeViewId);
        Assert.False(copy.GetComponent<Receiver>()!.AwakeSawMine);
        Assert.Equal([5, 1.5f, "red", true], copy.InstantiationData!);
    }

    [Fact]
    public void SpawnDataReachesEveryCopyAsSentAndReadsByIndexAndKind()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        var full = NetWorlds.Spawn(b, data: [5, 1.5f, "red", true]);
        // Later spawns with less data, or none, show nothing of an earlier one's.
        var one = NetWorlds.Spawn(b, data: [7]);
        var bare = NetWorlds.Spawn(b);
        net.Settle();

        // B holds the object it spawned and A a copy built from the network, and both must read
        // the same.
        foreach (var w in new[] { b, a })
        {
            var v = View(w, IdOf(full))!;
            // The same data is offered in two forms: SpawnData as typed NetValue items and
            // InstantiationData as boxed objects.
            Assert.Equal([NetValue.Int(5), NetValue.Float(1.5f), NetValue.String("red"), NetValue.Bool(true)], v.SpawnData.ToArray());
            Assert.Equal([7], View(w, IdOf(one))!.InstantiationData!);
            Assert.Equal([NetValue.Int(7)], View(w, IdOf(one))!.SpawnData.ToArray());
            Assert.True(View(w, IdOf(bare))!.SpawnData.IsEmpty);
            // A spawn without data gives an empty SpawnData but a null InstantiationData, so code
            // that reads the boxed form has to handle null.
            Assert.Null(View(w, IdOf(bare))!.InstantiationData);
            // (index, an int there?, a float there?)
            foreach (var (index, isInt, isFloat) in new[] { (0, true, false), (1, false, true), (2, false, false), (4, false, false), (-1, false, false) })
            {
                // A getter succeeds only for the exact kind at that index. Index 0 holds the int
                // 5, so the float getter fails there and does not widen it as a call argument
                // would be. Index 2 holds a string, 4 is one past the end and -1 lies before the
                // start; each of these returns false and leaves 0 in the out value.
                Assert.Equal(isInt, v.TryGetSpawnInt(index, out int i));
                Assert.Equal(isInt ? 5 : 0, i);
                Assert.Equal(isFloat, v.TryGetSpawnFloat(index, out float f));
                Assert.Equal(isFloat ? 1.5f : 0f, f);
            }
        }
    }

    [Fact]
    public void AKeptCopyTakesTheDataOfTheSpawnThatWakesIt()
    {
        using var net = new NetWorlds();
        // Registered as pooled, so a destroyed instance is kept asleep for the next spawn of the
        // same resource.
        net.Prefabs.RegisterPooled("Test/Kept", () => { var g = new GameObject("Kept"); g.AddComponent<NetView>(); return g; });
        var a = net.Host("A");
        var b = net.Join("B");
        var first = NetWorlds.Spawn(b, "Test/Kept", data: [1, 2.5f, "a longer first value"]);
        net.Settle();
        using (b.Enter()) Assert.True(Net(b).Destroy(first));
        net.Settle();
        // One kept copy on each peer: the destruction reached A too, and A put its own copy aside.
        Assert.Equal((1, 1), (Net(a).PooledCount("Test/Kept"), Net(b).PooledCount("Test/Kept")));

        var second = NetWorlds.Spawn(b, "Test/Kept", data: [3]);
        net.Settle();
        // Both counts fall back to 0, which shows that the second spawn woke the kept copies and
        // did not build new ones.
        Assert.Equal((0, 0), (Net(a).PooledCount("Test/Kept"), Net(b).PooledCount("Test/Kept")));
        foreach (var w in new[] { b, a })
        {
            var view = View(w, IdOf(second))!;
            Assert.Equal([NetValue.Int(3)], view.SpawnData.ToArray());
            Assert.Equal([3], view.InstantiationData!);
            // Index 1 held 2.5f in the first spawn. The second carries one value, so a success
            // here would mean that old data had survived in the reused copy.
            Assert.False(view.TryGetSpawnFloat(1, out _));
        }
    }

    [Fact]
    public void SpawnDataGivenAsTheValuesThatTravelArrivesAsBoxedDataDoesAndKeepsTheSameLimits()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        GameObject? obj;
        // The literals convert implicitly to NetValue, as the int does in the loop below, so this
        // path needs no array of boxed objects.
        using (b.Enter()) obj = Net(b).InstantiateValues(Thing, new Vector3(1, 2, 3), Quaternion.Identity, 0, [5, 1.5f, "red", true], false);
        Assert.NotNull(obj);
        Assert.Equal([5, 1.5f, "red", true], obj.GetComponent<Receiver>()!.AwakeData!);
        net.Settle();
        var copy = View(a, IdOf(obj))!;
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal([5, 1.5f, "red", true], copy.InstantiationData!);

        // Too many values, in either form, and a value that cannot travel: refused here, with what was wrong.
        var many = new NetValue[Limits.MaxArgs + 1];
        // One value more than the limit allows, the smallest count that must be refused.
        for (int i = 0; i < many.Length; i++) many[i] = i;
        var refusals = new (Func<GameObject?> Spawn, string Line)[]
        {
            (() => Net(b).InstantiateValues(Thing, default, Quaternion.Identity, 0, many, false), $"Instantiate of {Thing}: more than {Limits.MaxArgs} values; not sent"),
            (() => Net(b).Instantiate(Thing, default, Quaternion.Identity, 0, many.Select(v => (object?)v.AsInt).ToArray(), false), $"Instantiate of {Thing}: more than {Limits.MaxArgs} values; not sent"),
            (() => Net(b).Instantiate(Thing, default, Quaternion.Identity, 0, [1, new object()], false), $"Instantiate of {Thing}: value 1 has type Object; only int, float, string and bool can be sent"),
        };
        // Taken at A before the refusals; the same count after settling proves that none of them
        // reached the other peer.
        int views = Net(a).Views.Count;
        foreach (var (spawn, line) in refusals)
        {
            // The delegates run only here, inside B's scope, and a refusal shows as a null result
            // and not as an exception.
            using (b.Enter()) Assert.Null(spawn());
            Assert.True(Logged(b, line), line);
        }
        net.Settle();
        Assert.Equal(views, Net(a).Views.Count);
    }

    [Fact]
    public void UnknownResourcesAreRefusedLocallyAndLoggedRemotely()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        using (a.Enter()) Assert.Null(Net(a).Instantiate("Test/Missing", default, Quaternion.Identity, 0, null, false));
        Assert.True(Logged(a, "network resource 'Test/Missing' is not registered"));

        // A peer that knows a resource this one does not: the spawn arrives, is logged, and nothing is built.
        var own = new NetPrefabs().Register("Test/OnlyC", () => { var g = new GameObject("OnlyC"); g.AddComponent<NetView>(); return g; });
        // C is only connected at first and has its own resource table, so it enters the room by
        // hand in the next two lines.
        var c = net.Connected("C", s => s.Prefabs = own);
        Assert.True(Net(c).Client.JoinRoom("R"));
        net.StepUntil(() => Net(c).Client.InRoom);
        var spawned = NetWorlds.Spawn(c, "Test/OnlyC");
        net.Settle();
        int id = IdOf(spawned);
        Assert.True(Logged(a, $"Network resource 'Test/OnlyC' is not registered; view {id} not created"));
        Assert.Null(View(a, id));
        // Searching by name as well would catch an object that was built but has no registered
        // view.
        Assert.Null(a.Find("OnlyC"));
        Assert.NotNull(View(c, id));
    }

    [Fact]
    public void ObjectsOfALeavingPlayerVanishOnEveryPeerWhileRoomObjectsStayAndPassToTheNewMaster()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        var c = net.Join("C");
        int own = IdOf(NetWorlds.Spawn(a));
        int room = IdOf(NetWorlds.Spawn(a, room: true));
        int bs = IdOf(NetWorlds.Spawn(b));
        Rpc(a, room, "Step", RpcTarget.AllBuffered, 1);
        net.Settle();
        Assert.True(View(a, room)!.IsMine);
        Assert.True(View(a, room)!.IsRoomView);
        Assert.False(View(b, room)!.IsMine);

        // The objects are fetched while A is still in the room, since the check after leaving
        // needs the references and not a lookup by id.
        var aObjects = new[] { View(a, own)!.GameObject, View(a, room)!.GameObject };
        Assert.True(Net(a).Client.LeaveRoom());
        net.Settle();

        foreach (var w in new[] { b, c })
        {
            Assert.Null(View(w, own));
            Assert.NotNull(View(w, room));
            Assert.NotNull(View(w, bs));
        }
        // The leaver cleans its copies of the room's objects too.
        Assert.All(aObjects, o => Assert.True(o.IsDestroyed));
        Assert.True(Net(b).Client.IsMasterClient);
        // B joined before C and takes over as master. The room object changes controller without
        // being rebuilt or respawned by the test.
        Assert.True(View(b, room)!.IsMine);
        Assert.False(View(c, room)!.IsMine);

        // The new master controls it: it may destroy it, C may not.
        using (c.Enter()) Assert.False(Net(c).Destroy(View(c, room)!.GameObject));
        Assert.True(Logged(c, $"Destroy of view {room} refused"));
        using (b.Enter()) Assert.True(Net(b).Destroy(View(b, room)!.GameObject));
        // Gone at B before any settling: the destroyer removes its own copy at once, and C follows
        // when the message arrives.
        Assert.Null(View(b, room));
        net.Settle();
        Assert.Null(View(c, room));

        // A late joiner gets neither the destroyed object nor the leaver's.
        var d = net.Join("D");
        Assert.Null(View(d, room));
        Assert.Null(View(d, own));
        // B's own spawn serves as the counterpart: D does receive the room's objects, so the two
        // nulls above mean removal and not a failed join.
        Assert.NotNull(View(d, bs));
    }

    [Fact]
    public void DisconnectingPlayerTakesItsObjectsAlong()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        int bs = IdOf(NetWorlds.Spawn(b));
        net.Settle();
        Net(b).Disconnect();
        net.Settle();
        Assert.Null(View(a, bs));
        // Checked by name because a missing view alone would not show that the game object itself
        // was removed.
        Assert.DoesNotContain(a.Objects, o => o.Name == "Thing");
        // The player that disconnects loses its own spawned objects too, not just the peers that
        // stay.
        Assert.DoesNotContain(b.Objects, o => o.Name == "Thing");
    }

    [Fact]
    public void OnlyTheControllerDestroysThroughTheService()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        int bs = IdOf(NetWorlds.Spawn(b));
        net.Settle();
        // Being master is not enough: the object was spawned for B, so A's request returns false,
        // and both peers still have the object after settling.
        using (a.Enter()) Assert.False(Net(a).Destroy(View(a, bs)!.GameObject));
        net.Settle();
        Assert.NotNull(View(a, bs));
        Assert.NotNull(View(b, bs));

        using (b.Enter()) Assert.True(Net(b).Destroy(View(b, bs)!.GameObject));
        net.Settle();
        Assert.Null(View(a, bs));
        Assert.Null(View(b, bs));
        Assert.DoesNotContain(a.Objects, o => o.Name == "Thing");
    }

    [Fact]
    public void ACloneOfALiveNetworkedObjectIsNotRegisteredAndLeavesTheOriginalAlone()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        // Spawned with data, so that the null InstantiationData on the clone below shows that the
        // value was not carried over.
        var live = NetWorlds.Spawn(b, data: [1]);
        var view = live.GetComponent<NetView>()!;
        int id = view.ViewID;
        net.Settle();

        GameObject clone;
        using (b.Enter()) clone = GameObject.Instantiate(live);
        var copy = clone.GetComponent<NetView>()!;
        net.Settle();

        // The clone has a NetView component but no network identity: its id and owner are 0 and it
        // is not registered, so it cannot take the place of the live view.
        Assert.False(copy.Registered);
        Assert.Equal(0, copy.ViewID);
        Assert.Equal(0, copy.OwnerActor);
        Assert.Null(copy.InstantiationData);
        Assert.Null(copy.PrefabPath);
        Assert.Same(view, Net(b).FindView(id));
        // Without an identity the call has no address, so it is logged with the object's name and
        // not sent.
        using (b.Enter()) copy.RPC("Step", RpcTarget.All, 1);
        Assert.True(Logged(b, "RPC Step not sent: view 'Thing(Clone)' is not networked"));

        // Removing the copy takes nothing away from the networked original, here or on the other peer.
        using (b.Enter()) GameObject.Destroy(clone);
        net.Settle();
        Assert.True(view.Registered);
        // The lookup by id must still return the original view, so destroying the clone may not
        // clear the entry the two might seem to share.
        Assert.Same(view, Net(b).FindView(id));
        Assert.NotNull(View(a, id));
    }

    [Fact]
    public void LocalDestructionSendsNothing()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        Net(b).AutomaticallySyncScene = false;
        int bs = IdOf(NetWorlds.Spawn(b));
        net.Settle();
        // B alone switches scene: its copy dies with the old scene, and the room keeps the object.
        using (b.Enter()) b.Scenes.LoadScene(EmptyScene);
        net.Settle();
        Assert.Null(View(b, bs));
        Assert.NotNull(View(a, bs));
        // A late joiner shows what the room itself still holds: C receives the object although its
        // owner no longer has a copy.
        var c = net.Join("C");
        Assert.NotNull(View(c, bs));
    }

    [Fact]
    public void MasterDestroysASceneObjectOnEveryPeerIncludingLateJoiners()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        // An object placed in the scene has no player as its owner, so control lies with the
        // master, and B's attempt to destroy it returns false.
        Assert.True(View(a, RoomControllerViewId)!.IsMine);
        Assert.False(View(b, RoomControllerViewId)!.IsMine);
        using (b.Enter()) Assert.False(Net(b).Destroy(View(b, RoomControllerViewId)!.GameObject));
        using (a.Enter()) Assert.True(Net(a).Destroy(View(a, RoomControllerViewId)!.GameObject));
        net.Settle();
        Assert.Null(View(a, RoomControllerViewId));
        Assert.Null(View(b, RoomControllerViewId));
        var c = net.Join("C");
        // C loads a scene that contains this object, so its absence means that the room remembers
        // the destruction and applies it to those who join later.
        Assert.Null(View(c, RoomControllerViewId));
        Assert.DoesNotContain(c.Objects, o => o.Name == "RoomController");
    }
}
