/*
 * Registers a "kit" benchmark command that times fighter bots in a small physics world built from
 * scratch, with no arena scene or match controller. The command's options go to the run, which
 * enters the world to build the floor, walls and bots, then steps frames in two stages. The first
 * stage only warms up; the second is bracketed by a stopwatch and the thread's allocation counter,
 * and one summary line is printed from both.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;

namespace Gribbet.Bench;

/// <summary>
/// Bots of the fighter kit brawling on a walled floor with a raised platform, headless at a fixed 60
/// frames a second: game seconds per wall second and bytes allocated per frame once warmed up.
/// </summary>
public static class KitBench
{
    public static void Add(RootCommand root)
    {
        var fighters = new Option<int>("--fighters") { Description = "bots in the brawl", DefaultValueFactory = _ => 8 };
        var seconds = new Option<int>("--seconds") { Description = "game seconds to time", DefaultValueFactory = _ => 120 };
        var cmd = new Command("kit", "eight kit bots fighting headless at 60 fps") { fighters, seconds };
        cmd.SetAction(r => Run(r.GetValue(fighters), r.GetValue(seconds)));
        root.Subcommands.Add(cmd);
    }

    public static int Run(int count, int seconds)
    {
        const float dt = 1f / 60f;
        using var w = new World(new WorldOptions { Seed = 11, Name = "kit-bench" });
        var bots = new List<AiController>();
        using (w.Enter())
        {
            Box(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            Box(new Vector3(0, 0.5f, 0), new Vector3(6, 1, 6));
            // Each wall is 1 thick and centred at 15.5, so its inner face meets the floor's edge
            // at 15; those with x of 0 run along x, the others along z.
            foreach (var (x, z) in new[] { (15.5f, 0f), (-15.5f, 0f), (0f, 15.5f), (0f, -15.5f) })
                Box(new Vector3(x, 1, z), x == 0 ? new Vector3(31, 2, 1) : new Vector3(1, 2, 31));
            for (int i = 0; i < count; i++)
            {
                // Spaces the bots evenly on a ring of radius 9, clear of the platform (3 out from
                // the centre) and the walls. With 8 bots, i = 2 gives a quarter turn, so (9, 0,
                // 0).
                float a = i * MathF.Tau / count;
                var at = new Vector3(MathF.Sin(a) * 9f, 0, MathF.Cos(a) * 9f);
                // Teams alternate 1, 2, while difficulty cycles through three values, so
                // neighbours differ in both.
                var bot = FighterBuilder.Bot(new FighterSetup { Name = "bot" + i, Team = 1 + i % 2 }, at, (BotDifficulty)(i % 3), Model(i));
                bot.RespawnDelay = 2f;
                bots.Add(bot);
            }
        }
        int hits = 0;
        foreach (var b in bots) b.Receiver.Reacted += (_, _, _) => hits++;

        var warm = Stopwatch.StartNew();
        int warmFrames = 0;
        // Both minimums must be met: 600 frames are 10 game seconds, and the wall second makes a
        // fast machine run more.
        while (warmFrames < 600 || warm.Elapsed.TotalSeconds < 1.0) { w.Frame(dt); warmFrames++; }

        int frames = (int)(seconds / dt);
        // The handlers also counted hits during warm-up, so the count restarts here.
        hits = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) w.Frame(dt);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int deaths = 0;
        foreach (var b in bots) deaths += b.Deaths;
        Console.WriteLine(FormattableString.Invariant(
            $"kit: fighters={count} sim_speed_x={seconds / sw.Elapsed.TotalSeconds:F1} frame_us={sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} alloc_bytes_per_frame={(double)allocated / frames:F0} hits={hits} deaths={deaths}"));
        return 0;
    }

    /// <summary>
    /// Takes no world, so call it with the target world entered.
    /// </summary>
    private static void Box(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("box");
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    private static GameObject Model(int i)
    {
        var root = new GameObject("model" + i);
        foreach (var (name, pos) in new[] { ("Body", new Vector3(0, 0.8f, 0)), ("Head", new Vector3(0, 1.45f, 0)), ("ArmL", new Vector3(-0.5f, 1f, 0)),
                     ("ArmR", new Vector3(0.5f, 1f, 0)), ("LegL", new Vector3(-0.2f, 0.3f, 0)), ("LegR", new Vector3(0.2f, 0.3f, 0)) })
        {
            var part = new GameObject(name, root.Transform);
            part.Transform.LocalPosition = pos;
            part.AddComponent<ShapeRenderer>().Size = new Vector3(0.3f, 0.4f, 0.3f);
        }
        return root;
    }
}
