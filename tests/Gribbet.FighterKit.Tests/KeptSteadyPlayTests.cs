using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

/// <summary>A brawl whose dead fighters are kept and spawned again as new lives makes no garbage once every copy has been reused.</summary>
public class KeptSteadyPlayTests
{
    /// <summary>A bot whose life ends for good at its death behaviour: the pool takes it, rather than a respawn in place.</summary>
    private sealed class LastLifeBot : AiController
    {
        public bool Done;
        protected override void BeginRespawn() => Done = true;

        protected override void ResetForReuse()
        {
            base.ResetForReuse();
            Done = false;
        }
    }

    /// <summary>
    /// A kit-only pool, as a game's spawner would keep one: after each frame every finished fighter is kept, and the
    /// copy kept longest is spawned again at the next spawn point as a new life.
    /// </summary>
    private sealed class Pool(World world, Vector3[] spawns)
    {
        private readonly Queue<LastLifeBot> _kept = new();
        public readonly List<LastLifeBot> Live = new();
        public int Reuses;
        /// <summary>Copies that have been spawned again at least once.</summary>
        public readonly HashSet<LastLifeBot> Reused = new();
        private int _nextSpawn;

        public void Keep(LastLifeBot bot)
        {
            if (!world.Shelve(bot.GameObject)) Assert.Fail(bot.Name + " could not be kept");
            _kept.Enqueue(bot);
        }

        public void AfterFrame()
        {
            for (int i = Live.Count - 1; i >= 0; i--)
            {
                var bot = Live[i];
                if (!bot.Done) continue;
                Live.RemoveAt(i);
                Keep(bot);
                var next = _kept.Dequeue();
                Assert.True(world.Unshelve(next.GameObject));
                using (world.Enter())
                {
                    next.Transform.Position = spawns[_nextSpawn++ % spawns.Length];
                    next.GameObject.SetActive(true);
                }
                Live.Add(next);
                Reused.Add(next);
                Reuses++;
            }
        }
    }

    [Theory]
    [InlineData(DeathMode.Animation)]
    [InlineData(DeathMode.Ragdoll)]
    public void Fighters_kept_at_death_and_spawned_again_allocate_nothing_once_each_copy_was_reused(DeathMode mode)
    {
        const float dt = 1f / 60f;
        using var w = Arena.World(seed: 11);
        var spawns = new Vector3[5];
        for (int i = 0; i < spawns.Length; i++)
        {
            float a = i * MathF.Tau / spawns.Length;
            spawns[i] = new Vector3(MathF.Sin(a) * 3f, 0, MathF.Cos(a) * 3f);
        }
        var pool = new Pool(w, spawns);
        var built = new List<LastLifeBot>();
        using (w.Enter())
        {
            Arena.Platform(0, 0, 16, 16);
            for (int i = 0; i < 6; i++)
            {
                var bot = FighterBuilder.Bot<LastLifeBot, MeleeManager>(new FighterSetup { Name = "bot" + i, Team = 1 + i % 2, DeathMode = mode },
                    spawns[i % spawns.Length], (BotDifficulty)(i % 3), Arena.Model("bot" + i));
                built.Add(bot);
            }
        }
        w.Frame(dt);
        // Four fight; two wait, kept, for the first deaths.
        pool.Live.AddRange(built.Take(4));
        foreach (var spare in built.Skip(4)) pool.Keep(spare);
        // Deaths on a beat among the fighters in play (a kept one is out of the fight).
        var brawl = new SteadyBrawl(w, pool.Live);
        void Frame()
        {
            w.Frame(dt);
            brawl.AfterFrame();
            pool.AfterFrame();
        }
        // Warm: every copy has been kept and spawned again, and every path has run once.
        for (int i = 0; i < 60 * 90 && (i < 600 || pool.Reused.Count < built.Count); i++) Frame();
        Assert.Equal(built.Count, pool.Reused.Count);

        int reuses = pool.Reuses;
        Assert.Equal(0, SteadyBrawl.FewestBytes(Frame));
        Assert.True(pool.Reuses - reuses >= 15, "the windows held too few new lives to tell");
        Assert.Equal(4, w.Module<FighterRegistry>().Fighters.Count);
    }
}
