using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using static Gribbet.Multiplayer.Tests.Integration.NetWorlds;

namespace Gribbet.Multiplayer.Tests.Integration;

/// <summary>A keepable part of a pooled resource: it notes what its Awake saw, and its reset forgets it.</summary>
public sealed class KeptMark : Component, IPooledReset
{
    public int AwakeViewId;
    public int Awakes;
    /// <summary>The spawn's first two values, read as a thrown thing reads its thrower and push.</summary>
    public int AwakeNumber;
    public float AwakeSpeed;

    /// <summary>What it writes into its shape when it starts (a name tag filled in as its fighter starts).</summary>
    public static readonly Color StartColor = new(1f, 0f, 0f);

    protected override void Start()
    {
        if (GetComponent<ShapeRenderer>() is { } shape) shape.Color = StartColor;
    }

    protected override void Awake()
    {
        Awakes++;
        var view = GetComponent<NetView>();
        AwakeViewId = view?.ViewID ?? 0;
        if (view != null && view.TryGetSpawnInt(0, out int n)) AwakeNumber = n;
        if (view != null && view.TryGetSpawnFloat(1, out float f)) AwakeSpeed = f;
    }

    void IPooledReset.ResetForReuse()
    {
        AwakeViewId = AwakeNumber = 0;
        AwakeSpeed = 0f;
    }
}

/// <summary>A part that cannot be reset: a tree that carries it is never kept.</summary>
public sealed class Unkeepable : Component;

public class PoolTests
{
    /// <summary>Registers the pooled resource (a thrown thing: view, mark, body, ball, shape) and notes every copy built, by world.</summary>
    private static List<(World world, GameObject obj)> RegisterKept(NetWorlds net)
    {
        var built = new List<(World, GameObject)>();
        net.Prefabs.RegisterPooled(Kept, () =>
        {
            var go = new GameObject("Kept");
            go.AddComponent<NetView>();
            go.AddComponent<KeptMark>();
            go.AddComponent<SphereCollider>().Radius = 0.3f;
            go.AddComponent<Rigidbody>().UseGravity = false;
            go.AddComponent<ShapeRenderer>();
            // A part built hidden, that play shows.
            var flag = new GameObject("flag", go.Transform);
            flag.AddComponent<ShapeRenderer>();
            flag.SetActive(false);
            built.Add((World.Current, go));
            return go;
        });
        return built;
    }

    private static List<GameObject> BuiltIn(List<(World world, GameObject obj)> built, World w) =>
        built.Where(b => b.world == w).Select(b => b.obj).ToList();

    [Fact]
    public void Copies_built_ahead_while_the_scene_builds_are_taken_by_the_first_spawns_on_every_peer_and_on_a_late_joiner()
    {
        using var net = new NetWorlds();
        var built = RegisterKept(net);
        var a = net.Host("A");
        var b = net.Join("B");
        using (a.Enter()) Net(a).LoadLevel(PrewarmedScene);
        net.Settle();
        foreach (var w in new[] { a, b })
        {
            Assert.Equal(PrewarmedScene, w.Scenes.ActiveScene.BuildIndex);
            Assert.Equal(2, Net(w).PooledCount(Kept));
            Assert.Equal(2, BuiltIn(built, w).Count);
            // Kept out of the world: not listed, not found, not woken again.
            Assert.All(BuiltIn(built, w), o => { Assert.DoesNotContain(o, w.Objects); Assert.False(o.IsAlive()); });
            Assert.Null(w.FindObjectOfType<KeptMark>(includeInactive: true));
        }

        var first = NetWorlds.Spawn(a, Kept, at: new Vector3(1, 2, 3));
        int id = first.GetComponent<NetView>()!.ViewID;
        net.Settle();
        foreach (var w in new[] { a, b })
        {
            var copy = View(w, id)!.GameObject;
            Assert.Contains(copy, BuiltIn(built, w)); // a copy built ahead, not a new build
            Assert.Equal(2, BuiltIn(built, w).Count);
            Assert.Equal(1, Net(w).PooledCount(Kept));
            Assert.True(copy.ActiveInHierarchy);
            Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
            Assert.Equal(id, copy.GetComponent<KeptMark>()!.AwakeViewId); // its identity came before its Awake
            Assert.Equal(Kept, copy.GetComponent<NetView>()!.PrefabPath);
        }

        // A late joiner builds its own ahead when the scene loads there, and its first spawn (of what is already in the room) takes one.
        var c = net.Join("C");
        net.StepUntil(() => View(c, id) != null, what: "the spawn on the late joiner");
        var onC = View(c, id)!.GameObject;
        Assert.Equal(PrewarmedScene, c.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(2, BuiltIn(built, c).Count);
        Assert.Contains(onC, BuiltIn(built, c));
        Assert.Equal(1, Net(c).PooledCount(Kept));
        Assert.Equal(id, onC.GetComponent<KeptMark>()!.AwakeViewId);

        // Later spawns use up what is left and then build as usual.
        for (int i = 0; i < 2; i++) NetWorlds.Spawn(a, Kept);
        net.Settle();
        Assert.Equal(3, BuiltIn(built, a).Count);
        Assert.Equal(0, Net(a).PooledCount(Kept));

        // A copy built in play (none is left ahead) goes back to how its build left it, not to what its first frames made of it.
        var played = NetWorlds.Spawn(a, Kept);
        int playedId = played.GetComponent<NetView>()!.ViewID;
        net.Step(2);
        var flag = played.Transform.GetChild(0).GameObject;
        Assert.Equal(KeptMark.StartColor, played.GetComponent<ShapeRenderer>()!.Color);
        using (a.Enter()) flag.SetActive(true);
        net.Step(2);
        using (a.Enter()) Net(a).Destroy(played);
        net.Settle();
        Assert.Null(View(a, playedId));
        Assert.False(flag.ActiveSelf);
        Assert.Equal(Color.White, played.GetComponent<ShapeRenderer>()!.Color);
        Assert.Equal(4, BuiltIn(built, a).Count);
    }

    [Fact]
    public void Building_ahead_refuses_what_cannot_be_kept_and_stops_at_the_limit()
    {
        using var net = new NetWorlds();
        var built = RegisterKept(net);
        net.Prefabs.Register("Test/Plain", () => { var g = new GameObject("Plain"); g.AddComponent<NetView>(); return g; });
        net.Prefabs.RegisterPooled("Test/Stubborn", () => { var g = new GameObject("Stubborn"); g.AddComponent<NetView>(); g.AddComponent<Unkeepable>(); return g; });
        net.Prefabs.RegisterPooled("Test/Bare", () => new GameObject("Bare"));
        var w = net.Host("A");
        var cases = new (string path, int ask, int added, string? logged)[]
        {
            ("Test/Missing", 3, 0, "Prewarm of 'Test/Missing' failed: the network resource is not registered"),
            ("Test/Plain", 3, 0, "Prewarm of 'Test/Plain' failed: its copies are not kept for reuse"),
            ("Test/Stubborn", 3, 0, "Prewarm of 'Test/Stubborn' stopped: a copy of it cannot be kept"),
            // A copy built without a view is given one, as a spawn gives it.
            ("Test/Bare", 1, 1, null),
            (Kept, 0, 0, null),
            (Kept, NetworkModule.PoolLimitPerPath + 5, NetworkModule.PoolLimitPerPath, null),
            (Kept, 1, 0, null), // full
        };
        foreach (var (path, ask, added, logged) in cases)
        {
            int before = Net(w).PooledCount(path);
            using (w.Enter()) Assert.Equal(added, Net(w).Prewarm(path, ask));
            Assert.Equal(before + added, Net(w).PooledCount(path));
            if (logged != null) Assert.True(Logged(w, logged), path);
        }
        net.Step();
        Assert.Null(w.FindIncludingInactive("Stubborn")); // the copy that could not be kept went
        Assert.Equal(NetworkModule.PoolLimitPerPath, BuiltIn(built, w).Count);
        var bare = NetWorlds.Spawn(w, "Test/Bare");
        Assert.Single(bare.GetComponents<NetView>());
        Assert.Equal(0, Net(w).PooledCount("Test/Bare"));

        // Leaving the scene lets every kept copy go.
        using (w.Enter()) Net(w).LoadLevel(EmptyScene);
        net.Settle();
        Assert.Equal(0, Net(w).PooledCount(Kept));
        Assert.All(BuiltIn(built, w), o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void Keeping_a_destroyed_copy_and_handing_it_to_the_next_spawn_allocates_nothing_once_warm()
    {
        using var net = new NetWorlds();
        var built = RegisterKept(net);
        var w = net.Add("A");
        IRelayListener listener = Net(w);
        int nextId = 1001;
        // Spawn data as a thrown thing carries it (its thrower, a push), read in Awake without boxing.
        var data = new NetValue[] { NetValue.Int(0), NetValue.Float(2.5f) };
        int wrongUses = 0;
        void Cycle()
        {
            int id = nextId++;
            data[0] = NetValue.Int(id + 7);
            var spawn = new SpawnInfo(id, 1, Kept, new Vector3(0, 1, 0), Quaternion.Identity, 0, data);
            listener.OnSpawn(in spawn);
            var mark = View(w, id)!.GetComponent<KeptMark>()!;
            // This spawn's identity and values, not the last use's (checked after the measuring: asserts allocate).
            if (mark.AwakeViewId != id || mark.AwakeNumber != id + 7 || mark.AwakeSpeed != 2.5f) wrongUses++;
            w.Frame(FrameTime);
            listener.OnDestroy(id);
            w.Frame(FrameTime);
        }
        for (int i = 0; i < 4; i++) Cycle();
        Assert.Single(BuiltIn(built, w));
        long fewest = long.MaxValue;
        // The fewest bytes of a few tries: a stray allocation elsewhere in the process is not ours.
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 8; i++) Cycle();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(fewest == 0, $"{fewest} bytes");
        Assert.Equal(0, wrongUses);
        Assert.Single(BuiltIn(built, w));
        Assert.Equal(1, Net(w).PooledCount(Kept));

        // The boxed form is still there for whoever asks, made for this use.
        const int last = 5000;
        var again = new SpawnInfo(last, 1, Kept, default, Quaternion.Identity, 0, new NetValue[] { NetValue.Int(3), NetValue.String("red") });
        listener.OnSpawn(in again);
        var view = View(w, last)!;
        Assert.Equal([3, "red"], view.InstantiationData!);
        Assert.Same(view.InstantiationData, view.InstantiationData);
        Assert.False(view.TryGetSpawnFloat(1, out _));
        Assert.False(view.TryGetSpawnInt(2, out _));
        listener.OnDestroy(last);
        w.Frame(FrameTime);

        // The copy used over and over, kept again, is what a copy built and kept unused is: its view holds no
        // identity, owner, path or spawn data. Left out: how often the mark woke, and the collider's number and
        // kept Jitter shape and body, each copy's own.
        int copies = BuiltIn(built, w).Count;
        using (w.Enter()) Assert.Equal(1, Net(w).Prewarm(Kept, 1));
        var unused = BuiltIn(built, w)[copies];
        var used = BuiltIn(built, w)[0];
        Gribbet.Testing.AsBuilt.Same(unused, used, "KeptMark.Awakes", "Collider.Id", "Collider.KeptShape", "Collider.KeptScale",
            "Collider.KeptSize", "Collider.KeptStatic", "Rigidbody.KeptBody");
    }
}
