/*
 * Four bots fight in a seeded world, once per death mode, and the test asserts that a frame
 * allocates no bytes once the brawl is warm. A local Frame function steps the world and then hands
 * over to SteadyBrawl, and both the warm-up and the measured run go through it. The warm-up has to
 * come first, because only afterwards are the paths to be measured known to have run.
 */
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
        var brawl = new SteadyBrawl(w, bots);
        void Frame()
        {
            w.Frame(dt);
            brawl.AfterFrame();
        }
        // Warm: every bot has died and come back, and every path has run once.
        for (int i = 0; i < 60 * 60 && (i < 600 || bots.Any(b => b.Respawns == 0)); i++) Frame();
        Assert.All(bots, b => Assert.True(b.Respawns > 0, $"{b.Name} never came back"));

        // Counts taken after the warm-up keep its deaths out of the minimums below; zero bytes in
        // a window without deaths would prove nothing.
        int deaths = brawl.Deaths, respawns = brawl.Respawns;
        Assert.Equal(0, SteadyBrawl.FewestBytes(Frame));
        Assert.True(brawl.Deaths - deaths >= 15, "the windows held too few deaths to tell");
        Assert.True(brawl.Respawns - respawns >= 15, "the windows held too few new lives to tell");
    }
}
