/*
 * Runs whole worlds against a relay over loopback UDP. NewWorld builds each world, and RunUntil
 * steps them in real time until a condition holds, because replies cross real sockets and cannot
 * be asserted right after a call. One test starts its own RelayServer and plays a spawn, a call, a
 * state and a level change through it. The other lets the first world host the relay, the second
 * join it, and the second take over the same port once the first is disposed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using static Gribbet.Multiplayer.Tests.Integration.NetWorlds;

namespace Gribbet.Multiplayer.Tests.Integration;

/// <summary>Worlds on real sockets, stepped in real time.</summary>
public class UdpIntegrationTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. Note that the settings object passed
    /// in is changed.
    /// </summary>
    internal static World NewWorld(string name, NetworkSettings settings, NetPrefabs prefabs)
    {
        // Set before the module is constructed from these settings.
        settings.Prefabs = prefabs;
        var w = new World(new WorldOptions { Name = name, Scenes = Catalog() });
        var m = w.AddModule(new NetworkModule(settings));
        m.Client.SetNickname(name);
        m.AutomaticallySyncScene = true;
        w.Scenes.LoadImmediately(LobbyScene);
        return w;
    }

    /// <summary>
    /// The limit is wall-clock time, while each pass gives every world a 10 ms frame and then
    /// sleeps 5 ms. A world left out of the array gets no frames and so cannot answer.
    /// </summary>
    internal static void RunUntil(Func<bool> done, World[] worlds, double seconds = 10, string what = "condition")
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var w in worlds) w.Frame(0.01f);
            Thread.Sleep(5);
        }
        // The condition is evaluated once more, so one met by the very last frame still passes.
        Assert.True(done(), "timed out waiting for " + what);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The probe is closed on return so that
    /// the relay can bind that number.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Both worlds spawn through the same factory, so a Thing has the same components in the same
    /// order on the owner and on the copy.
    /// </summary>
    private static NetPrefabs Prefabs()
    {
        return new NetPrefabs().Register(Thing, static () =>
        {
            var go = new GameObject("Thing");
            go.AddComponent<NetView>();
            go.AddComponent<Receiver>();
            go.AddComponent<Observed>();
            return go;
        });
    }

    [Fact]
    public void TwoWorldsPlayThroughARelayOnLoopback()
    {
        using var server = new RelayServer();
        // Port 0 lets the system choose, so server.Port has to be read after this call.
        server.Start(0, "127.0.0.1");
        var prefabs = Prefabs();
        using var a = NewWorld("A", NetworkSettings.ForServer("127.0.0.1", server.Port), prefabs);
        using var b = NewWorld("B", NetworkSettings.ForServer("127.0.0.1", server.Port), prefabs);
        World[] both = [a, b];
        Assert.True(Net(a).ConnectUsingSettings());
        Assert.True(Net(b).ConnectUsingSettings());
        RunUntil(() => Net(a).Client.IsConnected && Net(b).Client.IsConnected, both, what: "connections");
        Net(a).Client.CreateRoom("Udp", new RoomOptions { MaxPlayers = 4 });
        // B may join only once A is in the room; before that the room might not exist on the
        // relay.
        RunUntil(() => Net(a).Client.InRoom, both);
        Net(b).Client.JoinRoom("Udp");
        RunUntil(() => Net(b).Client.InRoom, both);

        GameObject obj;
        using (a.Enter()) obj = Net(a).Instantiate(Thing, new Vector3(4, 5, 6), Quaternion.Identity, 0, null, false)!;
        int id = obj.GetComponent<NetView>()!.ViewID;
        using (a.Enter()) obj.GetComponent<NetView>()!.RPC("Hit", RpcTarget.AllBuffered, 1, 2f, "udp", false);
        obj.GetComponent<Observed>()!.Where = new Vector3(9, 9, 9);
        // Only the state is waited for. It is written after the spawn and the call were sent, and
        // the asserts below expect both to be there by then.
        RunUntil(() => On<Observed>(b, id)?.Where == new Vector3(9, 9, 9), both, what: "state over udp");
        Assert.Equal([(1, 2f, "udp", false)], On<Receiver>(b, id)!.Hits);
        // This position came with the spawn; the state changed Where and not the transform.
        Assert.Equal(new Vector3(4, 5, 6), View(b, id)!.Transform.Position);

        using (a.Enter()) Net(a).LoadLevel(ArenaScene);
        // B follows because NewWorld turned on AutomaticallySyncScene. Its copy of the object goes
        // with the old scene.
        RunUntil(() => b.Scenes.ActiveScene.BuildIndex == ArenaScene, both, what: "level sync");
        Assert.Null(View(b, id));
        // The round trip time is negative until one has been measured.
        RunUntil(() => Net(a).Client.RoundTripTime >= 0, both, what: "ping");
    }

    [Fact]
    public void FirstInstanceHostsTheRelayAndTheSecondJoinsIt()
    {
        int port = FreeUdpPort();
        var prefabs = Prefabs();
        // Not a using declaration, because this world is disposed halfway through. The finally
        // block disposes it again, so a second Dispose has to be harmless.
        var first = NewWorld("First", NetworkSettings.LocalOrEmbedded(port), prefabs);
        World? second = null;
        try
        {
            var frameClock = Stopwatch.StartNew();
            Assert.True(Net(first).ConnectUsingSettings());
            // The lookup runs in the background: the frame loop keeps going while it decides.
            first.Frame(0.01f);
            Assert.True(frameClock.Elapsed < TimeSpan.FromMilliseconds(500));
            RunUntil(() => Net(first).Client.IsConnected, [first], what: "first connected");
            // Kept in a local so that the relay can still be inspected after its world is gone.
            var hosted = Net(first).EmbeddedServer;
            Assert.NotNull(hosted);
            Assert.True(hosted.IsRunning);
            Assert.Equal(port, hosted.Port);

            second = NewWorld("Second", NetworkSettings.LocalOrEmbedded(port), prefabs);
            Assert.True(Net(second).ConnectUsingSettings());
            World[] both = [first, second];
            RunUntil(() => Net(second).Client.IsConnected, both, what: "second connected");
            // The second world found the relay on that port and so started none of its own.
            Assert.Null(Net(second).EmbeddedServer);

            Net(first).Client.CreateRoom("Shared", new RoomOptions());
            RunUntil(() => Net(first).Client.InRoom, both);
            Net(second).Client.JoinRoom("Shared");
            RunUntil(() => Net(second).Client.InRoom && Net(first).Client.CurrentRoom!.PlayerCount == 2, both, what: "shared room");

            first.Dispose();
            Assert.False(hosted.IsRunning);

            // The host went away: the survivor looks again, finds nobody, and hosts the relay itself.
            RunUntil(() => !Net(second).Client.IsConnected, [second], what: "second sees the relay go");
            // The test reconnects by hand. The port was released with the first world, so the
            // second can bind the same one.
            Assert.True(Net(second).ConnectUsingSettings());
            RunUntil(() => Net(second).Client.IsConnected, [second], what: "second reconnected");
            Assert.NotNull(Net(second).EmbeddedServer);
            Assert.Equal(port, Net(second).EmbeddedServer!.Port);
        }
        finally
        {
            first.Dispose();
            second?.Dispose();
        }
    }
}
