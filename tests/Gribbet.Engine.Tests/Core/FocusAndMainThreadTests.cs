/*
 * Covers two ways a world hears from outside its frames: focus reports, which raise an event at
 * once, and work posted from other threads, which waits for the next frame. In both, one listener
 * or work item throws, and the log must show it while the rest still run.
 */
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Core;

public class FocusAndMainThreadTests
{
    [Fact]
    public void Focus_reports_raise_the_event_only_on_a_change_and_remember_when_it_was_lost()
    {
        using var w = new World();
        var seen = new List<(bool Focused, double At)>();
        w.FocusChanged += f => seen.Add((f, w.Time.UnscaledNow));
        w.FocusChanged += _ => throw new InvalidOperationException("listener fault");

        // No event comes from this report, since a new world already counts as focused.
        w.ReportFocus(true);
        // 30 × 0.1 puts the loss at 3.0 seconds, and the 50 frames after it put the return at 8.0.
        w.Run(30, 0.1f);
        w.ReportFocus(false);
        w.ReportFocus(false);
        w.Run(50, 0.1f);
        w.ReportFocus(true);
        w.ReportFocus(true);

        Assert.Equal(new[] { false, true }, seen.Select(s => s.Focused));
        Assert.Equal(3.0, w.FocusLostAt, 3);
        Assert.Equal(8.0, seen[1].At, 3);
        Assert.True(w.IsFocused);
        // A throwing listener is logged once per report and does not stop the others.
        Assert.Equal(2, w.Log.Lines.Count(l => l.StartsWith("Exception in a focus handler", StringComparison.Ordinal)));
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_world_thread_at_the_next_frame_in_order()
    {
        using var w = new World();
        var main = w.Module<MainThread>();
        var ran = new List<(int Item, int Thread)>();
        int worldThread = Environment.CurrentManagedThreadId;
        var posters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++) { int item = t * 100 + i; main.Post(() => ran.Add((item, Environment.CurrentManagedThreadId))); }
        })).ToList();
        posters.ForEach(p => p.Start());
        posters.ForEach(p => p.Join());
        main.Post(() => throw new InvalidOperationException("bad work"));
        // Nothing has run yet. The plain list needs no lock because the posted work touches it
        // only on the world thread.
        Assert.Empty(ran);

        w.Frame(0.02f);
        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.Equal(worldThread, r.Thread));
        // Order is checked per poster, not between posters: item 237 belongs to poster 2, as 237 /
        // 100 is 2.
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(t * 100, 100), ran.Where(r => r.Item / 100 == t).Select(r => r.Item));
        Assert.Single(w.Log.Lines, l => l.StartsWith("Exception in work posted to the main thread", StringComparison.Ordinal));
    }
}
