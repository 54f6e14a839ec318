using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Tests;

/// <summary>Helpers for tests over real UDP on loopback.</summary>
internal static class Udp
{
    /// <summary>Services the clients until the condition holds, failing the test after ten seconds.</summary>
    public static void RunUntil(Func<bool> done, params RelayClient[] clients)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out");
    }

    /// <summary>One client connected to <paramref name="port"/>, in a room of that name it created.</summary>
    public static (RelayClient client, RecordingListener events) Hosting(int port, string room)
    {
        var events = new RecordingListener();
        var client = new RelayClient(events);
        client.Connect("127.0.0.1", port);
        RunUntil(() => client.IsConnected, client);
        client.CreateRoom(room, new RoomOptions { MaxPlayers = 8 });
        RunUntil(() => client.InRoom, client);
        return (client, events);
    }

    /// <summary>Two clients connected to <paramref name="port"/> and sharing a room of that name (created by the first).</summary>
    public static (RelayClient a, RecordingListener ea, RelayClient b, RecordingListener eb) TwoInRoom(int port, string room)
    {
        var ea = new RecordingListener();
        var eb = new RecordingListener();
        var a = new RelayClient(ea);
        var b = new RelayClient(eb);
        a.Connect("127.0.0.1", port);
        b.Connect("127.0.0.1", port);
        RunUntil(() => a.IsConnected && b.IsConnected, a, b);
        a.CreateRoom(room, new RoomOptions { MaxPlayers = 4 });
        RunUntil(() => a.InRoom, a, b);
        b.JoinRoom(room);
        RunUntil(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a, b);
        return (a, ea, b, eb);
    }
}
