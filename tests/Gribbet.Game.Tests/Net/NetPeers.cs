/*
 * Builds small multiplayer worlds without the game's menu, for tests of networked objects. Peer
 * creates a world, connects it and puts it in room "R"; Spawn then creates an object in one world,
 * Step carries it across, and Copy finds it in another by view id. All peers share one network and
 * one prefab table, so a path means the same object everywhere.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Game.Tests.Net;

/// <summary>Peers of one room on an in-memory relay, stepped in lockstep (network clock first, then each world's frame).</summary>
public sealed class NetPeers : IDisposable
{
    public const string Mover = "Particles/Mover";
    public const string Effect = "Particles/Effect";

    public readonly InMemoryNetwork Network = new();
    public readonly NetPrefabs Prefabs = new();
    public readonly List<World> Worlds = new();
    /// <summary>
    /// A paused world gets no frames while the network clock runs on, so its messages wait for it.
    /// </summary>
    public readonly HashSet<World> Paused = new();
    public float FrameTime = 0.02f;
    public float EffectDelay = 1f;

    public NetPeers()
    {
        Prefabs.Register(Mover, static () =>
        {
            var go = new GameObject("Mover");
            go.AddComponent<NetView>();
            go.AddComponent<CustomTransformView>();
            return go;
        });
        // EffectDelay is read when an object is built, so a change affects later objects,
        // including copies built in other worlds.
        Prefabs.Register(Effect, () =>
        {
            var go = new GameObject("Effect");
            go.AddComponent<NetView>();
            go.AddComponent<DestroyNetworkGameObject>().delay = EffectDelay;
            return go;
        });
    }

    public World Peer(string name)
    {
        var w = new World(new WorldOptions { Name = name, Scenes = new SceneCatalog().Add(0, "Arena", _ => { }) });
        var m = w.AddModule(new NetworkModule(new NetworkSettings { TransportFactory = Network.CreateTransport, Prefabs = Prefabs }));
        m.Client.SetNickname(name);
        w.Scenes.LoadImmediately(0);
        // Added before connecting, because Step only runs listed worlds and the waits below would
        // time out.
        Worlds.Add(w);
        m.ConnectUsingSettings();
        StepUntil(() => m.Client.IsConnected);
        // The world is already in the list, so a count of 1 means the first peer, which creates
        // the room the others join.
        if (Worlds.Count == 1) m.Client.CreateRoom("R", new RoomOptions());
        else m.Client.JoinRoom("R");
        StepUntil(() => m.Client.InRoom);
        // A few more frames let the peers already in the room hear of the newcomer.
        Step(5);
        return w;
    }

    public static NetworkModule Net(World w) => w.Module<NetworkModule>();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The network clock counts whole milliseconds: 0.02 s becomes 20.
            Network.Advance((long)MathF.Round(FrameTime * 1000));
            foreach (var w in Worlds) if (!Paused.Contains(w)) w.Frame(FrameTime);
        }
    }

    /// <summary>
    /// One second at the default frame time is 50 frames.
    /// </summary>
    public void StepFor(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>
    /// 500 frames are 10 simulated seconds by default. A condition that already holds costs no
    /// step.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = 500)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), "timed out");
    }

    public static GameObject Spawn(World w, string path, Vector3 at, bool room = false)
    {
        using var _ = w.Enter();
        var obj = Net(w).Instantiate(path, at, Quaternion.Identity, 0, null, room);
        Assert.NotNull(obj);
        return obj;
    }

    /// <summary>
    /// Null when this world has no view with that id, so tests can also check that a copy is gone.
    /// </summary>
    public static GameObject? Copy(World w, int viewId) => Net(w).FindView(viewId)?.GameObject;

    public void Dispose()
    {
        foreach (var w in Worlds) w.Dispose();
    }
}
