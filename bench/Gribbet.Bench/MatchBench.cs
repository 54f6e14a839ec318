using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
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
        var level = new Option<int>("--level") { Description = "the arena's build index: 2 Lava Ring, 3 Frost Deck, 4 Jungle Pit, 5 Sky Forge", DefaultValueFactory = _ => 2 };
        level.Validators.Add(r =>
        {
            int v = r.GetValueOrDefault<int>();
            if (v < 2 || v > 5) r.AddError("--level must be 2 to 5");
        });
        var trace = new Option<bool>("--trace-alloc") { Description = "print the types the timed frames allocate most" };
        var time = new Option<bool>("--trace-time") { Description = "print the parts of the frame that take the most time" };
        var cmd = new Command("match", "a practice match of bots in an arena, headless at 60 fps") { fighters, seconds, level, trace, time };
        cmd.SetAction(r => Run(r.GetValue(fighters), r.GetValue(seconds), r.GetValue(level), r.GetValue(trace), r.GetValue(time)));
        root.Subcommands.Add(cmd);
    }

    // A minute of the match before the timed part: by then every kind of event (deaths of each kind, throws of
    // each kind, pickups, portal rides) has come at least once, and what is measured is play as it goes on.
    private const int WarmUpFrames = 60 * 60;

    public static int Run(int count, int seconds, int level = 2, bool traceAlloc = false, bool traceTime = false)
    {
        using var trace = AllocTrace.StartIf(traceAlloc);
        // Timing every part slows the frame, so the speed printed with --trace-time is not the match's own.
        var timing = TimeTrace.StartIf(traceTime && !traceAlloc);
        const float dt = 1f / 60f;
        using var w = GameWorlds.Create(new GameOptions
        {
            Profile = "match-bench",
            InMemoryPrefs = true,
            Seed = 11,
            Name = "Bencher",
            Practice = true,
            Autopilot = true,
            Level = level,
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
        for (int i = 0; i < WarmUpFrames; i++) w.Frame(dt);

        int frames = (int)(seconds / dt);
        trace?.Record(w);
        // Game seconds per wall second in each minute of the timed match, to show how the speed settles.
        var minutes = new List<double>(frames / 3600 + 1);
        if (timing != null) w.Probe = timing;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        long minuteStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            w.Frame(dt);
            if ((i + 1) % 3600 != 0) continue;
            long now = Stopwatch.GetTimestamp();
            minutes.Add(60.0 * Stopwatch.Frequency / (now - minuteStart));
            minuteStart = now;
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (timing != null) { w.Probe = null; timing.Report(Console.Out, frames); }
        trace?.Report(Console.Out);
        FightStats stats;
        PowerUpStats powerUps;
        using (w.Enter()) { stats = w.Module<FightStats>(); powerUps = w.Module<PowerUpStats>(); }
        Console.WriteLine(FormattableString.Invariant(
            $"match: arena={ArenaScene.NameOf(level)} fighters={Fighters()} sim_speed_x={seconds / sw.Elapsed.TotalSeconds:0.0} alloc_bytes_per_frame={allocated / frames} hits={stats.Hits} deaths={stats.Deaths} {powerUps.Summary()}"));
        Console.WriteLine(FormattableString.Invariant($"match: alloc_bytes={allocated} frames={frames} warm_up_frames={WarmUpFrames}"));
        Console.WriteLine("match: sim_speed_x_by_minute=" + string.Join(",", minutes.Select(m => m.ToString("0", System.Globalization.CultureInfo.InvariantCulture))));
        using (w.Enter()) Console.WriteLine(NavLine(w));
        return 0;
    }

    /// <summary>
    /// The bots' grid in this arena: its cells, the plans the bots made in the match, and a thousand plans between
    /// random cells timed afterwards (mean microseconds and bytes allocated per plan; the goal is 0 bytes).
    /// </summary>
    private static string NavLine(World w)
    {
        var nav = w.Module<BotNavigation>();
        if (!nav.Ready) return "nav: none";
        int planned = nav.Plans, rides = nav.RidesTaken, walkOffs = nav.WalkOffs;
        var rng = new Random(5);
        var path = new NavWaypoint[64];
        const int plans = 1000;
        var from = new Vector3[plans];
        var to = new Vector3[plans];
        for (int i = 0; i < plans; i++) { from[i] = nav.PositionOf(rng.Next(nav.NodeCount)); to[i] = nav.PositionOf(rng.Next(nav.NodeCount)); }
        nav.Plan(from[0], to[0], path);
        int found = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < plans; i++) if (nav.Plan(from[i], to[i], path) > 0) found++;
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return FormattableString.Invariant(
            $"nav: cells={nav.NodeCount} build_ms={nav.BuildMilliseconds:0} portals={nav.PortalCount} match_plans={planned} planned_rides={rides} walk_offs={walkOffs} plan_us={sw.Elapsed.TotalMilliseconds * 1000 / plans:0.0} found={found}/{plans} alloc_bytes_per_plan={allocated / plans}");
    }
}
