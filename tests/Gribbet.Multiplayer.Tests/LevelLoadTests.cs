/*
 * Checks what clients receive, and in which order, when the master of a room loads a level.
 * Clients record their events as strings and h.Run delivers messages between them. A client sees
 * the level event first and gets nothing later until it calls SceneLoaded, so each test compares
 * the events before and after that call.
 */
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

public class LevelLoadTests
{
    [Fact]
    public void IncomingMessagesWaitUntilSceneLoaded()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        Assert.True(a.Client.LoadLevel(3));
        // The master gets its own level event at once, before h.Run delivers anything.
        Assert.Equal("level 3", a.Events.Events[^1]);
        a.Client.SceneLoaded();
        int fighter = Harness.SpawnAt(a, "Players/Frog");
        a.Client.Rpc(fighter, "AddPlayertoCam", RpcTarget.Others, fighter);
        h.Run();
        Assert.True(b.Client.IsLoadingLevel);
        // The spawn and the call were sent before h.Run, yet the level is still B's last event:
        // both are held back.
        Assert.Equal("level 3", b.Events.Events[^1]);
        Assert.Equal(3, b.Client.CurrentRoom!.Level);

        b.Client.SceneLoaded();
        h.Run(10);
        // What was held comes out in sending order, so the call finds the view it is addressed to.
        Assert.Equal(new[] { "level 3", $"spawn {fighter} Players/Frog", $"rpc AddPlayertoCam {fighter}" }, b.Events.Events.TakeLast(3));
    }

    [Fact]
    public void LevelLoadClearsObjectsAndBufferExceptSurvivors()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        int slot = Harness.SpawnAt(b, "QuorvPrefabs/QuorvNetworkPlayer");
        b.Client.Rpc(slot, "SetMyNumber", RpcTarget.AllBuffered, slot, 2);
        a.Client.Rpc(1, "SyncBotsClients", RpcTarget.AllBuffered, 2);      // room controller survives
        a.Client.Rpc(20, "SyncClientsTime", RpcTarget.AllBuffered, 30f);   // arena controller does not
        h.Run();
        // View 1 is listed as a survivor, so its buffered call is kept. Those of views 20 and slot
        // are dropped, as is slot's spawn.
        a.Client.LoadLevel(2, [1]);
        a.Client.SceneLoaded();
        h.Run();
        Assert.False(b.Client.IsMine(slot)); // its copy went with the old scene
        Assert.Equal(-1, b.Client.GetOwner(slot));

        var c = h.Connect("c");
        c.Client.JoinRoom("R");
        h.Run();
        // Skips "connected". Even a late joiner gets no buffered calls until its scene is loaded.
        Assert.Equal(new[] { "joined", "level 2" }, c.Events.Events.Skip(1));
        c.Client.SceneLoaded();
        h.Run();
        Assert.Equal(["rpc SyncBotsClients 2"], c.Events.Events.Where(e => e.StartsWith("rpc") || e.StartsWith("spawn")));
    }

    [Fact]
    public void LateJoinerGetsLevelFirstThenSpawnsThenBufferedCalls()
    {
        var h = new Harness(latencyMs: 15);
        var a = h.CreateRoom("a", "R");
        a.Client.LoadLevel(4);
        a.Client.SceneLoaded();
        int bot = Harness.SpawnAt(a, "QuorvPrefabs/QuorvBotPlayer", roomObject: true);
        a.Client.Rpc(bot, "BotSpawned", RpcTarget.AllBuffered);
        h.Run();
        var b = h.Connect("b");
        b.Client.JoinRoom("R");
        h.Run();
        Assert.Equal(new[] { "connected", "joined", "level 4" }, b.Events.Events);
        b.Client.SceneLoaded();
        // Sent live just as B finishes loading; it must still come after the spawn and the
        // buffered call.
        a.Client.Rpc(bot, "SortLists", RpcTarget.All);
        h.Run();
        Assert.Equal(new[] { $"spawn {bot} QuorvPrefabs/QuorvBotPlayer", "rpc BotSpawned", "rpc SortLists" }, b.Events.Events.Skip(3));
    }

    [Fact]
    public void OnlyTheMasterLoadsLevels()
    {
        var h = new Harness();
        var a = h.CreateRoom("a", "R");
        var b = h.JoinRoom("b", "R");
        // The client refuses by itself, so the next line injects the message directly to test the
        // relay's own check.
        Assert.False(b.Client.LoadLevel(5));
        b.Tap.Inject(MessageKind.LoadLevel, w => { w.WriteVarInt(5); w.WriteVarUInt(0); });
        h.Run();
        Assert.DoesNotContain("level 5", a.Events.Events);
        // The level stays -1, meaning that none has been loaded in this room.
        Assert.Equal(-1, a.Client.CurrentRoom!.Level);
        Assert.Contains(h.Log, l => l.Contains("LoadLevel: only the master client may load a level"));
    }
}
