using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Desktop;

/// <summary>
/// Runs the game without a window, sound or graphics library: the world steps on the real clock
/// (or a fixed 1/60 s with --frames) and its log goes to standard output.
/// </summary>
internal static class HeadlessRun
{
    private const float FixedFrame = 1f / 60f;

    public static int Run(LaunchSettings settings)
    {
        World world;
        try
        {
            world = GameWorlds.Create(settings.Game);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("gribbet: could not start the game: " + e.Message);
            return 1;
        }

        using var cancel = new CancellationTokenSource();
        // Ctrl+C and a plain `kill` both end the run through the normal path: the room is left and the summary printed.
        Action<System.Runtime.InteropServices.PosixSignalContext> stop = c => { c.Cancel = true; cancel.Cancel(); };
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, stop);
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, stop);
        try
        {
            if (settings.Frames is { } frames) RunFrames(world, frames, settings.QuitAfter, cancel.Token);
            else new HeadlessHost(world).Run(settings.QuitAfter, cancel.Token);
            return 0;
        }
        finally
        {
            Console.WriteLine(FightStats.SummaryLine(world));
            world.Dispose();
        }
    }

    private static void RunFrames(World world, int frames, TimeSpan? limit, CancellationToken cancel)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var gui = new ImmediateGui();
        for (int i = 0; i < frames && !world.QuitRequested && !cancel.IsCancellationRequested; i++)
        {
            if (limit is { } l && clock.Elapsed >= l) break;
            world.Frame(FixedFrame);
            gui.Begin(1280, 720);
            world.DrawGui(gui);
        }
    }
}
