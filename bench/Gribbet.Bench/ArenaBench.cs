using System.CommandLine;
using System.Diagnostics;
using Gribbet.Desktop;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Bench;

/// <summary>
/// Kit bots in a real arena, headless: a game world in an arena (its layout, colliders, camera and match
/// controller), eight kit bots of both teams and all levels on its bot spawn points (no slots, no network
/// views), at a fixed 60 frames a second. Game seconds per wall second and bytes allocated per frame once warmed up.
/// </summary>
public static class ArenaBench
{
    public static void Add(RootCommand root)
    {
        var fighters = new Option<int>("--fighters") { Description = "bots in the match (1 to 8)", DefaultValueFactory = _ => 8 };
        var seconds = new Option<int>("--seconds") { Description = "game seconds to time", DefaultValueFactory = _ => 300 };
        var level = new Option<int>("--level") { Description = $"arena by build index ({GameScenes.FirstArena} to {GameScenes.LastArena})", DefaultValueFactory = _ => GameScenes.FirstArena };
        var trace = new Option<bool>("--trace-alloc") { Description = "print the types the timed frames allocate most" };
        var time = new Option<bool>("--trace-time") { Description = "print the parts of the frame that take the most time" };
        var cmd = new Command("arena", "eight kit bots fighting in an arena, headless at 60 fps") { fighters, seconds, level, trace, time };
        cmd.SetAction(r => Run(r.GetValue(fighters), r.GetValue(seconds), r.GetValue(level), r.GetValue(trace), r.GetValue(time)));
        root.Subcommands.Add(cmd);
    }

    public static int Run(int count, int seconds, int level, bool traceAlloc = false, bool traceTime = false)
    {
        if (count < 1 || count > GameSetup.MaxSlots || level < GameScenes.FirstArena || level > GameScenes.LastArena || seconds < 1)
        {
            Console.Error.WriteLine($"arena: --fighters 1..{GameSetup.MaxSlots}, --level {GameScenes.FirstArena}..{GameScenes.LastArena}, --seconds 1 or more");
            return 2;
        }
        const float dt = 1f / 60f;
        using var trace = AllocTrace.StartIf(traceAlloc);
        using var arena = BenchArena.Open(level, count, seed: 7);
        var w = arena.World;
        using var scope = w.Enter();

        var warm = Stopwatch.StartNew();
        int warmFrames = 0;
        // Warm until bots have died and come back often enough that the runtime has finished optimising the death
        // paths (it recompiles a method after its 30th call, and allocates while it does), so the timed frames see
        // no first-time work.
        while (warmFrames < 600 || warm.Elapsed.TotalSeconds < 1.0 || (warmFrames < 60 * 600 && arena.Bots.Sum(b => b.Respawns) < 40))
        {
            arena.Frame(dt);
            warmFrames++;
        }

        int frames = (int)Math.Round(seconds / (double)dt);
        arena.ResetCounts();
        int gen0 = GC.CollectionCount(0);
        trace?.Record(w);
        var timing = TimeTrace.StartIf(traceTime && !traceAlloc);
        if (timing != null) w.Probe = timing;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) arena.Frame(dt);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        trace?.Report(Console.Out);
        if (timing != null) { w.Probe = null; timing.Report(Console.Out, frames); }
        int gcs = GC.CollectionCount(0) - gen0;

        Console.WriteLine(FormattableString.Invariant(
            $"arena detail: arena={ArenaScene.DisplayName(level)} frames={frames} frame_us={sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} hits={arena.Hits} deaths={arena.Deaths} falls={arena.Falls} alloc_bytes={allocated} gen0_collections={gcs}"));
        Console.WriteLine(FormattableString.Invariant(
            $"arena: fighters={count} sim_speed_x={seconds / sw.Elapsed.TotalSeconds:F1} alloc_bytes_per_frame={(double)allocated / frames:F0}"));
        return 0;
    }
}

/// <summary>
/// A game world in an arena with kit bots on its bot spawn points (the desktop kit demo's <see cref="ArenaBots"/>),
/// for the match and render benchmarks.
/// </summary>
internal sealed class BenchArena : IDisposable
{
    public World World { get; }
    public IReadOnlyList<AiController> Bots => _bots.Bots;
    public int Hits => _bots.Hits;
    public int Falls => _bots.Falls;
    public int Deaths => _bots.Deaths;

    private readonly InMemoryNetwork _network;
    private readonly ArenaBots _bots;

    private BenchArena(World world, InMemoryNetwork network, ArenaBots bots)
    {
        World = world;
        _network = network;
        _bots = bots;
    }

    public static BenchArena Open(int level, int fighters, int seed, NetworkSettings? network = null)
    {
        var net = new InMemoryNetwork();
        var world = GameWorlds.Create(new GameOptions { InMemoryPrefs = true, Seed = seed, StartScene = GameScenes.Splash },
            network ?? new NetworkSettings { TransportFactory = net.CreateTransport });
        // A player who has answered the ads' consent question (declining: no banners), so no form covers the arena.
        world.Prefs.SetInt("HouseAds.Consent", 2);
        world.Scenes.LoadImmediately(ArenaScene.NameOf(level));
        try
        {
            using (world.Enter())
            {
                world.Frame(1f / 60f);
                var setup = GameSetup.GS ?? throw new InvalidOperationException("the arena has no match controller");
                return new BenchArena(world, net, ArenaBots.Spawn(setup, fighters));
            }
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>One frame of <paramref name="dt"/>: the world's, then <see cref="AfterFrame"/>.</summary>
    public void Frame(float dt)
    {
        World.Frame(dt);
        AfterFrame(dt);
    }

    /// <summary>What follows a world's frame of <paramref name="dt"/>: the in-memory relay's clock moves on, fallen bots die.</summary>
    public void AfterFrame(float dt = 1f / 60f)
    {
        _network.Advance((long)(dt * 1000));
        using var _ = World.Enter();
        _bots.KillFallen();
    }

    public void ResetCounts() => _bots.ResetCounts();

    public void Dispose() => World.Dispose();
}
