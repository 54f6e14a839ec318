using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

/// <summary>
/// What the steady-play checks of the kit and of the game share (the game's test project compiles this file too):
/// deaths on a beat, and the bytes of the cleanest of a few windows of frames.
/// </summary>
internal sealed class SteadyBrawl(World world, IReadOnlyList<Fighter> fighters)
{
    private int _frame, _next;

    public int Respawns => fighters.Sum(f => f.Respawns);
    public int Deaths => fighters.Sum(f => f.Deaths);

    /// <summary>After each frame: every half second (at 60 frames a second) one fighter that is alive dies, so each window holds deaths and new lives.</summary>
    public void AfterFrame()
    {
        if (++_frame % 30 != 0) return;
        using var _ = world.Enter();
        for (int k = 0; k < fighters.Count; k++)
        {
            var f = fighters[(_next + k) % fighters.Count];
            if (f.IsDead) continue;
            f.Health.Kill();
            _next = (_next + k + 1) % fighters.Count;
            return;
        }
    }

    /// <summary>
    /// The fewest bytes this thread allocated in one of <paramref name="windows"/> runs of <paramref name="frames"/> frames.
    /// A fault allocates in every window; the runtime's one-off work while it still optimises code (seen on a loaded
    /// machine) does not, so one clean window suffices.
    /// </summary>
    public static long FewestBytes(Action frame, int frames = 600, int windows = 3)
    {
        long fewest = long.MaxValue;
        for (int window = 0; window < windows && fewest != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
