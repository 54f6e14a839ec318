/*
 * Checks how a remote call finds its method on the receiving peer, which arguments it accepts and
 * which peers run it for a given target. The tests build a simulated network, host a room with A,
 * join further peers and spawn an object whose view id names it on all of them. Calls are then
 * sent by that id, and the receiving components record what ran as strings or tuples. Another
 * peer's records change only as the network runs, so they are read after a settle or a join, while
 * a call that also runs on the sender can be checked at once.
 */
using Gribbet.Multiplayer.Protocol;
using static Gribbet.Multiplayer.Tests.Integration.NetWorlds;

namespace Gribbet.Multiplayer.Tests.Integration;

public class RpcDispatchTests
{
    [Fact]
    public void MarkedMethodReceivesTypedArgumentsOnTheComponentThatDeclaresIt()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        int id = NetWorlds.Spawn(a).GetComponent<Gribbet.Multiplayer.Integration.NetView>()!.ViewID;
        net.Settle();

        Rpc(a, id, "Hit", RpcTarget.Others, 7, 2.5f, "frog", true);
        // Help is declared on Helper and not on Receiver, though both sit on the same object: the
        // view id picks the object, and the method name then picks the component.
        Rpc(a, id, "Help", RpcTarget.Others, "me");
        Rpc(a, id, "Who", RpcTarget.Others, 3);
        net.Settle();

        var r = On<Receiver>(b, id)!;
        Assert.Equal([(7, 2.5f, "frog", true)], r.Hits);
        Assert.Contains($"Who 3 from {Net(a).Client.LocalPlayer!.ActorNumber}", r.Calls);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("Help"));
        Assert.Equal(["Help me"], On<Helper>(b, id)!.Calls);
        // Others: the sender did not run them.
        Assert.Empty(On<Receiver>(a, id)!.Hits);
    }

    /// <summary>
    /// Rows hold a method, its arguments and a fragment of the expected log line. Hit takes an int,
    /// a float, a string and a bool, so three values fail by count and a leading "1" fails by type.
    /// Step takes an int and refuses 1.5f. Throws does get called, and its exception ends up in the
    /// log.
    /// </summary>
    public static TheoryData<string, object?[], string> Refusals => new()
    {
        { "Unmarked", [1], "not marked [NetRpc]" },
        { "Nowhere", [], "RPC method Nowhere not found on object 'Thing'" },
        { "Hit", [1, 2f, "x"], "do not match" },
        { "Hit", ["1", 2f, "x", true], "do not match" },
        { "Step", [1.5f], "do not match" },
        { "Takes", [1], "only int, float, string and bool travel" },
        { "Awake", [], "not marked [NetRpc]" },
        { "Throws", [], "Exception in RPC Throws" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void CallsThatCannotRunAreLoggedAndDropped(string method, object?[] args, string logged)
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        int id = NetWorlds.Spawn(a).GetComponent<Gribbet.Multiplayer.Integration.NetView>()!.ViewID;
        net.Settle();

        Rpc(a, id, method, RpcTarget.Others, args);
        Rpc(a, id, "Ping", RpcTarget.Others);
        net.Settle();

        // On failure the message is B's whole log, which shows what was logged instead of the
        // expected fragment.
        Assert.True(Logged(b, logged), string.Join("\n", b.Log.Lines));
        var calls = On<Receiver>(b, id)!.Calls;
        // Nothing but the well-formed call that followed ran: the bad one neither threw nor stopped the stream.
        Assert.Equal(["Ping"], calls);
    }

    [Fact]
    public void IntArgumentWidensToAFloatParameter()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        int id = NetWorlds.Spawn(a).GetComponent<Gribbet.Multiplayer.Integration.NetView>()!.ViewID;
        net.Settle();
        // The int 4 becomes 4f and prints as "Speed 4". Conversion goes in this direction only: a
        // float for Step's int parameter is among the Refusals.
        Rpc(a, id, "Speed", RpcTarget.Others, 4);
        net.Settle();
        Assert.Equal(["Speed 4"], On<Receiver>(b, id)!.Calls);
    }

    [Fact]
    public void CallToAViewThatDoesNotExistHereIsLoggedAndDropped()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        int id = NetWorlds.Spawn(a).GetComponent<Gribbet.Multiplayer.Integration.NetView>()!.ViewID;
        net.Settle();
        // B lost its copy locally (nothing is sent for that); A's later call finds nothing on B.
        using (b.Enter()) Gribbet.Engine.GameObject.Destroy(View(b, id)!.GameObject);
        net.Step();
        // Confirmed before the call goes out, because with the view still present at B, Ping would
        // run there and the expected log line would not appear.
        Assert.Null(View(b, id));
        Rpc(a, id, "Ping", RpcTarget.Others);
        net.Settle();
        Assert.True(Logged(b, $"Received RPC Ping for view {id}, which does not exist here; dropped"));
        Assert.NotNull(View(a, id));
    }

    [Fact]
    public void AllRunsOnTheSenderAtOnceAndOnOthersLater()
    {
        using var net = new NetWorlds(latencyMs: 40);
        var a = net.Host("A");
        var b = net.Join("B");
        int id = NetWorlds.Spawn(a).GetComponent<Gribbet.Multiplayer.Integration.NetView>()!.ViewID;
        net.Settle();

        Rpc(a, id, "Step", RpcTarget.All, 1);
        // No step has run since the call, so A's entry can only come from inside the call itself.
        Assert.Equal(["Step 1"], On<Receiver>(a, id)!.Calls);
        Assert.Empty(On<Receiver>(b, id)!.Calls);
        net.Settle();
        // Still one entry after settling, so the sender does not get its own call back from the
        // relay as a second run.
        Assert.Equal(["Step 1"], On<Receiver>(a, id)!.Calls);
        Assert.Equal(["Step 1"], On<Receiver>(b, id)!.Calls);
    }

    [Fact]
    public void MasterClientTargetRunsOnlyOnTheMasterAndLocallyWhenTheMasterSends()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        var c = net.Join("C");
        int id = NetWorlds.Spawn(b).GetComponent<Gribbet.Multiplayer.Integration.NetView>()!.ViewID;
        net.Settle();

        // A hosts and is therefore the master, so its own call runs without a step. The object
        // belongs to B, which shows that this target follows the master role and not the ownership
        // of the view.
        Rpc(a, id, "Step", RpcTarget.MasterClient, 1);
        Assert.Equal(["Step 1"], On<Receiver>(a, id)!.Calls);
        Rpc(b, id, "Step", RpcTarget.MasterClient, 2);
        net.Settle();

        Assert.Equal(["Step 1", "Step 2"], On<Receiver>(a, id)!.Calls);
        Assert.Empty(On<Receiver>(b, id)!.Calls);
        Assert.Empty(On<Receiver>(c, id)!.Calls);
    }

    [Fact]
    public void BufferedCallsReachALateJoinerInOrderAfterTheSpawnsTheyAddress()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        int first = NetWorlds.Spawn(a).GetComponent<Gribbet.Multiplayer.Integration.NetView>()!.ViewID;
        Rpc(a, first, "Step", RpcTarget.AllBuffered, 1);
        int second = NetWorlds.Spawn(b).GetComponent<Gribbet.Multiplayer.Integration.NetView>()!.ViewID;
        net.Settle();
        Rpc(b, second, "Step", RpcTarget.OthersBuffered, 2);
        Rpc(a, first, "Step", RpcTarget.AllBuffered, 3);
        // Sent without buffering, so 99 must be missing from what C receives later.
        Rpc(a, first, "Step", RpcTarget.Others, 99);
        Rpc(a, RoomControllerViewId, "Note", RpcTarget.AllBuffered, "hello");
        net.Settle();

        var c = net.Join("C");
        Assert.Equal(["Step 1", "Step 3"], On<Receiver>(c, first)!.Calls);
        Assert.Equal(["Step 2"], On<Receiver>(c, second)!.Calls);
        // The recorded text tells whether the receiver had started, so this also proves that the
        // buffered call waited for the scene object's start.
        Assert.Equal(["hello after start in scene 0"], On<SceneReceiver>(c, RoomControllerViewId)!.Calls);
        // Buffering does not change who is addressed: B sent Step 2 to the others and must not run
        // it.
        Assert.Empty(On<Receiver>(b, second)!.Calls);
    }
}
