using System.CommandLine;
using System.Diagnostics;
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Bench;

/// <summary>
/// A whole game world playing a practice match of bots in an arena (slots, networked fighters, state stream,
/// board), headless at a fixed 60 frames a second: game seconds per wall second and bytes allocated per frame
/// once every fighter is in.
/// </summary>
public static class MatchBench
{
    public static void Add(RootCommand root)
    {
        var fighters = new Option<int>("--fighters") { Description = "fighters in the match (this peer's own, on autopilot, and bots)", DefaultValueFactory = _ => 8 };
        var seconds = new Option<int>("--seconds") { Description = "game seconds to time", DefaultValueFactory = _ => 300 };
        var trace = new Option<bool>("--trace-alloc") { Description = "print the types the timed frames allocate most" };
        var cmd = new Command("match", "a practice match of bots in an arena, headless at 60 fps") { fighters, seconds, trace };
        cmd.SetAction(r => Run(r.GetValue(fighters), r.GetValue(seconds), r.GetValue(trace)));
        root.Subcommands.Add(cmd);
    }

    public static int Run(int count, int seconds, bool traceAlloc = false)
    {
        using var trace = AllocTrace.StartIf(traceAlloc);
        const float dt = 1f / 60f;
        using var w = GameWorlds.Create(new GameOptions
        {
            Profile = "match-bench",
            InMemoryPrefs = true,
            Seed = 11,
            Name = "Bencher",
            Practice = true,
            Autopilot = true,
            Level = 2,
            Players = Math.Clamp(count, 2, GameSetup.MaxSlots),
            MatchSeconds = seconds + 120,
        });
        int Fighters() { using (w.Enter()) return w.FindObjectsOfType<NetworkPlayer>().Count; }
        // The room fills with bots up to the count asked for.
        for (int i = 0; i < 60 * 60 && Fighters() < count; i++)
        {
            using (w.Enter())
                if (QuorvRoom.quorvRoom is { } room && !room.isGameLoaded) room.TotalBots = count;
            w.Frame(dt);
        }
        if (Fighters() < count)
        {
            Console.Error.WriteLine($"match: only {Fighters()} of {count} fighters came into the arena");
            return 1;
        }
        for (int i = 0; i < 600; i++) w.Frame(dt);

        int frames = (int)(seconds / dt);
        trace?.Record(w);
        trace?.Record(w);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) w.Frame(dt);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        trace?.Report(Console.Out);
        trace?.Report(Console.Out);
        FightStats stats;
        PowerUpStats powerUps;
        using (w.Enter()) { stats = w.Module<FightStats>(); powerUps = w.Module<PowerUpStats>(); }
        Console.WriteLine(FormattableString.Invariant(
            $"match: fighters={Fighters()} sim_speed_x={seconds / sw.Elapsed.TotalSeconds:0.0} alloc_bytes_per_frame={allocated / frames} hits={stats.Hits} deaths={stats.Deaths} {powerUps.Summary()}"));
        return 0;
    }
}
