using System.Collections.Concurrent;

namespace Gribbet.Engine;

/// <summary>
/// Work handed to the world's thread from any other thread (a service's callback arriving on a pool
/// thread): it runs at the start of the next frame, in the order it was posted.
/// </summary>
public sealed class MainThread : WorldModule
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public override int Order => -100;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted; the frame does this itself before any component runs.</summary>
    public void RunPending()
    {
        // Only what was there when the drain began, so work that posts more cannot hold the frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { World.ReportFault("work posted to the main thread", e); }
        }
    }

    protected override void BeforeFrame() => RunPending();
}
