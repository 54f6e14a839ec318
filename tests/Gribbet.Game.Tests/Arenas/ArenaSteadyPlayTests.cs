/*
 * Runs six bots in each arena and requires that, once warmed up, a window of frames allocates no
 * managed memory. Frame steps the world, kills bots that fell too far and updates the SteadyBrawl;
 * the warm-up, the measurement and the diagnosis all go through it. Only when bytes were counted
 * does a probe name the parts responsible.
 */
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.FighterKit.Tests;

namespace Gribbet.Game.Tests.Arenas;

/// <summary>An arena in steady play (its hazards, camera, HUD and match controller with bots fighting in it) makes no garbage.</summary>
public class ArenaSteadyPlayTests
{
    public static TheoryData<int> Arenas => new() { 2, 3, 4, 5 };

    [Theory, MemberData(nameof(Arenas))]
    public void Bots_fighting_dying_and_coming_back_in_an_arena_allocate_nothing_once_warm(int index)
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(index));
        g.Step(1);
        var bots = new List<AiController>();
        float killHeight = float.MaxValue;
        using (g.World.Enter())
        {
            var setup = GameSetup.GS!;
            for (int i = 0; i < 6; i++)
            {
                var at = setup.BotSpawnPoint(i + 1)!;
                var bot = FighterBuilder.Bot(new FighterSetup { Name = "Bot" + i, Team = 1 + i % 2 }, at.Position, (BotDifficulty)(i % 3));
                bot.SpawnPoint = at;
                bot.RespawnDelay = 0.8f;
                bots.Add(bot);
                setup.CameraTargets.Add(bot.Transform);
                // Ends 12 below the lowest bot point: with points at 0 and -1.5 it is -13.5.
                killHeight = MathF.Min(killHeight, at.Position.Y - 12f);
            }
            // One fighter stands still in a portal's trigger all along: the portal hears about it every frame.
            var portal = g.World.Find("Portal0")!.Transform.Find("Trigger")!;
            FighterBuilder.Human(new FighterSetup { Name = "Idler" }, portal.Position, null);
        }
        var brawl = new SteadyBrawl(g.World, bots);
        void Frame()
        {
            g.Step(1);
            // Bots that drop below the arena are killed here so they respawn instead of falling on
            // and leaving the fight.
            using (g.World.Enter())
                foreach (var b in bots)
                    if (!b.IsDead && b.Transform.Position.Y < killHeight) b.Health.Kill();
            brawl.AfterFrame();
        }
        // Warms up for at least 600 frames, then until each bot has respawned once, giving up
        // after 3600.
        for (int i = 0; i < 60 * 60 && (i < 600 || bots.Any(b => b.Respawns == 0)); i++) Frame();
        Assert.All(bots, b => Assert.True(b.Respawns > 0, $"{b.Name} never came back"));

        int respawns = brawl.Respawns;
        long bytes = SteadyBrawl.FewestBytes(Frame);
        if (bytes != 0)
        {
            // Say which parts of the frame allocated, from one more window watched part by part.
            var probe = new AllocationProbe();
            g.World.Probe = probe;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) Frame();
            long watched = GC.GetAllocatedBytesForCurrentThread() - before;
            g.World.Probe = null;
            Assert.Fail($"{bytes} bytes in the cleanest window; a watched one: {watched} bytes in "
                + string.Join(", ", probe.SelfParts().Where(p => p.Self > 0).Select(p => $"{p.Part} {p.Self}")));
        }
        // Zero bytes prove little unless bots died and returned while measured, so at least 15
        // respawns must follow the warm-up.
        Assert.True(brawl.Respawns - respawns >= 15, "the windows held too few new lives to tell");
    }
}
