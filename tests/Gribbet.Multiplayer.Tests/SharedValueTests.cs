/*
 * Tests what the relay keeps for players who join later: shared view values, room properties and
 * buffered calls, and the byte budgets that bound them. Most tests start from TwoWithAView, change
 * state through a, call Run, then compare b, a late joiner C and the server's KeptBytes. Writers
 * apply changes locally at once, so Run has to come before any check of what the relay accepted or
 * refused. The budget tests fill a room until refusals come back, then free space and check that
 * calls are kept again. SharedValueUdpTests repeats the main guarantees over real sockets, waiting
 * on conditions instead of simulated time.
 */
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

/// <summary>
/// What a room keeps for joiners stays the size of what is true now: shared values and room properties as they are,
/// one kept call per view and method for last-value calls, and budgets in bytes that tell the sender when reached.
/// </summary>
public class SharedValueTests
{
    /// <summary>
    /// Player a creates the room and spawns the view, so it is both the master and the view's
    /// controller; b is neither. The Run lets the spawn reach b before a test begins. Relay limits
    /// can only be changed through configure, before the harness is built.
    /// </summary>
    private static (Harness h, Peer a, Peer b, int view) TwoWithAView(Action<Server.RelayServerOptions>? configure = null)
    {
        var h = new Harness(configure: configure);
        var a = h.CreateRoom("A", "R");
        var b = h.JoinRoom("B", "R");
        int view = Harness.SpawnAt(a, "P/Fighter");
        h.Run();
        return (h, a, b, view);
    }

    [Fact]
    public void ALateJoinerGetsSharedValuesAndRoomPropertiesAsTheyAreNow()
    {
        var (h, a, b, view) = TwoWithAView();
        // Ten writes, 100 down to 10, go out before any Run, so the value left at the end must be
        // 10.
        for (int hp = 100; hp >= 10; hp -= 10) Assert.True(a.Client.SetViewValue(view, "Health", (float)hp));
        Assert.True(a.Client.SetViewValue(view, "Kills", 3));
        Assert.True(a.Client.SetRoomProperties([new("Level", 4), new("Mode", "teams")]));
        // Only Level is written again. Mode must survive, which shows that setting properties
        // merges by key and does not replace the whole set.
        Assert.True(a.Client.SetRoomProperties([new("Level", 5)]));
        h.Run();
        Assert.Equal(10f, b.Client.GetViewValues(view)["Health"].AsFloat);
        Assert.Equal(5, b.Client.CurrentRoom!.CustomProperties["Level"].AsInt);

        // Taken just before the join, so the difference below counts what the relay sends to all
        // clients while C joins.
        int toClients = (int)h.Net.BytesToClients;
        var c = h.JoinRoom("C", "R");
        var values = c.Client.GetViewValues(view);
        Assert.Equal(10f, values["Health"].AsFloat);
        Assert.Equal(3, values["Kills"].AsInt);
        Assert.Equal(new Dictionary<string, NetValue> { ["Level"] = 5, ["Mode"] = "teams" }, c.Client.CurrentRoom!.CustomProperties);
        // One snapshot of the view, not the ten changes of its health.
        Assert.Equal(["spawn " + view + " P/Fighter"], c.Events.Events.Where(e => e.StartsWith("spawn")));
        Assert.Single(c.Events.Events, e => e == "values " + view + " Health,Kills");
        Assert.DoesNotContain(c.Events.Events, e => e.StartsWith("rpc"));
        Assert.True(h.Net.BytesToClients - toClients < 1000, "the joiner's snapshot is small");
    }

    [Fact]
    public void OnlyTheControllerWritesAViewsValuesAndOnlyTheMasterTheRoomsProperties()
    {
        var (h, a, b, view) = TwoWithAView();
        // Both calls return false on the client without a round trip. The injected messages below
        // repeat them to reach the relay's own check.
        Assert.False(b.Client.SetViewValue(view, "Health", 0f));
        Assert.False(b.Client.SetRoomProperties([new("Level", 9)]));
        // A modified client sends them anyway.
        b.Tap.Inject(MessageKind.SetViewValues, w => { w.WriteVarInt(view); w.WriteVarUInt(1); w.WriteString("Health"); NetValue.Float(0).Serialize(w); });
        b.Tap.Inject(MessageKind.SetRoomProperties, w => { w.WriteVarUInt(1); w.WriteString("Level"); NetValue.Int(9).Serialize(w); });
        h.Run();

        Assert.Empty(a.Client.GetViewValues(view));
        Assert.Empty(a.Client.CurrentRoom!.CustomProperties);
        // A refusal names the view it concerns; room properties belong to no view, so their
        // refusal carries 0.
        Assert.Equal([(MessageKind.SetViewValues, RefusalCode.NotAllowed, view), (MessageKind.SetRoomProperties, RefusalCode.NotAllowed, 0)],
            b.Events.Refusals.Select(r => (r.Kind, r.Code, r.ViewId)));

        // The master's room properties pass to the next master when it leaves.
        a.Client.LeaveRoom();
        h.Run();
        Assert.True(b.Client.IsMasterClient);
        Assert.True(b.Client.SetRoomProperties([new("Level", 9)]));
        h.Run();
        // C joins after the write, so the 9 comes from the relay's copy and not from an update it
        // witnessed.
        Assert.Equal(9, h.JoinRoom("C", "R").Client.CurrentRoom!.CustomProperties["Level"].AsInt);
    }

    [Fact]
    public void UnchangedValuesAreNotSentAgain()
    {
        var (h, a, b, view) = TwoWithAView();
        Assert.True(a.Client.SetViewValue(view, "Kills", 1));
        h.Run();
        b.Events.Clear();
        long before = h.Net.BytesToClients;
        // Writing an equal value still returns true: the call succeeded, there was just nothing to
        // send. A caller cannot tell the two cases apart from the result.
        for (int i = 0; i < 50; i++) Assert.True(a.Client.SetViewValue(view, "Kills", 1));
        h.Run();
        Assert.DoesNotContain(b.Events.Events, e => e.StartsWith("values"));
        Assert.True(a.Client.SetViewValue(view, "Kills", 2));
        h.Run();
        // The fifty repeats and the one real change together give b a single event.
        Assert.Equal(["values " + view + " Kills"], b.Events.Events.Where(e => e.StartsWith("values")));
        Assert.True(h.Net.BytesToClients - before < 400);
    }

    [Fact]
    public void ValuesGoWithTheirViewAndWithALevelLoadExceptOnSurvivingViews()
    {
        var (h, a, b, view) = TwoWithAView();
        // Neither id is spawned here; values can be set on them by the master all the same. Only
        // survivor is named in the level load below.
        const int survivor = 1, arenaObject = 2;
        Assert.True(a.Client.SetViewValue(view, "Health", 5f));
        Assert.True(a.Client.SetViewValue(survivor, "Bots", 3));
        Assert.True(a.Client.SetViewValue(arenaObject, "Clock", 60f));
        h.Run();
        // Measured while all three views hold a value, as the mark that the size after the load
        // has to fall below.
        long kept = h.Net.Server.KeptBytes;
        Assert.True(kept > 0);

        Assert.True(a.Client.LoadLevel(2, [survivor]));
        // Read before any Run: the sender's own copy of a surviving view's value is not cleared by
        // starting the load.
        Assert.Equal(3, a.Client.GetViewValues(survivor)["Bots"].AsInt);
        // Written while the load is under way: the relay's copy of the old value must not overwrite it anywhere.
        Assert.True(a.Client.SetViewValue(survivor, "Bots", 4));
        h.Run();
        // Both players report their scene as loaded before the values are compared, so the load is
        // over for the whole room.
        b.Client.SceneLoaded();
        a.Client.SceneLoaded();
        h.Run();
        foreach (var p in new[] { a, b })
        {
            Assert.Empty(p.Client.GetViewValues(view));
            Assert.Empty(p.Client.GetViewValues(arenaObject));
            Assert.Equal(4, p.Client.GetViewValues(survivor)["Bots"].AsInt);
        }
        var c = h.JoinRoom("C", "R");
        c.Client.SceneLoaded();
        h.Run();
        // Checking the keys as well as the value shows that nothing else came along for the
        // surviving view.
        Assert.Equal(["Bots"], c.Client.GetViewValues(survivor).Keys);
        Assert.Equal(4, c.Client.GetViewValues(survivor)["Bots"].AsInt);
        Assert.Empty(c.Client.GetViewValues(arenaObject));
        Assert.True(h.Net.Server.KeptBytes < kept);
    }

    [Fact]
    public void ALastValueCallKeepsOneEntryPerViewAndMethod()
    {
        // The test sends over a thousand calls in a few bursts; at a lower burst limit some could
        // be dropped and the exact counts below would fail.
        var (h, a, b, view) = TwoWithAView(o => o.RateLimitBurst = 10_000);
        // The last value sent is 100 - 499 * 0.1, about 50.1, and each call replaces the entry
        // kept for SyncHealth on this view.
        for (int i = 0; i < 500; i++) Assert.True(a.Client.Rpc(view, "SyncHealth", RpcTarget.AllBufferedLast, view, 100f - i * 0.1f));
        Assert.True(a.Client.Rpc(view, "SyncKills", RpcTarget.OthersBufferedLast, 1));
        Assert.True(a.Client.Rpc(view, "SyncKills", RpcTarget.OthersBufferedLast, 2));
        Assert.True(a.Client.Rpc(view, "Registered", RpcTarget.AllBuffered, 1));
        h.Run();
        // Everyone in the room saw every call as it happened.
        Assert.Equal(502, b.Events.Rpcs.Count(r => r.Method is "SyncHealth" or "SyncKills"));
        long kept = h.Net.Server.KeptBytes;
        for (int i = 0; i < 500; i++) Assert.True(a.Client.Rpc(view, "SyncHealth", RpcTarget.AllBufferedLast, view, 50f));
        h.Run();
        // Another 500 calls with arguments of the same types leave the size unchanged, because
        // each overwrites one entry instead of adding to it.
        Assert.Equal(kept, h.Net.Server.KeptBytes);

        var c = h.JoinRoom("C", "R");
        // Only the last argument is compared. SyncHealth is 50 from the second loop, SyncKills is
        // the later 2, and Registered is an ordinary buffered call. Sorting by name leaves the
        // order of replay untested.
        Assert.Equal(["Registered 1", "SyncHealth 50", "SyncKills 2"],
            c.Events.Rpcs.Select(r => r.Method + " " + r.Args[^1]).Order());
        // A last-value call runs on its sender like its plain buffered twin (All) or not at all (Others).
        Assert.Equal(1000, a.Events.Rpcs.Count(r => r.Method == "SyncHealth"));
        Assert.DoesNotContain(a.Events.Rpcs, r => r.Method == "SyncKills");
    }

    [Fact]
    public void WhatARoomKeepsStaysTheSameSizeMatchAfterMatch()
    {
        // The burst limit is raised far above the default of this test's needs, because 200
        // matches of more than 40 calls each run in little simulated time.
        var (h, a, b, _) = TwoWithAView(o => o.RateLimitBurst = 100_000);
        const int roomController = 1, arena = 2;
        var sizes = new List<long>();
        for (int match = 0; match < 200; match++)
        {
            // What a match leaves behind: the controller (a view that survives loads) says how things stand,
            // the arena and its fighters fill up with buffered history.
            Assert.True(a.Client.Rpc(roomController, "SyncBotsClients", RpcTarget.AllBufferedLast, match % 4));
            Assert.True(a.Client.Rpc(roomController, "ShowLoadingScreen", RpcTarget.OthersBufferedLast));
            Assert.True(a.Client.Rpc(roomController, "RPC_CreatePlayer", RpcTarget.AllBufferedLast));
            Assert.True(a.Client.SetViewValue(roomController, "Match", match));
            Assert.True(a.Client.SetRoomProperties([new("Level", 2 + match % 4)]));
            int fighter = Harness.SpawnAt(a, "P/Fighter");
            for (int hit = 0; hit < 20; hit++)
            {
                // These 20 calls collapse into one entry per fighter, while the SendReward calls
                // beside them add one entry each. Both kinds must be gone after the load.
                Assert.True(a.Client.Rpc(fighter, "SyncHealth", RpcTarget.AllBufferedLast, fighter, 100f - hit));
                Assert.True(a.Client.Rpc(arena, "SendReward", RpcTarget.AllBuffered, hit));
            }
            h.Run(20);
            // Only the controller is listed as surviving, so this is the step that frees the
            // arena's and the fighter's history. Without it the kept size would climb with each
            // match.
            Assert.True(a.Client.LoadLevel(2 + match % 4, [roomController]));
            h.Run(20);
            a.Client.SceneLoaded();
            b.Client.SceneLoaded();
            h.Run(20);
            // Sampled after both players have loaded, at the same point of each match, so the
            // samples can be compared.
            sizes.Add(h.Net.Server.KeptBytes);
        }
        // An empty list rules out that the size stayed level only because the relay had begun to
        // refuse calls.
        Assert.Empty(a.Events.Refusals);
        // There are 198 more matches between the two samples, so even one leftover byte per match
        // would show.
        Assert.True(sizes[^1] <= sizes[1], $"kept {sizes[1]} bytes after the second match, {sizes[^1]} after the last");
        var c = h.JoinRoom("C", "R");
        c.Client.SceneLoaded();
        h.Run();
        // The joiner gets one call for each last-value method on the controller, and no SendReward
        // or SyncHealth from earlier matches.
        Assert.Equal(["RPC_CreatePlayer", "ShowLoadingScreen", "SyncBotsClients"], c.Events.Rpcs.Select(r => r.Method).Order());
        // The loop's last index is 199, so the joiner sees the latest match number.
        Assert.Equal(199, c.Client.GetViewValues(roomController)["Match"].AsInt);
    }

    /// <summary>
    /// Each row sets one budget to 8 KiB and the other to 1 GiB, so it is known which of the two
    /// stopped the calls.
    /// </summary>
    public static TheoryData<string, int, int, int> Budgets => new()
    {
        // what fills the room, calls sent, bytes per room, bytes over the relay
        { "per room", 400, 8 * 1024, 1 << 30 },
        { "over the relay", 400, 1 << 30, 8 * 1024 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void BufferedCallsStopAtAByteBudgetAndTheSenderIsTold(string what, int calls, int roomBytes, int relayBytes)
    {
        var (h, a, b, view) = TwoWithAView(o => { o.MaxRoomKeptBytes = roomBytes; o.MaxRelayKeptBytes = relayBytes; o.RateLimitBurst = 10_000; });
        string big = new('x', 200);
        // 400 calls with 200 characters each make at least 80,000 bytes, about ten times the
        // budget. Rpc still returns true for each, because the client learns of a refusal only
        // when the relay answers.
        for (int i = 0; i < calls; i++) Assert.True(a.Client.Rpc(view, "Note", RpcTarget.AllBuffered, i, big));
        h.Run();
        long kept = h.Net.Server.KeptBytes;
        Assert.True(kept <= 8 * 1024, what);
        var refusals = a.Events.Refusals;
        Assert.NotEmpty(refusals);
        // The refusal's context holds the method name, so a sender can tell which call was turned
        // down.
        Assert.All(refusals, r => Assert.Equal((MessageKind.Rpc, RefusalCode.LimitReached, view, "Note"), (r.Kind, r.Code, r.ViewId, r.Context)));
        // One refusal comes back per refused call, so the rest must have been carried. The same
        // number is then expected at b and at the later joiner: a call is either both relayed and
        // kept, or neither.
        int carried = calls - refusals.Count;
        Assert.Equal(carried, b.Events.Rpcs.Count(r => r.Method == "Note"));
        Assert.Contains(h.ClientLog, l => l.Contains("Rpc Note on view " + view + " refused (LimitReached)"));
        // A refused call reached nobody, not even the joiner that comes later.
        var c = h.JoinRoom("C", "R");
        Assert.Equal(carried, c.Events.Rpcs.Count(r => r.Method == "Note"));

        // Destroying the view frees what the room kept for it, and calls are kept again.
        Assert.True(a.Client.Destroy(view));
        h.Run();
        // The notes were the only thing kept in this room, so destroying their view must bring the
        // count to exactly zero.
        Assert.Equal(0, h.Net.Server.KeptBytes);
        int other = Harness.SpawnAt(a, "P/Other");
        // Old refusals are cleared so that the final check speaks only of the call made after
        // space was freed.
        a.Events.Refusals.Clear();
        Assert.True(a.Client.Rpc(other, "Note", RpcTarget.AllBuffered, 0, big));
        h.Run();
        Assert.Empty(a.Events.Refusals);
    }

    [Fact]
    public void TheRelayBudgetIsSharedByAllRoomsAndFreedWhenARoomCloses()
    {
        // Only the relay-wide budget is lowered. Ten notes of 500 characters, about 5,000 bytes,
        // fit within 6,144; the ten from a second room do not.
        var h = new Harness(configure: o => { o.MaxRelayKeptBytes = 6 * 1024; o.RateLimitBurst = 10_000; });
        string big = new('x', 500);
        var first = h.CreateRoom("A", "R1");
        int v1 = Harness.SpawnAt(first, "P/T");
        for (int i = 0; i < 10; i++) first.Client.Rpc(v1, "Note", RpcTarget.AllBuffered, big);
        h.Run();
        Assert.Empty(first.Events.Refusals);
        var second = h.CreateRoom("B", "R2");
        int v2 = Harness.SpawnAt(second, "P/T");
        for (int i = 0; i < 10; i++) second.Client.Rpc(v2, "Note", RpcTarget.AllBuffered, big);
        h.Run();
        // The second room has kept little itself, so its refusals can only come from what the
        // first room already holds.
        Assert.NotEmpty(second.Events.Refusals);
        Assert.True(h.Net.Server.KeptBytes <= 6 * 1024);

        // The first room's only player leaves, which closes it and gives its share of the budget
        // back.
        first.Client.LeaveRoom();
        h.Run();
        second.Events.Refusals.Clear();
        second.Client.Rpc(v2, "Note", RpcTarget.AllBuffered, big);
        h.Run();
        Assert.Empty(second.Events.Refusals);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWriterWhoseValuesTheRelayRefusedGetsTheRelaysCopyBack(bool roomProperties)
    {
        // 1,800 bytes hold one value of 1,000 characters but not two.
        var (h, a, b, view) = TwoWithAView(o => o.MaxRoomKeptBytes = 1800);
        // Set and Values hide whether the test works on room properties or on view values, so both
        // kinds go through the same steps.
        bool Set(string key, string value) => roomProperties
            ? a.Client.SetRoomProperties([new(key, value)])
            : a.Client.SetViewValue(view, key, value);
        IReadOnlyDictionary<string, NetValue> Values(Peer p) => roomProperties ? p.Client.CurrentRoom!.CustomProperties : p.Client.GetViewValues(view);

        Assert.True(Set("Motd", new string('m', 1000)));
        // The same key is written again: the new text must replace the old one in the budget.
        // Counted as an addition, it would reach 2,000 and be refused.
        Assert.True(Set("Motd", new string('n', 1000)));
        // Over the room's budget: the writer applied it at once, the relay refuses it and sends its own copy.
        Assert.True(Set("Banner", new string('b', 1000)));
        // Checked before Run, while the writer still shows a value the relay has not yet judged.
        Assert.Contains("Banner", Values(a).Keys);
        h.Run();
        var refusal = Assert.Single(a.Events.Refusals);
        Assert.Equal((RefusalCode.LimitReached, "Banner"), (refusal.Code, refusal.Context));
        foreach (var p in new[] { a, b })
        {
            // After the refusal Banner is gone from the writer too, and Motd has its second text
            // on both sides, so the accepted write was not rolled back.
            Assert.Equal(["Motd"], Values(p).Keys);
            Assert.Equal(new string('n', 1000), Values(p)["Motd"].AsString);
        }
        // The correction is looked for among the last two events, so its exact place there is left
        // open. It names the key that was taken back.
        Assert.Contains(roomProperties ? "roomprops Banner" : $"values {view} Banner", a.Events.Events[^2..]);
    }

    [Fact]
    public void ValuesOverTheKeyLimitAreRefusedAndTheSenderTold()
    {
        var (h, a, b, view) = TwoWithAView();
        // Fills the view to exactly the limit with keys k0, k1 and so on; one more distinct key is
        // then refused by the client itself.
        for (int i = 0; i < Limits.MaxValuesPerView; i++) Assert.True(a.Client.SetViewValue(view, "k" + i, i));
        Assert.False(a.Client.SetViewValue(view, "one-more", 1));
        // An update with zero entries from a player who is not the master; it must not add to the
        // refusals a receives.
        b.Tap.Inject(MessageKind.SetRoomProperties, w => { w.WriteVarUInt(0); });
        // The same extra key is sent past the client's check, so the relay has to enforce the
        // limit itself and name the key in its refusal.
        a.Tap.Inject(MessageKind.SetViewValues, w => { w.WriteVarInt(view); w.WriteVarUInt(1); w.WriteString("one-more"); NetValue.Int(1).Serialize(w); });
        h.Run();
        Assert.Equal(Limits.MaxValuesPerView, b.Client.GetViewValues(view).Count);
        var refusal = Assert.Single(a.Events.Refusals);
        Assert.Equal((MessageKind.SetViewValues, RefusalCode.LimitReached, "one-more"), (refusal.Kind, refusal.Code, refusal.Context));
    }
}

/// <summary>The same guarantees with the relay and clients on real sockets.</summary>
public class SharedValueUdpTests
{
    [Fact]
    public void OverLoopbackLastValueCallsKeepOneEntryAndLimitsAreToldToTheSender()
    {
        // Two views and 6 KiB are small enough for three spawns and ten long notes to go over both
        // limits.
        using var server = new Server.RelayServer(new Server.RelayServerOptions { MaxViewsPerRoom = 2, MaxRoomKeptBytes = 6 * 1024 });
        server.Start(0, "127.0.0.1");
        var (a, ea, b, eb) = Udp.TwoInRoom(server.Port, "Udp");
        int view = a.Spawn("Players/Frog", default, System.Numerics.Quaternion.Identity);
        // The second of the two views the room allows, so it is kept and stays with a, whatever
        // the variable's name suggests. The third spawn is the one turned down; it too returns an
        // id at once, before the relay has answered.
        int refused = a.Spawn("Players/Toad", default, System.Numerics.Quaternion.Identity);
        int third = a.Spawn("Players/Newt", default, System.Numerics.Quaternion.Identity);
        // The last of the 40 calls carries 100 - 39 = 61, the only health value a later joiner
        // should get.
        for (int i = 0; i < 40; i++) a.Rpc(view, "SyncHealth", RpcTarget.AllBufferedLast, view, 100f - i);
        a.SetViewValue(view, "Kills", 7);
        string big = new('x', 1000);
        // Ten notes of 1,000 characters exceed the 6,144 bytes, so some are carried and the rest
        // refused.
        for (int i = 0; i < 10; i++) a.Rpc(view, "Note", RpcTarget.AllBuffered, big);
        // Every note either reached b or came back to a as refused.
        Udp.RunUntil(() => ea.Refusals.Any(r => r.Kind == MessageKind.Spawn) && eb.Rpcs.Count(r => r.Method == "SyncHealth") == 40 &&
            eb.Rpcs.Count(r => r.Method == "Note") + ea.Refusals.Count(r => r.Context == "Note") == 10, a, b);

        // The third spawn went over the room's objects: gone at its spawner, never seen elsewhere.
        Assert.Contains($"destroy {third}", ea.Events);
        Assert.DoesNotContain(eb.Spawns, s => s.ViewId == third);
        // The spawner had the object locally and must give it up once the refusal arrives.
        Assert.False(a.IsMine(third));
        Assert.True(a.IsMine(refused));
        Assert.Contains(ea.Refusals, r => r.Kind == MessageKind.Spawn && r.ViewId == third);
        Assert.Contains(ea.Refusals, r => r.Kind == MessageKind.Rpc && r.Context == "Note" && r.Code == RefusalCode.LimitReached);
        int notes = eb.Rpcs.Count(r => r.Method == "Note");
        // The exact split depends on the overhead of each entry, so the test asks only that both
        // outcomes happened.
        Assert.InRange(notes, 1, 9);

        var ec = new RecordingListener();
        var c = new Client.RelayClient(ec);
        c.Connect("127.0.0.1", server.Port);
        Udp.RunUntil(() => c.IsConnected, a, b, c);
        c.JoinRoom("Udp");
        // Waits until c has as many notes as b received, so the joiner's replay has come in before
        // the values are read.
        Udp.RunUntil(() => c.InRoom && ec.Rpcs.Count(r => r.Method == "Note") == notes, a, b, c);
        // The first argument is the view id, so the health is at index 1. A list with one element
        // proves both the value and that it came once.
        Assert.Equal([61f], ec.Rpcs.Where(r => r.Method == "SyncHealth").Select(r => r.Args[1].AsFloat));
        Assert.Equal(7, c.GetViewValues(view)["Kills"].AsInt);
    }
}
