/*
 * Test bed for multiplayer tests: it owns an in-memory relay, a shared set of network resources
 * and the worlds that connect to it. Host and Join build on Connected, which builds on Add, so one
 * call gives a world that is set up, connected and in the room. Nothing moves unless Step runs,
 * and the waiting helpers all go through it. The static helpers then act on one world or look into
 * it, and the components at the end record what reached them for tests to compare.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Tests.Integration;

/// <summary>
/// Several worlds on one in-memory relay, run in lockstep: each frame moves the virtual network clock by the
/// frame length, then runs one frame of every world.
/// </summary>
public sealed class NetWorlds : IDisposable
{
    public const int LobbyScene = 0, ArenaScene = 1, EmptyScene = 2, PrewarmedScene = 3;
    /// <summary>A pooled resource the prewarmed scene builds copies of while it builds.</summary>
    public const string Kept = "Test/Kept";
    public const int RoomControllerViewId = 1, SetupViewId = 2;
    public const string Thing = "Test/Thing";
    public const float FrameTime = 0.02f;

    public readonly InMemoryNetwork Network;
    public readonly NetPrefabs Prefabs = new();
    public readonly List<World> Worlds = new();
    public readonly List<string> RelayLog = new();

    public NetWorlds(int latencyMs = 0, Action<RelayServerOptions>? relay = null)
    {
        // The caller's changes are applied before the network is built from the options, and after
        // the log is set, so a test can replace that as well.
        var options = new RelayServerOptions { Log = RelayLog.Add };
        relay?.Invoke(options);
        Network = new InMemoryNetwork(options) { LatencyMs = latencyMs };
        Prefabs.Register(Thing, static () =>
        {
            var go = new GameObject("Thing");
            go.AddComponent<NetView>();
            go.AddComponent<Receiver>();
            go.AddComponent<Helper>();
            go.AddComponent<Observed>();
            return go;
        });
    }

    /// <summary>Registers a resource of one networked object carrying a <typeparamref name="T"/>.</summary>
    public void RegisterViewWith<T>(string path) where T : Component, new() =>
        Prefabs.Register(path, () =>
        {
            var go = new GameObject(typeof(T).Name);
            go.AddComponent<NetView>();
            go.AddComponent<T>();
            return go;
        });

    /// <summary>
    /// Makes a new catalog for each world. The scene views have fixed ids, so a peer's own copy of
    /// a scene object answers to the same id as everyone else's without being spawned over the
    /// network.
    /// </summary>
    public static SceneCatalog Catalog() => new SceneCatalog()
        .Add(LobbyScene, "Lobby", _ =>
        {
            var room = new GameObject("RoomController");
            room.AddComponent<NetView>().SceneViewId = RoomControllerViewId;
            room.AddComponent<SceneReceiver>();
            // Keeps the controller, and with it view 1, through later scene loads; the arena's
            // Setup has no such call.
            GameObject.DontDestroyOnLoad(room);
        })
        .Add(ArenaScene, "Arena", _ =>
        {
            var setup = new GameObject("Setup");
            setup.AddComponent<NetView>().SceneViewId = SetupViewId;
            setup.AddComponent<SceneReceiver>();
        })
        .Add(EmptyScene, "Empty", _ => { })
        .Add(PrewarmedScene, "Prewarmed", w => w.Module<NetworkModule>().Prewarm(Kept, 2));

    /// <summary>
    /// Adds a world that is not connected yet. The seed is its place in the list, 1 for the first
    /// and 2 for the next, so runs repeat while worlds differ. The test's changes to the settings
    /// come before the module is made from them, and the module is there before the first scene
    /// loads, since building a scene may use it.
    /// </summary>
    public World Add(string name, Action<NetworkSettings>? configure = null)
    {
        var world = new World(new WorldOptions { Name = name, Seed = Worlds.Count + 1, Scenes = Catalog() });
        var settings = new NetworkSettings { TransportFactory = Network.CreateTransport, Prefabs = Prefabs };
        configure?.Invoke(settings);
        var module = world.AddModule(new NetworkModule(settings));
        module.Client.SetNickname(name);
        module.AutomaticallySyncScene = true;
        world.Scenes.LoadImmediately(LobbyScene);
        Worlds.Add(world);
        return world;
    }

    /// <summary>
    /// The network moves first, by 20 ms a frame, so what falls due in that time is there for the
    /// worlds' frames. The list is copied so that a world added during a frame does not break the
    /// loop.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Network.Advance((long)(FrameTime * 1000));
            foreach (var w in Worlds.ToArray()) if (!Paused.Contains(w)) w.Frame(FrameTime);
        }
    }

    /// <summary>Worlds that are not stepped (their peer stays connected but does nothing).</summary>
    public readonly HashSet<World> Paused = new();

    /// <summary>
    /// Tests the condition before each frame, so it runs none if it already holds, and gives up
    /// after 500 frames, or 10 s of virtual time. The condition is asked once more at the end, so
    /// it must not change anything itself.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = 500, string what = "condition")
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), "timed out waiting for " + what);
    }

    /// <summary>
    /// Ten frames, 200 ms of virtual time, whatever happens in them. This suits checks that
    /// something did not happen, which have no condition to wait for.
    /// </summary>
    public void Settle() => Step(10);

    public static NetworkModule Net(World w) => w.Module<NetworkModule>();

    /// <summary>
    /// The other worlds run too while this one connects, so their state may move on during the
    /// call.
    /// </summary>
    public World Connected(string name, Action<NetworkSettings>? configure = null)
    {
        var w = Add(name, configure);
        Assert.True(Net(w).ConnectUsingSettings());
        StepUntil(() => Net(w).Client.IsConnected, what: name + " connected");
        return w;
    }

    public World Host(string name, string room = "R")
    {
        var w = Connected(name);
        Assert.True(Net(w).Client.CreateRoom(room, new RoomOptions { MaxPlayers = 8 }));
        StepUntil(() => Net(w).Client.InRoom, what: name + " in room");
        Settle();
        return w;
    }

    /// <summary>
    /// The room must already exist, so a Host call comes first. The settling afterwards gives the
    /// room's objects and buffered calls time to arrive before the caller looks.
    /// </summary>
    public World Join(string name, string room = "R")
    {
        var w = Connected(name);
        Assert.True(Net(w).Client.JoinRoom(room));
        StepUntil(() => Net(w).Client.InRoom, what: name + " in room");
        Settle();
        return w;
    }

    /// <summary>
    /// Returns the spawner's own copy at once; the other worlds have theirs only after some frames.
    /// </summary>
    public static GameObject Spawn(World w, string path = Thing, bool room = false, object?[]? data = null, Vector3 at = default)
    {
        using var _ = w.Enter();
        var obj = Net(w).Instantiate(path, at, Quaternion.Identity, 0, data, room);
        Assert.NotNull(obj);
        return obj;
    }

    public static NetView? View(World w, int id) => Net(w).FindView(id);

    /// <summary>
    /// Gives null both when the world has no such view and when the view's object has no such
    /// component.
    /// </summary>
    public static T? On<T>(World w, int id) where T : class => View(w, id)?.GetComponent<T>();

    /// <summary>
    /// Fails the test if this world has no copy of the view yet, so let a spawn settle before
    /// calling on it from another peer.
    /// </summary>
    public static void Rpc(World w, int viewId, string method, RpcTarget target, params object?[] args)
    {
        using var _ = w.Enter();
        var view = View(w, viewId);
        Assert.NotNull(view);
        view.RPC(method, target, args);
    }

    /// <summary>
    /// Searches all the lines the log holds, so a matching line from an earlier step of the test
    /// counts too.
    /// </summary>
    public static bool Logged(World w, string fragment) => w.Log.Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var w in Worlds) w.Dispose();
    }
}

/// <summary>Remote-call target with one method per argument shape, and a record of what Awake saw.</summary>
public sealed class Receiver : Component
{
    public readonly List<string> Calls = new();
    public readonly List<(int I, float F, string S, bool B)> Hits = new();
    public int AwakeViewId;
    public bool AwakeSawMine;
    public object?[]? AwakeData;

    /// <summary>
    /// Copies the view's state at this moment, so a test can tell whether the identity and spawn
    /// data were set before Awake or only later. Without a view the id is 0.
    /// </summary>
    protected override void Awake()
    {
        var v = GetComponent<NetView>();
        AwakeViewId = v?.ViewID ?? 0;
        AwakeSawMine = v?.IsMine ?? false;
        AwakeData = v?.InstantiationData;
    }

    /// <summary>
    /// Recorded twice: Hits keeps the typed values for exact comparison, Calls the place among the
    /// other calls.
    /// </summary>
    [NetRpc] public void Hit(int i, float f, string s, bool b) { Hits.Add((i, f, s, b)); Calls.Add("Hit"); }
    [NetRpc] private void Ping() => Calls.Add("Ping");
    [NetRpc] public void Who(int x, NetMessageInfo info) => Calls.Add($"Who {x} from {info.SenderActor}");
    /// <summary>
    /// The invariant culture keeps the text the same on every machine: 2.5 gives "Speed 2.5", never
    /// "Speed 2,5".
    /// </summary>
    [NetRpc] public void Speed(float f) => Calls.Add("Speed " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    [NetRpc(RpcCaller.Anyone)] public void Step(int n) => Calls.Add("Step " + n);
    [NetRpc] public void Throws() => throw new InvalidOperationException("handler failed");
    /// <summary>
    /// Carries no NetRpc mark, so an entry from it would mean that a call had reached a method not
    /// offered to the network.
    /// </summary>
    public void Unmarked(int i) => Calls.Add("Unmarked");
    [NetRpc] public void Takes(Vector3 v) => Calls.Add("Takes");
}

/// <summary>A second component with its own remote method, to check that calls reach the component that declares them.</summary>
public sealed class Helper : Component
{
    public readonly List<string> Calls = new();
    [NetRpc] public void Help(string s) => Calls.Add("Help " + s);
}

/// <summary>A scene object's receiver that also tells whether its Start had run when a call arrived.</summary>
public sealed class SceneReceiver : Component
{
    public readonly List<string> Calls = new();
    public bool StartRan;
    protected override void Start() => StartRan = true;
    /// <summary>
    /// Notes the state on arrival: Note("x") before Start in the arena gives "x before start in
    /// scene 1".
    /// </summary>
    [NetRpc] public void Note(string s) => Calls.Add(s + (StartRan ? " after start" : " before start") + " in scene " + World.Scenes.ActiveScene.BuildIndex);
}

/// <summary>State-stream observer carrying an int, a bool and a vector; the owner changes them, copies read them.</summary>
public sealed class Observed : Component, INetObservable
{
    public int Counter;
    public bool Flag;
    public Vector3 Where;
    public int Reads;

    /// <summary>
    /// Values carry no names, so the reading side must take them in the order and with the types
    /// they were written. Reads grows only when a copy reads, which lets a test count the updates
    /// that arrived.
    /// </summary>
    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Counter);
            stream.SendNext(Flag);
            stream.SendNext(Where);
        }
        else
        {
            Counter = stream.ReceiveInt();
            Flag = stream.ReceiveBool();
            Where = stream.ReceiveVector3();
            Reads++;
        }
    }
}
