/*
 * Registers the netviews command, which runs the cost benchmark first, unless it is switched off,
 * and then the live one. The cost run steps two worlds by hand on the calling thread in simulated
 * time. The live run gives each world to a PacedWorld, whose thread is then the only one to touch
 * it: the controlling thread queues actions with Do and polls the fields published after each
 * frame. Stamped components find the histogram of their world through the static Sinks table, and
 * the controlling thread reads those histograms once recording is off. Both runs follow the same
 * order: connect, create the room, join it, spawn, let things settle, then measure.
 */
using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Bench;

/// <summary>
/// State streams through the engine integration, two ways. Cost: one owner moving many networked objects and one peer
/// reading them, both on an in-memory relay, timed per frame with the managed allocation. Freshness: two worlds, each on
/// a thread of its own stepping in real time at a given frame rate, on a real relay over loopback UDP; every state
/// carries the time its owner wrote it, and the other peer measures its age in the frame that applies it.
/// </summary>
public static class NetViewBench
{
    /// <summary>
    /// The exit code is 0 on success, 1 when a step of a run does not complete and 2 for rejected
    /// arguments.
    /// </summary>
    public static void Add(RootCommand root)
    {
        var views = new Option<int>("--views") { Description = "networked objects the owner moves in the live run", DefaultValueFactory = _ => 16 };
        var fps = new Option<int>("--fps") { Description = "frames per second of both worlds in the live run", DefaultValueFactory = _ => 60 };
        var seconds = new Option<int>("--seconds") { Description = "measured seconds of the live run", DefaultValueFactory = _ => 10 };
        var costViews = new Option<int>("--cost-views") { Description = "networked objects in the cost run", DefaultValueFactory = _ => 200 };
        var frames = new Option<int>("--frames") { Description = "frames to time in the cost run (0: skip it)", DefaultValueFactory = _ => 3000 };
        var owners = new Option<int>("--owners") { Description = "1: only the first world moves objects; 2: both do, and both measure", DefaultValueFactory = _ => 1 };
        var set = new Option<string[]>("--set") { Description = "relay option for the live run, Name=Value (e.g. StateDelayMs=10)", AllowMultipleArgumentsPerToken = false };
        var cmd = new Command("netviews", "state streams of networked objects between two worlds: cost per frame, then age and rate in real time")
            { views, fps, seconds, owners, costViews, frames, set };
        cmd.SetAction(r =>
        {
            // Zero or a negative count skips the cost run. A cost run that fails ends the command
            // with its code, so the live run starts only after a success or a skip.
            int frameCount = r.GetValue(frames);
            if (frameCount > 0)
            {
                int cost = RunCost(r.GetValue(costViews), frameCount);
                if (cost != 0) return cost;
            }
            int o = r.GetValue(owners);
            if (o is not (1 or 2)) { Console.Error.WriteLine("netviews: --owners is 1 or 2"); return 2; }
            return RunLive(r.GetValue(views), r.GetValue(fps), r.GetValue(seconds), o, r.GetValue(set) ?? []);
        });
        root.Subcommands.Add(cmd);
    }

    /// <summary>
    /// The owner moves its object a little each frame, and the copy eases towards the last position
    /// received. Every frame therefore has work to do on both sides.
    /// </summary>
    private sealed class Pose : Component, INetObservable
    {
        public Vector3 Target;
        public Quaternion Turn = Quaternion.Identity;
        private NetView? _view;

        protected override void Start() => _view = GetComponent<NetView>();

        protected override void Update()
        {
            // The view is looked up in Start, so an object without a NetView stays where it is. A
            // copy covers half of the remaining distance per frame: a gap of 0.08 shrinks to 0.04,
            // then 0.02.
            if (_view == null) return;
            if (_view.IsMine) Transform.Position += new Vector3(0.01f, 0, 0);
            else Transform.Position = Vector3.Lerp(Transform.Position, Target, 0.5f);
        }

        /// <summary>
        /// The stream carries values in sequence, so the reading branch must take them in the order
        /// and with the types the writing branch sent: position, then rotation.
        /// </summary>
        public void OnSerializeView(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsWriting) { stream.SendNext(Transform.Position); stream.SendNext(Transform.Rotation); }
            else { Target = stream.ReceiveVector3(); Turn = stream.ReceiveQuaternion(); }
        }
    }

    /// <summary>
    /// Returns 0 after printing the averages, or 1 when the second world did not receive all the
    /// views.
    /// </summary>
    private static int RunCost(int views, int frames)
    {
        var network = new InMemoryNetwork();
        // Both worlds share this registry, so the name that one world instantiates can be resolved
        // by the other when it builds its copy.
        var prefabs = new NetPrefabs().Register("Bench/Pose", static () =>
        {
            var go = new GameObject("Pose");
            go.AddComponent<NetView>();
            go.AddComponent<Pose>();
            return go;
        });
        var worlds = new List<World>();
        World Make(string name)
        {
            var w = new World(new WorldOptions { Name = name, Scenes = new SceneCatalog().Add(0, "Arena", _ => { }) });
            w.AddModule(new NetworkModule(new NetworkSettings { TransportFactory = network.CreateTransport, Prefabs = prefabs }));
            w.Scenes.LoadImmediately(0);
            worlds.Add(w);
            return w;
        }
        // One step moves network time on by 16 ms before either world runs its frame, which
        // matches the 0.016 s passed to Frame. Nothing here waits for real time.
        void Step(int n) { for (int i = 0; i < n; i++) { network.Advance(16); foreach (var w in worlds) w.Frame(0.016f); } }

        var a = Make("A");
        var b = Make("B");
        var na = a.Module<NetworkModule>();
        var nb = b.Module<NetworkModule>();
        na.ConnectUsingSettings();
        nb.ConnectUsingSettings();
        Step(10);
        na.Client.CreateRoom("Bench", new RoomOptions());
        Step(10);
        nb.Client.JoinRoom("Bench");
        Step(10);
        // The spawn loop runs with world a entered, just as PacedWorld does around its queued
        // actions.
        using (a.Enter())
            for (int i = 0; i < views; i++) na.Instantiate("Bench/Pose", new Vector3(i, 0, 0), Quaternion.Identity, 0, null, false);
        // 200 steps are 3.2 s of simulated time, in which the views reach the second world and the
        // code paths run repeatedly before timing starts.
        Step(200);
        if (nb.Views.Count < views) { Console.Error.WriteLine($"only {nb.Views.Count} of {views} views arrived"); return 1; }

        var ownerTime = new Stopwatch();
        var peerTime = new Stopwatch();
        long ownerBytes = 0, peerBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            network.Advance(16);
            // The counter covers this thread only, and both worlds run on it, so three readings
            // split the allocation: m1 - m0 belongs to the owner and m2 - m1 to the peer.
            // Advancing the network comes before the first reading and is in neither the times nor
            // the bytes.
            long m0 = GC.GetAllocatedBytesForCurrentThread();
            ownerTime.Start(); a.Frame(0.016f); ownerTime.Stop();
            long m1 = GC.GetAllocatedBytesForCurrentThread();
            peerTime.Start(); b.Frame(0.016f); peerTime.Stop();
            long m2 = GC.GetAllocatedBytesForCurrentThread();
            ownerBytes += m1 - m0;
            peerBytes += m2 - m1;
        }
        Console.WriteLine($"{views} views, {frames} frames");
        // The stopwatches add up over all frames, so total milliseconds times 1000 over the frame
        // count gives microseconds per frame: 60 ms over 3000 frames is 20 us.
        Console.WriteLine($"owner: {ownerTime.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {ownerBytes / (double)frames:F0} B/frame allocated (relay client sends included)");
        Console.WriteLine($"peer:  {peerTime.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {peerBytes / (double)frames:F0} B/frame allocated (in-memory delivery included)");
        foreach (var w in worlds) w.Dispose();
        return 0;
    }

    // ------------------------------------------------------------------ live run

    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    /// <summary>
    /// Both live worlds read this one clock, so a stamp written on one thread can be subtracted on
    /// the other without synchronising clocks. With 10,000,000 ticks per second, 25,000 ticks
    /// become 2,500 µs.
    /// </summary>
    private static long NowMicros => Clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency;

    /// <summary>Writes the time its owner wrote the state; the copy records the age of every new one it applies.</summary>
    private sealed class Stamped : Component, INetObservable
    {
        /// <summary>
        /// Maps each world to its histogram, because the prefab factory has no way to hand one to
        /// the component. It is concurrent since both world threads add, look up and remove
        /// entries.
        /// </summary>
        public static readonly ConcurrentDictionary<World, Ages> Sinks = new();
        private int _lastStamp = -1;
        private int _moved;

        protected override void Update()
        {
            var view = GetComponent<NetView>();
            // The position comes from a whole-number counter instead of a running float sum, so
            // rounding errors do not build up: after 100 updates x is 1.
            if (view != null && view.IsMine) Transform.Position = new Vector3(++_moved * 0.01f, 0, 0);
        }

        public void OnSerializeView(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsWriting)
            {
                // The cast keeps the low 32 bits of the time. Under C#'s default unchecked
                // arithmetic the subtraction on the reading side wraps the same way, so the age
                // stays right even when the stamp itself has wrapped.
                stream.SendNext((int)NowMicros);
                stream.SendNext(Transform.Position);
                stream.SendNext(Transform.Rotation);
                return;
            }
            int stamp = stream.ReceiveInt();
            Transform.Position = stream.ReceiveVector3();
            Transform.Rotation = stream.ReceiveQuaternion();
            // A stamp equal to the previous one means the same state was applied again. It is not
            // counted, as that would add a second, older age for one write.
            if (stamp == _lastStamp) return;
            _lastStamp = stamp;
            if (Sinks.TryGetValue(World, out var ages)) ages.Add((int)NowMicros - stamp);
        }
    }

    /// <summary>Ages in 50 µs buckets up to 1 s, recorded on the reading world's thread.</summary>
    private sealed class Ages
    {
        private readonly long[] _buckets = new long[20_001];
        /// <summary>
        /// Set and cleared by the controlling thread and read by the world's thread, hence
        /// volatile. States that arrive outside the measured window are dropped in Add.
        /// </summary>
        public volatile bool Recording;
        public long Count;

        public void Add(int micros)
        {
            if (!Recording) return;
            // An age of 120 µs goes to bucket 2, which covers 100 to 149. Negative ages land in
            // bucket 0, and everything from 1 s upwards shares the last bucket.
            _buckets[Math.Clamp(micros / 50, 0, _buckets.Length - 1)]++;
            Count++;
        }

        /// <summary>
        /// Adds the other histogram into this one, so later percentiles here cover both.
        /// </summary>
        public void Merge(Ages other)
        {
            for (int i = 0; i < _buckets.Length; i++) _buckets[i] += other._buckets[i];
            Count += other.Count;
        }

        /// <summary>
        /// Walks the buckets until the running total reaches the rank, then returns that bucket's
        /// upper edge in ms. With 10 ages and p = 0.5 the rank is 5; if the fifth smallest lies in
        /// bucket 2, the result is 0.15. An empty histogram gives NaN.
        /// </summary>
        public double PercentileMs(double p)
        {
            long rank = (long)Math.Ceiling(Count * p), seen = 0;
            for (int i = 0; i < _buckets.Length; i++)
            {
                seen += _buckets[i];
                if (seen >= rank && seen > 0) return (i + 1) * 0.05;
            }
            return double.NaN;
        }
    }

    /// <summary>A world stepped on its own thread at a fixed frame rate, with work handed to it between frames.</summary>
    private sealed class PacedWorld : IDisposable
    {
        private readonly ConcurrentQueue<Action<World, NetworkModule>> _work = new();
        private readonly Thread _thread;
        private volatile bool _stop;
        private readonly ManualResetEventSlim _ready = new();
        private World? _world;
        public volatile int ViewCount;
        public volatile bool InRoom;
        public volatile bool Connected;
        public long Frames;
        public long LateFrames;

        public readonly Ages Ages = new();

        /// <summary>
        /// Blocks until the new thread has built its world and registered its histogram. As a
        /// background thread it does not keep the process alive.
        /// </summary>
        public PacedWorld(string name, double fps, int port, NetPrefabs prefabs)
        {
            _thread = new Thread(() => Run(name, fps, port, prefabs)) { IsBackground = true, Name = "netviews " + name };
            _thread.Start();
            _ready.Wait();
        }

        /// <summary>
        /// Only queues the action. It runs on the world's thread before one of its next frames, so
        /// callers must wait on the published fields to see its effect.
        /// </summary>
        public void Do(Action<World, NetworkModule> action) => _work.Enqueue(action);

        private void Run(string name, double fps, int port, NetPrefabs prefabs)
        {
            var world = new World(new WorldOptions { Name = name, Scenes = new SceneCatalog().Add(0, "Arena", _ => { }) });
            var settings = NetworkSettings.ForServer("127.0.0.1", port);
            settings.Prefabs = prefabs;
            var net = world.AddModule(new NetworkModule(settings));
            world.Scenes.LoadImmediately(0);
            Stamped.Sinks[world] = Ages;
            _world = world;
            _ready.Set();
            long period = (long)(Stopwatch.Frequency / fps);
            long next = Stopwatch.GetTimestamp();
            float dt = (float)(1 / fps);
            while (!_stop)
            {
                // Due times advance by a fixed period rather than from the end of the last frame,
                // so small delays do not accumulate.
                next += period;
                long now = Stopwatch.GetTimestamp();
                // Only a lag of more than one full period restarts the schedule and counts as
                // late. At 60 fps a frame that takes 25 ms is followed at once by the next, which
                // catches up; one that takes 40 ms resets the due time to now, so no burst of
                // missed frames follows.
                if (now > next + period) { next = now; LateFrames++; }
                // Sleep most of the wait, spin the last stretch, so frames start on time.
                while (next - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500) Thread.Sleep(1);
                while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
                while (_work.TryDequeue(out var action))
                    using (world.Enter()) action(world, net);
                world.Frame(dt);
                Frames++;
                // Copies of the network state are published after each frame, so other threads can
                // poll them without touching the world.
                ViewCount = net.Views.Count;
                InRoom = net.Client.InRoom;
                Connected = net.Client.IsConnected;
            }
            // The world is removed from the table and disposed here, on the thread that stepped
            // it, after its last frame.
            Stamped.Sinks.TryRemove(world, out _);
            world.Dispose();
        }

        /// <summary>
        /// Returns once the thread has finished its current frame and disposed the world.
        /// </summary>
        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }

    /// <summary>
    /// Polls every 5 ms. The condition is tested before the time limit, so one that already holds
    /// passes without a sleep.
    /// </summary>
    private static bool WaitFor(Func<bool> done, int seconds, string what)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed.TotalSeconds > seconds) { Console.Error.WriteLine("netviews: timed out waiting for " + what); return false; }
            Thread.Sleep(5);
        }
        return true;
    }

    private static int RunLive(int views, int fps, int seconds, int owners, string[] settings)
    {
        if (fps < 1 || views < 1 || seconds < 1) { Console.Error.WriteLine("netviews: --fps, --views and --seconds must be positive"); return 2; }
        var options = new RelayServerOptions();
        foreach (var setting in settings) Relay.ServerHost.Apply(options, setting);
        // Declared before the two worlds and therefore disposed after them, so the relay outlives
        // both clients.
        using var relay = new RelayServer(options);
        // Port 0 asks the system for a free port, so relay.Port is read only after this call.
        relay.Start(0, "127.0.0.1");
        var prefabs = new NetPrefabs().Register("Bench/Stamped", static () =>
        {
            var go = new GameObject("Stamped");
            go.AddComponent<NetView>();
            go.AddComponent<Stamped>();
            return go;
        });
        // The owner runs at exactly fps, while the peer's rate works out to fps minus 1 / (seconds
        // + 2). For 60 fps and 10 s that is about 59.917, one frame fewer in 12 s.
        using var owner = new PacedWorld("owner", fps, relay.Port, prefabs);
        // The peer's frames drift once through every phase against the owner's over the measured time, so the wait for
        // the next frame is sampled evenly instead of fixed by how the two threads happened to start.
        using var peer = new PacedWorld("peer", fps * (1 - 1.0 / (fps * (seconds + 2.0))), relay.Port, prefabs);
        owner.Do((_, n) => n.ConnectUsingSettings());
        peer.Do((_, n) => n.ConnectUsingSettings());
        if (!WaitFor(() => owner.Connected && peer.Connected, 10, "both worlds to connect")) return 1;
        owner.Do((_, n) => n.Client.CreateRoom("netviews", new RoomOptions()));
        if (!WaitFor(() => owner.InRoom, 10, "the owner's room")) return 1;
        peer.Do((_, n) => n.Client.JoinRoom("netviews"));
        if (!WaitFor(() => peer.InRoom, 10, "the peer to join")) return 1;
        Action<World, NetworkModule> spawn = (_, n) =>
        {
            for (int i = 0; i < views; i++) n.Instantiate("Bench/Stamped", new Vector3(i, 0, 0), Quaternion.Identity, 0, null, false);
        };
        owner.Do(spawn);
        if (owners == 2) peer.Do(spawn);
        // Each world counts its own views as well as the copies, so with 16 views and two owners
        // both must reach 32.
        if (!WaitFor(() => peer.ViewCount >= views * owners && owner.ViewCount >= views * owners, 20, $"{views * owners} views at both")) return 1;
        Thread.Sleep(1000);
        // The counters have been running since the worlds started, so their values are taken here
        // and subtracted later to leave only the measured window.
        long lateBefore = owner.LateFrames + peer.LateFrames;
        long framesBefore = Interlocked.Read(ref peer.Frames);
        var window = Stopwatch.StartNew();
        peer.Ages.Recording = owner.Ages.Recording = true;
        Thread.Sleep(seconds * 1000);
        peer.Ages.Recording = owner.Ages.Recording = false;
        double elapsed = window.Elapsed.TotalSeconds;
        long peerFrames = Interlocked.Read(ref peer.Frames) - framesBefore;
        // A world thread may have passed the Recording check just before the flag was cleared. The
        // pause lets that Add finish before this thread reads the buckets.
        Thread.Sleep(50);
        var ages = peer.Ages;
        // With two owners each world measured the other's objects, so the peer's histogram takes
        // in the owner's and the figures below cover both directions.
        if (owners == 2) ages.Merge(owner.Ages);
        // Average rate at which one object's new states were applied: 9,600 states in 10 s for 16
        // objects is 60 per second.
        double updates = ages.Count / elapsed / (views * owners);
        // Fixes the decimal point whatever the machine's locale, so the key=value line at the end
        // can be parsed reliably.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"live: {views} views on each of {owners} owner(s), {fps} fps ({peerFrames / elapsed:F1} measured at the peer, {owner.LateFrames + peer.LateFrames - lateBefore} late frames), relay StateDelayMs={options.StateDelayMs}, {elapsed:F1} s over loopback UDP"));
        Console.WriteLine(string.Create(inv, $"state age p50 {ages.PercentileMs(0.5):F2} ms, p90 {ages.PercentileMs(0.9):F2} ms, p99 {ages.PercentileMs(0.99):F2} ms, max {ages.PercentileMs(1.0):F2} ms over {ages.Count} states"));
        Console.WriteLine(string.Create(inv, $"netviews: fps={fps} views={views} state_age_p50_ms={ages.PercentileMs(0.5):F2} state_age_p99_ms={ages.PercentileMs(0.99):F2} updates_per_s={updates:F2}"));
        return 0;
    }
}
