/*
 * Checks the timed removal of networked objects: the owner's timer removes an object for every
 * peer, and other peers leave it alone. The tests spawn an effect with a set delay on NetPeers,
 * step to just before and just after that delay, and look for the copy by its view id in each
 * world. They also cover a paused owner, a master who leaves and an object without a network view.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game.Tests.Net;

public class DestroyNetworkGameObjectTests
{
    /// <summary>
    /// The delay is 1 s: all copies stand at 0.9 s and are gone at 1.1 s, which leaves a tenth of a
    /// second for the removal to reach B and C.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ObjectDisappearsEverywhereDelaySecondsAfterItsOwnerSpawnedIt(bool roomObject)
    {
        using var net = new NetPeers { EffectDelay = 1f };
        var a = net.Peer("A");
        var b = net.Peer("B");
        var c = net.Peer("C");
        var obj = NetPeers.Spawn(a, NetPeers.Effect, Vector3.Zero, roomObject);
        int id = obj.GetComponent<NetView>()!.ViewID;

        net.StepFor(0.9f);
        foreach (var w in new[] { a, b, c }) Assert.NotNull(NetPeers.Copy(w, id));
        net.StepFor(0.2f);
        foreach (var w in new[] { a, b, c }) Assert.Null(NetPeers.Copy(w, id));
        Assert.True(obj.IsDestroyed);
        // A removal that failed or was tried by a peer without the right would leave a line about
        // it.
        foreach (var w in new[] { a, b, c }) Assert.DoesNotContain(w.Log.Lines, l => l.Contains("Destroy"));
    }

    /// <summary>
    /// Stops the owner's world so that only the others could act. They run for 2 s, four times the
    /// delay, and must keep the object.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PeersThatDoNotOwnTheViewNeverDestroyIt(bool roomObject)
    {
        using var net = new NetPeers { EffectDelay = 0.5f };
        var a = net.Peer("A");
        var b = net.Peer("B");
        var c = net.Peer("C");
        // B spawns a player object; room objects can only come from the master A.
        var owner = roomObject ? a : b;
        var obj = NetPeers.Spawn(owner, NetPeers.Effect, Vector3.Zero, roomObject);
        int id = obj.GetComponent<NetView>()!.ViewID;
        // Lets the spawn reach the other peers before the owner stops.
        net.Step(3);

        net.Paused.Add(owner);
        net.StepFor(2f);
        foreach (var w in net.Worlds)
        {
            Assert.NotNull(NetPeers.Copy(w, id));
            Assert.DoesNotContain(w.Log.Lines, l => l.Contains("Destroy"));
        }

        // The owner's own clock stood still while it was paused; its timer ends once that clock reaches the delay.
        net.Paused.Clear();
        // Together with the three frames before the pause, this takes the owner's clock past 0.5
        // s.
        net.StepFor(0.5f);
        foreach (var w in net.Worlds) Assert.Null(NetPeers.Copy(w, id));
    }

    [Fact]
    public void ARoomObjectStillGoesWhenItsMasterLeavesBeforeTheDelay()
    {
        using var net = new NetPeers { EffectDelay = 1f };
        var a = net.Peer("A");
        var b = net.Peer("B");
        var c = net.Peer("C");
        var obj = NetPeers.Spawn(a, NetPeers.Effect, Vector3.Zero, room: true);
        int id = obj.GetComponent<NetView>()!.ViewID;
        net.StepFor(0.4f);
        // Net acts for the current world, so A's is entered before disconnecting.
        using (a.Enter()) NetPeers.Net(a).Disconnect();
        net.StepUntil(() => NetPeers.Net(b).Client.IsMasterClient);

        // About 0.7 s plus the handover has passed, still short of the delay, so A's leaving has
        // not taken the object with it.
        net.StepFor(0.3f);
        Assert.NotNull(NetPeers.Copy(b, id));
        Assert.NotNull(NetPeers.Copy(c, id));
        // B took over the room object and removes it when its delay is up, for C too.
        net.StepFor(0.5f);
        Assert.Null(NetPeers.Copy(b, id));
        Assert.Null(NetPeers.Copy(c, id));
    }

    /// <summary>
    /// Without a NetView there is no owner to decide the removal, so the object must outlive its
    /// delay quietly.
    /// </summary>
    [Fact]
    public void ObjectWithoutAViewStaysAndLogsNothing()
    {
        var world = new World(new WorldOptions { Name = "solo" });
        using var _ = world;
        world.AddModule(new NetworkModule());
        GameObject go;
        using (world.Enter())
        {
            go = new GameObject("Plain");
            go.AddComponent<DestroyNetworkGameObject>().delay = 0.1f;
        }
        // Runs ten times the delay of 0.1 s, in steps of 0.05 s.
        world.RunFor(1f, 0.05f);
        Assert.False(go.IsDestroyed);
        Assert.Empty(world.Log.Lines);
    }
}
