using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;

namespace Gribbet.Game.Tests.Lobby;

/// <summary>Rooms of game peers for the lobby tests.</summary>
internal static class LobbyFixture
{
    public static readonly string[] Names = ["Alice", "Bob", "Carol", "Dave", "Eve", "Fred"];

    /// <summary>Connected peers, each with <paramref name="setup"/> applied once its menu stands.</summary>
    public static GamePeer[] Connect(GamePeers peers, int count, Action<GamePeer>? setup = null)
    {
        var list = new List<GamePeer>();
        for (int i = 0; i < count; i++)
        {
            var p = peers.Connected(Names[i]);
            setup?.Invoke(p);
            list.Add(p);
        }
        return list.ToArray();
    }

    /// <summary>The first peer creates the custom room <paramref name="room"/>, the others join it by name, one after another.</summary>
    public static void CustomRoom(GamePeers peers, GamePeer[] players, string room = "Pond")
    {
        var host = players[0];
        host.Type("RoomNameInput", room);
        host.Click("CreateRoomButton");
        peers.StepUntil(() => host.InRoom, what: "host in room");
        foreach (var p in players.Skip(1)) Join(peers, p, room);
        peers.Settle();
    }

    public static void Join(GamePeers peers, GamePeer p, string room = "Pond")
    {
        Assert.True(p.Net.Client.JoinRoom(room));
        peers.StepUntil(() => p.InRoom, what: p.Name + " in room");
    }

    /// <summary>Steps until every peer shows the arena; returns the seconds that took on the first peer's clock.</summary>
    public static double UntilArena(GamePeers peers, IEnumerable<GamePeer> players, int maxFrames = 1500)
    {
        var all = players.ToArray();
        double from = all[0].Now;
        peers.StepUntil(() => all.All(p => p.SceneName == "Arena2"), maxFrames, "arena on every peer");
        return all[0].Now - from;
    }

    public static int Loads(GamePeers peers) => peers.RelayLog.Count(l => l.Contains("loads level", StringComparison.Ordinal));
}
