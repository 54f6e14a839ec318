/*
 * Runs in-process worlds against each other to check how observed state travels from a view's
 * writer to its copies, and which callbacks reach registered targets and behaviours. A typical
 * test builds a NetWorlds, brings worlds in with Host, Join or Add, acts on one of them, then
 * calls StepUntil or Settle so that messages arrive before the asserts. Recorder turns callbacks
 * into short strings, so a whole sequence of events can be compared in order. Tests that need just
 * one world use SoloWorld and step its frames themselves.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using static Gribbet.Multiplayer.Tests.Integration.NetWorlds;

namespace Gribbet.Multiplayer.Tests.Integration;

public class StateStreamIntegrationTests
{
    /// <summary>
    /// B owns the object and A is the host, so the state has to reach both the host and another
    /// joined client, C.
    /// </summary>
    [Fact]
    public void OwnersStateReachesEveryCopyAndCopiesNeverWriteBack()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        var c = net.Join("C");
        var obj = NetWorlds.Spawn(b);
        int id = obj.GetComponent<NetView>()!.ViewID;
        var src = obj.GetComponent<Observed>()!;
        src.Counter = 41;
        src.Flag = true;
        src.Where = new Vector3(1, 2, 3);
        // The null-conditional matters: until the spawn arrives, On finds no component on A or C,
        // and the condition is simply false.
        net.StepUntil(() => On<Observed>(a, id)?.Counter == 41 && On<Observed>(c, id)?.Counter == 41, what: "state");
        Assert.True(On<Observed>(a, id)!.Flag);
        Assert.Equal(new Vector3(1, 2, 3), On<Observed>(c, id)!.Where);
        // The owner only writes its view. A read counted here would mean its own state had come
        // back to it.
        Assert.Equal(0, src.Reads);

        // A copy's own values are not sent: changing them on A does not reach anyone.
        On<Observed>(a, id)!.Counter = 7;
        src.Counter = 42;
        net.StepUntil(() => On<Observed>(c, id)!.Counter == 42, what: "second state");
        // C having 42 does not show that A's 7 stayed put. The extra frames give a stray write
        // from A time to arrive before the owner is checked, and let 42 replace the 7 on A.
        net.Settle();
        Assert.Equal(42, src.Counter);
        Assert.Equal(42, On<Observed>(a, id)!.Counter);
    }

    /// <summary>
    /// A room object outlives the player who spawned it. When A leaves, B's copy turns from reader
    /// into writer, and C, who joins afterwards, can only have got the value 2 from B.
    /// </summary>
    [Fact]
    public void RoomObjectStateComesFromWhoeverIsMaster()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        var obj = NetWorlds.Spawn(a, room: true);
        int id = obj.GetComponent<NetView>()!.ViewID;
        obj.GetComponent<Observed>()!.Counter = 1;
        net.StepUntil(() => On<Observed>(b, id)?.Counter == 1);
        Net(a).Client.LeaveRoom();
        net.Settle();
        var mine = On<Observed>(b, id)!;
        mine.Counter = 2;
        var c = net.Join("C");
        net.StepUntil(() => On<Observed>(c, id)?.Counter == 2, what: "state from the new master");
        Assert.Equal(2, mine.Counter);
    }

    /// <summary>
    /// The first half round-trips five kinds of value and counts allocations; the second feeds the
    /// stream mismatched, truncated, empty and oversized data.
    /// </summary>
    [Fact]
    public void StreamNeitherAllocatesNorThrowsOnBadInput()
    {
        var s = new NetStream();
        var payload = new byte[64];
        // Warm up, then count. The checks are folded into plain values so the test itself allocates nothing.
        for (int pass = 0; pass < 2; pass++)
        {
            // The counter covers this thread alone, so work on other threads cannot disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long sum = 0;
            bool allOk = true;
            for (int i = 0; i < 1000; i++)
            {
                s.BeginWrite();
                s.SendNext(i);
                s.SendNext(1.5f);
                s.SendNext(true);
                s.SendNext(new Vector3(1, 2, 3));
                s.SendNext(Quaternion.Identity);
                s.Written.CopyTo(payload);
                int n = s.Length;
                s.BeginRead(payload.AsSpan(0, n));
                sum += s.ReceiveNext<int>();
                allOk &= s.ReceiveNext<float>() == 1.5f;
                allOk &= s.ReceiveNext<bool>();
                allOk &= s.ReceiveNext<Vector3>() == new Vector3(1, 2, 3);
                allOk &= s.ReceiveNext<Quaternion>() == Quaternion.Identity;
                // Nothing remaining means the five reads used up exactly the bytes that the five
                // writes produced.
                allOk &= !s.Failed && s.Remaining == 0;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allOk);
            // The ints 0 to 999 add up to 999 * 1000 / 2 = 499,500, so one wrong value among them
            // would show.
            Assert.Equal(999L * 1000 / 2, sum);
            // The first pass may allocate while code is compiled and set up, so only the second
            // has to be free of allocations.
            if (pass == 1) Assert.Equal(0, allocated);
        }

        // Wrong kind, then reading past the end: defaults and a failure flag, never an exception.
        s.BeginWrite();
        s.SendNext(5);
        int len = s.Length;
        s.Written.CopyTo(payload);
        s.BeginRead(payload.AsSpan(0, len));
        // An int was written and a float is asked for: the reader gets 0 and Failed is set, rather
        // than the int's bits seen as a float.
        Assert.Equal(0f, s.ReceiveFloat());
        Assert.True(s.Failed);
        // One byte short, so the int is incomplete even though its kind is the one asked for.
        s.BeginRead(payload.AsSpan(0, len - 1));
        Assert.Equal(0, s.ReceiveInt());
        Assert.True(s.Failed);
        s.BeginRead(ReadOnlySpan<byte>.Empty);
        Assert.Equal(default, s.ReceiveQuaternion());
        Assert.True(s.Failed);

        // Overflow stops writing instead of running off the buffer.
        s.BeginWrite();
        // The loop goes on after the first failed write, so writes to a stream that is already
        // full are covered too.
        for (int i = 0; i < 100; i++) s.SendNext(Quaternion.Identity);
        Assert.True(s.Failed);
        Assert.True(s.Length <= NetStream.MaxBytes);
    }

    /// <summary>
    /// WriteState sends raw bytes past the components, so the mismatch shows only when B's
    /// components try to read them. B must log it and keep the view.
    /// </summary>
    [Fact]
    public void MalformedStateFromTheOwnerIsLoggedNotThrown()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        var obj = NetWorlds.Spawn(a);
        int id = obj.GetComponent<NetView>()!.ViewID;
        // B needs its copy of the view before the bad state arrives, or there would be no
        // component to read it.
        net.Settle();
        Assert.True(Net(a).Client.WriteState(id, [9, 9, 9]));
        net.Settle();
        Assert.True(Logged(b, $"State of view {id} does not match what its components read"));
        Assert.NotNull(View(b, id));
    }
}

public class CallbackTests
{
    /// <summary>
    /// Implements all four callback interfaces, so a single target hears connection, matchmaking,
    /// lobby and room events in one ordered list.
    /// </summary>
    private sealed class Recorder : IConnectionCallbacks, IMatchmakingCallbacks, ILobbyCallbacks, IInRoomCallbacks
    {
        public readonly List<string> Events = new();
        public void OnConnectedToMaster() => Events.Add("connected");
        public void OnDisconnected(DisconnectCause cause, string message) => Events.Add("disconnected " + cause);
        public void OnJoinedRoom() => Events.Add("joined");
        public void OnJoinRandomFailed(short returnCode, string message) => Events.Add("random failed");
        public void OnJoinRoomFailed(short returnCode, string message) => Events.Add("join failed");
        public void OnCreateRoomFailed(short returnCode, string message) => Events.Add("create failed");
        public void OnLeftRoom() => Events.Add("left");
        public void OnJoinedLobby() => Events.Add("lobby");
        /// <summary>
        /// Rooms taken off the list get a trailing minus: R present and S removed gives "rooms
        /// R,S-".
        /// </summary>
        public void OnRoomListUpdate(List<RoomInfo> roomList) => Events.Add("rooms " + string.Join(",", roomList.Select(r => r.Name + (r.RemovedFromList ? "-" : ""))));
        public void OnPlayerEnteredRoom(NetPlayer newPlayer) => Events.Add("entered " + newPlayer.NickName);
        public void OnPlayerLeftRoom(NetPlayer otherPlayer) => Events.Add("left " + otherPlayer.NickName);
        public void OnMasterClientSwitched(NetPlayer newMasterClient) => Events.Add("master " + newMasterClient.NickName);
        public void OnPlayerPropertiesUpdate(NetPlayer targetPlayer) => Events.Add("props " + targetPlayer.NickName);
    }

    /// <summary>On the first properties update it hears, removes one target and adds another.</summary>
    private sealed class Churner(NetworkModule module, object leaving, object coming) : IInRoomCallbacks
    {
        public readonly List<string> Events = new();
        public void OnPlayerEnteredRoom(NetPlayer newPlayer) { }
        public void OnPlayerLeftRoom(NetPlayer otherPlayer) { }
        public void OnMasterClientSwitched(NetPlayer newMasterClient) { }
        public void OnPlayerPropertiesUpdate(NetPlayer targetPlayer)
        {
            Events.Add("props " + targetPlayer.NickName);
            // The count is 1 during the first update, so the targets change then; from the second
            // update on, the method returns here and leaves them alone.
            if (Events.Count > 1) return;
            module.RemoveCallbackTarget(leaving);
            module.AddCallbackTarget(coming);
        }
    }

    [Fact]
    public void TargetsChangedByACallbackCountFromTheNextRound()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        var leaving = new Recorder();
        var coming = new Recorder();
        var churner = new Churner(Net(a), leaving, coming);
        Net(a).AddCallbackTarget(churner);
        // The order of registration matters: churner comes first, so it can remove this target
        // before its turn in the same round.
        Net(a).AddCallbackTarget(leaving);
        // Each call makes one properties update, which starts on B and is heard on A, where the
        // targets are registered.
        void Score(int n)
        {
            using (b.Enter()) Assert.True(Net(b).SetLocalPlayerProperties(new Dictionary<string, object> { ["Score"] = n }));
            net.Settle();
        }
        Score(1);
        // The target removed in the round is not called any more; the one added waits for the next round.
        Assert.Equal(["props B"], churner.Events);
        Assert.Empty(leaving.Events);
        Assert.Empty(coming.Events);
        Score(2);
        Assert.Equal(["props B", "props B"], churner.Events);
        Assert.Empty(leaving.Events);
        Assert.Equal(["props B"], coming.Events);
    }

    [Fact]
    public void TargetsComingAndGoingAllocateNothingOnceWarm()
    {
        // Fighters register as callback targets when they come into a match and leave when they die.
        using var world = SoloWorld(out var module);
        // The recorders are made up front so that Round measures the cost of registering them, not
        // of creating them.
        var targets = new Recorder[8];
        for (int i = 0; i < targets.Length; i++) targets[i] = new Recorder();
        int turn = 0;
        void Round()
        {
            var t = targets[turn++ % targets.Length];
            module.AddCallbackTarget(t);
            world.Frame(0.02f);
            module.RemoveCallbackTarget(t);
            world.Frame(0.02f);
        }
        // One target stays registered throughout, so the set is never empty while the others come
        // and go.
        module.AddCallbackTarget(new Recorder());
        // Twenty rounds take each of the eight targets through at least twice before anything is
        // measured.
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, DirectTests.FewestBytesAllocated(Round));
    }

    [Fact]
    public void MatchmakingAndRoomEventsReachRegisteredTargets()
    {
        using var net = new NetWorlds();
        var rb = new Recorder();
        var rc = new Recorder();
        var a = net.Host("A");
        var b = net.Add("B");
        // Registered before connecting, since "connected" is the first event expected.
        Net(b).AddCallbackTarget(rb);
        Net(b).ConnectUsingSettings();
        net.Settle();
        Net(b).Client.JoinLobby();
        net.Settle();
        Net(b).Client.JoinRoom("Nope");
        net.Settle();
        Net(b).Client.CreateRoom("R", new RoomOptions());
        net.Settle();
        Net(b).Client.JoinRoom("R");
        net.Settle();
        // The events follow the calls in order. JoinLobby gives both "lobby" and the room list,
        // "Nope" does not exist, and creating R fails because A's room already has that name.
        Assert.Equal(["connected", "lobby", "rooms R", "join failed", "create failed", "joined"], rb.Events);

        var c = net.Add("C");
        Net(c).AddCallbackTarget(rc);
        Net(c).ConnectUsingSettings();
        net.Settle();
        Net(c).Client.JoinRandomRoom();
        net.Settle();
        Assert.Equal(["connected", "joined"], rc.Events);
        // Drops what B heard up to C's arrival, so the next comparison starts with C's properties.
        rb.Events.Clear();

        // A double is not an accepted property type. It is logged and left out, while the call
        // still succeeds and MyNumber goes through.
        using (c.Enter()) Assert.True(Net(c).SetLocalPlayerProperties(new Dictionary<string, object> { ["MyNumber"] = 3, ["Bad"] = 2.0 }));
        net.Settle();
        Assert.True(Logged(c, "Custom property Bad has type Double"));
        var cOnB = Net(b).PlayerList.Single(p => p.NickName == "C");
        Assert.Equal(3, cOnB.CustomProperties["MyNumber"]);
        Assert.False(cOnB.CustomProperties.ContainsKey("Bad"));
        Assert.True(cOnB.TryGetInt("MyNumber", out int n) && n == 3);

        Net(a).Client.LeaveRoom();
        net.Settle();
        // A was the master, so its leaving gives two events on B: first the departure, then B's
        // own promotion.
        Assert.Equal(["props C", "left A", "master B"], rb.Events);
        Assert.True(Net(b).LocalPlayer.IsMasterClient);
        Assert.Equal(["B", "C"], Net(b).PlayerList.Select(p => p.NickName));
        // The list is ordered by actor number, which puts B before C.
        Assert.Equal(Net(b).PlayerList.Select(p => p.ActorNumber).Order(), Net(b).PlayerList.Select(p => p.ActorNumber));
        Assert.True(Net(b).PlayerList[0].IsLocal);
        Assert.Equal(2, Net(b).CurrentRoom!.PlayerCount);

        // Only the master may close the room.
        Net(c).CurrentRoom!.IsOpen = false;
        // Checked without stepping any frames: the refusal happens in C's own client.
        Assert.True(Logged(c, "only be set by the master client"));
        Net(b).CurrentRoom!.IsOpen = false;
        net.Settle();
        Assert.False(Net(c).CurrentRoom!.IsOpen);

        // C leaves after this, which B's target would have recorded had it still been registered.
        Net(b).RemoveCallbackTarget(rb);
        rb.Events.Clear();
        Net(c).Client.LeaveRoom();
        net.Settle();
        Assert.Empty(rb.Events);
        Assert.Equal("left", rc.Events[^1]);
        Assert.Null(Net(c).CurrentRoom);
        Assert.Empty(Net(c).PlayerList);
        // Outside a room the local player remains, but with actor number -1 and no entry in the
        // player list.
        Assert.Equal(-1, Net(c).LocalPlayer.ActorNumber);
    }

    /// <summary>
    /// Never passed to AddCallbackTarget: being an enabled component is enough to be called. It
    /// throws on each player's arrival to test that other listeners are still served.
    /// </summary>
    private sealed class Listening : NetBehaviour
    {
        public readonly List<string> Events = new();
        public override void OnJoinedRoom() => Events.Add("joined " + (View?.ViewID ?? 0));
        public override void OnPlayerEnteredRoom(NetPlayer newPlayer) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void BehavioursListenWhileEnabledAndAFailingHandlerDoesNotStopOthers()
    {
        using var net = new NetWorlds();
        var a = net.Connected("A");
        Listening l;
        var r = new Recorder();
        // The object and its components have to be created inside A's world, hence Enter.
        using (a.Enter())
        {
            var go = new GameObject("L");
            go.AddComponent<NetView>().SceneViewId = 9;
            l = go.AddComponent<Listening>();
        }
        Net(a).AddCallbackTarget(r);
        Net(a).Client.CreateRoom("R", new RoomOptions());
        net.Settle();
        Assert.Equal(["joined 9"], l.Events);
        net.Join("B");
        // The recorder hears of B although the behaviour throws on the same event.
        Assert.Contains("entered B", r.Events);
        Assert.True(Logged(a, "Exception in network callback"));

        l.Enabled = false;
        Net(a).Client.LeaveRoom();
        net.Settle();
        Net(a).Client.CreateRoom("R2", new RoomOptions());
        net.Settle();
        // The list still holds only the first room's entry: joining R2 while disabled added
        // nothing.
        Assert.Equal(["joined 9"], l.Events);
    }

    [Fact]
    public void UserIdIsCreatedOnceAndKeptInThePreferences()
    {
        using var net = new NetWorlds();
        var a = net.Add("A");
        var b = net.Add("B");
        string id = Net(a).UserId;
        Assert.Equal(32, id.Length);
        // The id must match in the preferences and on a second read, so it is not generated anew
        // each time. B has an id of its own.
        Assert.Equal(id, a.Prefs.GetString(NetworkSettings.UserIdKey));
        Assert.Equal(id, Net(a).UserId);
        Assert.NotEqual(id, Net(b).UserId);
        Net(a).ConnectUsingSettings();
        Net(a).Client.CreateRoom("R", new RoomOptions { PublishUserId = true });
        net.Settle();
        Assert.Equal(id, Net(a).LocalPlayer.UserId);
    }

    // A world alone, in the lobby scene, with a service address nothing answers at.
    private static World SoloWorld(out NetworkModule module)
    {
        var world = new World(new WorldOptions { Name = "solo", Scenes = NetWorlds.Catalog() });
        module = world.AddModule(new NetworkModule(new NetworkSettings { Host = "203.0.113.1", Port = 1 }));
        world.Scenes.LoadImmediately(LobbyScene);
        return world;
    }

    [Fact]
    public void OfflineModeRunsARoomWithoutANetwork()
    {
        using var world = SoloWorld(out var module);
        var r = new Recorder();
        module.AddCallbackTarget(r);
        // Setting the flag is enough to start connecting; ConnectUsingSettings is not called.
        module.OfflineMode = true;
        // Connecting takes some frames. The limit of 20 makes a connection that never comes fail
        // the next assert instead of hanging the test.
        for (int i = 0; i < 20 && !module.Client.IsConnected; i++) { world.Frame(0.02f); Thread.Sleep(2); }
        Assert.True(module.Client.IsConnected);
        module.Client.CreateRoom("", new RoomOptions());
        for (int i = 0; i < 20 && !module.Client.InRoom; i++) { world.Frame(0.02f); Thread.Sleep(2); }
        Assert.True(module.Client.IsMasterClient);
        // As master, the only player also controls the room controller's view.
        Assert.True(module.FindView(RoomControllerViewId)!.IsMine);
        Assert.Equal(["connected", "joined"], r.Events);
        module.OfflineMode = false;
        world.Frame(0.02f);
        Assert.False(module.Client.IsConnected);
    }
}
