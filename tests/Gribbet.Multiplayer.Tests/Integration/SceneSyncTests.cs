/*
 * Checks that a level load by the master takes the room along, and that views, spawns and calls
 * end up in the scene they belong to. The tests host a room with A, call LoadLevel inside a peer's
 * Enter scope, run the network and then compare active scenes, views and recorded calls. A record
 * such as "go after start in scene 1" shows both that the receiver had started and which scene was
 * active when the call ran.
 */
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using static Gribbet.Multiplayer.Tests.Integration.NetWorlds;

namespace Gribbet.Multiplayer.Tests.Integration;

public class SceneSyncTests
{
    private static int IdOf(GameObject o) => o.GetComponent<NetView>()!.ViewID;

    [Fact]
    public void FollowersLoadTheMastersLevelAndCallsSentRightAfterWaitForTheirScene()
    {
        using var net = new NetWorlds(latencyMs: 30);
        var a = net.Host("A");
        var b = net.Join("B");
        var bRoomController = View(b, RoomControllerViewId)!.GameObject;
        int old = IdOf(NetWorlds.Spawn(b));
        net.Settle();

        using (a.Enter())
        {
            Net(a).LoadLevel(ArenaScene);
            // Same frame as the load: the arena object does not exist yet anywhere.
            Assert.Null(View(a, SetupViewId));
        }
        // One step finishes the load at A. The call and the spawn below then follow right behind
        // the load, so B has to hold them until its own load is done.
        net.Step();
        Assert.Equal(ArenaScene, a.Scenes.ActiveScene.BuildIndex);
        Rpc(a, SetupViewId, "Note", RpcTarget.Others, "go");
        int fresh = IdOf(NetWorlds.Spawn(a));
        Rpc(a, fresh, "Step", RpcTarget.OthersBuffered, 5);
        // While B has no such receiver the comparison is null > 0, which is false, so stepping
        // goes on until the call has run.
        net.StepUntil(() => On<SceneReceiver>(b, SetupViewId)?.Calls.Count > 0, what: "call on the arena object");

        Assert.Equal(ArenaScene, b.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(["go after start in scene 1"], On<SceneReceiver>(b, SetupViewId)!.Calls);
        net.Settle();
        Assert.Equal(["Step 5"], On<Receiver>(b, fresh)!.Calls);
        // Spawned objects ended with the old scene; the object that survives loads kept its view.
        Assert.Null(View(b, old));
        Assert.Same(bRoomController, View(b, RoomControllerViewId)!.GameObject);
        // A call dispatched before its scene was ready would be logged with this text and dropped,
        // so its absence shows that the calls were held back.
        Assert.DoesNotContain(b.Log.Lines, l => l.Contains("does not exist here"));
    }

    [Fact]
    public void BufferedCallsOfSurvivingSceneObjectsOutliveALoadOthersDoNot()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        Rpc(a, RoomControllerViewId, "Note", RpcTarget.AllBuffered, "kept");
        int spawned = IdOf(NetWorlds.Spawn(a));
        Rpc(a, spawned, "Step", RpcTarget.AllBuffered, 1);
        net.Settle();
        using (a.Enter()) Net(a).LoadLevel(ArenaScene);
        net.Settle();
        Rpc(a, SetupViewId, "Note", RpcTarget.AllBuffered, "arena");
        net.Settle();

        var c = net.Join("C");
        Assert.Equal(ArenaScene, c.Scenes.ActiveScene.BuildIndex);
        // "kept" was sent before the load, yet C runs it in scene 1: a joiner enters the room's
        // current level first and receives the buffered calls afterwards.
        Assert.Equal(["kept after start in scene 1"], On<SceneReceiver>(c, RoomControllerViewId)!.Calls);
        Assert.Equal(["arena after start in scene 1"], On<SceneReceiver>(c, SetupViewId)!.Calls);
        // The spawned object ended with the old scene, and its buffered spawn and Step call went
        // with it.
        Assert.Null(View(c, spawned));
    }

    [Fact]
    public void LateJoinerLoadsTheRoomsLevelBeforeItsObjectsArrive()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        using (a.Enter()) Net(a).LoadLevel(ArenaScene);
        net.Settle();
        int thing = IdOf(NetWorlds.Spawn(a));
        net.Settle();

        var c = net.Join("C");
        Assert.Equal(ArenaScene, c.Scenes.ActiveScene.BuildIndex);
        var copy = View(c, thing);
        Assert.NotNull(copy);
        Assert.False(copy.GameObject.IsDestroyed);
        // The scene index shows that the copy was built in the arena; one built before the load
        // would have ended with the previous scene.
        Assert.Equal(ArenaScene, copy.GameObject.SceneIndex);
        Assert.False(Net(c).Client.IsLoadingLevel);
    }

    [Fact]
    public void LoadLevelFromANonMasterOrWithoutSyncStaysLocal()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        // B still follows the master here, but its own load does not spread: it is logged and A
        // stays in the lobby.
        using (b.Enter()) Net(b).LoadLevel(EmptyScene);
        net.Settle();
        Assert.Equal(EmptyScene, b.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(LobbyScene, a.Scenes.ActiveScene.BuildIndex);
        Assert.True(Logged(b, "not the master client loads it here only"));

        // Switches following off at B alone, so A's load below leaves B in the scene it chose.
        Net(b).AutomaticallySyncScene = false;
        using (a.Enter()) Net(a).LoadLevel(ArenaScene);
        net.Settle();
        Assert.Equal(ArenaScene, a.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(EmptyScene, b.Scenes.ActiveScene.BuildIndex);
        // B still hears the room afterwards.
        int thing = IdOf(NetWorlds.Spawn(a));
        net.Settle();
        Assert.NotNull(View(b, thing));
    }

    [Fact]
    public void UnknownLevelIsRefusedBeforeTheRoomHearsOfIt()
    {
        using var net = new NetWorlds();
        var a = net.Host("A");
        var b = net.Join("B");
        using (a.Enter()) Net(a).LoadLevel(42);
        net.Settle();
        Assert.True(Logged(a, "build index 42 couldn't be loaded"));
        // The room's level is still -1, so the refused index 42 was not announced.
        Assert.Equal(-1, Net(b).Client.CurrentRoom!.Level);
        Assert.Equal(LobbyScene, b.Scenes.ActiveScene.BuildIndex);
    }
}
