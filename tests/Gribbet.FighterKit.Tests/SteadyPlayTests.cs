using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

/// <summary>A brawl in steady play makes no garbage: fights, hits, deaths and new lives reuse what they had.</summary>
public class SteadyPlayTests
{
    [Theory]
    [InlineData(DeathMode.Animation)]
    [InlineData(DeathMode.AnimationAndRagdoll)]
    [InlineData(DeathMode.Ragdoll)]
    public void A_brawl_where_bots_keep_dying_and_coming_back_allocates_nothing_once_warm(DeathMode mode)
    {
        const float dt = 1f / 60f;
        using var w = Arena.World(seed: 5);
        var bots = new List<AiController>();
        using (w.Enter())
        {
            Arena.Platform(0, 0, 14, 14);
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.Tau / 4;
                var bot = FighterBuilder.Bot(new FighterSetup { Name = "bot" + i, Team = 1 + i % 2, DeathMode = mode },
                    new Vector3(MathF.Sin(a) * 2.5f, 0, MathF.Cos(a) * 2.5f), (BotDifficulty)(i % 3), Arena.Model("bot" + i));
                bot.RespawnDelay = 0.8f;
                bots.Add(bot);
            }
        }
        int frame = 0, next = 0;
        void Frame()
        {
            w.Frame(dt);
            // Every half second one bot that is alive dies, so each window holds deaths and new lives.
            if (++frame % 30 != 0) return;
            using var _ = w.Enter();
            for (int k = 0; k < bots.Count; k++)
            {
                var b = bots[(next + k) % bots.Count];
                if (b.IsDead) continue;
                b.Health.Kill();
                next = (next + k + 1) % bots.Count;
                break;
            }
        }
        // Warm: every bot has died and come back, and every path has run once.
        for (int i = 0; i < 60 * 60 && (i < 600 || bots.Any(b => b.Respawns == 0)); i++) Frame();
        Assert.All(bots, b => Assert.True(b.Respawns > 0, $"{b.Name} never came back"));

        int deaths = bots.Sum(b => b.Deaths), respawns = bots.Sum(b => b.Respawns);
        // A fault allocates in every window; the runtime's one-off work while it still optimises code (seen on a
        // loaded machine) does not, so one clean window of three suffices.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3 && fewest != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) Frame();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.True(bots.Sum(b => b.Deaths) - deaths >= 15, "the windows held too few deaths to tell");
        Assert.True(bots.Sum(b => b.Respawns) - respawns >= 15, "the windows held too few new lives to tell");
    }
}
