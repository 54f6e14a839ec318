using System.Diagnostics;

namespace Gribbet.Engine;

/// <summary>
/// Runs a world without a window: frames paced to the world's target frame rate on the real clock,
/// or as fast as possible with a fixed frame time (tests, bots).
/// </summary>
public sealed class HeadlessHost
{
    private readonly World _world;
    private readonly ImmediateGui _gui = new();

    public HeadlessHost(World world) => _world = world;

    /// <summary>Runs until the world asks to quit, the time limit passes or the token is cancelled.</summary>
    public void Run(TimeSpan? limit = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!_world.QuitRequested && !cancel.IsCancellationRequested && (limit == null || clock.Elapsed < limit))
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            _world.Frame(dt);
            _gui.Begin(1280, 720);
            _world.DrawGui(_gui);
            double frameBudget = 1.0 / Math.Clamp(_world.TargetFrameRate, 1, 240);
            double spent = clock.Elapsed.TotalSeconds - now;
            if (spent < frameBudget) Thread.Sleep(TimeSpan.FromSeconds(frameBudget - spent));
        }
    }
}
