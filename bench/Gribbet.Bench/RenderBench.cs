/*
 * Adds a render command to the bench program: Add maps its options onto Run, which checks them,
 * probes for a display, opens the arena and then a window over that arena's world. Warm-up and
 * timed frames both go through Frame, so the two loops do the same work. The end of one timed
 * frame is the start of the next, which leaves no gap between samples. Run returns 2 for arguments
 * out of range, 1 when there is no display or window, and 0 once the results are printed.
 */
using System.CommandLine;
using System.Diagnostics;
using Gribbet.Desktop;
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Bench;

/// <summary>
/// An arena with kit bots fighting, drawn through the desktop renderer in a real window: each frame is the
/// window's whole fixed-step frame (input, the world's frame, drawing, showing), timed from start to start.
/// Needs a display (run it under xvfb-run on a machine without one).
/// </summary>
public static class RenderBench
{
    public static void Add(RootCommand root)
    {
        var fighters = new Option<int>("--fighters") { Description = "bots in the arena (1 to 8)", DefaultValueFactory = _ => 8 };
        var frames = new Option<int>("--frames") { Description = "frames to time", DefaultValueFactory = _ => 600 };
        var warmup = new Option<int>("--warmup") { Description = "frames drawn before timing", DefaultValueFactory = _ => 120 };
        var level = new Option<int>("--level") { Description = $"arena by build index ({GameScenes.FirstArena} to {GameScenes.LastArena})", DefaultValueFactory = _ => GameScenes.FirstArena };
        var width = new Option<int>("--width") { DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { DefaultValueFactory = _ => 720 };
        var shot = new Option<string?>("--screenshot") { Description = "save a PNG of the last frame", HelpName = "PATH" };
        var msaa = new Option<bool>("--antialiasing") { Description = "ask the window for 4x multisampling, as the settings' anti-aliasing does" };
        var cmd = new Command("render", "eight bots fighting in an arena, drawn in a real window") { fighters, frames, warmup, level, width, height, msaa, shot };
        cmd.SetAction(r => Run(r.GetValue(fighters), r.GetValue(frames), r.GetValue(warmup), r.GetValue(level), r.GetValue(width), r.GetValue(height), r.GetValue(msaa), r.GetValue(shot)));
        root.Subcommands.Add(cmd);
    }

    public static int Run(int count, int frames, int warmup, int level, int width, int height, bool antialiasing, string? screenshot)
    {
        // At least one timed frame is needed, since the report reads the last sample and divides
        // by the frame count. A warm-up of 0 is allowed and just skips that loop.
        if (count < 1 || count > GameSetup.MaxSlots || level < GameScenes.FirstArena || level > GameScenes.LastArena || frames < 1 || warmup < 0)
        {
            Console.Error.WriteLine($"render: --fighters 1..{GameSetup.MaxSlots}, --level {GameScenes.FirstArena}..{GameScenes.LastArena}, --frames 1 or more");
            return 2;
        }
        if (!DisplayProbe.TryFindDisplay(out var problem))
        {
            Console.Error.WriteLine($"render: no display ({problem}); run it under xvfb-run");
            return 1;
        }
        // The seed is constant, so runs with the same options start from the same one.
        var arena = BenchArena.Open(level, count, seed: 7);
        var world = arena.World;
        var display = world.Module<DisplaySettings>();
        display.SetSize(width, height);
        display.Antialiasing = antialiasing;
        // With vertical sync on, a frame would wait for the screen, and the times would show the
        // refresh rate rather than the work.
        display.VSync = false;
        display.Fullscreen = false;
        var settings = new LaunchSettings { Game = new GameOptions { InMemoryPrefs = true }, Width = width, Height = height, SizeGiven = true, Frames = frames };
        var host = DesktopHost.Open(settings, world);
        if (host == null)
        {
            Console.Error.WriteLine("render: the window did not open");
            return 1;
        }
        // Allocated before the byte counter is read, so the array stays out of the per-frame
        // figure.
        var times = new double[frames];
        long allocated;
        using (host)
        {
            for (int i = 0; i < warmup; i++) Frame(arena, host);
            // Counts this thread's allocations only; the warm-up's are already behind it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            long last = sw.ElapsedTicks;
            for (int i = 0; i < frames; i++)
            {
                Frame(arena, host);
                long now = sw.ElapsedTicks;
                // Ticks to milliseconds: at 1,000,000,000 ticks a second, 5,000,000 ticks give
                // 5.0.
                times[i] = (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Saved after the last measurement, so its cost is in no figure, and before the host
            // is disposed.
            if (screenshot != null) host.SaveScreenshot(screenshot);
        }
        // Percentile needs ascending order, and the report takes the last element as the maximum.
        Array.Sort(times);
        // With 600 samples these are the elements at index 299 and 593.
        double p50 = Percentile(times, 0.50), p99 = Percentile(times, 0.99);
        // The mean rate is frames over summed seconds: 600 frames in 3000 ms print 200.0.
        Console.WriteLine(FormattableString.Invariant(
            $"render detail: arena={ArenaScene.DisplayName(level)} size={width}x{height} antialiasing={antialiasing} frames={frames} frame_ms_max={times[^1]:F2} fps_mean={frames / (times.Sum() / 1000.0):F1} hits={arena.Hits} alloc_bytes_per_frame={(double)allocated / frames:F0}"));
        Console.WriteLine(FormattableString.Invariant($"render: fighters={count} frame_ms_p50={p50:F2} frame_ms_p99={p99:F2}"));
        return 0;
    }

    /// <summary>
    /// The timed span covers both calls, so the arena's AfterFrame counts in the frame time too.
    /// </summary>
    private static void Frame(BenchArena arena, DesktopHost host)
    {
        host.FixedFrame();
        arena.AfterFrame();
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
