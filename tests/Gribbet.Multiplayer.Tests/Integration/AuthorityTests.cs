/*
 * Runs several peers, each in its own world, against one relay and checks what each peer may do to
 * the others: call remote methods, write shared values, set room properties and spawn objects.
 * Most tests build a NetWorlds, let A host, so that A is the master, then spawn an object and use
 * its view id to find the copy of it in each world. Actions only take effect elsewhere once frames
 * have run, so each test acts, settles and then reads what Guarded recorded and what the world
 * logged. The last test goes the same way through a real UDP relay, where it waits on conditions
 * instead of counting frames.
 */
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using static Gribbet.Multiplayer.Tests.Integration.NetWorlds;

namespace Gribbet.Multiplayer.Tests.Integration;

/// <summary>Remote methods for each kind of caller, and an observer of the object's shared values.</summary>
public sealed class Guarded : Component, ISharedValuesObserver
{
    /// <summary>
    /// Entries keep arrival order and carry the argument, so one comparison checks which calls ran,
    /// how often and in what order.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<string> SharedChanges = new();
    /// <summary>
    /// The sender can be null, as when a buffered call is replayed after its caller left; the entry
    /// then ends in "from " with no name.
    /// </summary>
    [NetRpc] public void OwnerCall(int n, NetMessageInfo info) => Calls.Add($"owner {n} from {info.Sender?.NickName}");
    [NetRpc(RpcCaller.MasterOnly)] public void MasterCall(int n) => Calls.Add("master " + n);
    [NetRpc(RpcCaller.Anyone)] public void AnyCall(int n) => Calls.Add("any " + n);
    /// <summary>
    /// Adds one entry per notification, with its keys joined, so the length of the list tells how
    /// often the observer was told and not how many keys changed.
    /// </summary>
    public void OnSharedValuesChanged(NetView view, IReadOnlyList<string> keys) => SharedChanges.Add(string.Join(",", keys));
}

/// <summary>Remote methods of types no other test uses, so whether their calls were looked up yet shows.</summary>
public sealed class ReadyOnSpawn : Component, IPooledReset
{
    /// <summary>
    /// A sum of the arguments, not a count of calls: one Ping(3) leaves 3, and a second would leave
    /// 6.
    /// </summary>
    public int Calls;
    [NetRpc(RpcCaller.Anyone)] public void Ping(int n) => Calls += n;
    void IPooledReset.ResetForReuse() => Calls = 0;
}

/// <inheritdoc cref="ReadyOnSpawn"/>
public sealed class ReadyAhead : Component, IPooledReset
{
    /// <summary>
    /// A second type with the same body is needed because cached names are counted per type: with a
    /// shared one, the first case would already have filled the cache the second expects to find
    /// empty.
    /// </summary>
    public int Calls;
    [NetRpc(RpcCaller.Anyone)] public void Ping(int n) => Calls += n;
    /// <summary>
    /// The reset is what lets a copy be kept: a tree with a part that cannot be reset is turned
    /// away by Prewarm, and the test needs Prewarm to return 1.
    /// </summary>
    void IPooledReset.ResetForReuse() => Calls = 0;
}

/// <summary>Who may call what: the narrow choice by default, refused with a line in the log, vouched for by the relay.</summary>
public class AuthorityTests
{
    public const string GuardedPath = "Test/Guarded";

    /// <summary>
    /// The factory captures nothing and runs once for each copy, so every world builds its own
    /// object. The registry comes back, which lets UdpWorld register and pass it on in one
    /// expression.
    /// </summary>
    private static NetPrefabs Register(NetPrefabs prefabs) => prefabs.Register(GuardedPath, static () =>
    {
        var go = new GameObject("Guarded");
        go.AddComponent<NetView>();
        go.AddComponent<Guarded>();
        return go;
    });

    /// <summary>
    /// Registers before any world exists, so both can build the object as soon as a spawn reaches
    /// them. A enters first and is therefore the master. The caller has to dispose the returned
    /// Net.
    /// </summary>
    private static (NetWorlds Net, World A, World B) HostAndJoin(Action<RelayServerOptions>? relay = null)
    {
        var net = new NetWorlds(relay: relay);
        Register(net.Prefabs);
        return (net, net.Host("A"), net.Join("B"));
    }

    /// <summary>
    /// Entering the world makes it the current one while the object is built. With room set, the
    /// object belongs to the room and not to the player who spawned it, and its owner-only calls
    /// are then the master's to make.
    /// </summary>
    private static NetView SpawnGuarded(World w, bool room = false)
    {
        using var _ = w.Enter();
        var obj = Net(w).Instantiate(GuardedPath, default, System.Numerics.Quaternion.Identity, 0, null, room);
        Assert.NotNull(obj);
        return obj.GetComponent<NetView>()!;
    }

    /// <summary>
    /// A is always the master here. The rows keep the two rights apart: being master gives A no
    /// owner call on B's object, and owning the object gives B no master call. For a room object
    /// the master counts as owner, so A's OwnerCall runs and B's does not.
    /// </summary>
    public static TheoryData<string, string, string, bool> Callers => new()
    {
        // object owned by, method, sent by, runs
        { "B", "OwnerCall", "B", true },
        { "B", "OwnerCall", "C", false },
        { "B", "OwnerCall", "A", false },
        { "B", "MasterCall", "A", true },
        { "B", "MasterCall", "B", false },
        { "B", "AnyCall", "C", true },
        { "room", "OwnerCall", "A", true },
        { "room", "OwnerCall", "B", false },
        { "room", "MasterCall", "C", false },
    };

    /// <summary>
    /// Sends one call per row to the others and looks at every world but the sender's. For B's
    /// object, AnyCall from C must leave exactly one "any 7" in both A and B; OwnerCall from C must
    /// leave nothing in either, and a refusal in each log.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callers))]
    public void AHandlerRunsOnlyForTheCallersItsMarkingAllows(string owner, string method, string sender, bool runs)
    {
        using var net = new NetWorlds();
        Register(net.Prefabs);
        // The entries are evaluated in the order written, so A has opened the room before B and C
        // ask to join it.
        var worlds = new Dictionary<string, World> { ["A"] = net.Host("A"), ["B"] = net.Join("B"), ["C"] = net.Join("C") };
        int id = (owner == "room" ? SpawnGuarded(worlds["A"], room: true) : SpawnGuarded(worlds[owner])).ViewID;
        // The sender needs its own copy of the view before it can call on it, since Rpc asserts
        // that the view is there.
        net.Settle();

        Rpc(worlds[sender], id, method, RpcTarget.Others, 7);
        net.Settle();

        foreach (var (name, w) in worlds)
        {
            // RpcTarget.Others leaves the sender out, so its empty list would say nothing about
            // permission.
            if (name == sender) continue;
            var calls = On<Guarded>(w, id)!.Calls;
            if (runs)
            {
                Assert.Single(calls);
                // Only the start is compared, because an owner entry goes on with the caller's
                // name.
                Assert.StartsWith(method == "OwnerCall" ? "owner 7" : method == "MasterCall" ? "master 7" : "any 7", calls[0]);
            }
            else
            {
                Assert.Empty(calls);
                int actor = Net(worlds[sender]).LocalPlayer.ActorNumber;
                // The text is cut after "only the " because what follows depends on the method's
                // marking. The actor number is the sender's, so the log also has to blame the
                // right peer.
                Assert.True(Logged(w, $"RPC {method} on view {id} from actor {actor} refused: only the "), string.Join("\n", w.Log.Lines));
            }
        }
    }

    /// <summary>
    /// RpcTarget.All includes the caller, so B's own copy must name B as sender just as the copy
    /// that got the call over the network does.
    /// </summary>
    [Fact]
    public void AHandlerSeesWhoSentTheCall()
    {
        var (net, a, b) = HostAndJoin();
        using var scope = net;
        int id = SpawnGuarded(b).ViewID;
        net.Settle();
        Rpc(b, id, "OwnerCall", RpcTarget.All, 1);
        net.Settle();
        Assert.Equal(["owner 1 from B"], On<Guarded>(a, id)!.Calls);
        Assert.Equal(["owner 1 from B"], On<Guarded>(b, id)!.Calls);
    }

    /// <summary>
    /// Permission has to hold as of when the call was made: A was master then, but has left by the
    /// time C receives it. The object is a room object, so it is still there for C after A is gone.
    /// </summary>
    [Fact]
    public void ABufferedCallOfAMasterWhoHasLeftStillRunsOnALateJoiner()
    {
        var (net, a, b) = HostAndJoin();
        using var scope = net;
        int id = SpawnGuarded(a, room: true).ViewID;
        net.Settle();
        Rpc(a, id, "MasterCall", RpcTarget.AllBuffered, 1);
        Rpc(a, id, "OwnerCall", RpcTarget.AllBufferedLast, 2);
        net.Settle();
        Net(a).Client.LeaveRoom();
        net.Settle();
        Assert.True(Net(b).Client.IsMasterClient);

        var c = net.Join("C");
        // Both calls run in the order sent. A is no longer in the room, so C finds no sender and
        // the name after "from " is empty.
        Assert.Equal(["master 1", "owner 2 from "], On<Guarded>(c, id)!.Calls);
        // The new master's own calls pass too.
        Rpc(b, id, "MasterCall", RpcTarget.Others, 3);
        net.Settle();
        Assert.Equal(["master 1", "owner 2 from ", "master 3"], On<Guarded>(c, id)!.Calls);
    }

    /// <summary>
    /// Each case expects no cached names before its step and some after it, with no call sent in
    /// between, so only the spawn or the prewarm can have filled the cache.
    /// </summary>
    [Fact]
    public void A_types_calls_are_looked_up_when_its_copy_is_spawned_or_built_ahead_not_on_its_first_call()
    {
        using var net = new NetWorlds();
        static Func<GameObject> Of<T>() where T : Component, new() => () =>
        {
            var go = new GameObject(typeof(T).Name);
            go.AddComponent<NetView>();
            go.AddComponent<T>();
            return go;
        };
        net.Prefabs.Register("Test/ReadyOnSpawn", Of<ReadyOnSpawn>());
        net.Prefabs.RegisterPooled("Test/ReadyAhead", Of<ReadyAhead>());
        var a = net.Host("A");
        // Each case pairs a type with the one step that should prepare it. Prewarm returns how
        // many copies it added, so the 1 also proves that the copy was accepted.
        var cases = new (Type type, Action ready)[]
        {
            (typeof(ReadyOnSpawn), () => NetWorlds.Spawn(a, "Test/ReadyOnSpawn")),
            (typeof(ReadyAhead), () => { using (a.Enter()) Assert.Equal(1, Net(a).Prewarm("Test/ReadyAhead", 1)); }),
        };
        foreach (var (type, ready) in cases)
        {
            Assert.Equal(0, RpcDispatcher.CachedNames(type));
            ready();
            Assert.True(RpcDispatcher.CachedNames(type) > 0, type.Name);
        }
        // And the call finds its handler.
        int id = NetWorlds.Spawn(a, "Test/ReadyAhead").GetComponent<NetView>()!.ViewID;
        Rpc(a, id, "Ping", RpcTarget.All, 3);
        net.Settle();
        Assert.Equal(3, On<ReadyAhead>(a, id)!.Calls);
    }

    /// <summary>
    /// The count is taken after a genuine call has run, so what a real lookup adds is already in
    /// it. If missed names were cached too, 300 made-up ones would raise it.
    /// </summary>
    [Fact]
    public void MadeUpMethodNamesAreRefusedWithoutBeingRemembered()
    {
        var (net, a, b) = HostAndJoin();
        using var scope = net;
        int id = SpawnGuarded(b).ViewID;
        net.Settle();
        Rpc(b, id, "AnyCall", RpcTarget.Others, 0);
        net.Settle();
        int known = RpcDispatcher.CachedNames(typeof(Guarded));
        Assert.True(known > 0);

        for (int i = 0; i < 300; i++)
        {
            Rpc(b, id, "Made" + i, RpcTarget.Others);
            // Runs a frame at i = 0, 50 and so on up to 250, so the calls go out in batches and
            // not all in a single frame.
            if (i % 50 == 0) net.Step();
        }
        // The sender paces them inside the relay's rate limit: the last one comes a second or so later.
        net.StepUntil(() => Logged(a, "RPC method Made299 not found on object 'Guarded'"), what: "the last made-up call");
        Assert.Equal(known, RpcDispatcher.CachedNames(typeof(Guarded)));
        Assert.True(Logged(a, "RPC method Made299 not found on object 'Guarded'"));
        Assert.Equal(["any 0"], On<Guarded>(a, id)!.Calls);
    }

    /// <summary>
    /// Health is written as 100, 75, 50 and 25, with a frame after each. A, present throughout,
    /// hears four changes, while C, joining afterwards, hears one and reads 25. Room properties
    /// merge in the same way: the second set replaces Round and adds Mode.
    /// </summary>
    [Fact]
    public void SharedValuesAndRoomPropertiesReachALateJoinerAsTheyAreNow()
    {
        var (net, a, b) = HostAndJoin();
        using var scope = net;
        var view = SpawnGuarded(b);
        int id = view.ViewID;
        net.Settle();
        for (int hp = 100; hp > 0; hp -= 25)
        {
            using (b.Enter()) Assert.True(view.SetShared("Health", (float)hp));
            net.Step();
        }
        using (a.Enter())
        {
            Assert.True(Net(a).CurrentRoom!.SetCustomProperties(new Dictionary<string, object> { ["Round"] = 1 }));
            Assert.True(Net(a).CurrentRoom!.SetCustomProperties(new Dictionary<string, object> { ["Round"] = 2, ["Mode"] = "teams" }));
            // Not the master's view: refused here, nothing sent.
            Assert.False(View(a, id)!.SetShared("Health", 999f));
        }
        // B is not the master, so the set is refused on B's own side and Round stays 2.
        using (b.Enter()) Assert.False(Net(b).CurrentRoom!.SetCustomProperties(new Dictionary<string, object> { ["Round"] = 9 }));
        net.Settle();
        Assert.Equal(25f, View(a, id)!.SharedValues["Health"].AsFloat);
        Assert.Equal(["Health", "Health", "Health", "Health"], On<Guarded>(a, id)!.SharedChanges);
        Assert.True(Logged(a, $"Shared value Health of view {id} refused: only the view's controller may write it"));
        Assert.True(Logged(b, "Room properties can only be set by the master client in a room"));

        var c = net.Join("C");
        Assert.True(View(c, id)!.TryGetShared("Health", out var health));
        Assert.Equal(25f, health.AsFloat);
        Assert.Equal(["Health"], On<Guarded>(c, id)!.SharedChanges);
        Assert.Equal(new Dictionary<string, object> { ["Round"] = 2, ["Mode"] = "teams" }, Net(c).CurrentRoom!.CustomProperties);
    }

    /// <summary>
    /// Checks compare-and-set on a room property: a claim goes through only if the property still
    /// holds the expected value, where null means that it is not set.
    /// </summary>
    [Fact]
    public void AnyPlayerComparesAndSetsAnOpenPropertyAndHearsTheAnswerOnceLeavingAnswersWhatIsOpen()
    {
        var net = new NetWorlds(latencyMs: 30);
        using var scope = net;
        var (a, b) = (net.Host("A"), net.Join("B"));
        var answers = new List<string>();
        // Each answer notes the claimer, the result and the current world at that moment, so "B
        // True B" also shows that the callback ran inside B's own world.
        bool Claim(World w, object? expected) =>
            Net(w).CurrentRoom!.SetCustomProperties(new Dictionary<string, object> { ["~Seat"] = w.Name },
                new Dictionary<string, object?> { ["~Seat"] = expected }, ok => answers.Add($"{w.Name} {ok} {World.Current.Name}"));
        // Both claim the empty seat in one frame; the relay lets one through, and both peers see that one.
        using (b.Enter()) Assert.True(Claim(b, null));
        using (a.Enter()) Assert.True(Claim(a, null));
        // An accepted claim is only a request: B does not show its own value before the relay has
        // answered.
        Assert.Empty(Net(b).CurrentRoom!.CustomProperties);
        net.Settle();
        // Sorted, because the order in which the two peers hear their answers is not what is
        // tested.
        Assert.Equal(["A False A", "B True B"], answers.Order());
        Assert.All(new[] { a, b }, w => Assert.Equal("B", Net(w).CurrentRoom!.CustomProperties["~Seat"]));
        // A key that is not open, or a plain set of an open one, is not sent.
        using (b.Enter())
        {
            Assert.False(Net(b).CompareAndSetRoomProperties(new Dictionary<string, object> { ["Round"] = 1 }, new Dictionary<string, object?>()));
            Assert.True(Logged(b, "a key that is not open"));
        }
        // A is the master and is still refused: an open property has to go through the compare.
        using (a.Enter()) Assert.False(Net(a).SetRoomProperties(new Dictionary<string, object> { ["~Seat"] = "A" }));

        // A claim still on its way when its peer drops out of the room is answered: not applied, as far as this peer goes.
        answers.Clear();
        // Claim and disconnect happen with no frame between them, so no answer can have arrived
        // yet. The one False must come from leaving, and a second answer would fail the test.
        using (a.Enter())
        {
            Assert.True(Claim(a, "B"));
            Net(a).Disconnect();
        }
        net.Settle();
        Assert.Equal(["A False A"], answers);
    }

    private sealed class RefusalRecorder : IRefusalCallbacks
    {
        public readonly List<Refusal> Seen = new();
        public void OnRefused(in Refusal refusal) => Seen.Add(refusal);
    }

    /// <summary>
    /// With room for one view, the first spawn is kept and the second refused. The spawner builds
    /// its copy at once, without waiting for the relay, so the refused object lives until the
    /// answer comes and must then be removed.
    /// </summary>
    [Fact]
    public void ASpawnTheRelayRefusesIsRemovedAtItsSpawnerAndTheGameHearsWhy()
    {
        var (net, a, b) = HostAndJoin(o => o.MaxViewsPerRoom = 1);
        using var scope = net;
        var recorder = new RefusalRecorder();
        Net(a).AddCallbackTarget(recorder);
        var kept = NetWorlds.Spawn(a);
        var refused = NetWorlds.Spawn(a);
        int refusedId = refused.GetComponent<NetView>()!.ViewID;
        Assert.False(refused.IsDestroyed);
        net.Settle();

        Assert.True(refused.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Null(View(a, refusedId));
        Assert.Null(View(b, refusedId));
        Assert.NotNull(View(b, kept.GetComponent<NetView>()!.ViewID));
        Assert.True(Logged(a, $"Relay: Spawn {Thing} on view {refusedId} refused (LimitReached)"), string.Join("\n", a.Log.Lines));
        var refusal = Assert.Single(recorder.Seen);
        // The kind and view id are what let a game match a refusal to the spawn it made.
        Assert.Equal((MessageKind.Spawn, refusedId), (refusal.Kind, refusal.ViewId));
    }

    // ---------------------------------------------------------------- over UDP

    private static void RunUntil(Func<bool> done, World[] worlds, string what) => UdpIntegrationTests.RunUntil(done, worlds, what: what);

    /// <summary>
    /// Only starts connecting: the caller has to run the world until its client reports that it is
    /// connected, and has to dispose it.
    /// </summary>
    private static World UdpWorld(string name, int port)
    {
        var w = UdpIntegrationTests.NewWorld(name, NetworkSettings.ForServer("127.0.0.1", port), Register(new NetPrefabs()));
        Assert.True(Net(w).ConnectUsingSettings());
        return w;
    }

    /// <summary>
    /// Repeats the main checks over real sockets. Port 0 lets the system choose a free port, which
    /// the worlds then read from the server.
    /// </summary>
    [Fact]
    public void OverUdpANonMastersMasterOnlyCallIsRefusedAndAJoinerGetsValuesAsTheyAre()
    {
        using var server = new RelayServer();
        server.Start(0, "127.0.0.1");
        using var a = UdpWorld("A", server.Port);
        using var b = UdpWorld("B", server.Port);
        World[] both = [a, b];
        RunUntil(() => Net(a).Client.IsConnected && Net(b).Client.IsConnected, both, "connections");
        Net(a).Client.CreateRoom("Udp", new RoomOptions());
        RunUntil(() => Net(a).Client.InRoom, both, "room");
        Net(b).Client.JoinRoom("Udp");
        // Waits for both views of the join, since B can be in the room before A has heard of it.
        RunUntil(() => Net(b).Client.InRoom && Net(a).Client.CurrentRoom!.PlayerCount == 2, both, "join");

        var view = SpawnGuarded(b);
        int id = view.ViewID;
        RunUntil(() => View(a, id) != null, both, "spawn");
        Rpc(b, id, "MasterCall", RpcTarget.Others, 1);
        // Sent second as a marker: once it shows at A, the master call ahead of it has been dealt
        // with, so its absence from the list means refusal and not delay.
        Rpc(b, id, "AnyCall", RpcTarget.Others, 2);
        RunUntil(() => On<Guarded>(a, id)!.Calls.Count > 0, both, "calls");
        Assert.Equal(["any 2"], On<Guarded>(a, id)!.Calls);
        Assert.True(Logged(a, $"RPC MasterCall on view {id} from actor 2 refused: only the master client may call it"));

        for (int k = 0; k < 10; k++) using (b.Enter()) view.SetShared("Kills", k);
        using (a.Enter()) Net(a).CurrentRoom!.SetCustomProperties(new Dictionary<string, object> { ["Round"] = 3 });
        // Waits for 9, the last of the ten values written, and not for any value, since an earlier
        // one may show first.
        RunUntil(() => View(a, id)!.SharedValues.TryGetValue("Kills", out var v) && v.AsInt == 9, both, "values");

        using var c = UdpWorld("C", server.Port);
        World[] all = [a, b, c];
        RunUntil(() => Net(c).Client.IsConnected, all, "third connection");
        Net(c).Client.JoinRoom("Udp");
        // C has to be run along with the others from here on. The view and its values are waited
        // for separately, as being in the room does not mean that either has arrived.
        RunUntil(() => Net(c).Client.InRoom && View(c, id) != null && View(c, id)!.SharedValues.Count > 0, all, "late join");
        Assert.Equal(9, View(c, id)!.SharedValues["Kills"].AsInt);
        Assert.Equal(["Kills"], On<Guarded>(c, id)!.SharedChanges);
        Assert.Equal(3, Net(c).CurrentRoom!.RawProperties["Round"].AsInt);
    }
}
