using System.Numerics;
using Gribbet.Engine;
using Gribbet.Testing;

namespace Gribbet.FighterKit.Tests;

/// <summary>
/// A kit fighter kept for its next spawn (<see cref="World.Shelve"/>) comes back as a fresh build would, whatever its
/// last life went through, and nothing that other fighters remember of that life follows it into the next.
/// </summary>
public class KeptFighterTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Left out of comparisons with a fresh build, each a use's own: the number a collider is given each time it joins
    /// the simulation, and the physics shape and body each copy keeps between its uses.
    /// </summary>
    internal static readonly string[] UseOwn =
    [
        "Collider.Id", "Collider.KeptShape", "Collider.KeptScale", "Collider.KeptSize", "Collider.KeptStatic", "Rigidbody.KeptBody",
        "CharacterController.MoveShape",
    ];

    /// <summary>A floor, a sparring partner with a ball to throw, and the fighter under test built as a human or a bot.</summary>
    private sealed class Ring : IDisposable
    {
        public readonly World World = Arena.World(seed: 3);
        public readonly ThirdPersonController Partner;
        public readonly Rigidbody Ball;
        public readonly Transform Marker;

        public Ring()
        {
            using var _ = World.Enter();
            Arena.Platform(0, 0, 30, 30);
            Partner = Arena.Human(new Vector3(0, 0, 1.1f), "partner");
            Partner.Script = (_, _) => default;
            Partner.Health.MaxHealth = 1e6f; // it outlasts every bot it spars with
            Partner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing the fighter
            var ball = new GameObject("ball");
            ball.Transform.Position = new Vector3(5, 0.3f, 5);
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
            Ball = ball.AddComponent<Rigidbody>();
            Marker = new GameObject("marker").Transform;
            Marker.Position = new Vector3(-4, 0, -4);
        }

        public Fighter Build(bool bot, DeathMode mode = DeathMode.Animation, string name = "kept")
        {
            using var _ = World.Enter();
            var setup = new FighterSetup { Name = name, DeathMode = mode };
            Fighter f = bot
                ? FighterBuilder.Bot(setup, Vector3.Zero, BotDifficulty.Hard, Arena.Model(name))
                : FighterBuilder.Human(setup, Vector3.Zero, Arena.Model(name));
            f.AddComponent<ThrowComponent>();
            f.RespawnDelay = 1.5f;
            return f;
        }

        public void Run(float seconds) => World.RunFor(seconds, Dt);

        public void Shelve(Fighter f) => Assert.True(World.Shelve(f.GameObject), "the fighter could not be kept");

        /// <summary>Takes a kept fighter back for a new life at <paramref name="at"/>, as a pool would.</summary>
        public void Reuse(Fighter f, Vector3 at)
        {
            Assert.True(World.Unshelve(f.GameObject));
            using var _ = World.Enter();
            f.Transform.Position = at;
            f.GameObject.SetActive(true);
        }

        public void Dispose() => World.Dispose();
    }

    private static void Hit(Ring r, Fighter victim, int value, bool heavy = false)
    {
        using var _ = r.World.Enter();
        var d = new Damage { Value = value, Heavy = heavy, Direction = Vector3.UnitX, KnockBack = 6f, Lift = heavy ? 3f : 0f, Sender = r.Partner.GameObject };
        victim.Receiver.ReceiveAttack(d, r.Partner.Melee);
    }

    /// <summary>Drives a human by <paramref name="s"/>, its times counted from now.</summary>
    private static void Drive(Ring r, Fighter f, Script s)
    {
        float t0 = (float)r.World.Time.Now;
        ((ThirdPersonController)f).Script = (a, b) => s.At(a - t0, b - t0);
    }

    // What a life went through before the fighter was kept. Humans are scripted; bots fight the partner by themselves.
    public static TheoryData<string, bool, DeathMode> Lives => new()
    {
        { "walked, sprinted and jumped", false, DeathMode.Animation },
        { "dashed out of a light attack", false, DeathMode.Animation },
        { "kept in the middle of its light chain", false, DeathMode.Animation },
        { "kept while flashing and frozen from a heavy blow", false, DeathMode.Animation },
        { "thrown off the edge by a heavy blow, kept falling", false, DeathMode.Animation },
        { "kept mid-death, waiting to come back", false, DeathMode.Animation },
        { "kept limp after its death animation", false, DeathMode.AnimationAndRagdoll },
        { "killed as a ragdoll and respawned in place", false, DeathMode.Ragdoll },
        { "aimed and threw the ball, strafe-locked", false, DeathMode.Animation },
        { "had its settings changed by the game", false, DeathMode.Animation },
        { "flown by an autopilot", false, DeathMode.Animation },
        { "fought the partner as a bot and was hurt", true, DeathMode.Animation },
        { "died as a bot and respawned in place", true, DeathMode.Animation },
    };

    private static void Live(Ring r, Fighter f, string life)
    {
        switch (life)
        {
            case "walked, sprinted and jumped":
                Drive(r, f, new Script().Hold(0, 1.5f, new Vector2(0.3f, -1f), sprint: true).Press(0.8f, "jump"));
                r.Run(1.2f);
                break;
            case "dashed out of a light attack":
                Drive(r, f, new Script().Press(0.1f, "light").Press(0.35f, "dash").Hold(0, 1, new Vector2(1, 0)));
                r.Run(0.55f);
                Assert.True(f.Motor.IsDashing, "not dashing");
                break;
            case "kept in the middle of its light chain":
                Drive(r, f, new Script().Press(0.05f, "light").Press(0.35f, "light"));
                r.Run(0.62f);
                Assert.True(f.Melee.IsAttacking && f.Melee.ChainIndex == 1, "not mid-chain");
                break;
            case "kept while flashing and frozen from a heavy blow":
                r.Run(0.1f);
                Hit(r, f, 30, heavy: true);
                r.Run(2 * Dt);
                Assert.True(f.GetComponent<HitFeedback>()!.Frozen && f.GetComponent<HitFeedback>()!.Flashing, "not frozen");
                Assert.True(f.Motor.HitStun > 0f);
                break;
            case "thrown off the edge by a heavy blow, kept falling":
                r.Run(0.1f);
                using (r.World.Enter()) f.Motor.Teleport(new Vector3(14.4f, 0, f.Transform.Position.Z));
                r.Run(0.1f);
                Hit(r, f, 30, heavy: true);
                r.Run(1f);
                Assert.True(f.Transform.Position.Y < -1f && f.Motor.IsKnocked, "not thrown off");
                break;
            case "kept mid-death, waiting to come back":
                r.Run(0.1f);
                Hit(r, f, 200);
                r.Run(0.3f);
                Assert.True(f.IsDead && f.Deaths == 1 && f.Respawns == 0);
                break;
            case "kept limp after its death animation":
                r.Run(0.1f);
                using (r.World.Enter()) f.Health.Kill();
                r.Run(FighterAnimation.DeathLength + 0.2f);
                Assert.True(f.Rig!.IsLimp, "not limp");
                break;
            case "killed as a ragdoll and respawned in place":
                Drive(r, f, new Script().Hold(0, 3, new Vector2(1, 0)));
                r.Run(0.5f);
                Hit(r, f, 200, heavy: true);
                r.Run(2f);
                Assert.Equal(1, f.Respawns);
                break;
            case "aimed and threw the ball, strafe-locked":
            {
                var thrower = f.GetComponent<ThrowComponent>()!;
                r.Run(0.1f);
                using (r.World.Enter())
                {
                    thrower.AimPoint = new Vector3(6, 0, 6);
                    thrower.LockStrafe(true);
                    thrower.Throw(r.Ball, 10f);
                }
                r.Run(0.3f);
                Assert.True(f.StrafeLock);
                break;
            }
            case "had its settings changed by the game":
                r.Run(0.1f);
                f.Team = 2;
                f.RespawnDelay = 9f;
                f.SpawnPoint = r.Marker;
                f.CameraReference = r.Marker;
                f.Ownership = () => true;
                f.StrafeLock = true;
                ((ThirdPersonController)f).Script = (_, _) => new FighterCommands { Move = Vector2.UnitY };
                r.Run(0.3f);
                break;
            case "flown by an autopilot":
                using (r.World.Enter()) ((ThirdPersonController)f).SetAutopilot(BotDifficulty.Hard);
                r.Run(2f);
                Assert.NotNull(((ThirdPersonController)f).Autopilot!.Target);
                break;
            case "fought the partner as a bot and was hurt":
                using (r.World.Enter()) r.Partner.Motor.Teleport(f.Transform.Position + new Vector3(0, 0, 1.1f));
                r.Run(2.5f);
                Assert.Same(r.Partner, ((AiController)f).Target);
                Assert.True(f.Melee.SwingCount > 0, $"the bot never swung at {r.Partner.Transform.Position} from {f.Transform.Position}, {((AiController)f).State}");
                Hit(r, f, 25);
                r.Run(0.1f);
                break;
            case "died as a bot and respawned in place":
                r.Run(1f);
                using (r.World.Enter()) f.Health.Kill();
                r.Run(2f);
                Assert.Equal(1, f.Respawns);
                r.Run(0.5f);
                break;
            default:
                throw new ArgumentException(life);
        }
    }

    [Theory]
    [MemberData(nameof(Lives))]
    public void A_fighter_kept_after_a_life_matches_a_fresh_build_and_again_after_its_next_life(string life, bool bot, DeathMode mode)
    {
        using var r = new Ring();
        var fresh = r.Build(bot, mode, "kept");
        r.Run(Dt);
        r.Shelve(fresh);

        var used = r.Build(bot, mode, "kept");
        r.Run(Dt);
        Live(r, used, life);
        r.Shelve(used);
        AsBuilt.Same(fresh.GameObject, used.GameObject, UseOwn);
        Assert.DoesNotContain(used, r.World.Module<FighterRegistry>().Fighters);

        // Its next life wakes it a second time: nothing doubles, and it lives that life as a fresh one would.
        r.Reuse(used, new Vector3(3, 0, -3));
        r.Run(Dt);
        Assert.Single(r.World.Module<FighterRegistry>().Fighters, x => x == used);
        Assert.True(Vector2.Distance(new Vector2(3, -3), new Vector2(used.Transform.Position.X, used.Transform.Position.Z)) < 0.05f);
        Assert.True(used.IsAlive && used.Health.CurrentHealth == used.Health.MaxHealth && used.Motor.Stamina == used.Motor.MaxStamina);
        Assert.Same(FighterAnimation.For(used.Melee.LightChain, used.Melee.Heavy), used.Animator!.Controller); // still the one every fighter shares
        Live(r, used, life);
        r.Shelve(used);
        AsBuilt.Same(fresh.GameObject, used.GameObject, UseOwn);
    }

    [Theory]
    [InlineData(false, DeathMode.Animation)]
    [InlineData(false, DeathMode.Ragdoll)]
    [InlineData(true, DeathMode.AnimationAndRagdoll)]
    public void A_reused_fighter_dies_once_per_death_and_comes_back_in_place_where_its_new_life_began(bool bot, DeathMode mode)
    {
        using var r = new Ring();
        var f = r.Build(bot, mode);
        r.Run(0.2f);
        using (r.World.Enter()) f.Health.Kill();
        r.Run(0.3f);
        r.Shelve(f); // kept while its respawn was still to come: that wait went with the old life
        var start = new Vector3(-5, 0, 4);
        r.Reuse(f, start);
        int deaths = 0, respawns = 0;
        f.DeathStarted += _ => deaths++;
        var cameBackAt = Vector3.Zero;
        f.Respawned += x => { respawns++; cameBackAt = x.Transform.Position; };
        r.Run(2f);
        Assert.Equal((0, 0), (f.Deaths, f.Respawns));
        Assert.True(f.IsAlive);

        using (r.World.Enter()) f.Health.Kill();
        r.Run(f.RespawnDelay + 0.5f);
        Assert.Equal((1, 1), (deaths, respawns));
        Assert.Equal((1, 1), (f.Deaths, f.Respawns));
        Assert.True(f.IsAlive && !f.Rig!.IsLimp && !f.Motor.IsMovementLocked);
        Assert.True(Vector3.Distance(start, cameBackAt) < 0.05f, $"came back at {cameBackAt}, not where its life began");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blow_in_the_frame_a_fighter_is_spawned_lands_on_full_health(bool reused)
    {
        using var r = new Ring();
        var f = r.Build(bot: false);
        if (reused)
        {
            r.Run(0.5f);
            Hit(r, f, 40);
            r.Shelve(f);
            r.Reuse(f, new Vector3(2, 0, 2));
        }
        Hit(r, f, 20); // before its first frame: its start has not run yet
        r.Run(Dt);
        Assert.False(f.IsDead);
        Assert.Equal(f.Health.MaxHealth - 20, f.Health.CurrentHealth);
        Assert.Equal(1, f.Receiver.HitsTaken);
    }

    [Fact]
    public void What_other_fighters_and_bombs_remember_of_a_kept_fighter_does_not_follow_it_into_its_next_life()
    {
        using var r = new Ring();
        // A (the partner, standing still) is chased by bot B and struck by C, whose heavy blow lasts long enough to
        // sweep A again once A is back.
        var a = r.Partner;
        AiController b;
        ThirdPersonController c;
        Explosive bomb;
        using (r.World.Enter())
        {
            b = Arena.Bot(new Vector3(-12, 0, -12), BotDifficulty.Hard, "B"); // far enough not to reach A before the end
            c = Arena.Human(new Vector3(0, 0, 2.1f), "C");
            c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing A
            c.Script = (_, _) => default;
            var go = new GameObject("bomb");
            go.Transform.Position = new Vector3(8, 0.3f, 8);
            bomb = go.AddComponent<Explosive>();
            bomb.Method = ExplosionTrigger.Remote;
        }
        bomb.Bomber = a.GameObject;
        var records = new List<Damage>();
        c.Melee.Hit += records.Add;
        r.Run(Dt);
        b.Receiver.ReceiveAttack(new Damage { Value = 1, Sender = a.GameObject }, a.Melee);
        r.Run(1.5f);
        Assert.Same(a, b.Target);
        using (r.World.Enter()) c.Melee.RequestHeavy();
        var heavy = c.Melee.Heavy;
        r.Run(heavy.WindUp + heavy.Active * 0.3f);
        Assert.Single(records);
        var record = records[0];
        Assert.Same(a.GameObject, record.Receiver);
        Assert.Same(c.GameObject, record.Sender);
        Assert.Same(c.Melee, a.Receiver.LastAttacker);
        Assert.Same(a.Melee, b.Receiver.LastAttacker);
        var hitsOnA = a.Receiver.HitsTaken;

        // A is kept and, in the same frame, reused as a new fighter where it stood: still inside C's swing.
        var at = new Vector3(0, 0, 1.1f);
        r.Shelve(a);
        Assert.Null(b.Target);
        Assert.Null(record.Receiver);
        Assert.Null(bomb.Bomber);
        Assert.Null(b.Receiver.LastAttacker);
        r.Reuse(a, at);
        a.Script = (_, _) => default;
        Assert.Null(b.Target); // a new life is a new foe: noticed after the reaction time, not carried over
        Assert.Single(r.World.Module<FighterRegistry>().Fighters, x => x == a);

        r.Run(heavy.Active * 0.6f);
        Assert.True(c.Melee.CurrentAttack == heavy, "the swing ended before the new life stood in it");
        Assert.Equal(2, records.Count); // the same swing hits the new life once, as a new victim
        Assert.Same(a.GameObject, records[1].Receiver);
        Assert.Equal(1, a.Receiver.HitsTaken); // counted from nothing in its new life
        Assert.Equal(1, hitsOnA);
        Assert.Same(c.Melee, a.Receiver.LastAttacker);
        r.Run(1.5f);
        Assert.Same(a, b.Target); // and chased again in its new life, having been noticed afresh
    }
}
