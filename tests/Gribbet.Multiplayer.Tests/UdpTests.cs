using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;

namespace Gribbet.Multiplayer.Tests;

public class UdpTests
{
    [Fact]
    public void VersionMismatchIsRefusedWithAReason()
    {
        var log = new List<string>();
        using var server = new RelayServer(new RelayServerOptions { Version = "7", Log = l => { lock (log) log.Add(l); } });
        server.Start(0, "127.0.0.1");
        Assert.NotEqual(0, server.Port);
        var events = new RecordingListener();
        var client = new RelayClient(events) { AppVersion = "6" };
        client.Connect("127.0.0.1", server.Port);
        Udp.RunUntil(() => events.Disconnected != null, client);
        Assert.Equal(DisconnectCause.ConnectionRefused, events.Disconnected!.Value.Cause);
        Assert.Contains("server runs version 7", events.Disconnected.Value.Message);
        Assert.False(client.IsConnected);
        lock (log) Assert.Contains(log, l => l.Contains("listening on 127.0.0.1:"));
    }

    [Fact]
    public void TwoClientsShareARoomOverLoopback()
    {
        using var server = new RelayServer();
        server.Start(0, "127.0.0.1");
        var (a, ea, b, eb) = Udp.TwoInRoom(server.Port, "Udp");

        int view = a.Spawn("Players/Frog", default, System.Numerics.Quaternion.Identity);
        a.Rpc(view, "SyncHealth", RpcTarget.AllBuffered, view, 75f);
        Udp.RunUntil(() => eb.Rpcs.Count == 1, a, b);
        Assert.Equal(75f, eb.Rpcs[0].Args[1].AsFloat);
        Assert.Equal(view, eb.Spawns.Single().ViewId);

        a.WriteState(view, [9, 8, 7]);
        Udp.RunUntil(() => eb.States.Count > 0, a, b);
        Assert.Equal(new byte[] { 9, 8, 7 }, eb.States[0].Payload);
        Udp.RunUntil(() => a.RoundTripTime >= 0, a, b);

        a.Disconnect();
        b.Disconnect();
    }
}
