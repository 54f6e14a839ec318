using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Bench;

/// <summary>
/// Cost of the state streams through the engine integration: one owner moving N networked objects, one peer
/// reading and smoothing them, both on an in-memory relay. Reports time and managed allocation per frame.
/// </summary>
public static class NetViewBench
{
    public static void Add(RootCommand root)
    {
        var views = new Option<int>("--views") { Description = "networked objects owned by the first peer", DefaultValueFactory = _ => 200 };
        var frames = new Option<int>("--frames") { Description = "frames to time", DefaultValueFactory = _ => 3000 };
        var cmd = new Command("netviews", "state streams of N networked objects between two worlds") { views, frames };
        cmd.SetAction(r => Run(r.GetValue(views), r.GetValue(frames)));
        root.Subcommands.Add(cmd);
    }

    private sealed class Pose : Component, INetObservable
    {
        public Vector3 Target;
        public Quaternion Turn = Quaternion.Identity;
        private NetView? _view;

        protected override void Start() => _view = GetComponent<NetView>();

        protected override void Update()
        {
            if (_view == null) return;
            if (_view.IsMine) Transform.Position += new Vector3(0.01f, 0, 0);
            else Transform.Position = Vector3.Lerp(Transform.Position, Target, 0.5f);
        }

        public void OnSerializeView(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsWriting) { stream.SendNext(Transform.Position); stream.SendNext(Transform.Rotation); }
            else { Target = stream.ReceiveVector3(); Turn = stream.ReceiveQuaternion(); }
        }
    }

    private static int Run(int views, int frames)
    {
        var network = new InMemoryNetwork();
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
        using (a.Enter())
            for (int i = 0; i < views; i++) na.Instantiate("Bench/Pose", new Vector3(i, 0, 0), Quaternion.Identity, 0, null, false);
        Step(200);
        if (nb.Views.Count < views) { Console.Error.WriteLine($"only {nb.Views.Count} of {views} views arrived"); return 1; }

        var ownerTime = new Stopwatch();
        var peerTime = new Stopwatch();
        long ownerBytes = 0, peerBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            network.Advance(16);
            long m0 = GC.GetAllocatedBytesForCurrentThread();
            ownerTime.Start(); a.Frame(0.016f); ownerTime.Stop();
            long m1 = GC.GetAllocatedBytesForCurrentThread();
            peerTime.Start(); b.Frame(0.016f); peerTime.Stop();
            long m2 = GC.GetAllocatedBytesForCurrentThread();
            ownerBytes += m1 - m0;
            peerBytes += m2 - m1;
        }
        Console.WriteLine($"{views} views, {frames} frames");
        Console.WriteLine($"owner: {ownerTime.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {ownerBytes / (double)frames:F0} B/frame allocated (relay client sends included)");
        Console.WriteLine($"peer:  {peerTime.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {peerBytes / (double)frames:F0} B/frame allocated (in-memory delivery included)");
        foreach (var w in worlds) w.Dispose();
        return 0;
    }
}
