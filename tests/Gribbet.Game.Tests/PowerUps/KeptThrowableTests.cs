using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game.Tests.Match;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;
using Gribbet.Testing;
using Mp = Gribbet.Multiplayer.Integration.Net;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>
/// Thrown objects, pickups and the gauntlet that each peer keeps when the room removes them: the next spawn of the
/// same resource takes the kept copy, on every peer, and it flies, explodes, breaks and grants as a fresh one.
/// </summary>
public class KeptThrowableTests
{
    private static string Thrown(string name) => NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, name);
    private static readonly string GauntletPath = NetVocabulary.GolaPropPath(PowerUpTags.Gola);
    private const string GauntletName = PowerUpTags.Gola + NetVocabulary.Resources.GolaPropSuffix;

    // What a new use gives its copy of itself: the physics handles a kept body holds on to, not the built state.
    private static readonly string[] UseOwn =
    [
        "Collider.Id", "Collider.KeptShape", "Collider.KeptScale", "Collider.KeptSize", "Collider.KeptStatic", "Rigidbody.KeptBody",
        // The view's buffer for its spawn data: emptied, it keeps the size the last spawn gave it.
        "NetView._spawnData",
    ];

    private static MatchFixture Room(double loss = 0)
    {
        var m = new MatchFixture(2);
        foreach (var p in m.Players)
        {
            // The pickups in these tests are the test's own, not the spawner's timed ones.
            var s = HazardTests.Spawner(p);
            (s.FirstGolaMin, s.FirstGolaMax, s.FirstUnagiMin, s.FirstUnagiMax) = (1000, 1000, 1000, 1000);
        }
        m.Peers.Network.LossRate = loss;
        return m;
    }

    /// <summary>The room with Alice's fighter and Bob's standing four metres apart, settled.</summary>
    private static (MatchFixture m, int a, int b) Duel(double loss = 0)
    {
        var m = Room(loss);
        int a = HazardFighter.Spawn(m.Players[0], new Vector3(-2f, 0.1f, 0));
        int b = HazardFighter.Spawn(m.Players[1], new Vector3(2f, 0.1f, 0));
        m.Peers.StepSeconds(1f);
        return (m, a, b);
    }

    private static PowerUpThrower ThrowerOf(GamePeer owner, int fighter)
    {
        var t = HazardFighter.On(owner, fighter).GetComponent<PowerUpThrower>()!;
        // Aimed by the test, not by the (absent) mouse.
        t.ReadsInput = false;
        return t;
    }

    /// <summary>The owner's fighter throws <paramref name="kind"/> at the other fighter, as the throw button does.</summary>
    private static void ThrowAt(GamePeer owner, int thrower, int target, string kind) => owner.Do(() =>
    {
        var t = ThrowerOf(owner, thrower);
        t.Throw!.AimPoint = Mp.FindView(target)!.Transform.Position;
        var holder = t.Holder!;
        bool thrown = kind switch
        {
            PowerUpThrower.GolaName => Grant(holder, gola: true) && t.ThrowGola(),
            PowerUpThrower.UnagiName => Grant(holder, gola: false) && t.ThrowUnagi(),
            _ => t.ThrowBomb(),
        };
        Assert.True(thrown, $"{owner.Name} threw a {kind}");
    });

    private static bool Grant(PowerUpHolder holder, bool gola)
    {
        if (gola) { holder.GolaActivated = true; holder.GolaLeft = PowerUpHolder.GolaThrows; }
        else holder.UnagiActivated = true;
        return true;
    }

    /// <summary>
    /// The owner spawns <paramref name="kind"/> as its fighter's throw does (the thrower's view id and the push in the
    /// spawn), between the two fighters and clear of both, to come down on the ground just short of the other one:
    /// a Gola straight there, the others lobbed.
    /// </summary>
    private static void Launch(GamePeer owner, int thrower, int target, string kind) => owner.Do(() =>
    {
        var from = Mp.FindView(thrower)!.Transform.Position;
        var feet = Mp.FindView(target)!.Transform.Position;
        var start = (from + feet) * 0.5f + new Vector3(0, 1.2f, 0);
        var landing = feet + Vector3.Normalize(new Vector3(from.X - feet.X, 0, from.Z - feet.Z)) * 0.8f;
        const float flight = 0.5f;
        var push = kind == PowerUpThrower.GolaName
            ? Vector3.Normalize(landing - start) * Gola.DefaultSpeed
            : (landing - start) / flight - Physics.Gravity * (0.5f * flight);
        Assert.NotNull(Mp.Instantiate(Thrown(kind), start, Quaternion.Identity, 0, new object?[] { thrower, push.X, push.Y, push.Z }));
    });

    /// <summary>Copies of <paramref name="path"/> each peer builds ahead at arena load.</summary>
    private static int Warm(string path) => PowerUpPrefabs.Warm.Single(w => w.Path == path).Count;

    private static int Explosions(GamePeer p) => p.In(() => p.World.Module<PowerUpStats>().Explosions);

    private static GameObject? Live(GamePeer p, string name) => p.Objects(name).SingleOrDefault(o => o.IsAlive());

    public static TheoryData<string> Throws => new() { PowerUpThrower.BombName, PowerUpThrower.GolaName, PowerUpThrower.UnagiName };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_kept_throw_is_the_next_throw_on_every_peer_and_flies_lands_and_hurts_as_a_fresh_one_over_a_lossy_link(string kind)
    {
        var (m, a, b) = Duel(loss: 0.1);
        using var _ = m;
        var (alice, bob) = (m.Players[0], m.Players[1]);
        string path = Thrown(kind);
        var first = new Dictionary<GamePeer, GameObject>();
        var lastId = new Dictionary<GamePeer, int>();
        // The throwers take turns: each peer's copy is its own throw once and the other's the next time.
        var rounds = new[] { (alice, a, bob, b), (bob, b, alice, a), (alice, a, bob, b) };
        for (int round = 0; round < rounds.Length; round++)
        {
            var (owner, thrower, victimOwner, victim) = rounds[round];
            // Back on their spots (a blast knocks its victim away), the victim at full health.
            alice.Do(() => FighterMoves.Teleport(Mp.FindView(a)!.GameObject, new Vector3(-2f, 1.01f, 0), Quaternion.Identity));
            bob.Do(() => FighterMoves.Teleport(Mp.FindView(b)!.GameObject, new Vector3(2f, 1.01f, 0), Quaternion.Identity));
            victimOwner.Do(() => HazardFighter.On(victimOwner, victim).Fighter.Health.CurrentHealth = 100f);
            m.Peers.StepSeconds(0.6f);
            int blastsBefore = HazardFighter.On(victimOwner, victim).Blasts.Count;
            Launch(owner, thrower, victim, kind);
            m.Peers.StepUntil(() => m.Players.All(p => Live(p, kind) != null), 200, $"round {round}: the {kind} on every peer");
            m.Peers.Step(2);
            foreach (var p in m.Players)
            {
                string at = $"round {round} on {p.Name}";
                var obj = Live(p, kind)!;
                var view = obj.GetComponent<NetView>()!;
                var ex = obj.GetComponent<ThrownExplosive>()!;
                if (round == 0) first[p] = obj;
                else
                {
                    Assert.Same(first[p], obj); // the kept copy, not a new build
                    Assert.NotEqual(lastId[p], view.ViewID);
                }
                lastId[p] = view.ViewID;
                Assert.Equal(p == owner, view.IsMine);
                Assert.False(ex.HasExploded, at);
                Assert.Equal(thrower, ex.BomberViewId);
                Assert.Same(HazardFighter.On(p, thrower).GameObject, ex.Bomber);
                var body = obj.GetComponent<Rigidbody>()!;
                Assert.False(body.IsKinematic, at);
                Assert.True(body.Velocity.Length() > 1f, $"{at}: it flies ({body.Velocity})");
                Assert.Equal(Warm(path) - 1, p.Net.PooledCount(path));
            }
            m.Peers.StepUntil(() => m.Players.All(p => Explosions(p) == round + 1), 300, $"round {round}: the blast on every peer");
            m.Peers.StepSeconds(0.2f);
            var hits = HazardFighter.On(victimOwner, victim).Blasts.Skip(blastsBefore).ToList();
            Assert.Equal(new[] { (thrower, NetVocabulary.WeaponUsed.Explosion, false) }, hits);
            Assert.True(HazardFighter.On(victimOwner, victim).Fighter.Health.CurrentHealth < 100f, $"round {round}: the victim was hurt");
            // Removed from the room, and kept again by every peer.
            m.Peers.StepUntil(() => m.Players.All(p => Live(p, kind) == null && p.Net.PooledCount(path) == Warm(path)), 300, $"round {round}: kept on every peer");
            Assert.All(m.Players, p => Assert.False(first[p].IsAlive()));
        }
    }

    /// <summary>How each kind of kept object is used once, on the peers of <paramref name="m"/>; returns its object's name.</summary>
    private static string UseOnce(MatchFixture m, string path, int a, int b)
    {
        var (alice, bob) = (m.Players[0], m.Players[1]);
        if (path == GauntletPath)
        {
            var holder = HazardFighter.On(alice, a).GetComponent<PowerUpHolder>()!;
            alice.Do(() => holder.EnableGola(PowerUpTags.Gola));
            m.Peers.StepSeconds(0.5f);
            Assert.All(m.Players, p => Assert.NotNull(Live(p, GauntletName)!.GetComponent<HeldGauntlet>()!.Hand));
            alice.Do(() => { holder.GolaActivated = false; holder.DropGauntlet(); });
            return GauntletName;
        }
        if (path == NetVocabulary.Resources.GolaPath || path == NetVocabulary.Resources.UnagiPath)
        {
            string tag = path == NetVocabulary.Resources.GolaPath ? PowerUpTags.Gola : PowerUpTags.Unagi;
            alice.Do(() => Assert.NotNull(Mp.InstantiateRoomObject(path, new Vector3(0, 0.1f, 3f), Quaternion.Identity, 0, null)));
            m.Peers.StepSeconds(0.5f);
            // Bob's fighter breaks it, so Bob's peer judges it and the master removes it.
            bob.Do(() => Live(bob, tag)!.GetComponent<PickupHealth>()!.ApplyDamage(new Damage { Value = 500, Sender = HazardFighter.On(bob, b).GameObject }));
            return tag;
        }
        string kind = path[(path.LastIndexOf('/') + 1)..];
        ThrowAt(alice, a, b, kind);
        m.Peers.StepUntil(() => m.Players.All(p => Live(p, kind) != null), 200, "the throw on every peer");
        return kind;
    }

    public static TheoryData<string> Kept => new()
    {
        Thrown(PowerUpThrower.BombName), Thrown(PowerUpThrower.GolaName), Thrown(PowerUpThrower.UnagiName),
        NetVocabulary.Resources.GolaPath, NetVocabulary.Resources.UnagiPath, GauntletPath,
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_copy_kept_after_its_use_is_on_every_peer_what_a_fresh_build_is_when_kept(string path)
    {
        var (m, a, b) = Duel();
        using var _ = m;
        string name = UseOnce(m, path, a, b);
        GameObject? Any(GamePeer p) => p.World.Objects.FirstOrDefault(o => o.Name == name);
        var used = m.Players.ToDictionary(p => p, p => Any(p)!);
        m.Peers.StepUntil(() => m.Players.All(p => p.Net.PooledCount(path) == Warm(path)), 400, "kept on every peer");
        // A thrower whose throw was kept is free to throw again: it does not see its old object in its next use.
        if (path.StartsWith(NetVocabulary.Folders.Bombs + "/", StringComparison.Ordinal) && name != PowerUpTags.Gola && name != PowerUpTags.Unagi)
            Assert.True(m.Players[0].In(() => ThrowerOf(m.Players[0], a) is { InFlight: null, Ready: true }));
        foreach (var p in m.Players)
        {
            Assert.False(used[p].IsAlive());
            Assert.True(p.Net.Prefabs.TryGet(path, out var factory));
            // A fresh build that wakes and starts once, far from anything, then is kept as the pool would keep it.
            var fresh = p.In(() => { var f = factory(); f.Transform.Position = new Vector3(0, 300f, 0); return f; });
            p.World.Frame(GamePeers.FrameTime);
            Assert.True(p.In(() => p.World.Shelve(fresh)), "the fresh build can be kept");
            AsBuilt.Same(fresh, used[p], UseOwn);
        }
    }

    public static TheoryData<string> Pickups => new() { PowerUpTags.Gola, PowerUpTags.Unagi };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void A_kept_pickup_stands_again_on_every_peer_breaks_once_and_grants_its_breaker_as_a_fresh_one(string tag)
    {
        var (m, a, b) = Duel(loss: 0.1);
        using var _ = m;
        var (alice, bob) = (m.Players[0], m.Players[1]);
        string path = tag == PowerUpTags.Gola ? NetVocabulary.Resources.GolaPath : NetVocabulary.Resources.UnagiPath;
        var first = new Dictionary<GamePeer, GameObject>();
        var spawner = HazardTests.Spawner(alice);
        var rounds = new[] { (bob, b), (alice, a), (bob, b) };
        for (int round = 0; round < rounds.Length; round++)
        {
            var (breaker, fighter) = rounds[round];
            // The master's spawner sees no pickup standing (the kept copy of the last one is not it) and spawns.
            Assert.True(alice.In(() => tag == PowerUpTags.Gola ? spawner.SpawnGolaPickUp() : spawner.SpawnUnagi()), $"round {round}: spawned");
            m.Peers.StepUntil(() => m.Players.All(p => HazardTests.Pickups(p, tag).Count == 1), 200, $"round {round}: standing on every peer");
            foreach (var p in m.Players)
            {
                string at = $"round {round} on {p.Name}";
                var pickup = HazardTests.Pickups(p, tag)[0];
                if (round == 0) first[p] = pickup;
                else Assert.Same(first[p], pickup);
                var health = pickup.GetComponent<PickupHealth>()!;
                Assert.True(health.MaxHealth is >= PickupHealth.MinHealth and <= PickupHealth.MaxHealthInclusive, $"{at}: rolled {health.MaxHealth}");
                Assert.Equal(health.MaxHealth, health.CurrentHealth);
                Assert.False(health.IsDead, at);
                Assert.Null(health.LastAttacker);
                Assert.All(pickup.GetComponentsInChildren<Collider>(true), c => Assert.True(c.Enabled, at));
                Assert.All(pickup.GetComponentsInChildren<ShapeRenderer>(true), r => Assert.True(r.Enabled, at));
                Assert.True(pickup.GetComponent<WorldBar>()!.Enabled, at);
                Assert.Single(p.In(() => p.World.Module<BotObjectives>().Items), o => o == pickup.GetComponent<PowerUpPickup>());
            }
            var holder = HazardFighter.On(breaker, fighter).GetComponent<PowerUpHolder>()!;
            breaker.Do(() => { holder.UnagiActivated = holder.GolaActivated = false; holder.GolaLeft = 0; });
            int taken = breaker.In(() => breaker.World.Module<PowerUpStats>().Pickups);
            breaker.Do(() =>
            {
                var health = HazardTests.Pickups(breaker, tag)[0].GetComponent<PickupHealth>()!;
                var hit = new Damage { Value = 30, Sender = HazardFighter.On(breaker, fighter).GameObject };
                // More hits than it takes, whatever the roll: it breaks once, and the master removes its own at once.
                for (int i = 0; i < 5; i++) health.ApplyDamage(hit);
                Assert.True(health.IsDead || !health.GameObject.IsAlive());
            });
            Assert.Equal(taken + 1, breaker.In(() => breaker.World.Module<PowerUpStats>().Pickups));
            Assert.Equal(tag == PowerUpTags.Unagi, holder.UnagiActivated);
            Assert.Equal(tag == PowerUpTags.Gola ? PowerUpHolder.GolaThrows : 0, holder.GolaLeft);
            m.Peers.StepUntil(() => m.Players.All(p => HazardTests.Pickups(p, tag).Count == 0 && p.Net.PooledCount(path) == Warm(path)), 300, $"round {round}: kept on every peer");
            Assert.All(m.Players, p => Assert.DoesNotContain(p.In(() => p.World.Module<BotObjectives>().Items), o => o == first[p].GetComponent<PowerUpPickup>()));
            // The breaker's grant may have brought a gauntlet: it goes before the next round.
            breaker.Do(() => { holder.GolaActivated = false; holder.DropGauntlet(); });
            m.Peers.StepSeconds(1f);
        }
    }

    [Fact]
    public void A_gauntlet_rides_the_fighter_of_each_grant_and_goes_from_every_peer_and_the_room_with_that_fighter()
    {
        var (m, a, b) = Duel(loss: 0.1);
        using var _ = m;
        var (alice, bob) = (m.Players[0], m.Players[1]);
        var kept = new Dictionary<GamePeer, GameObject>();
        foreach (var (owner, fighter) in new[] { (alice, a), (bob, b) })
        {
            var holder = HazardFighter.On(owner, fighter).GetComponent<PowerUpHolder>()!;
            owner.Do(() => holder.EnableGola(PowerUpTags.Gola));
            m.Peers.StepUntil(() => m.Players.All(p => Live(p, GauntletName) != null), 200, "the gauntlet on every peer");
            m.Peers.Step(2);
            foreach (var p in m.Players)
            {
                var g = Live(p, GauntletName)!;
                var held = g.GetComponent<HeldGauntlet>()!;
                Assert.Same(HazardFighter.On(p, fighter).Transform, held.Hand);
                Assert.Equal(fighter, held.FighterViewId);
                Assert.True(g.GetComponent<ShapeRenderer>()!.Enabled);
                var hand = p.In(() => HazardFighter.On(p, fighter).Transform.TransformPoint(HeldGauntlet.DefaultHand));
                Assert.True(Vector3.Distance(hand, g.Transform.Position) < 1e-3f, $"{p.Name}: in the hand");
                if (kept.Count > 0) Assert.Same(kept[p], g); // the copy each peer kept from the other's grant
            }
            foreach (var p in m.Players) kept[p] = Live(p, GauntletName)!;
            owner.Do(() => { holder.GolaActivated = false; holder.DropGauntlet(); });
            m.Peers.StepUntil(() => m.Players.All(p => Live(p, GauntletName) == null && p.Net.PooledCount(GauntletPath) == Warm(GauntletPath)), 300, "kept on every peer");
        }

        // Bob's fighter goes from the room while it holds one: its gauntlet goes with it everywhere.
        bob.Do(() => HazardFighter.On(bob, b).GetComponent<PowerUpHolder>()!.EnableGola(PowerUpTags.Gola));
        m.Peers.StepUntil(() => m.Players.All(p => Live(p, GauntletName) != null), 200, "Bob's gauntlet on every peer");
        bob.Do(() => Mp.Destroy(Mp.FindView(b)!.GameObject));
        m.Peers.StepUntil(() => m.Players.All(p => Live(p, GauntletName) == null), 200, "the gauntlet gone with its fighter");
        var late = m.LateJoiner("Carol");
        m.Peers.StepSeconds(1f);
        Assert.Null(Live(late, GauntletName));
        Assert.Equal(Warm(GauntletPath), late.Net.PooledCount(GauntletPath));
    }

    /// <summary>A stand-in for a fighter kept for its next life: a view and hooks, every part of it kept for reuse.</summary>
    public sealed class KeptThrower : NetBehaviour, IFighterHooks, IPooledReset
    {
        public const string Path = "Test/KeptThrower";
        private NetView? _view;
        public int ViewId => _view?.ViewID ?? 0;
        public bool IsOwner => _view?.IsMine ?? false;
        public bool IsDead => false;
        public void OnFell() { }
        public void OnBlastApplied(int throwerViewId, int weaponUsed) { }
        protected override void Awake() => _view = GetComponent<NetView>();
        void IPooledReset.ResetForReuse() => _view = null;

        public static void Register()
        {
            if (NetPrefabs.Global.Contains(Path)) return;
            NetPrefabs.Global.RegisterPooled(Path, () =>
            {
                var go = new GameObject("KeptThrower");
                go.AddComponent<NetView>();
                go.AddComponent<KeptThrower>();
                return go;
            });
        }
    }

    [Fact]
    public void A_bomb_whose_throwers_life_ended_and_was_reused_credits_the_old_life_and_never_the_new_one()
    {
        using var m = Room();
        var (alice, bob) = (m.Players[0], m.Players[1]);
        KeptThrower.Register();
        int victim = HazardFighter.Spawn(bob, new Vector3(2f, 0.1f, 0));
        int old = alice.In(() => Mp.Instantiate(KeptThrower.Path, new Vector3(-6f, 1.5f, 0), Quaternion.Identity)!.GetComponent<NetView>()!.ViewID);
        m.Peers.StepSeconds(1f);
        var thrower = m.Players.ToDictionary(p => p, p => p.In(() => Mp.FindView(old)!.GameObject));
        bob.Do(() => HazardFighter.On(bob, victim).Fighter.Health.CurrentHealth = 1f);
        // Alice's bomb goes up; its thrower's life ends and the thrower's next life takes the kept object.
        alice.Do(() => Assert.NotNull(Mp.Instantiate(Thrown(PowerUpThrower.BombName), new Vector3(1.2f, 1.6f, 0), Quaternion.Identity, 0,
            new object?[] { old, 0f, 0f, 0f })));
        m.Peers.StepSeconds(0.3f);
        alice.Do(() => Mp.Destroy(thrower[alice]));
        m.Peers.StepSeconds(0.3f);
        int next = alice.In(() => Mp.Instantiate(KeptThrower.Path, new Vector3(-6f, 1.5f, 0), Quaternion.Identity)!.GetComponent<NetView>()!.ViewID);
        m.Peers.StepSeconds(0.3f);
        foreach (var p in m.Players)
        {
            Assert.Same(thrower[p], p.In(() => Mp.FindView(next)!.GameObject)); // the same object, in its next life
            var bomb = Live(p, PowerUpThrower.BombName)!.GetComponent<ThrownExplosive>()!;
            Assert.False(bomb.HasExploded);
            Assert.Null(bomb.Bomber); // not the thrower's next life
            Assert.Equal(old, bomb.BomberViewId);
        }
        Assert.NotEqual(old, next);
        m.Peers.StepUntil(() => m.Players.All(p => Explosions(p) == 1), 200, "the blast on every peer");
        m.Peers.StepSeconds(0.3f);
        // The kill is the old life's (by its view id, which names no one now), as when the thrower was destroyed: not the new life's.
        Assert.Equal(new[] { (old, NetVocabulary.WeaponUsed.Explosion, true) }, HazardFighter.On(bob, victim).Blasts);
        Assert.All(m.Players, p => Assert.Null(p.In(() => Mp.FindView(old))));
    }

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_peer_that_joins_after_throws_were_kept_sees_none_of_them_and_sees_the_next_one_fly_and_explode(string kind)
    {
        var (m, a, b) = Duel();
        using var _ = m;
        var (alice, bob) = (m.Players[0], m.Players[1]);
        string path = Thrown(kind);
        Launch(alice, a, b, kind);
        m.Peers.StepUntil(() => m.Players.All(p => Explosions(p) == 1 && Live(p, kind) == null && p.Net.PooledCount(path) == Warm(path)), 400, "thrown and kept");
        var late = m.LateJoiner("Carol");
        m.Peers.StepSeconds(1f);
        Assert.Null(Live(late, kind));
        Assert.Equal(Warm(path), late.Net.PooledCount(path));
        Launch(bob, b, a, kind);
        m.Peers.StepUntil(() => m.Players.All(p => Live(p, kind) != null), 200, "the next throw on every peer");
        foreach (var p in m.Players)
        {
            Assert.Equal(b, Live(p, kind)!.GetComponent<ThrownExplosive>()!.BomberViewId);
            Assert.Equal(Warm(path) - 1, p.Net.PooledCount(path));
        }
        m.Peers.StepUntil(() => m.Players.All(p => Explosions(p) == (p == late ? 1 : 2)), 300, "the blast on every peer, the joiner's first");
        m.Peers.StepUntil(() => m.Players.All(p => Live(p, kind) == null && p.Net.PooledCount(path) == Warm(path)), 300, "kept on every peer");
    }
}
