using Gribbet.Engine;
using Gribbet.FighterKit;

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
                killHeight = MathF.Min(killHeight, at.Position.Y - 12f);
            }
            // One fighter stands still in a portal's trigger all along: the portal hears about it every frame.
            var portal = g.World.Find("Portal0")!.Transform.Find("Trigger")!;
            FighterBuilder.Human(new FighterSetup { Name = "Idler" }, portal.Position, null);
        }
        int frame = 0, next = 0;
        void Frame()
        {
            g.Step(1);
            using var _ = g.World.Enter();
            foreach (var b in bots)
                if (!b.IsDead && b.Transform.Position.Y < killHeight) b.Health.Kill();
            // Every half second one bot that is alive dies, so each window holds deaths and new lives.
            if (++frame % 30 != 0) return;
            for (int k = 0; k < bots.Count; k++)
            {
                var b = bots[(next + k) % bots.Count];
                if (b.IsDead) continue;
                b.Health.Kill();
                next = (next + k + 1) % bots.Count;
                break;
            }
        }
        for (int i = 0; i < 60 * 60 && (i < 600 || bots.Any(b => b.Respawns == 0)); i++) Frame();
        Assert.All(bots, b => Assert.True(b.Respawns > 0, $"{b.Name} never came back"));

        int respawns = bots.Sum(b => b.Respawns);
        // A fault allocates in every window; the runtime's one-off work while it still optimises code does not,
        // so one clean window of three suffices.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3 && fewest != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) Frame();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.True(bots.Sum(b => b.Respawns) - respawns >= 15, "the windows held too few new lives to tell");
    }
}
