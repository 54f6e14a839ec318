/*
 * Runs one background thread that reads sockets as data arrives and steps its clients about once a
 * millisecond until the run is stopped. A client's first Step connects it and calls back into
 * Watch, which registers its socket. Clients add to the two histograms on this same thread, so
 * these need no lock.
 */
namespace Gribbet.Bench.Relay;

/// <summary>
/// One generator thread serving a share of the clients: it waits on their sockets with epoll, reads the ones with data,
/// and every millisecond gives each client its turn to send and to run its transport.
/// </summary>
internal sealed class Driver
{
    private static readonly long PassTicks = BenchClock.FromMs(1);
    private readonly LoadRun _run;
    private readonly Thread _thread;
    private readonly Epoll? _epoll;
    private readonly List<BenchClient> _watched = new();
    public readonly List<BenchClient> Clients = new();
    public readonly LatencyHistogram StateLatency = new();
    public readonly LatencyHistogram CallLatency = new();
    public Exception? Error;

    public Driver(LoadRun run, int number, int capacity)
    {
        _run = run;
        // The capacity limits the events returned by one Wait, not the sockets watched; sockets
        // left out stay ready and show up in a later Wait.
        if (Epoll.Supported) _epoll = new Epoll(Math.Max(64, capacity));
        _thread = new Thread(Loop) { IsBackground = true, Name = "bench driver " + number };
    }

    public void Start() => _thread.Start();
    public bool Join(TimeSpan timeout) => _thread.Join(timeout);

    public void Watch(BenchClient client)
    {
        var socket = client.Socket;
        if (socket == null) return;
        // The token is the index the client is about to get in _watched. Entries are never removed
        // or moved, so a token keeps pointing at its client.
        _epoll?.Add(socket.Handle, _watched.Count);
        _watched.Add(client);
    }

    private void Loop()
    {
        try
        {
            long nextPass = 0;
            while (!_run.Stop)
            {
                if (_epoll != null)
                {
                    // With nothing to read, a zero timeout returns at once, while 1 ms lets the
                    // thread sleep and still be in time for the next pass.
                    int n = _epoll.Wait(_run.Spin ? 0 : 1);
                    long t = BenchClock.Ticks;
                    for (int i = 0; i < n; i++) _watched[_epoll.Token(i)].OnReadable(t);
                }
                else
                {
                    Thread.Sleep(1);
                    long t = BenchClock.Ticks;
                    foreach (var c in _watched) c.OnReadable(t);
                }
                long now = BenchClock.Ticks;
                if (now < nextPass) continue;
                // Counted from now rather than from the missed time, so a late pass is not
                // followed by a burst of catch-up passes.
                nextPass = now + PassTicks;
                for (int i = 0; i < Clients.Count; i++) Clients[i].Step(now);
            }
        }
        catch (Exception e)
        {
            Error = e;
        }
        finally
        {
            // Clients are closed on the thread that ran them, after a failure as well as a normal
            // stop.
            foreach (var c in Clients)
            {
                try { c.Close(); } catch (Exception) { /* closing is best effort */ }
            }
            _epoll?.Dispose();
        }
    }
}
