using System.Numerics;
using Gribbet.Engine;
using Gribbet.Testing;

namespace Gribbet.FighterKit.Tests;

/// <summary>Bombs and bot objectives kept for reuse: a bomb comes back unexploded and unowned, and a bot lets go of a kept objective.</summary>
public class KeptThingsTests
{
    private static Explosive Bomb(ExplosionTrigger method, Vector3 at)
    {
        var go = new GameObject("bomb");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        go.AddComponent<Rigidbody>();
        var bomb = go.AddComponent<Explosive>();
        bomb.Method = method;
        bomb.TimeToExplode = 0.6f;
        return bomb;
    }

    // What a bomb went through before it was kept, and whether it blew up on its second use as on its first.
    public static TheoryData<ExplosionTrigger, float, bool> Throws => new()
    {
        { ExplosionTrigger.CollisionEnter, 1f, true },           // blew up on landing
        { ExplosionTrigger.CollisionEnterThenTimer, 0.5f, false }, // kept with its fuse burning
        { ExplosionTrigger.Timer, 1f, true },                      // its fuse ran out
        { ExplosionTrigger.RemoteThenTimer, 0.3f, false },         // set off, kept before the blast
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_kept_bomb_comes_back_unexploded_and_unowned_and_goes_off_again_as_a_fresh_one(ExplosionTrigger method, float seconds, bool exploded)
    {
        using var w = Arena.World();
        Explosive fresh, used;
        ThirdPersonController victim;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 30, 30);
            victim = Arena.Human(new Vector3(10, 0, 10), "victim");
            victim.Script = (_, _) => default;
            fresh = Bomb(method, new Vector3(-10, 1, -10));
            used = Bomb(method, new Vector3(11f, 0.5f, 10));
        }
        w.Frame(1f / 60);
        Assert.True(w.Shelve(fresh.GameObject));
        used.Bomber = victim.GameObject;
        int blasts = 0;
        Action<Explosive> count = _ => blasts++;
        used.Exploding += count;
        if (method == ExplosionTrigger.RemoteThenTimer) used.Detonate();
        w.RunFor(seconds, 1f / 60);
        Assert.Equal(exploded, used.HasExploded);
        Assert.Equal(!exploded, used.TimerRunning);
        Assert.Equal(exploded ? 100f - used.BaseDamage.Value : 100f, victim.Health.CurrentHealth);

        used.Exploding -= count; // a listener from outside lets go when the use it followed ends
        Assert.True(w.Shelve(used.GameObject));
        Assert.Null(used.Bomber);
        AsBuilt.Same(fresh.GameObject, used.GameObject, KeptFighterTests.UseOwn);

        // Thrown again by nobody: it follows its trigger afresh and blasts once, crediting no one.
        Assert.True(w.Unshelve(used.GameObject));
        using (w.Enter())
        {
            used.Transform.Position = new Vector3(11f, 0.5f, 10);
            used.GameObject.SetActive(true);
        }
        used.Exploding += count;
        var hurt = new List<Damage>();
        used.Damaged += d => hurt.Add(d.Copy());
        if (method == ExplosionTrigger.RemoteThenTimer) used.Detonate();
        w.RunFor(seconds, 1f / 60);
        Assert.Equal(exploded, used.HasExploded);
        if (method is ExplosionTrigger.CollisionEnterThenTimer or ExplosionTrigger.RemoteThenTimer) w.RunFor(0.6f, 1f / 60);
        Assert.True(used.HasExploded);
        Assert.Equal(exploded ? 2 : 1, blasts);
        Assert.Single(hurt);
        Assert.Same(used.GameObject, hurt[0].Sender);
    }

    /// <summary>A pickup a bot can go for, kept for reuse like the game's.</summary>
    private sealed class Pickup : Component, IBotObjective, IPooledReset
    {
        public Vector3 Position => Transform.Position;
        public bool WantedBy(Fighter bot) => true;
        void IPooledReset.ResetForReuse() { }
    }

    [Fact]
    public void A_bot_lets_go_of_an_objective_that_is_kept_and_takes_its_next_use_as_a_new_one()
    {
        using var w = Arena.World();
        AiController bot;
        Pickup pickup;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 30, 30);
            bot = Arena.Bot(Vector3.Zero, BotDifficulty.Hard);
            pickup = new GameObject("pickup").AddComponent<Pickup>();
            pickup.Transform.Position = new Vector3(8, 0, 0);
            w.Module<BotObjectives>().Add(pickup);
        }
        w.RunFor(1f, 1f / 60);
        Assert.Same(pickup, bot.Objective);
        Assert.True(w.Shelve(pickup.GameObject));
        Assert.Null(bot.Objective); // gone at once, though the game has not yet taken it off the list
        w.RunFor(0.2f, 1f / 60);
        Assert.Null(bot.Objective);

        // Its next use is found by the next search, as any new objective is.
        Assert.True(w.Unshelve(pickup.GameObject));
        using (w.Enter()) pickup.GameObject.SetActive(true);
        w.RunFor(0.6f, 1f / 60);
        Assert.Same(pickup, bot.Objective);
    }
}
